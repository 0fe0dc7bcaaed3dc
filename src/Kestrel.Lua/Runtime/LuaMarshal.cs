using System.Numerics;

namespace Kestrel.Lua;

/// <summary>
/// Value marshalling between the Lua stack and C#. The Try* readers never raise; they return
/// false when the value at idx cannot be the asked type. Vectors, quaternion and colour are
/// tables carrying the prelude's metatables.
/// </summary>
public static class LuaMarshal
{
    public static void Push(IntPtr L, object? value) => throw new NotImplementedException();
    public static object? ToObject(IntPtr L, int idx) => throw new NotImplementedException();

    public static void PushVector2(IntPtr L, Vector2 v) => throw new NotImplementedException();
    public static void PushVector3(IntPtr L, Vector3 v) => throw new NotImplementedException();
    public static void PushVector4(IntPtr L, Vector4 v) => throw new NotImplementedException();
    public static void PushQuaternion(IntPtr L, Quaternion q) => throw new NotImplementedException();
    public static void PushColor(IntPtr L, LuaColor c) => throw new NotImplementedException();

    public static bool TryGetVector2(IntPtr L, int idx, out Vector2 v) => throw new NotImplementedException();
    public static bool TryGetVector3(IntPtr L, int idx, out Vector3 v) => throw new NotImplementedException();
    public static bool TryGetVector4(IntPtr L, int idx, out Vector4 v) => throw new NotImplementedException();
    public static bool TryGetQuaternion(IntPtr L, int idx, out Quaternion q) => throw new NotImplementedException();
    public static bool TryGetColor(IntPtr L, int idx, out LuaColor c) => throw new NotImplementedException();

    /// <summary>A registry reference to the table at idx (released on the Lua thread when disposed).</summary>
    public static bool TryGetTable(IntPtr L, int idx, out LuaTable? table) => throw new NotImplementedException();
    public static bool TryGetFunction(IntPtr L, int idx, out LuaFunction? function) => throw new NotImplementedException();
}

/// <summary>A colour with float channels 0..1, as Lua scripts see it.</summary>
public readonly record struct LuaColor(float R, float G, float B, float A = 1f);
