namespace Kestrel.Stage;

/// <summary>Creating, copying, destroying and finding scene objects.</summary>
public sealed partial class StageHost
{
    // Objects ------------------------------------------------------------------------------------------------

    public SceneObject CreateObject(string name = "Object", Transform? parent = null) => new(this, name, parent);

    /// <summary>
    /// A deep copy of <paramref name="template"/> under <paramref name="parent"/> (null: top of the active scene),
    /// keeping the template's local position, rotation and scale and its name. Copied: tag, layer, active flag,
    /// every child, every component (same type, made with its parameterless constructor) with its enabled flag
    /// and the instance fields its own types declare that are public (unless [NonSerialized]) or marked
    /// [SerializeField], readonly ones excepted. A field value is copied thus: a reference to an object or
    /// component inside the copied tree becomes the reference to its copy; a reference outside the tree is
    /// kept; arrays and List&lt;T&gt; become new collections whose elements follow the same rule; anything else is
    /// assigned as is (structs by value, other classes shared). A component implementing <see cref="ICopyHook"/>
    /// then copies what these rules miss. Awake and OnEnable of the copy run once the whole tree is built.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiator.Copy(this, template, parent);
    }

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var copy = Instantiator.Copy(this, component.SceneObject, parent);
        int index = component.SceneObject.ComponentList.IndexOf(component);
        return (T)copy.ComponentList[index];
    }

    /// <summary>Destroys at the deferred-destroys phase of this frame (or the first one <paramref name="delay"/>
    /// scaled seconds later), in the order asked for.</summary>
    public void Destroy(SceneObject target, double delay = 0) => QueueDestroy(target, delay);

    public void Destroy(Component target, double delay = 0)
    {
        if (target is Transform)
            throw new InvalidOperationException("a Transform cannot be removed; destroy its object instead");
        QueueDestroy(target, delay);
    }

    private void QueueDestroy(object target, double delay)
    {
        ArgumentNullException.ThrowIfNull(target);
        AssertMainThread();
        _destroyQueue.Add((target, Time.FrameTime + Math.Max(0, delay)));
    }

    public void DestroyImmediate(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        AssertMainThread();
        Lifecycle.DestroyObject(target);
    }

    public void DestroyImmediate(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        AssertMainThread();
        Lifecycle.DestroyComponent(target);
    }

    private void RunDeferredDestroys()
    {
        if (_destroyQueue.Count == 0)
            return;
        double now = Time.FrameTime + 1e-9;
        // By index: an OnDestroy may queue more, which are done in this pass when due.
        int kept = 0;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (target, due) = _destroyQueue[i];
            if (due > now)
            {
                _destroyQueue[kept++] = _destroyQueue[i];
                continue;
            }
            if (target is SceneObject o)
                Lifecycle.DestroyObject(o);
            else if (target is Component c && !c.IsDestroyed)
                Lifecycle.DestroyComponent(c);
        }
        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
    }

    /// <summary>Keeps the object's whole tree (from its root) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        AssertMainThread();
        Hierarchy.MoveToScene(target, Scenes.PersistentScene);
    }

    /// <summary>An active object by name, or by path "root/child/grandchild", in the loaded scenes.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        int slash = nameOrPath.IndexOf('/');
        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.RootList)
            {
                if (slash >= 0)
                {
                    if (root.SceneObject.Name != nameOrPath[..slash])
                        continue;
                    var t = root.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
                }
                else if (FindByName(root.SceneObject, nameOrPath) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        if (obj.Name == name)
            return obj;
        foreach (var child in obj.Transform.ChildList)
            if (FindByName(child.SceneObject, name) is { } found)
                return found;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every active object with the tag, in tree order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
                Walk(root.SceneObject, false, o =>
                {
                    if (o.CompareTag(tag))
                        found.Add(o);
                });
        return found;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
                Walk(root.SceneObject, includeInactive, o => o.GetComponents(found));
        return found;
    }

    private static void Walk(SceneObject obj, bool includeInactive, Action<SceneObject> visit)
    {
        if (!includeInactive && !obj.ActiveInHierarchy)
            return;
        visit(obj);
        foreach (var child in obj.Transform.ChildList)
            Walk(child.SceneObject, includeInactive, visit);
    }
}
