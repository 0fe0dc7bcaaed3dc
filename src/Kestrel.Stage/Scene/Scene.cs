namespace Kestrel.Stage;

/// <summary>A set of top-level objects. The host has one active scene and one that survives scene loads.</summary>
public sealed class Scene
{
    private readonly List<Transform> _roots = new();

    internal Scene(StageHost host, string name, bool persistent)
    {
        Host = host;
        Name = name;
        IsPersistent = persistent;
    }

    public StageHost Host { get; }
    public string Name { get; }
    /// <summary>The scene of objects kept alive across loads.</summary>
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => _roots.Count;
    public IReadOnlyList<Transform> Roots => _roots;
    internal List<Transform> RootList => _roots;

    public override string ToString() => Name;
}
