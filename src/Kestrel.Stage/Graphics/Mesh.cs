using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// Triangles over one vertex list: positions, optional normals, texture coordinates and colours, and one index
/// list per sub-mesh (a mesh renderer draws sub-mesh i with material i). The world is +Z forward, +Y up, +X right
/// (left-handed); a triangle faces whoever sees it counter-clockwise (backends draw both sides). At most <see cref="MaxVertices"/> vertices, so indices fit 16 bits on every GPU.
/// </summary>
public sealed class Mesh : GraphicsResource
{
    public const int MaxVertices = 65535;
    private Vector3[] _positions = [];
    private Vector3[]? _normals;
    private Vector2[]? _uvs;
    private Rgba[]? _colours;
    private readonly List<int[]> _subMeshes = new();

    public Mesh(string? name = null) : base(name)
    {
    }

    private Mesh(string? name, bool persistent) : base(name, persistent)
    {
    }

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> UVs => _uvs;
    public ReadOnlySpan<Rgba> Colours => _colours;
    public int VertexCount => _positions.Length;
    public int SubMeshCount => _subMeshes.Count;
    /// <summary>The box around every position, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    public ReadOnlySpan<int> Indices(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the vertices; the optional lists must match the position count. Sub-meshes are kept if still valid.</summary>
    public void SetVertices(Vector3[] positions, Vector3[]? normals = null, Vector2[]? uvs = null, Rgba[]? colours = null)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"a mesh has at most {MaxVertices} vertices, not {positions.Length}", nameof(positions));
        CheckLength(normals?.Length, positions.Length, nameof(normals));
        CheckLength(uvs?.Length, positions.Length, nameof(uvs));
        CheckLength(colours?.Length, positions.Length, nameof(colours));
        foreach (var list in _subMeshes)
            CheckIndices(list, positions.Length);
        _positions = positions;
        _normals = normals;
        _uvs = uvs;
        _colours = colours;
        Bounds = Bounds.Of(positions);
        Changed();
    }

    /// <summary>Sets the triangles (three indices each) of a sub-mesh; sub-mesh = SubMeshCount adds one.</summary>
    public void SetTriangles(int[] indices, int subMesh = 0)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"triangles take three indices each, got {indices.Length}", nameof(indices));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(subMesh, _subMeshes.Count);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        CheckIndices(indices, _positions.Length);
        if (subMesh == _subMeshes.Count)
            _subMeshes.Add(indices);
        else
            _subMeshes[subMesh] = indices;
        Changed();
    }

    private static Mesh? s_builtinCube, s_builtinQuad, s_builtinCylinder;

    /// <summary>The process's shared mesh of that shape, for renderers that name one instead of holding a mesh asset
    /// (null for <see cref="PrimitiveMesh.None"/>). Never dispose it.</summary>
    public static Mesh? Builtin(PrimitiveMesh shape) => shape switch
    {
        PrimitiveMesh.Cube => s_builtinCube ??= Cube(1, "Cube", persistent: true),
        PrimitiveMesh.Quad => s_builtinQuad ??= Quad("Quad", persistent: true),
        PrimitiveMesh.Cylinder => s_builtinCylinder ??= Cylinder(32, "Cylinder", persistent: true),
        _ => null,
    };

    /// <summary>A cube of the given edge centred on the origin: 24 vertices (flat normals, each face's UVs 0..1 with v down).</summary>
    public static Mesh Cube(float size = 1, string? name = "Cube") => Cube(size, name, persistent: false);

    private static Mesh Cube(float size, string? name, bool persistent)
    {
        float h = size / 2;
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new int[36];
        // Each face: its normal, its up, and its right as seen from outside in this +Z-forward (left-handed)
        // world, where right = normal x up; so every face shows its texture unmirrored.
        var faces = new (Vector3 N, Vector3 Right, Vector3 Up)[6];
        var normalsAndUps = new (Vector3 N, Vector3 Up)[]
        {
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        for (int f = 0; f < 6; f++)
            faces[f] = (normalsAndUps[f].N, Vector3.Cross(normalsAndUps[f].N, normalsAndUps[f].Up), normalsAndUps[f].Up);
        for (int f = 0; f < 6; f++)
        {
            var (n, r, u) = faces[f];
            int v = f * 4;
            // Top left, top right, bottom right, bottom left as seen from outside.
            positions[v] = (n - r + u) * h;
            positions[v + 1] = (n + r + u) * h;
            positions[v + 2] = (n + r - u) * h;
            positions[v + 3] = (n - r - u) * h;
            uvs[v] = new Vector2(0, 0);
            uvs[v + 1] = new Vector2(1, 0);
            uvs[v + 2] = new Vector2(1, 1);
            uvs[v + 3] = new Vector2(0, 1);
            for (int i = 0; i < 4; i++)
                normals[v + i] = n;
            int[] tri = [v, v + 3, v + 2, v, v + 2, v + 1];
            tri.CopyTo(indices, f * 6);
        }
        var mesh = new Mesh(name, persistent);
        mesh.SetVertices(positions, normals, uvs);
        mesh.SetTriangles(indices);
        return mesh;
    }

    /// <summary>A unit square in the XY plane centred on the origin, facing -Z (a camera looking along +Z), UV (0,0) at its top left.</summary>
    public static Mesh Quad(string? name = "Quad") => Quad(name, persistent: false);

    internal static Mesh Quad(string? name, bool persistent)
    {
        var mesh = new Mesh(name, persistent);
        mesh.SetVertices(
            [new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        mesh.SetTriangles([0, 3, 2, 0, 2, 1]);
        return mesh;
    }

    /// <summary>
    /// A cylinder of radius 0.5 and height 1 along Y with <paramref name="sides"/> sides. Each cap shows the
    /// whole texture as a disc inscribed in it (UV (0.5, 0.5) at the centre, the top as seen from above, the
    /// bottom as seen from below); the side takes the picture's outer ring and is shaded darker by vertex colour,
    /// so a stack of coins reads as a stack under an unlit material.
    /// </summary>
    public static Mesh Cylinder(int sides = 32, string? name = "Cylinder") => Cylinder(sides, name, persistent: false);

    private static Mesh Cylinder(int sides, string? name, bool persistent)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        int n = sides;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colours = new List<Rgba>();
        var indices = new List<int>();
        void Add(Vector3 p, Vector3 normal, Vector2 uv, Rgba c)
        {
            positions.Add(p);
            normals.Add(normal);
            uvs.Add(uv);
            colours.Add(c);
        }
        var side = new Rgba(178, 178, 178);
        var under = new Rgba(150, 150, 150);
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            int centre = positions.Count;
            var normal = new Vector3(0, Math.Sign(y), 0);
            var tint = y > 0 ? Rgba.White : under;
            Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f), tint);
            for (int i = 0; i < n; i++)
            {
                float a = MathF.Tau * i / n, x = MathF.Cos(a) * 0.5f, z = MathF.Sin(a) * 0.5f;
                // Seen from below, the picture is mirrored left to right, as a coin's tails reads the right way up.
                Add(new Vector3(x, y, z), normal, new Vector2(0.5f + (y > 0 ? x : -x), 0.5f - z), tint);
            }
            for (int i = 0; i < n; i++)
            {
                int a = centre + 1 + i, b = centre + 1 + (i + 1) % n;
                if (y > 0)
                    indices.AddRange([centre, b, a]);
                else
                    indices.AddRange([centre, a, b]);
            }
        }
        int ring = positions.Count;
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.Tau * i / n, cx = MathF.Cos(a), sz = MathF.Sin(a);
            var normal = new Vector3(cx, 0, sz);
            var uv = new Vector2(0.5f + cx * 0.47f, 0.5f - sz * 0.47f);
            Add(new Vector3(cx * 0.5f, 0.5f, sz * 0.5f), normal, uv, side);
            Add(new Vector3(cx * 0.5f, -0.5f, sz * 0.5f), normal, uv, side);
        }
        for (int i = 0; i < n; i++)
        {
            int t0 = ring + 2 * i, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            indices.AddRange([t0, t1, b1, t0, b1, b0]);
        }
        var mesh = new Mesh(name, persistent);
        mesh.SetVertices(positions.ToArray(), normals.ToArray(), uvs.ToArray(), colours.ToArray());
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }

    private static void CheckLength(int? length, int expected, string name)
    {
        if (length is int n && n != expected)
            throw new ArgumentException($"{name} has {n} entries for {expected} positions", name);
    }

    private static void CheckIndices(int[] indices, int vertexCount)
    {
        foreach (int i in indices)
            if ((uint)i >= (uint)vertexCount)
                throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} is outside the {vertexCount} vertices");
    }
}
