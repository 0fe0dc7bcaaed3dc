using System.Collections;
using System.Numerics;
using Kestrel.Lua.Interop;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>
/// Value marshalling between the Lua stack and C#. The Try* readers never raise; they return
/// false when the value at idx cannot be the asked type. Vectors, quaternion and colour are
/// tables carrying the prelude's metatables.
/// </summary>
/// <remarks>
/// C# to Lua (<see cref="Push"/>): null is nil; bool is a boolean; every integer type, float, double
/// and decimal is a Lua number (a double: long and ulong beyond ±2^53 lose their low bits, and
/// enums push their integer value); char and string are UTF-8 strings; byte[] is a Lua string of
/// exactly those bytes; LuaTable and LuaFunction push the value they refer to; Vector2/3/4,
/// Quaternion and LuaColor are new prelude tables; any other IDictionary becomes a new table of its
/// pairs (null keys skipped) and any other IList a new array table from index 1; everything else is
/// a host object (<see cref="LuaObjects.Push"/>).
/// <para>
/// Lua to C# (<see cref="ToObject"/>): nil is null; booleans are bool; a number is a long when it
/// is integral and within ±2^53 and a double otherwise; strings are decoded as UTF-8 (read raw bytes
/// with <see cref="ToBytes"/>); a table with a prelude metatable is the matching Vector/Quaternion/
/// LuaColor, any other table a new <see cref="LuaTable"/>; functions are new <see cref="LuaFunction"/>
/// references (the caller disposes both); host userdata is the object; light userdata an IntPtr;
/// coroutines are null.
/// </para>
/// </remarks>
public static unsafe class LuaMarshal
{
    private const int MaxDepth = 64;
    private const double MaxExactInteger = 9007199254740992.0; // 2^53

    public static void Push(IntPtr L, object? value) => Push(L, value, 0);

    private static void Push(IntPtr L, object? value, int depth)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushnumber(L, i); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: lua_pushnumber(L, l); return;
            case string s: PushString(L, s); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case nint ni: lua_pushnumber(L, ni); return;
            case nuint nu: lua_pushnumber(L, nu); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: PushString(L, c.ToString()); return;
            case Enum e: lua_pushnumber(L, EnumValue(e)); return;
            case LuaReference r: PushReference(L, r); return;
            case Vector2 v2: PushVector2(L, v2); return;
            case Vector3 v3: PushVector3(L, v3); return;
            case Vector4 v4: PushVector4(L, v4); return;
            case Quaternion q: PushQuaternion(L, q); return;
            case LuaColor col: PushColor(L, col); return;
            case IDictionary dict: PushDictionary(L, dict, depth); return;
            case IList list: PushList(L, list, depth); return;
            default: LuaObjects.Push(L, value); return;
        }
    }

    private static double EnumValue(Enum e) => Type.GetTypeCode(e.GetType()) switch
    {
        TypeCode.UInt64 => Convert.ToUInt64(e),
        _ => Convert.ToInt64(e),
    };

    private static void PushReference(IntPtr L, LuaReference r)
    {
        if (r.Owner.Handle != L && LuaState.FromHandle(L) != r.Owner)
            throw new InvalidOperationException("a Lua value cannot move to another Lua state");
        r.Push(L);
    }

    private static void EnterTable(IntPtr L, int depth)
    {
        if (depth >= MaxDepth) throw new InvalidOperationException($"nested deeper than {MaxDepth} levels (a cycle?)");
        if (lua_checkstack(L, 4) == 0) throw new InvalidOperationException("Lua stack overflow while building a table");
    }

    private static void PushDictionary(IntPtr L, IDictionary dict, int depth)
    {
        EnterTable(L, depth);
        lua_createtable(L, 0, dict.Count);
        foreach (DictionaryEntry e in dict)
        {
            if (e.Key is null || e.Key is double.NaN || e.Key is float.NaN) continue; // not valid Lua keys
            Push(L, e.Key, depth + 1);
            if (lua_type(L, -1) == LUA_TNIL)
            {
                lua_pop(L, 1);
                continue;
            }
            Push(L, e.Value, depth + 1);
            lua_rawset(L, -3);
        }
    }

    private static void PushList(IntPtr L, IList list, int depth)
    {
        EnterTable(L, depth);
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            Push(L, list[i], depth + 1);
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
            {
                double d = lua_tonumber(L, idx);
                if (Math.Abs(d) <= MaxExactInteger && d == Math.Floor(d)) return (long)d;
                return d;
            }
            case LUA_TSTRING:
                return ToStringUtf8(L, idx);
            case LUA_TTABLE:
                return TableToObject(L, idx);
            case LUA_TFUNCTION:
                return TryGetFunction(L, idx, out var fn) ? fn : null;
            case LUA_TUSERDATA:
                return LuaObjects.ToObject(L, idx);
            case LUA_TLIGHTUSERDATA:
                return (IntPtr)lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    private static object? TableToObject(IntPtr L, int idx)
    {
        switch (PreludeKind(L, idx))
        {
            case Kind.Vector2: return TryGetVector2(L, idx, out var v2) ? v2 : null;
            case Kind.Vector3: return TryGetVector3(L, idx, out var v3) ? v3 : null;
            case Kind.Vector4: return TryGetVector4(L, idx, out var v4) ? v4 : null;
            case Kind.Quaternion: return TryGetQuaternion(L, idx, out var q) ? q : null;
            case Kind.Color: return TryGetColor(L, idx, out var c) ? c : null;
        }
        return TryGetTable(L, idx, out var table) ? table : null;
    }

    /// <summary>The bytes of the Lua string at idx (zero bytes included), or null when it is not a string.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? LuaNative.ToBytes(L, idx).ToArray() : null;

    // --- prelude value types ------------------------------------------------------------

    private enum Kind { None, Vector2, Vector3, Vector4, Quaternion, Color }

    private static Kind PreludeKind(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return Kind.None;
        Kind kind = Kind.None;
        if (IsClass(L, "kestrel.Vector3\0"u8)) kind = Kind.Vector3;
        else if (IsClass(L, "kestrel.Vector2\0"u8)) kind = Kind.Vector2;
        else if (IsClass(L, "kestrel.Quaternion\0"u8)) kind = Kind.Quaternion;
        else if (IsClass(L, "kestrel.Color\0"u8)) kind = Kind.Color;
        else if (IsClass(L, "kestrel.Vector4\0"u8)) kind = Kind.Vector4;
        lua_pop(L, 1);
        return kind;
    }

    /// <summary>Compares the metatable on top with a prelude class from the registry.</summary>
    private static bool IsClass(IntPtr L, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key) lua_getfield(L, LUA_REGISTRYINDEX, k);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 1);
        return same;
    }

    private static void SetClass(IntPtr L, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key) lua_getfield(L, LUA_REGISTRYINDEX, k);
        if (lua_type(L, -1) == LUA_TTABLE) lua_setmetatable(L, -2);
        else lua_pop(L, 1);
    }

    private static void SetNumber(IntPtr L, ReadOnlySpan<byte> key, double value)
    {
        lua_pushnumber(L, value);
        fixed (byte* k = key) lua_setfield(L, -2, k);
    }

    public static void PushVector2(IntPtr L, Vector2 v)
    {
        lua_createtable(L, 0, 2);
        SetNumber(L, "x\0"u8, v.X);
        SetNumber(L, "y\0"u8, v.Y);
        SetClass(L, "kestrel.Vector2\0"u8);
    }

    public static void PushVector3(IntPtr L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        SetNumber(L, "x\0"u8, v.X);
        SetNumber(L, "y\0"u8, v.Y);
        SetNumber(L, "z\0"u8, v.Z);
        SetClass(L, "kestrel.Vector3\0"u8);
    }

    public static void PushVector4(IntPtr L, Vector4 v)
    {
        lua_createtable(L, 0, 4);
        SetNumber(L, "x\0"u8, v.X);
        SetNumber(L, "y\0"u8, v.Y);
        SetNumber(L, "z\0"u8, v.Z);
        SetNumber(L, "w\0"u8, v.W);
        SetClass(L, "kestrel.Vector4\0"u8);
    }

    public static void PushQuaternion(IntPtr L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        SetNumber(L, "x\0"u8, q.X);
        SetNumber(L, "y\0"u8, q.Y);
        SetNumber(L, "z\0"u8, q.Z);
        SetNumber(L, "w\0"u8, q.W);
        SetClass(L, "kestrel.Quaternion\0"u8);
    }

    public static void PushColor(IntPtr L, LuaColor c)
    {
        lua_createtable(L, 0, 4);
        SetNumber(L, "r\0"u8, c.R);
        SetNumber(L, "g\0"u8, c.G);
        SetNumber(L, "b\0"u8, c.B);
        SetNumber(L, "a\0"u8, c.A);
        SetClass(L, "kestrel.Color\0"u8);
    }

    /// <summary>Reads a raw numeric field of the table at absolute index t (no metamethods run).</summary>
    private static bool Field(IntPtr L, int t, ReadOnlySpan<byte> name, out float value)
    {
        PushBytes(L, name);
        lua_rawget(L, t);
        bool ok = lua_type(L, -1) == LUA_TNUMBER;
        value = ok ? (float)lua_tonumber(L, -1) : 0f;
        lua_pop(L, 1);
        return ok;
    }

    private static bool IsTable(IntPtr L, ref int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return false;
        idx = LuaState.AbsIndex(L, idx);
        return true;
    }

    public static bool TryGetVector2(IntPtr L, int idx, out Vector2 v)
    {
        v = default;
        if (!IsTable(L, ref idx)) return false;
        if (!Field(L, idx, "x"u8, out float x) || !Field(L, idx, "y"u8, out float y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    public static bool TryGetVector3(IntPtr L, int idx, out Vector3 v)
    {
        v = default;
        if (!IsTable(L, ref idx)) return false;
        if (!Field(L, idx, "x"u8, out float x) || !Field(L, idx, "y"u8, out float y) || !Field(L, idx, "z"u8, out float z))
            return false;
        v = new Vector3(x, y, z);
        return true;
    }

    public static bool TryGetVector4(IntPtr L, int idx, out Vector4 v)
    {
        v = default;
        if (!IsTable(L, ref idx)) return false;
        if (!Field(L, idx, "x"u8, out float x) || !Field(L, idx, "y"u8, out float y) ||
            !Field(L, idx, "z"u8, out float z) || !Field(L, idx, "w"u8, out float w))
            return false;
        v = new Vector4(x, y, z, w);
        return true;
    }

    public static bool TryGetQuaternion(IntPtr L, int idx, out Quaternion q)
    {
        q = default;
        if (!IsTable(L, ref idx)) return false;
        if (!Field(L, idx, "x"u8, out float x) || !Field(L, idx, "y"u8, out float y) ||
            !Field(L, idx, "z"u8, out float z) || !Field(L, idx, "w"u8, out float w))
            return false;
        q = new Quaternion(x, y, z, w);
        return true;
    }

    /// <summary>A table with numeric r, g, b (and optional a, 1 when absent).</summary>
    public static bool TryGetColor(IntPtr L, int idx, out LuaColor c)
    {
        c = default;
        if (!IsTable(L, ref idx)) return false;
        if (!Field(L, idx, "r"u8, out float r) || !Field(L, idx, "g"u8, out float g) || !Field(L, idx, "b"u8, out float b))
            return false;
        if (!Field(L, idx, "a"u8, out float a)) a = 1f;
        c = new LuaColor(r, g, b, a);
        return true;
    }

    /// <summary>A registry reference to the table at idx (released on the Lua thread when disposed).</summary>
    public static bool TryGetTable(IntPtr L, int idx, out LuaTable? table)
    {
        table = null;
        if (lua_type(L, idx) != LUA_TTABLE) return false;
        var state = LuaState.FromHandle(L);
        if (state is null) return false;
        lua_pushvalue(L, idx);
        table = new LuaTable(state, luaL_ref(L, LUA_REGISTRYINDEX));
        return true;
    }

    public static bool TryGetFunction(IntPtr L, int idx, out LuaFunction? function)
    {
        function = null;
        if (lua_type(L, idx) != LUA_TFUNCTION) return false;
        var state = LuaState.FromHandle(L);
        if (state is null) return false;
        lua_pushvalue(L, idx);
        function = new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
        return true;
    }
}

/// <summary>A colour with float channels 0..1, as Lua scripts see it.</summary>
public readonly record struct LuaColor(float R, float G, float B, float A = 1f);
