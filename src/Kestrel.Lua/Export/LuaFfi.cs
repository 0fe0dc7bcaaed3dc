using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// What the generated fast-call entries (see <see cref="LuaFastCallAttribute"/>) use. LuaJIT's ffi calls
/// them as plain C functions, without a lua_State, so nothing here may touch Lua: arguments arrive as
/// doubles, bytes and userdata payload pointers, and the outcome is a status the Lua-side shim acts on.
/// </summary>
/// <remarks>
/// Status <see cref="Ok"/>: the result (if any) is in the out cell. <see cref="Failed"/>: the member
/// threw; the shim raises the message <see cref="LuaFfiShims"/> hands it, with the same text the
/// ordinary wrapper would have reported. <see cref="Retry"/>: a value the fast path does not take (a
/// destroyed object, an integer parameter given a fraction or a number out of range); the shim calls
/// the ordinary wrapper, which converts or refuses it exactly as it does for every other call.
/// </remarks>
public static unsafe class LuaFfi
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Retry = 2;

    [ThreadStatic] private static string? t_error;
    [ThreadStatic] private static int t_level;

    /// <summary>Starts a fast call: marks the thread so that any entry into Lua is refused; returns the thread's id.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Enter()
    {
        int id = LuaState.ThreadToken;
        if (id <= 0) id = Environment.CurrentManagedThreadId;
        LuaState.ThreadToken = LuaState.FastCallMark;
        return id;
    }

    /// <summary>Ends a fast call started by <see cref="Enter"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(int thread) => LuaState.ThreadToken = thread;

    /// <summary>
    /// The object behind a host userdata's payload (Lua has checked it carries a host metatable).
    /// Ok with the object; Retry when it was destroyed or is not a T (the wrapper says which);
    /// Failed when the state belongs to another thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Self<T>(IntPtr payload, int thread, string member, out T value) where T : class
    {
        var block = (LuaObjects.Block*)payload;
        if (block != null && block->Check == LuaObjects.CheckWord(block) && block->Handle != IntPtr.Zero &&
            GCHandle.FromIntPtr(block->Handle).Target is T t)
        {
            value = t;
            if (block->Owner == thread) return Ok;
            return Fail(member + ": " + LuaState.WrongThreadMessage(block->Owner), 2);
        }
        value = null!;
        return Retry;
    }

    /// <summary>A host object argument: true with the object, false when the wrapper must decide.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Arg<T>(IntPtr payload, out T value) where T : class
    {
        var block = (LuaObjects.Block*)payload;
        if (block != null && block->Check == LuaObjects.CheckWord(block) && block->Handle != IntPtr.Zero &&
            GCHandle.FromIntPtr(block->Handle).Target is T t)
        {
            value = t;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>Whether d is a whole number in [min, maxExclusive), as the wrapper's exact pass takes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Whole(double d, double min, double maxExclusive) =>
        d >= min && d < maxExclusive && d == Math.Floor(d);

    /// <summary>Records the member's exception as the wrapper would report it; returns <see cref="Failed"/>.</summary>
    public static int Fail(string member, Exception e)
    {
        try
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            if (inner is LuaScriptException lua) return Fail(lua.LuaMessage, 0);
            return Fail($"{member}: {LuaErrors.MessageOf(inner)}", 2);
        }
        catch
        {
            return Fail(member + ": failed", 2);
        }
    }

    private static int Fail(string message, int level)
    {
        t_error = message;
        t_level = level;
        return Failed;
    }

    /// <summary>Takes the failure recorded last on this thread (the shim's error path).</summary>
    internal static (string Message, int Level) TakeError()
    {
        var m = t_error ?? "fast call failed";
        int level = t_level;
        t_error = null;
        return (m, level);
    }
}
