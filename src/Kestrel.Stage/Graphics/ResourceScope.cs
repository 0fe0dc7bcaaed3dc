namespace Kestrel.Stage;

/// <summary>The resources created while the scope was open; see <see cref="ResourceRegistry.Track"/>.</summary>
public sealed class ResourceScope : IDisposable
{
    private readonly List<GraphicsResource> _created = new();

    internal ResourceScope(ResourceScope? outer) => Outer = outer;

    internal ResourceScope? Outer { get; }

    public IReadOnlyList<GraphicsResource> Created
    {
        get
        {
            lock (_created)
                return _created.ToList();
        }
    }

    /// <summary>The created resources that are not disposed yet.</summary>
    public IReadOnlyList<GraphicsResource> Leftovers
    {
        get
        {
            lock (_created)
                return _created.Where(r => !r.IsDisposed).ToList();
        }
    }

    internal void Add(GraphicsResource r)
    {
        lock (_created)
            _created.Add(r);
        Outer?.Add(r);
    }

    public void Dispose() => ResourceRegistry.EndScope(this);
}
