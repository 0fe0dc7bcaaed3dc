using Kestrel.Lua;

namespace Kestrel;

/// <summary>Registered at start-up under "ResourceManager"; loads and caches resource bundles.</summary>
[LuaExport]
public partial class ResourceManager : Manager
{
}
