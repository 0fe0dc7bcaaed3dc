using Kestrel.Lua;

namespace Kestrel;

/// <summary>Registered at start-up under "ObjectPoolManager"; it holds no pools of its own.</summary>
[LuaExport]
public class ObjectPoolManager : Manager
{
}
