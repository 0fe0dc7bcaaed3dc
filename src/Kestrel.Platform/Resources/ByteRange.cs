using System.Globalization;

namespace Kestrel.Platform.Resources;

/// <summary>One "bytes=" range resolved against a length; first and last byte inclusive.</summary>
internal readonly record struct ByteRange(long First, long Last)
{
    public long Count => Last - First + 1;

    /// <summary>
    /// Reads a single-range header. Returns false for a header it does not take (several ranges, another unit,
    /// bad syntax), which is then served whole; <paramref name="satisfiable"/> is false for a range past the end.
    /// </summary>
    public static bool TryParse(string header, long length, out ByteRange range, out bool satisfiable)
    {
        range = default;
        satisfiable = true;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        string rangeText = header[6..].Trim();
        int dash = rangeText.IndexOf('-');
        if (dash < 0 || rangeText.Contains(','))
        {
            return false;
        }
        string a = rangeText[..dash].Trim(), b = rangeText[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (a.Length == 0)
        {
            // "-n": the last n bytes.
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out long suffix))
            {
                return false;
            }
            if (suffix == 0 || length == 0)
            {
                satisfiable = false;
                return true;
            }
            range = new ByteRange(Math.Max(0, length - suffix), length - 1);
            return true;
        }
        if (!long.TryParse(a, digits, CultureInfo.InvariantCulture, out long first))
        {
            return false;
        }
        long last = length - 1;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out last) || last < first)
            {
                return false;
            }
            last = Math.Min(last, length - 1);
        }
        if (first >= length)
        {
            satisfiable = false;
            return true;
        }
        range = new ByteRange(first, last);
        return true;
    }
}
