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
        if (fn.Silenced) return;
        if (fn.Owner.IsOwnerThread) fn.Call();
        else Later(fn);
    }

    public static void Call<T1>(LuaFunction fn, T1 a1)
    {
        if (fn.Silenced) return;
        if (fn.Owner.IsOwnerThread) fn.Call(a1);
        else Later(fn, a1);
    }

    public static void Call<T1, T2>(LuaFunction fn, T1 a1, T2 a2)
    {
        if (fn.Silenced) return;
        if (fn.Owner.IsOwnerThread) fn.Call(a1, a2);
        else Later(fn, a1, a2);
    }

    public static void Call<T1, T2, T3>(LuaFunction fn, T1 a1, T2 a2, T3 a3)
    {
        if (fn.Silenced) return;
        if (fn.Owner.IsOwnerThread) fn.Call(a1, a2, a3);
        else Later(fn, a1, a2, a3);
    }

    public static void Call<T1, T2, T3, T4>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (fn.Silenced) return;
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

    // Delegates are bound to a small holder instead of a lambda, so Keep finds the function behind one.
    private interface IHolder
    {
        LuaFunction Function { get; }
    }

    private sealed class Holder(LuaFunction fn) : IHolder
    {
        public LuaFunction Function => fn;
        public void Run() => Call(fn);
        public void Run<T1>(T1 a1) => Call(fn, a1);
        public void Run<T1, T2>(T1 a1, T2 a2) => Call(fn, a1, a2);
        public void Run<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => Call(fn, a1, a2, a3);
        public void Run<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => Call(fn, a1, a2, a3, a4);
        // The function's first result, converted as LuaFunction.Invoke does.
        public TResult Get<TResult>() => fn.Invoke<TResult>()!;
        public TResult Get<T1, TResult>(T1 a1) => fn.Invoke<T1, TResult>(a1)!;
        public TResult Get<T1, T2, TResult>(T1 a1, T2 a2) => fn.Invoke<T1, T2, TResult>(a1, a2)!;
        public TResult Get<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3) => fn.Invoke<T1, T2, T3, TResult>(a1, a2, a3)!;
        public TResult Get<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4) => fn.Invoke<T1, T2, T3, T4, TResult>(a1, a2, a3, a4)!;
    }

    /// <summary>
    /// Keeps the Lua functions behind a delegate the binding built (an Action or Func argument) beyond
    /// the call it was passed to; without this (or [LuaKeep] on the parameter) they are released when
    /// the call returns. Other delegates are left alone.
    /// </summary>
    public static void Keep(Delegate? callback)
    {
        if (callback is null) return;
        foreach (var d in callback.GetInvocationList())
            if (d.Target is IHolder h) h.Function.Keep();
    }

    public static Action? ToAction(LuaFunction? fn) => fn is null ? null : new Holder(fn).Run;
    public static Action<T1>? ToAction<T1>(LuaFunction? fn) => fn is null ? null : new Holder(fn).Run<T1>;
    public static Action<T1, T2>? ToAction<T1, T2>(LuaFunction? fn) => fn is null ? null : new Holder(fn).Run<T1, T2>;
    public static Action<T1, T2, T3>? ToAction<T1, T2, T3>(LuaFunction? fn) => fn is null ? null : new Holder(fn).Run<T1, T2, T3>;
    public static Action<T1, T2, T3, T4>? ToAction<T1, T2, T3, T4>(LuaFunction? fn) => fn is null ? null : new Holder(fn).Run<T1, T2, T3, T4>;

    public static Func<TResult>? ToFunc<TResult>(LuaFunction? fn) => fn is null ? null : new Holder(fn).Get<TResult>;
    public static Func<T1, TResult>? ToFunc<T1, TResult>(LuaFunction? fn) => fn is null ? null : new Holder(fn).Get<T1, TResult>;
    public static Func<T1, T2, TResult>? ToFunc<T1, T2, TResult>(LuaFunction? fn) => fn is null ? null : new Holder(fn).Get<T1, T2, TResult>;
    public static Func<T1, T2, T3, TResult>? ToFunc<T1, T2, T3, TResult>(LuaFunction? fn) => fn is null ? null : new Holder(fn).Get<T1, T2, T3, TResult>;
    public static Func<T1, T2, T3, T4, TResult>? ToFunc<T1, T2, T3, T4, TResult>(LuaFunction? fn) => fn is null ? null : new Holder(fn).Get<T1, T2, T3, T4, TResult>;
}
