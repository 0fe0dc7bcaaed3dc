namespace Kestrel.Stage;

/// <summary>Originals to copies for one <see cref="StageHost.Instantiate"/>.</summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of an object or component of the copied tree; anything else comes back unchanged.</summary>
    public T Resolve<T>(T original) where T : class =>
        original != null && _map.TryGetValue(original, out var copy) ? (T)copy : original!;

    public bool Contains(object original) => _map.ContainsKey(original);
}
