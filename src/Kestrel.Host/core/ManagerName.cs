/*
 * Supplies the string keys under which StartUpCommand registers managers and LuaHelper looks them
 * up.
 */
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Registry names of the managers. Only the first seven are registered at run time.</summary>
[LuaExport]
public static class ManagerName
{
    public const string Lua = "LuaScriptMgr";
    public const string Panel = "PanelManager";
    public const string Timer = "TimeManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    /// <summary>
    /// Also the scene object's name: Facade, Singleton and LuaHelper find it by this text, so scene
    /// and constant must match.
    /// </summary>
    public const string Game = "GameManager";
    public const string Sound = "SoundManager";
    public const string Network = "NetworkManager";
    public const string NetworkZ = "NetworkZManager";
    public const string NetworkF = "NetworkFManager";
    public const string NetworkG = "NetworkGManager";
}
