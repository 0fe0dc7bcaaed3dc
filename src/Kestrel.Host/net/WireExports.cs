using Kestrel.Lua;
using Kestrel.Stage;

// The packet body type lives in the wire library, which knows nothing of Lua; the scripts see it from here.
[assembly: LuaExportType(typeof(Kestrel.ByteBuffer))]

namespace Kestrel;

/// <summary>The stage's log as the wire types' sink for debug lines.</summary>
internal sealed class StageWireLog(StageLog log) : IWireLog
{
    public void Log(string message) => log.Log(message);
}
