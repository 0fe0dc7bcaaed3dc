using System.Numerics;

namespace Kestrel.Stage;

/// <summary>One camera's draws, sorted by render queue, then by distance (opaque near to far, transparent far to near).</summary>
internal sealed class DrawList
{
    internal struct Entry
    {
        public Matrix4x4 Model;
        public Mesh Mesh;
        public Material Material;
        public int SubMesh;
        public int Queue;
        public float Depth;
        public int Order;
    }

    // A cached delegate: sorting a span with it allocates nothing.
    private static readonly Comparison<Entry> s_compare = Compare;

    private static int Compare(Entry a, Entry b)
    {
        if (a.Queue != b.Queue)
            return a.Queue < b.Queue ? -1 : 1;
        if (a.Depth != b.Depth)
        {
            bool nearFirst = !RenderQueue.IsTransparent(a.Queue);
            return (a.Depth < b.Depth) == nearFirst ? -1 : 1;
        }
        return a.Order.CompareTo(b.Order);
    }

    private Entry[] _entries = new Entry[256];
    private Vector3 _eye, _forward;

    internal DrawList(SceneRenderer renderer) => Renderer = renderer;

    internal SceneRenderer Renderer { get; }
    public int Count { get; private set; }
    public ref Entry this[int i] => ref _entries[i];

    public void Begin(Vector3 eye, Vector3 forward)
    {
        Count = 0;
        _eye = eye;
        _forward = forward;
    }

    public void Add(in Matrix4x4 model, Mesh mesh, int subMesh, Material material, Vector3 centre)
    {
        if (Count == _entries.Length)
            Array.Resize(ref _entries, _entries.Length * 2);
        ref var e = ref _entries[Count];
        e.Model = model;
        e.Mesh = mesh;
        e.SubMesh = subMesh;
        e.Material = material;
        e.Queue = material.RenderQueue;
        e.Depth = Vector3.Dot(centre - _eye, _forward);
        e.Order = Count;
        Count++;
    }

    public void Sort() => _entries.AsSpan(0, Count).Sort(s_compare);

    /// <summary>Drops the references, so a destroyed renderer's resources are not kept alive by the list.</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, Count);
        Count = 0;
    }
}
