/*
 * Ties a component to its owning object and forwards the shortcuts to it. Attach must come first:
 * until then the SceneObject getter throws, and so does each member that goes through it, while
 * IsAttached and ToString read the field directly and work unattached.
 */
namespace Kestrel.Stage;

/// <summary>A part attached to a <see cref="SceneObject"/>. Plain components hold data; see <see cref="Behaviour"/> for the life cycle.</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public StageHost Host => SceneObject.Host;
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }
    public string Tag => SceneObject.Tag;
    /// <summary>
    /// Independent of the owner: setting it leaves the component attached, which is why
    /// Behaviour.Enabled checks both.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsAttached => _object != null;

    internal void Attach(SceneObject owner)
    {
        // The owner is set once and not replaced or cleared afterwards, so a second call throws
        // even for the same object.
        if (_object != null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_object.Name}'");
        _object = owner;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false) =>
        SceneObject.SendMessage(method, argument, requireReceiver);

    public override string ToString() => _object == null ? GetType().Name : $"{_object.Name} ({GetType().Name})";
}
