using Kestrel.Lua;

namespace Kestrel;

/// <summary>The seats of a mahjong table as the local player sees them.</summary>
[LuaExport]
public enum DeskDircetion
{
    None = 0,
    Self = 1,
    Right = 2,
    Left = 3,
    Dm = 4,
}
