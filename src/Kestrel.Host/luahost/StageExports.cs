using Kestrel.Lua;
using Kestrel.Stage;

// The stage knows nothing of Lua; the host decides which of its types the scripts see.
[assembly: LuaExportType(typeof(SceneObject))]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(Behaviour))]
