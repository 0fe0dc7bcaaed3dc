using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrel;

public partial class Util
{
    private static readonly Regex Digits = new(@"^\d+$", RegexOptions.ECMAScript | RegexOptions.CultureInvariant);
    private static readonly Lazy<Encoding> Gb2312 = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GB2312");
    });

    /// <summary>The UTF-16LE bytes cut to, or padded with zeros to, exactly backLength bytes.</summary>
    public static byte[] UTF8ToUTF16(string text, int backLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(backLength);
        var result = new byte[backLength];
        byte[] bytes = Encoding.Unicode.GetBytes(text ?? "");
        Array.Copy(bytes, result, Math.Min(bytes.Length, backLength));
        return result;
    }

    /// <summary>The UTF-16LE bytes followed by two zero bytes.</summary>
    public static byte[] UTF8ToUTF16(string text)
    {
        byte[] bytes = Encoding.Unicode.GetBytes(text ?? "");
        var result = new byte[bytes.Length + 2];
        bytes.CopyTo(result, 0);
        return result;
    }

    public static string UTF16ByteArrayToString(byte[]? data)
    {
        if (data == null)
            return NullData();
        return TrimNulAndSpace(Encoding.Unicode.GetString(data));
    }

    /// <summary>UTF-8 bytes to text, NUL characters and then white space trimmed from both ends.</summary>
    public static string ByteArrayToString(byte[]? data)
    {
        if (data == null)
            return NullData();
        return TrimNulAndSpace(Encoding.UTF8.GetString(data));
    }

    public static string ByteArrayUnicodeString(byte[]? data)
    {
        if (data == null)
            return NullData();
        return TrimNulAndSpace(Encoding.Unicode.GetString(data));
    }

    private static string NullData()
    {
        LogWarning("data is null!");
        return "";
    }

    private static string TrimNulAndSpace(string s) => s.Trim('\0').Trim();

    public static byte[] StringToUnicodeByteArray(string msg) => Encoding.Unicode.GetBytes(msg ?? "");

    /// <summary>A zero-filled array of length bytes holding the UTF-16LE text; a longer text is an error.</summary>
    public static byte[] StringToUnicodeByteArray(string msg, int length) => Fixed(Encoding.Unicode, msg, length);

    public static byte[] StringToByteArray(string msg) => Encoding.UTF8.GetBytes(msg ?? "");

    /// <summary>A zero-filled array of length bytes holding the UTF-8 text; a longer text is an error.</summary>
    public static byte[] StringToByteArray(string msg, int length) => Fixed(Encoding.UTF8, msg, length);

    private static byte[] Fixed(Encoding encoding, string? msg, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var result = new byte[length];
        if (string.IsNullOrEmpty(msg))
            return result;
        byte[] bytes = encoding.GetBytes(msg);
        if (bytes.Length > length)
            throw new ArgumentException($"the text takes {bytes.Length} bytes, more than the field's {length}", nameof(msg));
        bytes.CopyTo(result, 0);
        return result;
    }

    /// <summary>Trims white space, then keeps what comes before the first NUL.</summary>
    public static string TrimByteString(string s)
    {
        string t = (s ?? "").Trim();
        int nul = t.IndexOf('\0');
        return nul < 0 ? t : t[..nul];
    }

    /// <summary>The bytes after the first size, or null when size covers the whole array.</summary>
    public static byte[]? GetRidOfFrontBytes(byte[] data, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (size >= data.Length)
            return null;
        return data[Math.Max(0, size)..];
    }

    /// <summary>The first size bytes, or null when the array is shorter.</summary>
    public static byte[]? GetFrontBytes(byte[] data, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < size)
            return null;
        return data[..Math.Max(0, size)];
    }

    /// <summary>
    /// Shortens a text to a display width counted in GB2312 bytes (2 per Chinese character, 1 per ASCII one),
    /// ending it with "..." when it was cut. A text that fits is returned as it is.
    /// </summary>
    public string GetCnEnSubString(string str, int length)
    {
        if (string.IsNullOrEmpty(str))
            return str ?? "";
        var gb = Gb2312.Value;
        int limit = length < 4 ? 3 : length;
        int n = limit / 2;
        while (n <= str.Length)
        {
            int b = gb.GetByteCount(str.AsSpan(0, n));
            if (b > limit)
            {
                int keep = length < 4 ? 0 : length - 3;
                int end = n;
                while (end > 0 && gb.GetByteCount(str.AsSpan(0, end)) > keep)
                    end--;
                // Never split a surrogate pair.
                if (end > 0 && char.IsHighSurrogate(str[end - 1]))
                    end--;
                return str[..end] + "...";
            }
            n += limit - b > 1 ? (limit - b) / 2 : 1;
        }
        return str;
    }

    /// <summary>True and the value for a text of digits only (beyond 32 bits is an error); otherwise false and -1.</summary>
    public static bool isNumberic(string message, out int result)
    {
        result = -1;
        if (message == null || !Digits.IsMatch(message))
            return false;
        result = int.Parse(message, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    public static bool IsChineseChar(char c) => c >= '\u4e00' && c <= '\u9fa5';

    public static bool IsChineseString(string str) => !string.IsNullOrEmpty(str) && str.All(IsChineseChar);

    /// <summary>Group separators of the current culture, no decimals.</summary>
    public static string MoneyFormat(long number) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", number);

    /// <summary>After the last "/", before the first ".": "a/b/c.tar.gz" gives "c".</summary>
    public static string GetFileName(string path)
    {
        string name = path ?? "";
        int slash = name.LastIndexOf('/');
        if (slash >= 0)
            name = name[(slash + 1)..];
        int dot = name.IndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    /// <summary>The text after the last "_", or all of it.</summary>
    public static string Uid(string uid)
    {
        string s = uid ?? "";
        int i = s.LastIndexOf('_');
        return i >= 0 ? s[(i + 1)..] : s;
    }

    // Local file cipher --------------------------------------------------------------------------------

    /// <summary>Repeating-key XOR in place; the same call hides and restores.</summary>
    public static byte[]? EncryptData(byte[]? data, string? key)
    {
        if (data == null || data.Length == 0 || string.IsNullOrEmpty(key))
            return data;
        byte[] k = Encoding.UTF8.GetBytes(key);
        for (int i = 0; i < data.Length; i++)
            data[i] ^= k[i % k.Length];
        return data;
    }
}
