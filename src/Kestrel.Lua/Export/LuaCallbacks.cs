using System.ComponentModel;

namespace Kestrel.Lua;

/// <summary>
/// Delegates built from Lua functions for generated wrappers: Action and Func parameters and event
/// handlers. A Lua error in the function surfaces as the exception of the C# call that invoked it.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaCallbacks
{
    public static void Call(LuaFunction fn) => fn.Call();
    public static void Call<T1>(LuaFunction fn, T1 a1) => fn.Call(a1);
    public static void Call<T1, T2>(LuaFunction fn, T1 a1, T2 a2) => fn.Call(a1, a2);
    public static void Call<T1, T2, T3>(LuaFunction fn, T1 a1, T2 a2, T3 a3) => fn.Call(a1, a2, a3);
    public static void Call<T1, T2, T3, T4>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4) => fn.Call(a1, a2, a3, a4);

    public static Action? ToAction(LuaFunction? fn) => fn is null ? null : () => fn.Call();
    public static Action<T1>? ToAction<T1>(LuaFunction? fn) => fn is null ? null : a1 => fn.Call(a1);
    public static Action<T1, T2>? ToAction<T1, T2>(LuaFunction? fn) => fn is null ? null : (a1, a2) => fn.Call(a1, a2);
    public static Action<T1, T2, T3>? ToAction<T1, T2, T3>(LuaFunction? fn) => fn is null ? null : (a1, a2, a3) => fn.Call(a1, a2, a3);
    public static Action<T1, T2, T3, T4>? ToAction<T1, T2, T3, T4>(LuaFunction? fn) => fn is null ? null : (a1, a2, a3, a4) => fn.Call(a1, a2, a3, a4);

    // The function's first result, converted as LuaValue.To does (default when it does not fit).
    public static Func<TResult>? ToFunc<TResult>(LuaFunction? fn) => fn is null ? null : () => fn.Invoke<TResult>()!;
    public static Func<T1, TResult>? ToFunc<T1, TResult>(LuaFunction? fn) => fn is null ? null : a1 => fn.Invoke<T1, TResult>(a1)!;
    public static Func<T1, T2, TResult>? ToFunc<T1, T2, TResult>(LuaFunction? fn) => fn is null ? null : (a1, a2) => fn.Invoke<T1, T2, TResult>(a1, a2)!;
    public static Func<T1, T2, T3, TResult>? ToFunc<T1, T2, T3, TResult>(LuaFunction? fn) => fn is null ? null : (a1, a2, a3) => fn.Invoke<T1, T2, T3, TResult>(a1, a2, a3)!;
    public static Func<T1, T2, T3, T4, TResult>? ToFunc<T1, T2, T3, T4, TResult>(LuaFunction? fn) => fn is null ? null : (a1, a2, a3, a4) => fn.Invoke<T1, T2, T3, T4, TResult>(a1, a2, a3, a4)!;
}
