using System.Reflection;
using Kestrel.Lua;
using Kestrel.Stage;

// The stage knows nothing of Lua; the host decides which of its types the scripts see.
[assembly: LuaExportType(typeof(SceneObject))]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(Behaviour))]
// Scripts pick scene objects through a camera (Util.getTouchCollideObj).
[assembly: LuaExportType(typeof(Camera))]
// Game scripts set and read which picture a sprite shows (card faces, the football reels' resting badges).
[assembly: LuaExportType(typeof(Kestrel.Stage.UI.UISprite))]
// Game scripts set their music's volume (muted while voice messages record or play).
[assembly: LuaExportType(typeof(AudioSource))]
// Physics games (the coin pusher) place, wake and put to sleep their bodies.
[assembly: LuaExportType(typeof(Rigidbody))]
// Hall panels read and clear their input boxes and set their switches and sliders from stored settings.
[assembly: LuaExportType(typeof(Kestrel.Stage.UI.UIInput))]
[assembly: LuaExportType(typeof(Kestrel.Stage.UI.UIToggle))]
[assembly: LuaExportType(typeof(Kestrel.Stage.UI.UIProgressBar))]
[assembly: LuaExportType(typeof(Kestrel.Stage.UI.UISlider))]
[assembly: LuaExportType(typeof(Kestrel.Stage.UI.UILabel))]

namespace Kestrel;

/// <summary>What every host Lua state binds: the host's own [LuaExport] types and the stage types listed above.</summary>
public static class StageExports
{
    /// <summary>The assemblies whose export indexes a host state names (<see cref="LuaStateOptions.ExportAssemblies"/>).</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = [typeof(StageExports).Assembly];

    /// <summary>The options of a host state with its search folders; `kestrel lua` and the Lua manager both use these.</summary>
    public static LuaStateOptions StateOptions(IReadOnlyList<string> searchPaths, Action<string>? print = null) => new()
    {
        SearchPaths = searchPaths,
        ExportAssemblies = Assemblies,
        Print = print,
    };
}
