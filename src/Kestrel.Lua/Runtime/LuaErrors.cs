using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Lua.Interop;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>
/// Failures of wrappers travel back as a marker plus a message, never as a longjmp through managed
/// frames; the Lua-side stub of every exported function raises them at the script's position.
/// </summary>
/// <remarks>
/// The protocol, for every C# lua_CFunction (generated wrappers, the pb module, hand-written ones):
/// <list type="number">
/// <item>On success the function returns its results as usual.</item>
/// <item>On failure it returns <c>LuaErrors.Fail(L, ...)</c>: two values, the marker (a fixed
/// lightuserdata, <see cref="Marker"/>) and the message text.</item>
/// <item>The function reaches Lua only through <see cref="LuaGuard.PushGuarded(IntPtr, delegate* unmanaged{IntPtr, int})"/>,
/// which wraps it in a small Lua stub (built once per state by the prelude). The stub calls the C
/// function and, when the first result is the marker, raises the message with
/// <c>error(message, 2)</c>, so the error carries the file:line of the script that called it and can
/// be caught with pcall. Nothing on the C# side ever raises.</item>
/// </list>
/// A function whose Lua shape is fixed (always the same number of arguments, self included, and of
/// results) should be pushed with <see cref="LuaGuard.PushGuarded(IntPtr, delegate* unmanaged{IntPtr, int}, int, int, int)"/>:
/// its stub has no varargs, so LuaJIT compiles it and a call costs about a third less.
/// </remarks>
public static unsafe class LuaErrors
{
    private static readonly void* s_marker = NativeMemory.Alloc(1);

    /// <summary>The lightuserdata address that marks a failed call.</summary>
    public static IntPtr Marker => (IntPtr)s_marker;

    /// <summary>Pushes the error marker and message; the wrapper returns this value.</summary>
    public static int Fail(IntPtr L, string message)
    {
        try
        {
            lua_pushlightuserdata(L, s_marker);
            PushString(L, message);
        }
        catch
        {
            // Encoding a message cannot realistically fail; if it does, still report a failure.
            lua_pushlightuserdata(L, s_marker);
            PushBytes(L, "error while reporting an error"u8);
        }
        return 2;
    }

    /// <summary>
    /// Reports an exception thrown by the wrapped member as "Type.Member: message". A Lua error that
    /// passed through the member (a callback that raised) goes on as it was raised: its message
    /// already carries the script's position, and its traceback is left behind, since the outermost
    /// catch takes one traceback of the whole stack.
    /// </summary>
    public static int Fail(IntPtr L, string member, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        if (inner is LuaScriptException lua) return Rethrow(L, lua.LuaMessage);
        return Fail(L, $"{member}: {MessageOf(inner)}");
    }

    /// <summary>Pushes the marker, the message and level 0: the stub raises it without adding a position.</summary>
    public static int Rethrow(IntPtr L, string message)
    {
        Fail(L, message);
        lua_pushnumber(L, 0);
        return 3;
    }

    /// <summary>An exception's message; one whose Message throws is still described.</summary>
    internal static string MessageOf(Exception e)
    {
        try
        {
            return e.Message;
        }
        catch
        {
            return $"{e.GetType().Name} (its message could not be read)";
        }
    }

    /// <summary>Reports arguments no overload accepts: names the function, what it expects and what it got.</summary>
    public static int ArgumentMismatch(IntPtr L, string member, string expected)
    {
        string got;
        try
        {
            got = DescribeArguments(L);
        }
        catch
        {
            got = "?";
        }
        return Fail(L, $"{member}: bad arguments, expected ({expected}), got ({got})");
    }

    /// <summary>The Lua types of the values on the stack, host objects by their class name.</summary>
    internal static string DescribeArguments(IntPtr L)
    {
        int top = lua_gettop(L);
        var sb = new StringBuilder();
        for (int i = 1; i <= top; i++)
        {
            if (i > 1) sb.Append(", ");
            int t = lua_type(L, i);
            if (t == LUA_TUSERDATA && TryHostTypeName(L, i) is { } name) sb.Append(name);
            else sb.Append(TypeName(L, i));
        }
        return sb.ToString();
    }

    private static string? TryHostTypeName(IntPtr L, int idx)
    {
        try
        {
            return LuaObjects.ToObject(L, idx)?.GetType().Name;
        }
        catch
        {
            return null;
        }
    }

    /// <summary>True when the values returned by a C function start with the failure marker.</summary>
    public static bool IsFailure(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TLIGHTUSERDATA && lua_touserdata(L, idx) == s_marker;
}
