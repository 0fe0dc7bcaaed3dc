using Kestrel.Lua;

namespace Kestrel;

/// <summary>The step a hall entry shows for its game's resources.</summary>
[LuaExport]
public enum GameItemEnum
{
    none = 0,
    downzip = 1,
    update = 2,
    extract = 3,
    extractfinished = 4,
    extracterro = 5,
}
