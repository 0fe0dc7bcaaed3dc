using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// An ordered, growable list of bytes a script fills one byte at a time (the coin-pusher's development tool turns
/// each preset into one). Only whole numbers 0..255 go in: a script's 300 or 2.5 is a mistake to name, not a value
/// to wrap or truncate.
/// </summary>
[LuaExport]
public sealed class ByteData
{
    public readonly List<byte> list;

    public ByteData() : this(SaveManagerScript.DefaultGoldCount)
    {
    }

    public ByteData(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        list = new List<byte>(capacity);
    }

    public int Count => list.Count;

    /// <summary>Appends one byte; anything but a whole number 0..255 is an error to the script.</summary>
    public void PushByte(object? b)
    {
        if (!LuaValueText.TryWhole(b, out long n) || n < 0 || n > 255)
            throw new ArgumentException("PushByte takes a whole number 0..255, not " + LuaValueText.Describe(b));
        list.Add((byte)n);
    }

    public byte[] ToByteArray() => list.ToArray();
}

/// <summary>How an argument a script got wrong is named in its error.</summary>
internal static class LuaValueText
{
    public static string Describe(object? v) => v switch
    {
        null => "nil",
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        long n => n.ToString(System.Globalization.CultureInfo.InvariantCulture),
        string s => "the string \"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"",
        bool b => b ? "true" : "false",
        _ => "a " + v.GetType().Name,
    };

    /// <summary>A whole number in 0..int.MaxValue, as Lua passes numbers (doubles).</summary>
    public static int WholeNonNegative(object? v, string what)
    {
        if (TryWhole(v, out long n) && n >= 0 && n <= int.MaxValue)
            return (int)n;
        throw new ArgumentException(what + " takes a whole number 0 or more, not " + Describe(v));
    }

    /// <summary>Lua numbers arrive as longs when whole and as doubles otherwise; strings never count.</summary>
    public static bool TryWhole(object? v, out long n)
    {
        switch (v)
        {
            case long l:
                n = l;
                return true;
            case int i:
                n = i;
                return true;
            case double d when double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9e15:
                n = (long)d;
                return true;
            default:
                n = 0;
                return false;
        }
    }
}
