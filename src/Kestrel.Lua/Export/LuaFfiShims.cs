using System.Runtime.InteropServices;
using System.Text;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>A generated fast-call entry of one exported method: its address, its C type for ffi.cast, and its argument kinds.</summary>
/// <param name="Kinds">
/// "s" for an instance method (self) or "-" for a static one, then one letter per parameter ("n" number,
/// "b" boolean, "o" host object), ":" and the result ("v" none, "n" number, "b" boolean).
/// </param>
public readonly record struct LuaFfiEntry(IntPtr Address, string CType, string Kinds);

/// <summary>
/// The Lua side of fast calls: a shim in front of the ordinary wrapper that checks the arguments'
/// Lua types, calls the entry through ffi when they fit, raises a failure it reports, and hands
/// anything else to the wrapper, so errors read the same on both paths.
/// </summary>
internal static unsafe class LuaFfiShims
{
    // Stored before the safety prelude replaces debug.getmetatable with one that hands out stand-ins.
    internal const string RawGetMetaKey = "kestrel.getmeta";

    /// <summary>Keeps the state's own debug.getmetatable in the registry; called before any prelude runs.</summary>
    internal static void SaveRawGetMeta(IntPtr L)
    {
        GetGlobal(L, "debug");
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            GetField(L, -1, "getmetatable");
            SetField(L, LUA_REGISTRYINDEX, RawGetMetaKey);
        }
        lua_pop(L, 1);
    }

    /// <summary>Replaces the ordinary (guarded) wrapper on top of the stack with its fast shim; leaves it when ffi is missing.</summary>
    internal static void WrapTop(IntPtr L, LuaFfiEntry entry)
    {
        int top = lua_gettop(L);
        if (!PushFactory(L, entry.Kinds))
        {
            lua_settop(L, top);
            return;
        }
        lua_pushvalue(L, top);
        lua_pushlightuserdata(L, (void*)entry.Address);
        PushString(L, entry.CType);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK)
        {
            lua_settop(L, top);
            return;
        }
        lua_replace(L, top);
    }

    private static bool PushFactory(IntPtr L, string kinds)
    {
        string key = "kestrel.ffi." + kinds;
        GetField(L, LUA_REGISTRYINDEX, key);
        if (lua_type(L, -1) == LUA_TFUNCTION) return true;
        lua_pop(L, 1);
        byte[] code = Encoding.UTF8.GetBytes(Source(kinds));
        int status;
        fixed (byte* p = code)
        fixed (byte* name = "=[kestrel fast call]\0"u8)
            status = luaL_loadbuffer(L, p, (nuint)code.Length, name);
        if (status != LUA_OK) return false;
        GetField(L, LUA_REGISTRYINDEX, LuaState.HostMetatablesKey);
        GetField(L, LUA_REGISTRYINDEX, RawGetMetaKey);
        lua_pushcfunction(L, &TakeError);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK || lua_type(L, -1) != LUA_TFUNCTION) return false;
        lua_pushvalue(L, -1);
        SetField(L, LUA_REGISTRYINDEX, key);
        return true;
    }

    /// <summary>The shim factory for one kind string; see <see cref="LuaFfiEntry.Kinds"/>.</summary>
    internal static string Source(string kinds)
    {
        bool self = kinds[0] == 's';
        int colon = kinds.IndexOf(':');
        string args = kinds[1..colon];
        char result = kinds[colon + 1];
        var names = new List<string>();
        var checks = new List<string>();
        if (self)
        {
            names.Add("self");
            checks.Add("hostmeta[getmeta(self)]");
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = "a" + (i + 1);
            names.Add(a);
            checks.Add(args[i] switch
            {
                'n' => $"type({a}) == \"number\"",
                'b' => $"type({a}) == \"boolean\"",
                _ => $"hostmeta[getmeta({a})]",
            });
        }
        string list = string.Join(", ", names);
        string call = result == 'v' ? list : (list.Length == 0 ? "out" : list + ", out");
        string done = result switch
        {
            'v' => "return",
            'b' => "return out[0] ~= 0",
            _ => "return out[0]",
        };
        string cond = checks.Count == 0 ? "true" : string.Join(" and ", checks);
        // error(message, level) from the shim itself: level 2 is the script that called it, as for the
        // ordinary wrapper's stub; the tail call to that stub keeps its own level 2 the script too.
        return $$"""
            local hostmeta, getmeta, takeerror = ...
            if getmeta == nil or hostmeta == nil then return nil end
            local ffi = require("ffi")
            local type, error, cast = type, error, ffi.cast
            return function(slow, address, ctype)
              local fn = cast(ctype, address)
              local out = ffi.new("double[1]")
              return function({{list}})
                if {{cond}} then
                  local st = fn({{call}})
                  if st == 0 then {{done}} end
                  if st == 1 then error(takeerror()) end
                end
                return slow({{list}})
              end
            end
            """;
    }

    /// <summary>Pushes the failure the last fast call on this thread recorded: message and error level.</summary>
    [UnmanagedCallersOnly]
    private static int TakeError(IntPtr L)
    {
        try
        {
            var (message, level) = LuaFfi.TakeError();
            PushString(L, message);
            lua_pushnumber(L, level);
        }
        catch
        {
            lua_pushnil(L);
            lua_pushnumber(L, 2);
        }
        return 2;
    }
}
