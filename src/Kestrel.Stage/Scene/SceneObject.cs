namespace Kestrel.Stage;

/// <summary>
/// A node of the scene: a name, a tag, a layer, active flags, a <see cref="Transform"/> and components.
/// Main thread only. A new object without a parent goes to the top of the host's active scene.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new();
    private string _name;
    private string _tag = DefaultTag;
    private int _layer;
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyField;
    /// <summary>Held inactive while a copy is being assembled, so no Awake sees a half-built tree.</summary>
    internal bool Suspended;
    internal bool Destroying;
    /// <summary>The scene of a top-level object; children take their root's.</summary>
    internal Scene? SceneField;

    /// <summary>Creates an object on <see cref="StageHost.Current"/>.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
        : this(StageHost.Current ?? throw new InvalidOperationException("no StageHost on this thread; pass the host"), name, parent)
    {
    }

    public SceneObject(StageHost host, string name = "Object", Transform? parent = null)
        : this(host, name, parent, suspended: false)
    {
    }

    internal SceneObject(StageHost host, string name, Transform? parent, bool suspended)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.AssertMainThread();
        Host = host;
        _name = name ?? "";
        Suspended = suspended;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        host.Hierarchy.AddNew(this, parent);
        host.Lifecycle.RecomputeActive(this);
    }

    public StageHost Host { get; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>0 to 31, used by camera culling and ray masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyField;
    public bool IsDestroyed { get; internal set; }

    public Scene Scene => Transform.Root.SceneObject.SceneField!;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        Host.AssertMainThread();
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        Host.Lifecycle.RecomputeActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component AddComponent(Component component)
    {
        Host.AssertMainThread();
        if (IsDestroyed)
            throw new InvalidOperationException($"'{_name}' is destroyed");
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b)
            Host.Lifecycle.Attached(b);
        return component;
    }

    /// <summary>Adds a component made elsewhere (by a copy) without running its life cycle yet.</summary>
    internal void AttachSilently(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
        return into;
    }

    /// <summary>Searches this object, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in Transform.ChildList)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !ActiveInHierarchy)
            return into;
        GetComponents(into);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>Searches this object, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>Calls the method of that name (no parameter, or one that takes <paramref name="argument"/>)
    /// on every behaviour of this object, disabled ones included. Nothing is delivered to an inactive object.</summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false) =>
        MessageDispatch.Send(this, method, argument, requireReceiver, broadcast: false);

    /// <summary>As <see cref="SendMessage"/>, on this object and every active descendant.</summary>
    public void BroadcastMessage(string method, object? argument = null, bool requireReceiver = false) =>
        MessageDispatch.Send(this, method, argument, requireReceiver, broadcast: true);

    public override string ToString() => _name;
}
