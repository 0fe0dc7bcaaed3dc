using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Lua.Interop;
using Kestrel.Lua.Modules.Pb;
using Kestrel.Lua.Prelude;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

// Protected calls into Lua, their nesting bound, and table access that may run metamethods.
public sealed unsafe partial class LuaState
{
    // --- protected calls ----------------------------------------------------------------

    /// <summary>
    /// Calls the function below the nargs values on top of the stack, protected, with the traceback
    /// handler; leaves nresults results. Throws LuaScriptException on failure (stack restored).
    /// </summary>
    internal void CallTop(int nargs, int nresults)
    {
        IntPtr L = _L;
        int fnIdx = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_insert(L, fnIdx);
        if (!EnterCall())
        {
            lua_settop(L, fnIdx - 1);
            throw StackOverflow();
        }
        int status = lua_pcall(L, nargs, nresults, fnIdx);
        _depth--;
        if (status != LUA_OK)
        {
            var ex = ErrorFromStack(L, status);
            lua_settop(L, fnIdx - 1);
            throw ex;
        }
        lua_remove(L, fnIdx);
    }

    /// <summary>Calls the function at top+1 with the values above it; returns every result as objects.</summary>
    private object?[] CallAndCollect(int top)
    {
        IntPtr L = _L;
        int nargs = lua_gettop(L) - top - 1;
        CallTop(nargs, LUA_MULTRET);
        return CollectResults(L, top);
    }

    internal static object?[] CollectResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top;
        if (n <= 0)
        {
            lua_settop(L, top);
            return [];
        }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Turns the error object on top (what the traceback handler returned) into an exception.</summary>
    internal static LuaScriptException ErrorFromStack(IntPtr L, int status)
    {
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            string message = ToStringUtf8(L, -1) ?? "(no message)";
            lua_rawgeti(L, -2, 2);
            string? traceback = ToStringUtf8(L, -1)?.TrimStart('\n');
            lua_pop(L, 2);
            return new LuaScriptException(message, traceback, status);
        }
        string text = ToStringUtf8(L, -1) ?? $"({TypeName(L, -1)} error object)";
        return new LuaScriptException(status == LUA_ERRMEM ? "not enough memory: " + text : text, null, status);
    }

    // --- table access through metamethods (protected) ----------------------------------

    /// <summary>Pushes t[k] for the table at tIdx and the key on top (popped); metamethods run protected.</summary>
    internal void GetProtected(int tIdx)
    {
        IntPtr L = _L;
        tIdx = AbsIndex(L, tIdx);
        lua_pushvalue(L, -1);
        lua_rawget(L, tIdx);
        if (lua_type(L, -1) != LUA_TNIL || !HasMetatable(L, tIdx))
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _indexRef);
        lua_pushvalue(L, tIdx);
        lua_pushvalue(L, -3);
        CallTop(2, 1);
        lua_remove(L, -2);
    }

    /// <summary>t[k] = v for the table at tIdx with key and value on top (both popped).</summary>
    internal void SetProtected(int tIdx)
    {
        IntPtr L = _L;
        tIdx = AbsIndex(L, tIdx);
        if (!HasMetatable(L, tIdx))
        {
            lua_rawset(L, tIdx);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _newindexRef);
        lua_pushvalue(L, tIdx);
        lua_pushvalue(L, -4);
        lua_pushvalue(L, -4);
        CallTop(3, 0);
        lua_pop(L, 2);
    }

    private static bool HasMetatable(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        lua_pop(L, 1);
        return true;
    }

    internal static int AbsIndex(IntPtr L, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    // --- nesting of calls into Lua -----------------------------------------------------

    // Lua -> C# -> Lua recursion grows the native stack by a few frames a level and nothing in
    // LuaJIT bounds it; a thread's stack (1.5 MB on .NET's secondary threads) ends long before
    // Lua's own limits. Each call into Lua counts, and a nested one also needs stack to spare.
    private const int MaxNesting = 200;
    private int _depth;

    /// <summary>Counts a call into Lua; false (and not counted) when it would nest too deep.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool EnterCall()
    {
        if (++_depth != 1) return NestingAllowed();
        _callSerial++; // a new call from the host for the time limit's hook
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool NestingAllowed()
    {
        if (_depth <= MaxNesting && RuntimeHelpers.TryEnsureSufficientExecutionStack()) return true;
        _depth--;
        return false;
    }

    /// <summary>Ends a call counted by <see cref="EnterCall"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveCall() => _depth--;

    /// <summary>Whether a call into Lua is running (a C# method called from Lua sees true).</summary>
    public bool InCall => _depth > 0;

    internal static LuaScriptException StackOverflow() => new("C stack overflow");
}
