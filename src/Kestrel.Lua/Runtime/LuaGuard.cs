using System.Runtime.InteropServices;
using System.Text;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>
/// Puts C# lua_CFunctions in front of scripts behind a small Lua stub that raises the failures they
/// report through <see cref="LuaErrors"/> at the script's position, so nothing on the C# side raises.
/// </summary>
public static unsafe class LuaGuard
{
    /// <summary>
    /// Pushes a Lua function that calls fn and raises, at the caller's position, the error that fn
    /// reported through <see cref="LuaErrors.Fail(IntPtr, string)"/>. Modules written in C# (pb)
    /// expose their functions through this.
    /// </summary>
    public static void PushGuarded(IntPtr L, delegate* unmanaged<IntPtr, int> fn) => PushGuarded(L, fn, 0);

    /// <summary>
    /// As <see cref="PushGuarded(IntPtr, delegate* unmanaged{IntPtr, int})"/>, for a C closure: pops
    /// <paramref name="upvalues"/> values from the stack as fn's upvalues (lua_upvalueindex(1..n) inside fn).
    /// </summary>
    public static void PushGuarded(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int upvalues)
    {
        lua_pushcclosure(L, fn, upvalues);
        GuardTop(L);
    }

    /// <summary>
    /// The fast form for functions of a fixed shape: the stub takes exactly <paramref name="arguments"/>
    /// parameters (self included) and returns exactly <paramref name="results"/> values, which lets
    /// LuaJIT compile it (a vararg stub costs about 10 ns more per call).
    /// </summary>
    /// <remarks>
    /// fn always sees <paramref name="arguments"/> values on its stack: arguments a script leaves out
    /// arrive as nil and extra ones are dropped, so it must treat a nil as a missing argument rather
    /// than count lua_gettop. A negative count (or one above <see cref="MaxFixedArguments"/> /
    /// <see cref="MaxFixedResults"/>) falls back to the vararg stub for that side.
    /// </remarks>
    public static void PushGuarded(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int upvalues, int arguments, int results)
    {
        lua_pushcclosure(L, fn, upvalues);
        if (arguments < 0 || arguments > MaxFixedArguments || results < 0 || results > MaxFixedResults)
        {
            if (arguments < 0 || arguments > MaxFixedArguments) arguments = -1;
            if (results < 0 || results > MaxFixedResults) results = -1;
        }
        GuardTop(L, arguments, results);
    }

    public const int MaxFixedArguments = 8;
    public const int MaxFixedResults = 4;

    /// <summary>Wraps the C function on top of the stack in place (for functions pushed elsewhere).</summary>
    public static void GuardTop(IntPtr L) => GuardTop(L, -1, -1);

    private static void GuardTop(IntPtr L, int arguments, int results)
    {
        if (!PushFactory(L, arguments, results)) return; // out of memory: the raw function is left, failures come back as values
        lua_insert(L, -2);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            lua_pop(L, 1);
            lua_pushcclosure(L, &OutOfMemory, 0);
        }
    }

    [UnmanagedCallersOnly]
    private static int OutOfMemory(IntPtr L) => LuaErrors.Fail(L, "not enough memory to bind this function");

    /// <summary>Pushes the state's stub factory for a shape, building it on first use; never raises or throws.</summary>
    private static bool PushFactory(IntPtr L, int arguments, int results)
    {
        // Registry keys: "kestrel.guard" for the vararg stub, "kestrel.guard.<args>.<results>" for fixed shapes.
        Span<byte> key = stackalloc byte[32];
        FactoryKeyBytes(key, arguments, results);
        fixed (byte* k = key)
        {
            lua_getfield(L, LUA_REGISTRYINDEX, k);
            if (lua_type(L, -1) == LUA_TFUNCTION) return true;
            lua_pop(L, 1);
            if (Install(L, arguments, results) != null) return false;
            lua_getfield(L, LUA_REGISTRYINDEX, k);
            return true;
        }
    }

    private static int FactoryKeyBytes(Span<byte> key, int arguments, int results)
    {
        ReadOnlySpan<byte> head = "kestrel.guard"u8;
        head.CopyTo(key);
        int n = head.Length;
        if (arguments >= 0 || results >= 0)
        {
            key[n++] = (byte)'.';
            n += Digits(key[n..], arguments);
            key[n++] = (byte)'.';
            n += Digits(key[n..], results);
        }
        key[n] = 0;
        return n;
    }

    private static int Digits(Span<byte> dst, int value)
    {
        if (value < 0) { dst[0] = (byte)'v'; return 1; }
        dst[0] = (byte)('0' + value); // both counts are single digits
        return 1;
    }

    /// <summary>The source of a stub factory: fixed parameters and results compile, varargs do not.</summary>
    private static string FactorySourceFor(int arguments, int results)
    {
        string args = arguments < 0 ? "..." : string.Join(", ", Enumerable.Range(1, arguments).Select(i => "a" + i));
        if (results < 0)
        {
            // The stub tail-calls check, so inside check level 2 is the script that called the stub.
            return $$"""
                local marker = ...
                local error = error
                local function check(first, ...)
                  if first == marker then
                    local message, level = ...
                    error(message, level or 2)
                  end
                  return first, ...
                end
                return function(cfn)
                  return function({{args}}) return check(cfn({{args}})) end
                end
                """;
        }
        // r2 and r3 carry a failure's message and level (level 0: a Lua error passing through, already placed).
        string locals = string.Join(", ", Enumerable.Range(1, Math.Max(3, results)).Select(i => "r" + i));
        string returned = string.Join(", ", Enumerable.Range(1, results).Select(i => "r" + i));
        return $$"""
            local marker = ...
            local error = error
            return function(cfn)
              return function({{args}})
                local {{locals}} = cfn({{args}})
                if r1 == marker then error(r2, r3 or 2) end
                return {{returned}}
              end
            end
            """;
    }

    /// <summary>Builds the vararg stub factory into the registry; returns null or the Lua error text.</summary>
    internal static string? Install(IntPtr L) => Install(L, -1, -1);

    private static string? Install(IntPtr L, int arguments, int results)
    {
        byte[] code = Encoding.UTF8.GetBytes(FactorySourceFor(arguments, results));
        int status;
        fixed (byte* p = code)
        fixed (byte* name = "=[kestrel guard]\0"u8)
            status = luaL_loadbuffer(L, p, (nuint)code.Length, name);
        if (status == LUA_OK)
        {
            lua_pushlightuserdata(L, (void*)LuaErrors.Marker);
            status = lua_pcall(L, 1, 1, 0);
        }
        if (status != LUA_OK)
        {
            string error = ToStringUtf8(L, -1) ?? "error " + status;
            lua_pop(L, 1);
            return error;
        }
        Span<byte> key = stackalloc byte[32];
        FactoryKeyBytes(key, arguments, results);
        fixed (byte* k = key) lua_setfield(L, LUA_REGISTRYINDEX, k);
        return null;
    }
}
