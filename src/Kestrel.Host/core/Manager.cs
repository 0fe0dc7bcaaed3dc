using Kestrel.Lua;

namespace Kestrel;

/// <summary>Base of the managers registered with the facade at start-up.</summary>
[LuaExport]
public abstract class Manager : Base
{
}
