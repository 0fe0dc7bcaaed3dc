namespace Kestrel.Lua.Modules;

/// <summary>The modules every state offers to scripts through require.</summary>
public static class LuaModules
{
    /// <summary>Debian's C modules (on package.cpath), LuaJIT's own libraries and our pb.</summary>
    public static IReadOnlyList<string> All { get; } = ["cjson", "cjson.safe", "lpeg", "socket.core", "bit", "ffi", "pb"];
}
