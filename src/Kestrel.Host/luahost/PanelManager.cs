using Kestrel.Lua;

namespace Kestrel;

/// <summary>Registered at start-up under "PanelManager"; creates the scripts' panels from bundles.</summary>
[LuaExport]
public partial class PanelManager : Manager
{
    /// <summary>Progress of the panel bundle being loaded, shown by the loading screen.</summary>
    public static float panelProgress;
}
