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

    private const int MaxEntries = 1 << 20;
    private Entry[] _entries = new Entry[256];
    // One key per entry: queue, then depth (flipped for transparent queues), then the index. Sorting plain
    // integers is several times faster than sorting the entries themselves.
    private ulong[] _keys = new ulong[256];
    private Vector3 _eye, _forward;
    private Frustum _frustum;

    internal DrawList(SceneRenderer renderer) => Renderer = renderer;

    internal SceneRenderer Renderer { get; }
    public int Count { get; private set; }

    /// <summary>Counts the render phases, so a renderer can work out its world bounds once for all cameras.</summary>
    public int Frame { get; set; }

    public void Begin(Vector3 eye, Vector3 forward, in Matrix4x4 viewProjection)
    {
        Count = 0;
        _eye = eye;
        _forward = forward;
        _frustum = new Frustum(viewProjection);
    }

    /// <summary>Whether the camera can see any of a world box.</summary>
    public bool Visible(in Bounds world) => _frustum.Intersects(world);

    public void Add(in Matrix4x4 model, Mesh mesh, int subMesh, Material material, Vector3 centre)
    {
        if (Count == MaxEntries)
            throw new InvalidOperationException($"a camera draws at most {MaxEntries} meshes a frame");
        if (Count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
            Array.Resize(ref _keys, _entries.Length);
        }
        ref var e = ref _entries[Count];
        e.Model = model;
        e.Mesh = mesh;
        e.SubMesh = subMesh;
        e.Material = material;
        e.Queue = material.RenderQueue;
        e.Depth = Vector3.Dot(centre - _eye, _forward);
        e.Order = Count;
        _keys[Count] = Key(e.Queue, e.Depth, Count);
        Count++;
    }

    public void Sort() => _keys.AsSpan(0, Count).Sort();

    /// <summary>The i-th draw in sorted order.</summary>
    public ref Entry Sorted(int i) => ref _entries[(int)(_keys[i] & 0xFFFFF)];

    private static ulong Key(int queue, float depth, int index)
    {
        // A float's bits, made to sort as unsigned integers in the float's order.
        uint bits = BitConverter.SingleToUInt32Bits(float.IsNaN(depth) ? 0 : depth);
        bits = (bits & 0x8000_0000) != 0 ? ~bits : bits | 0x8000_0000;
        if (RenderQueue.IsTransparent(queue))
            bits = ~bits;
        // 12 bits of queue (0..4095), the top 32 bits of depth, 20 bits of index.
        ulong q = (ulong)Math.Clamp(queue, 0, 4095);
        return (q << 52) | ((ulong)bits << 20) | (uint)index;
    }

    /// <summary>Drops the references, so a destroyed renderer's resources are not kept alive by the list.</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, Count);
        Count = 0;
    }
}
