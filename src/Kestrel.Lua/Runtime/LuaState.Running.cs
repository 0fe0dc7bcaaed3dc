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

// Running files and chunks, looking up functions, and the collector.
public sealed unsafe partial class LuaState
{
    // --- running code -------------------------------------------------------------------

    /// <summary>Runs a file; returns what its chunk returns.</summary>
    /// <exception cref="LuaScriptException">The file is missing, does not compile, or fails.</exception>
    public object?[] DoFile(string path)
    {
        IntPtr L = Enter();
        CheckPath(path);
        int top = lua_gettop(L);
        byte[] name = NullTerminated(path);
        int status;
        fixed (byte* p = name) status = luaL_loadfile(L, p);
        if (status != LUA_OK) throw LoadFailure(L, status, path);
        return CallAndCollect(top);
    }

    /// <summary>Compiles a file into a function without running it (call it with the chunk's ... values).</summary>
    /// <exception cref="LuaScriptException">The file is missing or does not compile.</exception>
    public LuaFunction LoadFile(string path)
    {
        IntPtr L = Enter();
        CheckPath(path);
        byte[] name = NullTerminated(path);
        int status;
        fixed (byte* p = name) status = luaL_loadfile(L, p);
        if (status != LUA_OK) throw LoadFailure(L, status, path);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a chunk of Lua text; returns what it returns.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        return CallAndCollect(top);
    }

    /// <summary>Compiles a chunk into a function without running it.</summary>
    public LuaFunction Compile(string code, string chunkName = "chunk")
    {
        IntPtr L = Enter();
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    private static void Load(IntPtr L, byte[] code, string chunkName)
    {
        string shown = chunkName.StartsWith('=') || chunkName.StartsWith('@') ? chunkName : "=" + chunkName;
        byte[] name = NullTerminated(shown);
        int status;
        fixed (byte* p = code)
        fixed (byte* n = name)
            status = luaL_loadbuffer(L, p, (nuint)code.Length, n);
        if (status != LUA_OK) throw LoadFailure(L, status, chunkName);
    }

    private static LuaScriptException LoadFailure(IntPtr L, int status, string file)
    {
        string message = ToStringUtf8(L, -1) ?? "unknown load error";
        lua_pop(L, 1);
        return new LuaScriptException(message, null, status, file);
    }

    /// <summary>require(name); returns the module's value.</summary>
    public object? Require(string name)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        PushRawGlobal(L, "require");
        PushString(L, name);
        var results = CallAndCollect(top);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>
    /// The function at a dotted path from the globals ("HallManager.OnInitOK"), resolved once and
    /// cached; null when a step is missing or the value is not a function. Cached functions belong
    /// to the state: disposing them does nothing, they are released with the state or
    /// <see cref="ForgetFunctions"/>.
    /// </summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        IntPtr L = Enter();
        if (_functions.TryGetValue(dottedName, out var cached)) return cached;
        if (!Lookup(L, dottedName, LUA_TFUNCTION)) return null;
        var fn = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX)) { Pinned = true };
        _functions[dottedName] = fn;
        return fn;
    }

    /// <summary>Drops the cache of <see cref="GetFunction"/> (after scripts were reloaded).</summary>
    public void ForgetFunctions()
    {
        Enter();
        foreach (var fn in _functions.Values) fn.ReleaseNow();
        _functions.Clear();
    }

    /// <summary>A new reference to the table at a dotted path, or null. The caller disposes it.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        IntPtr L = Enter();
        if (!Lookup(L, dottedName, LUA_TTABLE)) return null;
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Leaves the value on the stack and returns true when it has the wanted type.</summary>
    private bool Lookup(IntPtr L, string dottedName, int type)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _lookupRef);
        PushString(L, dottedName);
        CallTop(1, 1);
        if (lua_type(L, -1) == type) return true;
        lua_settop(L, top);
        return false;
    }

    /// <summary>Calls the function at a dotted path with args; null when there is no such function.</summary>
    public object?[]? Call(string dottedName, params object?[] args)
    {
        var fn = GetFunction(dottedName);
        return fn?.Call(args);
    }

    /// <summary>A full garbage collection.</summary>
    public void Collect()
    {
        IntPtr L = Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _gcRef);
        PushBytes(L, "collect"u8);
        CallTop(1, 0);
    }

    /// <summary>One incremental collection step of about kb kilobytes (0: the collector's own step); true when a cycle finished.</summary>
    public bool Step(int kb = 0)
    {
        IntPtr L = Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _gcRef);
        PushBytes(L, "step"u8);
        lua_pushnumber(L, kb);
        CallTop(2, 1);
        bool done = lua_toboolean(L, -1) != 0;
        lua_pop(L, 1);
        return done;
    }
}
