namespace Kestrel.Lua;

/// <summary>
/// A Lua error that reached C#: a failed call, a chunk that does not compile, a file that cannot be read.
/// <see cref="LuaMessage"/> is Lua's own message (with its file:line prefix), <see cref="LuaTraceback"/>
/// the Lua stack at the point of the error when there was one.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? luaTraceback = null, int status = 2, string? file = null)
        : base(Compose(luaMessage, luaTraceback, file))
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
        Status = status;
        File = file;
    }

    /// <summary>The error message as Lua produced it.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" followed by the Lua frames, or null (load errors have none).</summary>
    public string? LuaTraceback { get; }

    /// <summary>The Lua status code (2 run time, 3 syntax, 4 memory, 5 error handler, 6 file).</summary>
    public int Status { get; }

    /// <summary>The file being loaded when the error was a load error.</summary>
    public string? File { get; }

    private static string Compose(string message, string? traceback, string? file)
    {
        string head = file is null ? message : $"cannot load {file}: {message}";
        return traceback is null ? head : head + "\n" + traceback;
    }
}
