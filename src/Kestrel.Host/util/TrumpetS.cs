using Kestrel.Lua;

namespace Kestrel;

/// <summary>One queued trumpet line; only the nickname and the message are shown.</summary>
[LuaExport]
public sealed class TrumpetS
{
    public bool sex;
    public bool self;
    public string nickname = "";
    public string msg = "";
}
