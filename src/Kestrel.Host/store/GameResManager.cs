/*
 * Turns a game id and a name from a script into a path such as "Game_7/Templates/Board" and has
 * the registered ResourceManager load it. Created objects go through Load, Place and Finish, which
 * also settle who releases the Lua callback and table; plain assets go through Loaded. Both routes
 * record the path in loadedResList before handing over the result, and UnLoadAllGameRes walks that
 * list. Textures cut from atlas frames belong to this class, which keeps them in _cutTextures.
 */
using System.Collections;
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Loads one table game's objects, textures and sounds from its bundle folder, places created objects under the
/// game's UI or effect parent, and remembers every bundle path it or the panel manager used, so leaving the game
/// releases them all.
/// </summary>
[LuaExport]
public sealed class GameResManager : Behaviour
{
    /// <summary>The layer game objects are drawn on ("Game"), apart from the hall's UI.</summary>
    public const int GameLayer = 8;

    /// <summary>
    /// Read when a template arrives, not when it is requested, so a change made while a load is
    /// pending applies to that object too.
    /// </summary>
    public SceneObject? GameUiParent;
    public SceneObject? GameEffectParent;
    /// <summary>Resource paths relative to the app data folder ("Game_7/Templates/Board"), each once.</summary>
    public List<string> loadedResList = new();

    public static GameResManager? Instance => StageHost.Current?.FindObjectOfType<GameResManager>();

    public void SetGameParents(SceneObject? gameui, SceneObject? effect)
    {
        GameUiParent = gameui;
        GameEffectParent = effect;
        Util.Log("SetGameParents=>" + gameui?.Name + " / ==>" + effect?.Name);
    }

    /// <summary>Message of the panel manager and the Lua behaviours: a game bundle path they loaded.</summary>
    public void AddGameResURL(string path)
    {
        // The duplicate check lets UnLoadAllGameRes call DeleteAB once per path, however often the
        // game loaded it.
        if (!string.IsNullOrEmpty(path) && !loadedResList.Contains(path))
            loadedResList.Add(path);
    }

    /// <summary>
    /// With isUI the table passes to the object's LuaBehaviour and must stay alive; an effect only
    /// gets a message, so Finish releases its table after the callback.
    /// </summary>
    public void CreateGameRes(int gameID, string name, bool isUI, [LuaKeep] LuaFunction? func, [LuaKeep] LuaTable? lt)
    {
        string relative = TemplatePath(gameID, name);
        Util.Log("++++++++++++++++++ StartCreateGameRes ++++++++++++++++");
        Load(relative, obj =>
        {
            obj.Name = name;
            Place(obj, isUI ? GameUiParent : GameEffectParent);
            if (isUI)
            {
                obj.AddComponent<LuaBehaviour>().OnInit(relative, null, lt);
                Util.Log("StartCreateGameRes------>>>>" + name);
            }
            else
            {
                obj.SendMessage("PlayEffectAnimation", null, requireReceiver: false);
            }
            Finish(obj, func, lt, tableKept: isUI);
        }, func, lt);
    }

    /// <summary>
    /// Unlike CreateGameRes, the parent is fixed at the call and a LuaBehaviour is added in each
    /// case. The object is named newName, while OnInit still gets the template's path.
    /// </summary>
    public void CreateGameResToParent(int gameID, string name, string newName, SceneObject? parent, [LuaKeep] LuaFunction? func, [LuaKeep] LuaTable? lt)
    {
        ArgumentException.ThrowIfNullOrEmpty(newName);
        string relative = TemplatePath(gameID, name);
        Util.Log("++++++++++++++++++ StartCreateGameRes ++++++++++++++++");
        Load(relative, obj =>
        {
            obj.Name = newName;
            Place(obj, parent);
            obj.AddComponent<LuaBehaviour>().OnInit(relative, null, lt);
            Util.Log("StartCreateGameRes------>>>>" + newName);
            Finish(obj, func, lt, tableKept: true);
        }, func, lt);
    }

    public Routine LoadTexture(int gameID, string texturePath, [LuaKeep] Action<Texture?>? onComplete)
    {
        // Checked before the routine starts, so a bad path throws to the caller. Behind the
        // "Textures/" prefix a rooted "/x" would no longer look rooted.
        CheckInsideGame(texturePath);
        return StartRoutine(LoadTextureRoutine(gameID, texturePath, onComplete));
    }

    /// <summary>
    /// "NAME" is the texture of the bundle "Textures/NAME"; "NAME#FRAME" one frame of that bundle's atlas as a
    /// texture of its own, and "NAME#A+B+C" those frames side by side: what samples a whole texture (a page, a
    /// rubbed card's face) can show atlas frames. A missing frame is logged and answered with null.
    /// </summary>
    private IEnumerator LoadTextureRoutine(int gameID, string texturePath, Action<Texture?>? onComplete)
    {
        // For "Cards#A+B" hash is 5, the bundle "Cards" and the frames "A+B"; without a '#' hash
        // is -1 and the whole text is the bundle.
        int hash = texturePath.IndexOf('#');
        string bundle = hash < 0 ? texturePath : texturePath[..hash];
        bool done = false;
        LoadGameTexture(gameID, "Textures/" + bundle, texture =>
        {
            // Set before the callback runs, so one that throws does not leave the routine waiting.
            done = true;
            onComplete?.Invoke(hash < 0 || texture == null ? texture : CutFrames(gameID, bundle, texturePath[(hash + 1)..]));
        });
        while (!done)
            yield return null;
    }

    public const int MaxJoinedFrames = 16;
    /// <summary>
    /// Keyed by bundle path and frame list, so "Cards#A+B" and "Cards#B+A" are separate textures.
    /// Callers get the cached object itself, which DropCutTextures later disposes.
    /// </summary>
    private readonly Dictionary<string, Texture> _cutTextures = new(StringComparer.Ordinal);

    private Texture? CutFrames(int gameID, string bundle, string frames)
    {
        string relative = GamePath(gameID, "Textures/" + bundle);
        string key = relative + "#" + frames;
        if (_cutTextures.TryGetValue(key, out var made) && !made.IsDisposed)
            return made;
        var names = frames.Split('+');
        // Looks for a pack that is already open, so the bundle's texture load has to come first,
        // as it does in LoadTextureRoutine.
        var pack = Resources().GetPack(Resources().BuildPath(relative, ResType.template));
        if (names.Length > MaxJoinedFrames || pack == null || pack.IsUnloaded)
        {
            Util.LogError("GameResManager: " + key + (pack == null ? " has no open bundle" : " names more than " + MaxJoinedFrames + " frames"));
            return null;
        }
        var sprites = new List<Sprite>(names.Length);
        foreach (var name in names)
        {
            // An empty name, from "Cards#" or "A++B", counts as a missing frame, and one missing
            // frame gives up the whole join.
            if (name.Length == 0 || pack.LoadAsset<Sprite>(name) is not { } sprite)
            {
                Util.LogError("GameResManager: " + relative + " has no frame '" + name + "'");
                return null;
            }
            sprites.Add(sprite);
        }
        try
        {
            // Stored only once Join returns, so a failed join is tried again on the next request.
            return _cutTextures[key] = Sprite.Join(sprites, key);
        }
        catch (ArgumentException ex)
        {
            Util.LogError("GameResManager: " + key + ": " + ex.Message);
            return null;
        }
    }

    protected override void OnDestroy() => DropCutTextures();

    private void DropCutTextures()
    {
        foreach (var texture in _cutTextures.Values)
            texture.Dispose();
        _cutTextures.Clear();
    }

    public void LoadGameSceneobject(int gameID, string path, [LuaKeep] Action<SceneObject?>? onLoadComplete)
    {
        string relative = GamePath(gameID, path);
        Resources().LoadSceneObjectRes(relative, obj => Loaded(relative, () => onLoadComplete?.Invoke(obj)), false);
    }

    public void LoadGameTexture(int gameID, string path, [LuaKeep] Action<Texture?>? onLoadComplete)
    {
        string relative = GamePath(gameID, path);
        Resources().LoadTextureRes(relative, texture => Loaded(relative, () => onLoadComplete?.Invoke(texture)), false);
    }

    public void LoadGameAudioClip(int gameID, string path, [LuaKeep] Action<AudioClip?>? onLoadComplete)
    {
        string relative = GamePath(gameID, path);
        Resources().LoadAudioClipRes(relative, clip => Loaded(relative, () => onLoadComplete?.Invoke(clip)), false);
    }

    /// <summary>
    /// materialIndex counts from 0: with two materials 0 and 1 are accepted, and a slot holding
    /// null is refused like an index out of range.
    /// </summary>
    public void SetMaterialOffset(SceneObject obj, int materialIndex, string key, Vector2 ve2)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentException.ThrowIfNullOrEmpty(key);
        var renderer = obj.GetComponent<MeshRenderer>() ?? throw new ArgumentException($"'{obj.Name}' has no mesh renderer", nameof(obj));
        var materials = renderer.Materials;
        if (materialIndex < 0 || materialIndex >= materials.Length || materials[materialIndex] is not { } material)
            throw new ArgumentOutOfRangeException(nameof(materialIndex), materialIndex, $"'{obj.Name}' has {materials.Length} materials");
        material.SetTextureOffset(key, ve2);
    }

    public void UnLoadAllGameRes()
    {
        var resources = LuaHelper.GetResManager();
        // Without a ResourceManager the DeleteAB calls are skipped, yet the list is still emptied.
        foreach (string path in loadedResList)
            resources?.DeleteAB(path);
        loadedResList.Clear();
        DropCutTextures();
        GC.Collect();
        // Written in full because the plain name Resources means this class's own method here.
        Kestrel.Stage.Resources.UnloadUnused();
    }

    private void Loaded(string relative, Action deliver)
    {
        // Recorded before delivery, so the bundle is still released on leaving if the callback
        // throws.
        AddGameResURL(relative);
        deliver();
    }

    /// <summary>Checks the template exists before anything starts, so a wrong name is the caller's error, then
    /// loads a copy and hands it to <paramref name="place"/>.</summary>
    private void Load(string relative, Action<SceneObject> place, LuaFunction? func, LuaTable? lt)
    {
        var resources = Resources();
        string full = resources.BuildPath(relative, ResType.template);
        if (!File.Exists(full))
        {
            // No load starts, so no later callback will release these handles; it has to happen
            // before the throw.
            func?.Dispose();
            lt?.Dispose();
            throw new FileNotFoundException($"no game template {relative} ({full})", full);
        }
        resources.LoadSceneObjectRes(relative, obj =>
        {
            // Recorded before the null check, because a bundle that lacks the template still has
            // to be released.
            AddGameResURL(relative);
            if (obj == null)
            {
                Util.LogError("CreateGameRes: " + full + " holds no template " + Path.GetFileName(relative));
                func?.Dispose();
                lt?.Dispose();
                return;
            }
            place(obj);
        }, false, () =>
        {
            func?.Dispose();
            lt?.Dispose();
        });
    }

    /// <summary>
    /// Calls the script with (table, object) once the object is ready. A script error is logged and
    /// goes no further, and the function is released either way; tableKept leaves the table to the
    /// LuaBehaviour that now uses it.
    /// </summary>
    private static void Finish(SceneObject obj, LuaFunction? func, LuaTable? lt, bool tableKept)
    {
        try
        {
            func?.Call(lt, obj);
        }
        catch (LuaScriptException ex)
        {
            LuaBehaviour.LogLuaError("CreateGameRes callback of " + obj.Name, ex);
        }
        finally
        {
            func?.Dispose();
            if (!tableKept)
                lt?.Dispose();
        }
    }

    private static void Place(SceneObject obj, SceneObject? parent)
    {
        obj.Layer = GameLayer;
        // The parent comes first because scale and position are local to it; both replace what the
        // template carried.
        obj.Transform.SetParent(parent?.Transform, false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
    }

    private static string TemplatePath(int gameID, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Checked before the prefix is added, since "Templates/" followed by "/x" would no longer
        // be a rooted path.
        CheckInsideGame(name);
        return GamePath(gameID, "Templates/" + name);
    }

    private static string GamePath(int gameID, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CheckInsideGame(path);
        return "Game_" + gameID + "/" + path;
    }

    /// <summary>Names come from scripts: they stay inside the game's folder.</summary>
    private static void CheckInsideGame(string path)
    {
        // Whole segments are compared: "a/../b" is refused, "a..b" passes. Backslashes are refused
        // outright because the split knows only '/'.
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Split('/').Any(p => p == ".."))
            throw new ArgumentException($"'{path}' leaves the game's folder", nameof(path));
    }

    private static ResourceManager Resources() =>
        LuaHelper.GetResManager() ?? throw new InvalidOperationException("no ResourceManager is registered");
}
