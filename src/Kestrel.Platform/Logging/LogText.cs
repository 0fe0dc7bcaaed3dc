namespace Kestrel.Platform.Logging;

internal static class LogText
{
    /// <summary>A client-sent text made safe for one log line: short, without control characters.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var chars = text.Take(60).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars) + (text.Length > 60 ? "..." : "");
    }
}
