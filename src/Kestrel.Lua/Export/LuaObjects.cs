namespace Kestrel.Lua;

/// <summary>
/// Host objects as Lua userdata: one full userdata per object and state (reused on every push),
/// holding a GCHandle, with the shared metatable of the object's most derived exported type.
/// </summary>
public static class LuaObjects
{
    /// <summary>Pushes o (nil for null) as its userdata; creates it on first push.</summary>
    public static void Push(IntPtr L, object? o) => throw new NotImplementedException();

    /// <summary>The object at idx when it is a host object assignable to T (no raising).</summary>
    public static bool TryGet<T>(IntPtr L, int idx, out T value) where T : class => throw new NotImplementedException();

    /// <summary>The host object at idx, or null when the value is not one.</summary>
    public static object? ToObject(IntPtr L, int idx) => throw new NotImplementedException();
}
