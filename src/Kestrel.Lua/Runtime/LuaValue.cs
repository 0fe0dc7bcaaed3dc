using Kestrel.Lua.Interop;
using System.Numerics;
using System.Runtime.CompilerServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>
/// Typed pushes and reads without boxing. The type tests are on typeof(T), which the JIT folds away
/// for value types, so <c>Push&lt;int&gt;</c> compiles to one lua_pushnumber. Reference types other than
/// string, byte[] and Lua references are host objects and go to <see cref="LuaObjects"/>.
/// </summary>
public static unsafe class LuaValue
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value) => Push(L, value, null);

    /// <summary>
    /// Push with the state's export data in hand (null looks it up from L when a host object is pushed).
    /// A nonzero <paramref name="cacheIdx"/> is the stack index of that state's userdata table, which a
    /// caller pushing several values may keep on the stack for the host objects among them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push<T>(IntPtr L, T value, LuaStateData? exports, int cacheIdx = 0)
    {
        if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(Vector2)) LuaMarshal.PushVector2(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) LuaMarshal.PushVector3(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) LuaMarshal.PushVector4(L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) LuaMarshal.PushQuaternion(L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(LuaColor)) LuaMarshal.PushColor(L, Unsafe.As<T, LuaColor>(ref value));
        else if (typeof(T).IsValueType) LuaMarshal.Push(L, value); // other structs: boxed, rare
        else if (HostType<T>.Sealed) PushObject(L, Unsafe.As<T, object?>(ref value), exports, cacheIdx);
        else if (HostType<T>.Direct) PushHostObject(L, Unsafe.As<T, object?>(ref value), exports, cacheIdx);
        else PushReference(L, Unsafe.As<T, object?>(ref value));
    }

    /// <summary>Whether a T may be pushed as a host object (folds to false for value types).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsHost<T>() => !typeof(T).IsValueType && HostType<T>.Direct;

    /// <summary>
    /// Whether a T is certainly a host object (not text, bytes, a Lua reference, a collection that
    /// becomes a table, or a boxed value), so pushes go straight to <see cref="LuaObjects"/>.
    /// </summary>
    private static class HostType<T>
    {
        public static readonly bool Direct = Classify();

        /// <summary>A sealed host type: no subclass can turn out to be a collection, so no per-push type test.</summary>
        public static readonly bool Sealed = Direct && typeof(T).IsSealed;

        private static bool Classify()
        {
            var t = typeof(T);
            if (t.IsValueType || t == typeof(object) || t == typeof(string) || t.IsArray || t.IsInterface) return false;
            if (typeof(LuaReference).IsAssignableFrom(t) || typeof(System.Collections.IDictionary).IsAssignableFrom(t) ||
                typeof(System.Collections.IList).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t))
                return false;
            return true;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushHostObject(IntPtr L, object? o, LuaStateData? exports, int cacheIdx)
    {
        // A subclass of T may still be a collection; only those take the general path.
        if (o is System.Collections.IDictionary or System.Collections.IList) LuaMarshal.Push(L, o);
        else PushObject(L, o, exports, cacheIdx);
    }

    /// <summary>A nonzero cacheIdx comes only with the exports it belongs to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushObject(IntPtr L, object? o, LuaStateData? exports, int cacheIdx)
    {
        if (cacheIdx != 0) LuaObjects.PushCached(L, o, exports!, cacheIdx);
        else LuaObjects.Push(L, o, exports);
    }

    private static void PushReference(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case byte[] b: PushBytes(L, b); break;
            default: LuaMarshal.Push(L, o); break;
        }
    }

    /// <summary>Whether T is a number type (folds to a constant).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsNumeric<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(long) ||
        typeof(T) == typeof(uint) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) ||
        typeof(T) == typeof(sbyte) || typeof(T) == typeof(ulong);

    /// <summary>A value a number type may be read from: a number, numeric text, or nil (no result).</summary>
    internal static bool ReadsAsNumber(IntPtr L, int idx)
    {
        int t = LuaNative.lua_type(L, idx);
        return t == LUA_TNUMBER || t <= LUA_TNIL || (t == LUA_TSTRING && lua_isnumber(L, idx) != 0);
    }

    /// <summary>
    /// The value at idx as T; default when it cannot be one (no raising). Numbers convert by
    /// truncation toward zero for integer types.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? To<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(int)) { int v = (int)lua_tonumber(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = lua_tonumber(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumber(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = (long)lua_tonumber(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)lua_tonumber(L, idx); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)lua_tonumber(L, idx); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)lua_tonumber(L, idx); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)lua_tonumber(L, idx); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)lua_tonumber(L, idx); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = (ulong)lua_tonumber(L, idx); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { LuaMarshal.TryGetVector2(L, idx, out var v); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { LuaMarshal.TryGetVector3(L, idx, out var v); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { LuaMarshal.TryGetVector4(L, idx, out var v); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { LuaMarshal.TryGetQuaternion(L, idx, out var v); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(LuaColor)) { LuaMarshal.TryGetColor(L, idx, out var v); return Unsafe.As<LuaColor, T>(ref v); }
        if (typeof(T).IsValueType) return LuaMarshal.ToObject(L, idx) is T t ? t : default;
        return ToReference<T>(L, idx);
    }

    private static T? ToReference<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(string))
        {
            int t = lua_type(L, idx);
            object? s = t == LUA_TSTRING || t == LUA_TNUMBER ? ToStringUtf8(L, idx) : null;
            return (T?)s;
        }
        if (typeof(T) == typeof(byte[])) return (T?)(object?)LuaMarshal.ToBytes(L, idx);
        if (typeof(T) == typeof(object)) return (T?)LuaMarshal.ToObject(L, idx);
        if (typeof(T) == typeof(LuaTable))
            return LuaMarshal.TryGetTable(L, idx, out var table) ? (T?)(object?)table : default;
        if (typeof(T) == typeof(LuaFunction))
            return LuaMarshal.TryGetFunction(L, idx, out var fn) ? (T?)(object?)fn : default;
        if (lua_type(L, idx) != LUA_TUSERDATA) return default;
        return LuaObjects.ToObject(L, idx) is T o ? o : default;
    }
}
