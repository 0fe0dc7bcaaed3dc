using System.ComponentModel;
using System.Runtime.CompilerServices;
using Kestrel.Lua.Interop;
using static Kestrel.Lua.Interop.LuaNative;
using Fast = Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>
/// Argument readers and result pushers that generated wrappers call. Every reader is a test and a
/// conversion in one: it returns false (never raises) when the value at idx does not fit.
/// The plain readers accept exact Lua types only; the Loose* readers, tried after every overload
/// failed the exact pass, also accept the conversions Lua scripts rely on (numeric strings,
/// numbers as text, nil for references).
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaArg
{
    /// <summary>lua_gettop for wrappers, without the GC transition.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L) => Fast.lua_gettop(L);

    // --- booleans ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Bool(IntPtr L, int idx, out bool v)
    {
        if (Fast.lua_type(L, idx) == LUA_TBOOLEAN) { v = Fast.lua_toboolean(L, idx) != 0; return true; }
        v = false;
        return false;
    }

    public static bool LooseBool(IntPtr L, int idx, out bool v)
    {
        int t = Fast.lua_type(L, idx);
        v = t != LUA_TNIL && Fast.lua_toboolean(L, idx) != 0;
        return t == LUA_TNIL || t == LUA_TBOOLEAN;
    }

    // --- numbers: exact means a number, and for integer targets an integral value in range ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Number(IntPtr L, int idx, bool loose, out double d)
    {
        int t = Fast.lua_type(L, idx);
        if (t == LUA_TNUMBER || (loose && t == LUA_TSTRING && lua_isnumber(L, idx) != 0))
        {
            d = Fast.lua_tonumber(L, idx);
            return true;
        }
        d = 0;
        return false;
    }

    /// <summary>maxExclusive is the first value past the range, exact as a double for every width.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Integer(IntPtr L, int idx, bool loose, double min, double maxExclusive, out double d)
    {
        if (!Number(L, idx, loose, out d)) return false;
        if (loose) d = Math.Truncate(d);
        else if (d != Math.Floor(d)) return false;
        return d >= min && d < maxExclusive;
    }

    public static bool SByte(IntPtr L, int i, out sbyte v) { bool ok = Integer(L, i, false, sbyte.MinValue, 128.0, out var d); v = ok ? (sbyte)d : default; return ok; }
    public static bool LooseSByte(IntPtr L, int i, out sbyte v) { bool ok = Integer(L, i, true, sbyte.MinValue, 128.0, out var d); v = ok ? (sbyte)d : default; return ok; }
    public static bool Byte(IntPtr L, int i, out byte v) { bool ok = Integer(L, i, false, 0, 256.0, out var d); v = ok ? (byte)d : default; return ok; }
    public static bool LooseByte(IntPtr L, int i, out byte v) { bool ok = Integer(L, i, true, 0, 256.0, out var d); v = ok ? (byte)d : default; return ok; }
    public static bool Int16(IntPtr L, int i, out short v) { bool ok = Integer(L, i, false, short.MinValue, 32768.0, out var d); v = ok ? (short)d : default; return ok; }
    public static bool LooseInt16(IntPtr L, int i, out short v) { bool ok = Integer(L, i, true, short.MinValue, 32768.0, out var d); v = ok ? (short)d : default; return ok; }
    public static bool UInt16(IntPtr L, int i, out ushort v) { bool ok = Integer(L, i, false, 0, 65536.0, out var d); v = ok ? (ushort)d : default; return ok; }
    public static bool LooseUInt16(IntPtr L, int i, out ushort v) { bool ok = Integer(L, i, true, 0, 65536.0, out var d); v = ok ? (ushort)d : default; return ok; }
    public static bool Int32(IntPtr L, int i, out int v) { bool ok = Integer(L, i, false, int.MinValue, 2147483648.0, out var d); v = ok ? (int)d : default; return ok; }
    public static bool LooseInt32(IntPtr L, int i, out int v) { bool ok = Integer(L, i, true, int.MinValue, 2147483648.0, out var d); v = ok ? (int)d : default; return ok; }
    public static bool UInt32(IntPtr L, int i, out uint v) { bool ok = Integer(L, i, false, 0, 4294967296.0, out var d); v = ok ? (uint)d : default; return ok; }
    public static bool LooseUInt32(IntPtr L, int i, out uint v) { bool ok = Integer(L, i, true, 0, 4294967296.0, out var d); v = ok ? (uint)d : default; return ok; }
    public static bool Int64(IntPtr L, int i, out long v) { bool ok = Integer(L, i, false, -9223372036854775808.0, 9223372036854775808.0, out var d); v = ok ? (long)d : default; return ok; }
    public static bool LooseInt64(IntPtr L, int i, out long v) { bool ok = Integer(L, i, true, -9223372036854775808.0, 9223372036854775808.0, out var d); v = ok ? (long)d : default; return ok; }
    public static bool UInt64(IntPtr L, int i, out ulong v) { bool ok = Integer(L, i, false, 0, 18446744073709551616.0, out var d); v = ok ? (ulong)d : default; return ok; }
    public static bool LooseUInt64(IntPtr L, int i, out ulong v) { bool ok = Integer(L, i, true, 0, 18446744073709551616.0, out var d); v = ok ? (ulong)d : default; return ok; }
    public static bool Single(IntPtr L, int i, out float v) { bool ok = Number(L, i, false, out var d); v = (float)d; return ok; }
    public static bool LooseSingle(IntPtr L, int i, out float v) { bool ok = Number(L, i, true, out var d); v = (float)d; return ok; }
    public static bool Double(IntPtr L, int i, out double v) => Number(L, i, false, out v);
    public static bool LooseDouble(IntPtr L, int i, out double v) => Number(L, i, true, out v);

    // --- date-times: seconds from 1970-01-01 00:00:00 local time, the unit the host's time helpers count in ---
    private static DateTime LocalEpoch => TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);

    public static bool DateTime(IntPtr L, int i, out DateTime v) => ToDateTime(Number(L, i, false, out double s), s, out v);
    public static bool LooseDateTime(IntPtr L, int i, out DateTime v) => ToDateTime(Number(L, i, true, out double s), s, out v);

    private static bool ToDateTime(bool ok, double seconds, out DateTime v)
    {
        v = default;
        // Out of the representable range is a value that does not fit, not an exception.
        if (!ok || !double.IsFinite(seconds) || Math.Abs(seconds) > 2.5e11)
            return false;
        v = LocalEpoch.AddSeconds(seconds);
        return true;
    }

    public static void PushDateTime(IntPtr L, DateTime time) => Fast.lua_pushnumber(L, (time - LocalEpoch).TotalSeconds);

    // --- lists: Lua sequences read as arrays, then copied into the list type the member takes ---
    public static List<T>? ToList<T>(T[]? items) => items is null ? null : new List<T>(items);

    public static void PushList<T>(IntPtr L, IEnumerable<T>? items, ElementPusher<T> push) =>
        PushArray(L, items is null ? null : System.Linq.Enumerable.ToArray(items), push);

    // --- maps: every pair of a Lua table, keys and values through their own readers (the table is not changed) ---
    public static bool Map<TKey, TValue>(IntPtr L, int idx, ElementReader<TKey> readKey, ElementReader<TValue> readValue, out Dictionary<TKey, TValue>? v)
        where TKey : notnull
    {
        v = null;
        if (Fast.lua_type(L, idx) != LUA_TTABLE) return false;
        if (idx < 0) idx = Fast.lua_gettop(L) + idx + 1;
        var map = new Dictionary<TKey, TValue>();
        Fast.lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            bool ok = readKey(L, -2, out var key) & readValue(L, -1, out var value);
            Fast.lua_pop(L, 1);
            if (!ok)
            {
                Fast.lua_pop(L, 1);
                return false;
            }
            map[key] = value;
        }
        v = map;
        return true;
    }

    public static bool LooseMap<TKey, TValue>(IntPtr L, int idx, ElementReader<TKey> readKey, ElementReader<TValue> readValue, out Dictionary<TKey, TValue>? v)
        where TKey : notnull =>
        Map(L, idx, readKey, readValue, out v) || Fast.lua_type(L, idx) == LUA_TNIL;

    // --- characters: a one-character string (numbers as character codes in the loose pass) ---
    public static bool Char(IntPtr L, int i, out char v)
    {
        v = default;
        if (Fast.lua_type(L, i) != LUA_TSTRING) return false;
        var bytes = ToBytes(L, i);
        if (bytes.Length is 0 or > 4) return false;
        Span<char> chars = stackalloc char[4];
        if (!System.Text.Encoding.UTF8.TryGetChars(bytes, chars, out int n) || n != 1) return false;
        v = chars[0];
        return true;
    }

    public static bool LooseChar(IntPtr L, int i, out char v)
    {
        if (Char(L, i, out v)) return true;
        bool ok = UInt16(L, i, out ushort code);
        v = (char)code;
        return ok;
    }

    public static void PushChar(IntPtr L, char c)
    {
        Span<char> one = [c];
        Span<byte> buf = stackalloc byte[4];
        int n = System.Text.Encoding.UTF8.GetBytes(one, buf);
        LuaNative.PushBytes(L, buf[..n]);
    }

    // --- strings and bytes (Lua strings are bytes: read with their length) ---
    public static bool String(IntPtr L, int i, out string? v)
    {
        if (Fast.lua_type(L, i) == LUA_TSTRING) { v = ToStringUtf8(L, i); return true; }
        v = null;
        return false;
    }

    /// <summary>Numbers become their text (Lua's own coercion); nil becomes null.</summary>
    public static bool LooseString(IntPtr L, int i, out string? v)
    {
        int t = Fast.lua_type(L, i);
        v = t == LUA_TSTRING || t == LUA_TNUMBER ? ToStringUtf8(L, i) : null;
        return t == LUA_TSTRING || t == LUA_TNUMBER || t == LUA_TNIL;
    }

    public static bool Bytes(IntPtr L, int i, out byte[]? v)
    {
        if (Fast.lua_type(L, i) == LUA_TSTRING) { v = ToBytes(L, i).ToArray(); return true; }
        v = null;
        return false;
    }

    public static bool LooseBytes(IntPtr L, int i, out byte[]? v)
    {
        if (Bytes(L, i, out v)) return true;
        return Fast.lua_type(L, i) == LUA_TNIL;
    }

    // --- references (each loose reader also takes nil for null) ---
    public static bool Table(IntPtr L, int i, out LuaTable? v)
    {
        v = null;
        if (Fast.lua_type(L, i) != LUA_TTABLE || !LuaMarshal.TryGetTable(L, i, out v)) return false;
        v!.Lent = true;
        return true;
    }

    public static bool LooseTable(IntPtr L, int i, out LuaTable? v) => Table(L, i, out v) || Fast.lua_type(L, i) == LUA_TNIL;

    public static bool Function(IntPtr L, int i, out LuaFunction? v)
    {
        v = null;
        if (Fast.lua_type(L, i) != LUA_TFUNCTION || !LuaMarshal.TryGetFunction(L, i, out v)) return false;
        v!.Lent = true;
        return true;
    }

    /// <summary>The end of a call a table, function or object argument was lent to: released unless kept.</summary>
    public static void Done(object? lent)
    {
        if (lent is LuaReference r) r.Return();
    }

    public static bool LooseFunction(IntPtr L, int i, out LuaFunction? v) => Function(L, i, out v) || Fast.lua_type(L, i) == LUA_TNIL;

    /// <summary>Any value but nil, converted the way untyped values cross.</summary>
    public static bool Any(IntPtr L, int i, out object? v)
    {
        if (Fast.lua_type(L, i) <= LUA_TNIL) { v = null; return false; }
        v = LuaMarshal.ToObject(L, i);
        if (v is LuaReference r) r.Lent = true;
        return true;
    }

    public static bool LooseAny(IntPtr L, int i, out object? v)
    {
        Any(L, i, out v);
        return true;
    }

    public static bool LooseObject<T>(IntPtr L, int i, out T? v) where T : class
    {
        if (LuaObjects.TryGet(L, i, out T t)) { v = t; return true; }
        v = null;
        return Fast.lua_type(L, i) == LUA_TNIL;
    }

    // --- arrays other than byte[]: Lua sequences 1..n ---

    /// <summary>Reads one element of an array argument (the value at idx).</summary>
    public delegate bool ElementReader<T>(IntPtr L, int idx, out T value);

    /// <summary>Pushes one element of an array result.</summary>
    public delegate void ElementPusher<T>(IntPtr L, T value);

    public static bool Array<T>(IntPtr L, int idx, ElementReader<T> read, out T[]? v)
    {
        v = null;
        if (Fast.lua_type(L, idx) != LUA_TTABLE) return false;
        if (idx < 0) idx = Fast.lua_gettop(L) + idx + 1;
        int n = checked((int)lua_objlen(L, idx));
        var items = new T[n];
        for (int k = 0; k < n; k++)
        {
            Fast.lua_rawgeti(L, idx, k + 1);
            bool ok = read(L, -1, out items[k]);
            Fast.lua_pop(L, 1);
            if (!ok) return false;
        }
        v = items;
        return true;
    }

    public static bool LooseArray<T>(IntPtr L, int idx, ElementReader<T> read, out T[]? v) =>
        Array(L, idx, read, out v) || Fast.lua_type(L, idx) == LUA_TNIL;

    public static void PushArray<T>(IntPtr L, T[]? items, ElementPusher<T> push)
    {
        if (items is null) { Fast.lua_pushnil(L); return; }
        lua_createtable(L, items.Length, 0);
        for (int k = 0; k < items.Length; k++)
        {
            push(L, items[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    // --- nullable values: nil is null (the exact pass takes values only) ---
    public static bool Maybe<T>(IntPtr L, int idx, ElementReader<T> read, bool nilToo, out T? v) where T : struct
    {
        v = null;
        if (Fast.lua_type(L, idx) <= LUA_TNIL) return nilToo;
        if (!read(L, idx, out var value)) return false;
        v = value;
        return true;
    }

    public static void PushMaybe<T>(IntPtr L, T? value, ElementPusher<T> push) where T : struct
    {
        if (value is { } v) push(L, v);
        else Fast.lua_pushnil(L);
    }

    // --- results ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBool(IntPtr L, bool b) => Fast.lua_pushboolean(L, b ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double d) => Fast.lua_pushnumber(L, d);

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) Fast.lua_pushnil(L);
        else LuaNative.PushString(L, s);
    }

    public static void PushBytes(IntPtr L, byte[]? b)
    {
        if (b is null) Fast.lua_pushnil(L);
        else LuaNative.PushBytes(L, b);
    }

    public static void PushAny(IntPtr L, object? o)
    {
        if (o is null) Fast.lua_pushnil(L);
        else LuaMarshal.Push(L, o);
    }

    /// <summary>
    /// Reports an exception of a wrapped member. Wrappers call this from their catch, so it must not
    /// throw itself: if even building the report fails, the call returns no results.
    /// </summary>
    public static int Fail(IntPtr L, string member, Exception e)
    {
        try { return LuaErrors.Fail(L, member, e); }
        catch { return LuaErrors.Fail(L, member + ": failed"); }
    }

    /// <summary>
    /// Whether the value at idx is a number an integer parameter cannot take: beyond its range once
    /// truncated (fractions truncate toward zero, as lua_tointeger does), or not a number at all (NaN).
    /// </summary>
    public static bool OutOfRange(IntPtr L, int idx, double min, double maxExclusive)
    {
        if (Fast.lua_type(L, idx) != LUA_TNUMBER) return false;
        double d = Math.Truncate(Fast.lua_tonumber(L, idx));
        return !(d >= min && d < maxExclusive);
    }

    /// <summary>A number argument or assigned value outside its integer type's range.</summary>
    public static int RangeFail(IntPtr L, int idx, int argument, string member, string type)
    {
        double d = Fast.lua_tonumber(L, idx);
        string what = argument > 0 ? $"argument {argument}" : "value";
        return LuaErrors.Fail(L, $"{member}: {what} {d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture)} is out of range for {type}");
    }

    /// <summary>A wrapper's self argument is not an object of the member's type.</summary>
    public static int BadSelf(IntPtr L, string member, string typeName)
    {
        if (LuaObjects.IsDropped(L, 1)) return LuaErrors.Fail(L, $"{member}: object was destroyed");
        string got = Fast.lua_type(L, 1) switch
        {
            LUA_TNONE => "no value",
            LUA_TUSERDATA => LuaObjects.ToObject(L, 1) is { } o ? LuaObjects.LuaNameOf(L, o.GetType()) : "userdata",
            int t => TypeName(t),
        };
        return LuaErrors.Fail(L, $"{member}: self must be a {typeName}, got {got} (call it as obj:{member[(member.LastIndexOf('.') + 1)..]}(...))");
    }

    /// <summary>No overload took the arguments; self (when there is one) is left out of the report.</summary>
    public static int Mismatch(IntPtr L, int self, string member, string expected)
    {
        if (self > 0 && lua_gettop(L) >= 1) lua_remove(L, 1);
        return LuaErrors.ArgumentMismatch(L, member, expected);
    }

    /// <summary>An assignment through a setter took a value of the wrong type.</summary>
    public static int BadValue(IntPtr L, int valueIdx, string member, string expected)
    {
        return LuaErrors.Fail(L, $"{member}: cannot assign a {TypeName(Fast.lua_type(L, valueIdx))}, expected {expected}");
    }

    internal static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
