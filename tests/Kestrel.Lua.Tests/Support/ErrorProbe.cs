namespace Kestrel.Lua.Tests;

/// <summary>Members whose failures must read well in Lua.</summary>
[LuaExport]
public sealed class ErrorProbe
{
    private sealed class UnreadableException : Exception
    {
        public override string Message => throw new InvalidOperationException("no message today");
    }

    public void ThrowUnreadable() => throw new UnreadableException();

    public long TakeLong(long v) => v;

    public int TakeInt(int v) => v;

    public byte Small { get; set; }

    /// <summary>Calls back into Lua: a Lua error raised there passes through this method.</summary>
    public void Run(LuaFunction fn) => fn.Call();
}
