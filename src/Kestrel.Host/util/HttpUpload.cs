using System.Net.Http.Headers;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// A multipart form POST running on the thread pool; a routine waits for <see cref="IsDone"/> and then reads
/// the result on the main thread. One shared client for the process; TLS is validated as usual.
/// </summary>
public sealed class HttpUpload : IAsyncOperation
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(60) };
    private const int MaxResponseBytes = 1024 * 1024;

    private volatile bool _done;

    private HttpUpload()
    {
    }

    public bool IsDone => _done;
    public float Progress => _done ? 1 : 0;
    /// <summary>The transport error, or null when the server answered.</summary>
    public string? Error { get; private set; }
    public string Text { get; private set; } = "";
    public int StatusCode { get; private set; }

    /// <summary>Starts the POST of text fields and binary fields (sent as files) to the URL.</summary>
    public static HttpUpload Post(string url, IEnumerable<KeyValuePair<string, string>> fields, IEnumerable<(string Name, string FileName, byte[] Data)> files)
    {
        var op = new HttpUpload();
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields)
            form.Add(new StringContent(value), name);
        foreach (var (name, fileName, data) in files)
        {
            var part = new ByteArrayContent(data);
            part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(part, name, fileName);
        }
        _ = op.RunAsync(url, form);
        return op;
    }

    private async Task RunAsync(string url, MultipartFormDataContent form)
    {
        try
        {
            using (form)
            using (var response = await s_client.PostAsync(url, form).ConfigureAwait(false))
            {
                StatusCode = (int)response.StatusCode;
                byte[] body = await ReadBoundedAsync(response).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    Error = $"HTTP/1.1 {StatusCode} {response.ReasonPhrase}";
                else
                    Text = System.Text.Encoding.UTF8.GetString(body);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidDataException or UriFormatException or InvalidOperationException)
        {
            Error = ex.Message;
        }
        finally
        {
            _done = true;
        }
    }

    private static async Task<byte[]> ReadBoundedAsync(HttpResponseMessage response)
    {
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxResponseBytes)
                throw new InvalidDataException("the answer is larger than 1 MB");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
