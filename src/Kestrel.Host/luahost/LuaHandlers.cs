using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Holds every Lua UI handler put on an object (by <see cref="Util.AddClick"/> or a behaviour's AddClick and
/// AddPress), so their Lua references are released with the object even when the behaviour that added them
/// lives on; a behaviour that removes its handler first releases it then.
/// </summary>
internal sealed class LuaHandlers : Behaviour
{
    private readonly List<LuaHandler> _handlers = new();

    public static LuaHandlers Get(SceneObject go) => go.GetComponent<LuaHandlers>() ?? go.AddComponent<LuaHandlers>();

    public LuaHandler Hold(LuaHandler handler)
    {
        _handlers.Add(handler);
        return handler;
    }

    /// <summary>Releases <paramref name="handler"/>, put on <paramref name="go"/>, now (the object may be gone already).</summary>
    public static void Release(SceneObject go, LuaHandler handler)
    {
        if (!go.IsDestroyed && go.GetComponent<LuaHandlers>() is { } held)
            held._handlers.Remove(handler);
        handler.Dispose();
    }

    protected override void OnDestroy()
    {
        foreach (var h in _handlers)
            h.Dispose();
        _handlers.Clear();
    }
}
