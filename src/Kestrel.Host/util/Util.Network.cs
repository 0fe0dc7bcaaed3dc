/*
 * Finds the public address by reading an echo page, packs dotted addresses into numbers and hands
 * links to the desktop. The three methods do not call one another. The lookup turns network
 * failures into a logged warning and an empty string, while malformed arguments to the other two
 * throw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrel;

public partial class Util
{
    private static readonly Regex Ipv4Pattern = new(@"((25[0-5]|2[0-4]\d|1\d\d|[1-9]\d|\d)\.){3}(25[0-5]|2[0-4]\d|1\d\d|[1-9]\d|[1-9])",
        RegexOptions.ECMAScript | RegexOptions.CultureInvariant);
    private static readonly HttpClient IpClient = new() { Timeout = TimeSpan.FromMilliseconds(2000) };
    private const int MaxIpPageBytes = 64 * 1024;

    /// <summary>The first IPv4 address on the echo page (blocks up to 2 s); empty when none or on failure.</summary>
    public static string GetPublicIp(string ipurl)
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(2000));
            using var response = IpClient.GetAsync(ipurl, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            using var stream = response.Content.ReadAsStream(cts.Token);
            var buffer = new byte[MaxIpPageBytes];
            int total = 0, n;
            // One read may return only part of the page, so this goes on until the stream ends or
            // the buffer is full.
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
                total += n;
            string text = Encoding.UTF8.GetString(buffer, 0, total);
            LogWarning(text);
            var match = Ipv4Pattern.Match(text);
            return match.Success ? match.Value : "";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            LogWarning("当前探测URL:" + ipurl + ",错误描述：" + ex.Message);
            return "";
        }
    }

    /// <summary>Dotted text to a number with the first octet in the lowest byte.</summary>
    public static uint IpToInt(string ip)
    {
        ArgumentNullException.ThrowIfNull(ip);
        var parts = ip.Split('.');
        if (parts.Length != 4)
            throw new FormatException($"'{ip}' is not a dotted IPv4 address");
        uint value = 0;
        for (int i = 0; i < 4; i++)
            value |= (uint)byte.Parse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture) << (8 * i);
        return value;
    }

    /// <summary>Opens the URL with the desktop's handler.</summary>
    public static void OpenURL(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "tel"))
            throw new ArgumentException($"'{url}' is not a web address", nameof(url));
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        // Passed as one argument without a shell, so an & in a query string stays part of the URL.
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            // Dispose releases only the handle; the started program runs on.
            Process.Start(start)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            LogWarning("OpenURL: " + ex.Message);
        }
    }
}
