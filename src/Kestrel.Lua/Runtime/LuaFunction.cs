using Kestrel.Lua.Interop;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>A Lua function held from C# through a registry reference.</summary>
/// <remarks>
/// <see cref="Call(object?[])"/> takes and returns objects. The generic Call and Invoke overloads push
/// their arguments through <see cref="LuaValue"/> and allocate nothing for numbers, booleans and host
/// objects already seen by Lua, so they are the ones for calls made every frame. A Lua error throws
/// <see cref="LuaScriptException"/> with the Lua traceback. Invoke with a number type throws
/// InvalidCastException when the result is neither a number nor nil (no result reads as 0).
/// </remarks>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState owner, int reference) : base(owner, reference)
    {
    }

    /// <summary>Calls with any arguments (marshalled by <see cref="LuaMarshal.Push"/>); returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        IntPtr L = PrepareCall();
        int top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 3) == 0) throw new InvalidOperationException("too many arguments for the Lua stack");
        lua_rawgeti(L, LUA_REGISTRYINDEX, Owner.TracebackRef);
        Push(L);
        try
        {
            foreach (var a in args) LuaMarshal.Push(L, a);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        if (!Owner.EnterCall())
        {
            lua_settop(L, top);
            throw LuaState.StackOverflow();
        }
        int status = lua_pcall(L, args.Length, LUA_MULTRET, top + 1);
        Owner.LeaveCall();
        if (status != LUA_OK) ThrowError(L, status, 0);
        lua_remove(L, top + 1);
        return LuaState.CollectResults(L, top);
    }

    public void Call()
    {
        IntPtr L = Begin(null);
        End(L, 0, 0);
    }

    public void Call<T1>(T1 a1)
    {
        var ex = Owner.Exports;
        var cache = LuaValue.IsHost<T1>() ? ex : null;
        IntPtr L = Begin(cache);
        LuaValue.Push(L, a1, ex, cache is null ? 0 : -3);
        End(L, 1, cache is null ? 0 : 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var ex = Owner.Exports;
        var cache = LuaValue.IsHost<T1>() || LuaValue.IsHost<T2>() ? ex : null;
        IntPtr L = Begin(cache);
        LuaValue.Push(L, a1, ex, cache is null ? 0 : -3);
        LuaValue.Push(L, a2, ex, cache is null ? 0 : -4);
        End(L, 2, cache is null ? 0 : 1);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var ex = Owner.Exports;
        var cache = LuaValue.IsHost<T1>() || LuaValue.IsHost<T2>() || LuaValue.IsHost<T3>() ? ex : null;
        IntPtr L = Begin(cache);
        LuaValue.Push(L, a1, ex, cache is null ? 0 : -3);
        LuaValue.Push(L, a2, ex, cache is null ? 0 : -4);
        LuaValue.Push(L, a3, ex, cache is null ? 0 : -5);
        End(L, 3, cache is null ? 0 : 1);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var ex = Owner.Exports;
        var cache = LuaValue.IsHost<T1>() || LuaValue.IsHost<T2>() || LuaValue.IsHost<T3>() || LuaValue.IsHost<T4>() ? ex : null;
        IntPtr L = Begin(cache);
        LuaValue.Push(L, a1, ex, cache is null ? 0 : -3);
        LuaValue.Push(L, a2, ex, cache is null ? 0 : -4);
        LuaValue.Push(L, a3, ex, cache is null ? 0 : -5);
        LuaValue.Push(L, a4, ex, cache is null ? 0 : -6);
        End(L, 4, cache is null ? 0 : 1);
    }

    public TResult? Invoke<TResult>()
    {
        IntPtr L = Begin(null);
        return Finish<TResult>(L, 0, 0);
    }

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        var ex = Owner.Exports;
        var cache = LuaValue.IsHost<T1>() ? ex : null;
        IntPtr L = Begin(cache);
        LuaValue.Push(L, a1, ex, cache is null ? 0 : -3);
        return Finish<TResult>(L, 1, cache is null ? 0 : 1);
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var ex = Owner.Exports;
        var cache = LuaValue.IsHost<T1>() || LuaValue.IsHost<T2>() ? ex : null;
        IntPtr L = Begin(cache);
        LuaValue.Push(L, a1, ex, cache is null ? 0 : -3);
        LuaValue.Push(L, a2, ex, cache is null ? 0 : -4);
        return Finish<TResult>(L, 2, cache is null ? 0 : 1);
    }

    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var ex = Owner.Exports;
        var cache = LuaValue.IsHost<T1>() || LuaValue.IsHost<T2>() || LuaValue.IsHost<T3>() ? ex : null;
        IntPtr L = Begin(cache);
        LuaValue.Push(L, a1, ex, cache is null ? 0 : -3);
        LuaValue.Push(L, a2, ex, cache is null ? 0 : -4);
        LuaValue.Push(L, a3, ex, cache is null ? 0 : -5);
        return Finish<TResult>(L, 3, cache is null ? 0 : 1);
    }

    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var ex = Owner.Exports;
        var cache = LuaValue.IsHost<T1>() || LuaValue.IsHost<T2>() || LuaValue.IsHost<T3>() || LuaValue.IsHost<T4>() ? ex : null;
        IntPtr L = Begin(cache);
        LuaValue.Push(L, a1, ex, cache is null ? 0 : -3);
        LuaValue.Push(L, a2, ex, cache is null ? 0 : -4);
        LuaValue.Push(L, a3, ex, cache is null ? 0 : -5);
        LuaValue.Push(L, a4, ex, cache is null ? 0 : -6);
        return Finish<TResult>(L, 4, cache is null ? 0 : 1);
    }

    // The typed calls never read the stack top: the handler sits right below the function, so its
    // index is relative to the top (-(nargs + 2)), and afterwards only what the call left is popped.
    // When an argument may be a host object, the state's weak userdata table goes below the handler
    // first, so each object push finds it at a known depth instead of fetching and removing it again.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IntPtr Begin(LuaStateData? cache)
    {
        IntPtr L = PrepareCall();
        if (cache is not null) LuaNative.lua_rawgeti(L, LUA_REGISTRYINDEX, cache.CacheRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Owner.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    /// <summary>Calls with nargs on the stack; pops the handler and the <paramref name="below"/> values under it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void End(IntPtr L, int nargs, int below)
    {
        if (!Owner.EnterCall()) Refuse(L, nargs, below);
        int status = lua_pcall(L, nargs, 0, -(nargs + 2));
        Owner.LeaveCall();
        if (status != LUA_OK) ThrowError(L, status, below);
        lua_settop(L, -2 - below);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult? Finish<TResult>(IntPtr L, int nargs, int below)
    {
        if (!Owner.EnterCall()) Refuse(L, nargs, below);
        int status = lua_pcall(L, nargs, 1, -(nargs + 2));
        Owner.LeaveCall();
        if (status != LUA_OK) ThrowError(L, status, below);
        if (LuaValue.IsNumeric<TResult>() && !LuaValue.ReadsAsNumber(L, -1)) ThrowNotNumber(L, typeof(TResult), below);
        var result = LuaValue.To<TResult>(L, -1);
        lua_settop(L, -3 - below); // the result, the handler and what lay under it
        return result;
    }

    /// <summary>The result on top is not a number the caller can read: pops it, the handler and what lay under them.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNotNumber(IntPtr L, Type type, int below)
    {
        string got = TypeName(L, -1);
        lua_settop(L, -3 - below);
        throw new InvalidCastException($"the Lua function returned a {got} where a {type.Name} was expected");
    }

    /// <summary>A call nested too deep: drops the function, its arguments, the handler and what lay under it.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Refuse(IntPtr L, int nargs, int below)
    {
        lua_settop(L, -(nargs + 2 + below) - 1);
        throw LuaState.StackOverflow();
    }

    /// <summary>Error object on top, handler below it: both are popped, with the <paramref name="below"/> values under them.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowError(IntPtr L, int status, int below)
    {
        var ex = LuaState.ErrorFromStack(L, status);
        lua_settop(L, -3 - below);
        throw ex;
    }
}
