namespace Kestrel.Stage;

/// <summary>
/// Fields of a POST. Text fields alone are sent URL-encoded; as soon as one binary part is added (or
/// <see cref="Multipart"/> is set) the form goes as multipart/form-data, fields and files in the order added.
/// </summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = new();

    public bool Multipart { get; set; }

    public IReadOnlyList<Part> Parts => _parts;

    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new Part(name, value ?? "", null, null, null));
        return this;
    }

    public WebForm AddField(string name, long value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A file part; the file name defaults to the field name, as browsers do for unnamed blobs.</summary>
    public WebForm AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        _parts.Add(new Part(name, null, data, fileName ?? name, mimeType ?? "application/octet-stream"));
        Multipart = true;
        return this;
    }

    /// <summary>One field: text (<see cref="Value"/>) or a file (<see cref="Data"/> with its name and type).</summary>
    public sealed record Part(string Name, string? Value, byte[]? Data, string? FileName, string? MimeType);

    internal HttpContent ToContent()
    {
        if (!Multipart)
            return new FormUrlEncodedContent(_parts.Select(p => new KeyValuePair<string, string>(p.Name, p.Value ?? "")));
        var content = new MultipartFormDataContent();
        foreach (var p in _parts)
        {
            if (p.Data == null)
            {
                content.Add(new StringContent(p.Value ?? ""), p.Name);
                continue;
            }
            var file = new ByteArrayContent(p.Data);
            file.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(p.MimeType!);
            content.Add(file, p.Name, p.FileName!);
        }
        return content;
    }
}
