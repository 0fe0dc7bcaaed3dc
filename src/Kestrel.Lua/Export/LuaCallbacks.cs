using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// Delegates built from Lua functions for generated wrappers: Action and Func parameters and event
/// handlers. A Lua error in the function surfaces as the exception of the C# call that invoked it.
/// </summary>
/// <remarks>
/// Raised on the state's own thread, a handler runs at once. Raised on any other thread (a worker
/// firing an event, a log message from a socket thread), it is queued with <see cref="LuaState.Post"/>
/// and runs when the owner drains the queue; the raiser does not wait. A Func cannot be queued (its
/// caller needs the result), so calling one elsewhere throws InvalidOperationException.
/// </remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaCallbacks
{
    public static void Call(LuaFunction fn)
    {
        if (fn.Owner.IsOwnerThread) fn.Call();
        else Later(fn);
    }

    public static void Call<T1>(LuaFunction fn, T1 a1)
    {
        if (fn.Owner.IsOwnerThread) fn.Call(a1);
        else Later(fn, a1);
    }

    public static void Call<T1, T2>(LuaFunction fn, T1 a1, T2 a2)
    {
        if (fn.Owner.IsOwnerThread) fn.Call(a1, a2);
        else Later(fn, a1, a2);
    }

    public static void Call<T1, T2, T3>(LuaFunction fn, T1 a1, T2 a2, T3 a3)
    {
        if (fn.Owner.IsOwnerThread) fn.Call(a1, a2, a3);
        else Later(fn, a1, a2, a3);
    }

    public static void Call<T1, T2, T3, T4>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (fn.Owner.IsOwnerThread) fn.Call(a1, a2, a3, a4);
        else Later(fn, a1, a2, a3, a4);
    }

    // The closures live in methods of their own so the direct path allocates nothing.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Later(LuaFunction fn) => fn.Owner.Post(() => fn.Call());
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Later<T1>(LuaFunction fn, T1 a1) => fn.Owner.Post(() => fn.Call(a1));
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Later<T1, T2>(LuaFunction fn, T1 a1, T2 a2) => fn.Owner.Post(() => fn.Call(a1, a2));
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Later<T1, T2, T3>(LuaFunction fn, T1 a1, T2 a2, T3 a3) => fn.Owner.Post(() => fn.Call(a1, a2, a3));
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Later<T1, T2, T3, T4>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4) => fn.Owner.Post(() => fn.Call(a1, a2, a3, a4));

    public static Action? ToAction(LuaFunction? fn) => fn is null ? null : () => Call(fn);
    public static Action<T1>? ToAction<T1>(LuaFunction? fn) => fn is null ? null : a1 => Call(fn, a1);
    public static Action<T1, T2>? ToAction<T1, T2>(LuaFunction? fn) => fn is null ? null : (a1, a2) => Call(fn, a1, a2);
    public static Action<T1, T2, T3>? ToAction<T1, T2, T3>(LuaFunction? fn) => fn is null ? null : (a1, a2, a3) => Call(fn, a1, a2, a3);
    public static Action<T1, T2, T3, T4>? ToAction<T1, T2, T3, T4>(LuaFunction? fn) => fn is null ? null : (a1, a2, a3, a4) => Call(fn, a1, a2, a3, a4);

    // The function's first result, converted as LuaValue.To does (default when it does not fit).
    public static Func<TResult>? ToFunc<TResult>(LuaFunction? fn) => fn is null ? null : () => fn.Invoke<TResult>()!;
    public static Func<T1, TResult>? ToFunc<T1, TResult>(LuaFunction? fn) => fn is null ? null : a1 => fn.Invoke<T1, TResult>(a1)!;
    public static Func<T1, T2, TResult>? ToFunc<T1, T2, TResult>(LuaFunction? fn) => fn is null ? null : (a1, a2) => fn.Invoke<T1, T2, TResult>(a1, a2)!;
    public static Func<T1, T2, T3, TResult>? ToFunc<T1, T2, T3, TResult>(LuaFunction? fn) => fn is null ? null : (a1, a2, a3) => fn.Invoke<T1, T2, T3, TResult>(a1, a2, a3)!;
    public static Func<T1, T2, T3, T4, TResult>? ToFunc<T1, T2, T3, T4, TResult>(LuaFunction? fn) => fn is null ? null : (a1, a2, a3, a4) => fn.Invoke<T1, T2, T3, T4, TResult>(a1, a2, a3, a4)!;
}
