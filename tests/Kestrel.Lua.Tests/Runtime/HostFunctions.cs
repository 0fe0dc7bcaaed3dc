/*
 * Provides a global Lua table "host" of native callbacks that return values, fail, throw or check
 * their arguments, for tests of the call boundary. Install builds the table on the Lua stack and
 * wraps the function pointers with LuaGuard; Add, Fail and Echo are registered again under other
 * names with fixed argument and result counts. A callback returns the number of values it pushed,
 * or whatever the LuaErrors helper returns. Throw and Echo catch exceptions themselves, because
 * one must not escape an UnmanagedCallersOnly method.
 */
using System.Runtime.InteropServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Tests.Runtime;

/// <summary>Hand-written lua_CFunctions in the shape generated wrappers have.</summary>
internal static unsafe class HostFunctions
{
    /// <summary>The lua_State* the last Where call was given.</summary>
    [ThreadStatic] public static IntPtr LastState;

    /// <summary>Installs the functions as a global table "host" of guarded functions.</summary>
    public static void Install(LuaState state)
    {
        IntPtr L = state.Handle;
        lua_newtable(L);
        Set(L, "add", &Add);
        Set(L, "fail", &Fail);
        Set(L, "throw", &Throw);
        Set(L, "where", &Where);
        Set(L, "strict", &Strict);
        Set(L, "echo", &Echo);
        SetShaped(L, "add2", &Add, 2, 1);
        SetShaped(L, "fail1", &Fail, 1, 0);
        SetShaped(L, "echo3", &Echo, 3, 3);
        SetShaped(L, "echoAny", &Echo, -1, 2);
        SetGlobal(L, "host");
    }

    private static void Set(IntPtr L, string name, delegate* unmanaged<IntPtr, int> fn)
    {
        LuaGuard.PushGuarded(L, fn);
        // With the function on top, the table is one below it, hence index -2.
        SetField(L, -2, name);
    }

    private static void SetShaped(IntPtr L, string name, delegate* unmanaged<IntPtr, int> fn, int arguments, int results)
    {
        LuaGuard.PushGuarded(L, fn, 0, arguments, results);
        SetField(L, -2, name);
    }

    [UnmanagedCallersOnly]
    private static int Add(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Fail(IntPtr L) => LuaErrors.Fail(L, "host.fail: " + (ToStringUtf8(L, 1) ?? "no reason"));

    [UnmanagedCallersOnly]
    private static int Throw(IntPtr L)
    {
        try
        {
            throw new InvalidOperationException("thrown in C#");
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, "Host.Throw", e);
        }
    }

    [UnmanagedCallersOnly]
    private static int Where(IntPtr L)
    {
        LastState = L;
        // FromHandle finds the owning state from a coroutine too, so the handles are compared as
        // well: the result is true on the main thread of the state and false in a coroutine.
        lua_pushboolean(L, LuaState.FromHandle(L) is { } s && s.Handle == L ? 1 : 0);
        return 1;
    }

    /// <summary>Takes exactly (number, string).</summary>
    [UnmanagedCallersOnly]
    private static int Strict(IntPtr L)
    {
        // The types are compared exactly, so a numeric string such as '1' does not pass as the
        // number.
        if (lua_gettop(L) != 2 || lua_type(L, 1) != LUA_TNUMBER || lua_type(L, 2) != LUA_TSTRING)
            return LuaErrors.ArgumentMismatch(L, "Host.Strict", "number, string");
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Returns its arguments through C# marshalling (object round trip).</summary>
    [UnmanagedCallersOnly]
    private static int Echo(IntPtr L)
    {
        try
        {
            // The count is taken before pushing. The results land above the arguments, and
            // returning n hands Lua the top n values.
            int n = lua_gettop(L);
            var values = new object?[n];
            for (int i = 0; i < n; i++) values[i] = LuaMarshal.ToObject(L, i + 1);
            foreach (var v in values)
            {
                // A table or function arrives as a disposable reference, which is released once
                // its value is on the Lua stack.
                LuaMarshal.Push(L, v);
                (v as IDisposable)?.Dispose();
            }
            return n;
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, "Host.Echo", e);
        }
    }
}
