using System.Globalization;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// 64-bit integers as text, for values a double cannot hold exactly: decimal ("-123"), hexadecimal
/// ("0x7B"), either optionally after a '#'.
/// </summary>
public static class PbInt64Text
{
    /// <summary>Parses into two's-complement bits; false when the text is not an integer or overflows 64 bits.</summary>
    public static bool TryParse(ReadOnlySpan<byte> text, out ulong bits)
    {
        bits = 0;
        text = Trim(text);
        // Any run of '#', '+' and '-' may lead; each '-' flips the sign, as the usual module reads them.
        bool negative = false;
        while (text.Length > 0 && text[0] is (byte)'#' or (byte)'+' or (byte)'-')
        {
            if (text[0] == (byte)'-') negative = !negative;
            text = text[1..];
        }
        if (text.Length == 0) return false;
        ulong v = 0;
        if (text.Length > 2 && text[0] == (byte)'0' && (text[1] | 0x20) == (byte)'x')
        {
            text = text[2..];
            if (text.Length > 16) return false;
            foreach (byte c in text)
            {
                int d = HexDigit(c);
                if (d < 0) return false;
                v = (v << 4) | (uint)d;
            }
        }
        else
        {
            foreach (byte c in text)
            {
                if (c is < (byte)'0' or > (byte)'9') return false;
                ulong next = v * 10 + (uint)(c - '0');
                if (v > ulong.MaxValue / 10 || next < v * 10) return false;
                v = next;
            }
        }
        if (negative && v > 1UL << 63) return false;
        bits = negative ? (ulong)-(long)v : v;
        if (negative && v == 1UL << 63) bits = 1UL << 63;
        return true;
    }

    private static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> s)
    {
        int a = 0, b = s.Length;
        while (a < b && s[a] is (byte)' ' or (byte)'\t') a++;
        while (b > a && s[b - 1] is (byte)' ' or (byte)'\t') b--;
        return s[a..b];
    }

    public static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Writes the value as text into dest (at least 24 bytes) and returns the length used.</summary>
    public static int Format(ulong bits, bool signed, bool hex, Span<byte> dest)
    {
        bool negative = signed && (long)bits < 0;
        ulong mag = negative ? (ulong)-(long)bits : bits;
        if (negative && bits == 1UL << 63) mag = 1UL << 63;
        Span<byte> tmp = stackalloc byte[24];
        int n = 0;
        if (hex)
        {
            do { tmp[n++] = (byte)"0123456789ABCDEF"[(int)(mag & 15)]; mag >>= 4; } while (mag != 0);
            tmp[n++] = (byte)'x';
            tmp[n++] = (byte)'0';
        }
        else
        {
            do { tmp[n++] = (byte)('0' + (int)(mag % 10)); mag /= 10; } while (mag != 0);
        }
        if (negative) tmp[n++] = (byte)'-';
        for (int i = 0; i < n; i++) dest[i] = tmp[n - 1 - i];
        return n;
    }

    public static string ToText(ulong bits, bool signed, bool hex)
    {
        Span<byte> buf = stackalloc byte[24];
        int n = Format(bits, signed, hex, buf);
        return System.Text.Encoding.ASCII.GetString(buf[..n]);
    }

    internal static bool TryParseDouble(ReadOnlySpan<byte> text, out double d) =>
        double.TryParse(Trim(text), NumberStyles.Float, CultureInfo.InvariantCulture, out d);
}
