using Kestrel.Lua.Interop;
using System.Text;
using Kestrel.Lua.Modules.Pb;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>A bare state with the standard libraries and "pb" preloaded, for driving the module from Lua.</summary>
internal sealed unsafe class RawLua : IDisposable
{
    public IntPtr L { get; }

    public RawLua()
    {
        L = luaL_newstate();
        luaL_openlibs(L);
        PbModule.Preload(L);
    }

    public void SetGlobal(string name, ReadOnlySpan<byte> value)
    {
        PushBytes(L, value);
        LuaNative.SetGlobal(L, name);
    }

    public void SetGlobal(string name, string value) => SetGlobal(name, Encoding.UTF8.GetBytes(value));

    /// <summary>Runs a chunk named "test" and returns its first result as text; a Lua error fails the test with its message.</summary>
    public string? Run(string code)
    {
        byte[] src = Encoding.UTF8.GetBytes(code);
        int top = lua_gettop(L);
        int status;
        fixed (byte* p = src)
        fixed (byte* name = "=test\0"u8)
            status = luaL_loadbuffer(L, p, (nuint)src.Length, name);
        if (status == LUA_OK) status = lua_pcall(L, 0, 1, 0);
        string? result = lua_type(L, -1) == LUA_TNIL ? null : ToStringUtf8(L, -1) ?? TypeName(L, -1);
        lua_settop(L, top);
        if (status != LUA_OK) throw new Xunit.Sdk.XunitException("Lua error: " + result);
        return result;
    }

    /// <summary>The bytes of a global string (binary safe, unlike <see cref="Run"/>'s text).</summary>
    public byte[] GetBytes(string global)
    {
        GetGlobal(L, global);
        byte[] bytes = ToBytes(L, -1).ToArray();
        lua_pop(L, 1);
        return bytes;
    }

    public void Dispose() => lua_close(L);
}
