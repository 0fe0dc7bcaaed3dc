using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>A Lua function held from C# through a registry reference.</summary>
/// <remarks>
/// <see cref="Call(object?[])"/> takes and returns objects. The generic Call and Invoke overloads push
/// their arguments through <see cref="LuaValue"/> and allocate nothing for numbers, booleans and host
/// objects already seen by Lua, so they are the ones for calls made every frame. A Lua error throws
/// <see cref="LuaScriptException"/> with the Lua traceback.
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
        int status = lua_pcall(L, args.Length, LUA_MULTRET, top + 1);
        if (status != LUA_OK) ThrowError(L, status);
        lua_remove(L, top + 1);
        return LuaState.CollectResults(L, top);
    }

    public void Call()
    {
        IntPtr L = Begin();
        End(L, 0);
    }

    public void Call<T1>(T1 a1)
    {
        IntPtr L = Begin();
        LuaValue.Push(L, a1);
        End(L, 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Begin();
        LuaValue.Push(L, a1);
        LuaValue.Push(L, a2);
        End(L, 2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Begin();
        LuaValue.Push(L, a1);
        LuaValue.Push(L, a2);
        LuaValue.Push(L, a3);
        End(L, 3);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Begin();
        LuaValue.Push(L, a1);
        LuaValue.Push(L, a2);
        LuaValue.Push(L, a3);
        LuaValue.Push(L, a4);
        End(L, 4);
    }

    public TResult? Invoke<TResult>()
    {
        IntPtr L = Begin();
        return Finish<TResult>(L, 0);
    }

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        IntPtr L = Begin();
        LuaValue.Push(L, a1);
        return Finish<TResult>(L, 1);
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = Begin();
        LuaValue.Push(L, a1);
        LuaValue.Push(L, a2);
        return Finish<TResult>(L, 2);
    }

    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Begin();
        LuaValue.Push(L, a1);
        LuaValue.Push(L, a2);
        LuaValue.Push(L, a3);
        return Finish<TResult>(L, 3);
    }

    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Begin();
        LuaValue.Push(L, a1);
        LuaValue.Push(L, a2);
        LuaValue.Push(L, a3);
        LuaValue.Push(L, a4);
        return Finish<TResult>(L, 4);
    }

    // The typed calls never read the stack top: the handler sits right below the function, so its
    // index is relative to the top (-(nargs + 2)), and afterwards only what the call left is popped.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IntPtr Begin()
    {
        IntPtr L = PrepareCall();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Owner.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void End(IntPtr L, int nargs)
    {
        int status = lua_pcall(L, nargs, 0, -(nargs + 2));
        if (status != LUA_OK) ThrowError(L, status);
        lua_settop(L, -2); // the handler
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static TResult? Finish<TResult>(IntPtr L, int nargs)
    {
        int status = lua_pcall(L, nargs, 1, -(nargs + 2));
        if (status != LUA_OK) ThrowError(L, status);
        var result = LuaValue.To<TResult>(L, -1);
        lua_settop(L, -3); // the result and the handler
        return result;
    }

    /// <summary>Error object on top, handler below it: both are popped.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowError(IntPtr L, int status)
    {
        var ex = LuaState.ErrorFromStack(L, status);
        lua_settop(L, -3);
        throw ex;
    }
}
