namespace Kestrel.Lua;

/// <summary>Binds every registered exported type into a state: metatables, method tables, and a global per type.</summary>
public static class LuaTypeBinder
{
    /// <summary>Called once by a new state after its libraries and prelude are open.</summary>
    public static void BindAll(IntPtr L) => throw new NotImplementedException();
}
