namespace Kestrel.Lua;

/// <summary>
/// Failures of wrappers travel back as a marker plus a message, never as a longjmp through managed
/// frames; the Lua-side stub of every exported function raises them at the script's position.
/// </summary>
public static class LuaErrors
{
    /// <summary>Pushes the error marker and message; the wrapper returns this value.</summary>
    public static int Fail(IntPtr L, string message) => throw new NotImplementedException();

    /// <summary>Reports an exception thrown by the wrapped member as "Type.Member: message".</summary>
    public static int Fail(IntPtr L, string member, Exception e) => throw new NotImplementedException();

    /// <summary>Reports arguments no overload accepts: names the function, what it expects and what it got.</summary>
    public static int ArgumentMismatch(IntPtr L, string member, string expected) => throw new NotImplementedException();
}

public static unsafe class LuaGuard
{
    /// <summary>
    /// Pushes a Lua function that calls fn and raises, at the caller's position, the error that fn
    /// reported through <see cref="LuaErrors.Fail(IntPtr, string)"/>. Modules written in C# (pb)
    /// expose their functions through this.
    /// </summary>
    public static void PushGuarded(IntPtr L, delegate* unmanaged<IntPtr, int> fn) => throw new NotImplementedException();
}
