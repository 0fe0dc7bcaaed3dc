using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bone transforms (<see cref="Weights"/>), from where
/// the bones stood when the mesh was bound (<see cref="BindPoses"/>: mesh space to each bone's space). Skinning
/// runs on the CPU once per frame drawn. Materials work as on <see cref="MeshRenderer"/>: shared ones, or this
/// renderer's own copies once <see cref="Materials"/> is read.
/// </summary>
[TemplateComponent]
public sealed class SkinnedMeshRenderer : MaterialRenderer
{
    public Mesh? SharedMesh;
    public Transform[] Bones = [];
    public Matrix4x4[] BindPoses = [];
    /// <summary>One per vertex of <see cref="SharedMesh"/>; without them the mesh is drawn unbent.</summary>
    public BoneWeight[] Weights = [];

    private Mesh? _skinned;
    private Vector3[] _positions = [];
    private Vector2[]? _uvs;
    private Rgba[]? _colours;
    private Matrix4x4[] _palette = [];
    private int _skinnedFrame = -1;

    /// <summary>The bent mesh of the last frame drawn (the shared mesh when nothing bends it).</summary>
    public Mesh? DrawnMesh => Skins ? _skinned : SharedMesh;

    public override Bounds WorldBounds => DrawnMesh is { } m ? m.Bounds.Transform(Transform.WorldMatrix) : new Bounds(Transform.Position, Transform.Position);

    private bool Skins => SharedMesh is { } m && Weights.Length == m.VertexCount && Bones.Length > 0 && BindPoses.Length == Bones.Length;

    /// <summary>Bends the mesh for the bones' current places (drawing does this once a frame by itself).</summary>
    public void Skin()
    {
        if (!Skins)
            return;
        var source = SharedMesh!;
        int n = source.VertexCount;
        if (_skinned == null || _positions.Length != n)
        {
            _skinned?.Dispose();
            _skinned = new Mesh((source.Name ?? "mesh") + " (skinned)");
            _positions = new Vector3[n];
            _uvs = source.UVs.IsEmpty ? null : source.UVs.ToArray();
            _colours = source.Colours.IsEmpty ? null : source.Colours.ToArray();
        }
        if (_palette.Length != Bones.Length)
            _palette = new Matrix4x4[Bones.Length];
        // Mesh space -> bone space at bind -> the bone now in the world -> this renderer's space.
        var toLocal = Transform.WorldToLocalMatrix;
        for (int b = 0; b < Bones.Length; b++)
            _palette[b] = Bones[b] is { IsDestroyed: false } bone ? BindPoses[b] * bone.WorldMatrix * toLocal : Matrix4x4.Identity;
        var positions = source.Positions;
        for (int v = 0; v < n; v++)
        {
            var w = Weights[v];
            var p = positions[v];
            _positions[v] = Vector3.Transform(p, _palette[Index(w.Bone0)]) * w.Weight0
                + (w.Weight1 != 0 ? Vector3.Transform(p, _palette[Index(w.Bone1)]) * w.Weight1 : Vector3.Zero)
                + (w.Weight2 != 0 ? Vector3.Transform(p, _palette[Index(w.Bone2)]) * w.Weight2 : Vector3.Zero)
                + (w.Weight3 != 0 ? Vector3.Transform(p, _palette[Index(w.Bone3)]) * w.Weight3 : Vector3.Zero);
        }
        bool fresh = _skinned.SubMeshCount != source.SubMeshCount;
        _skinned.SetVertices(_positions, null, _uvs, _colours);
        if (fresh)
            for (int s = 0; s < source.SubMeshCount; s++)
                _skinned.SetTriangles(source.Indices(s).ToArray(), s);
    }

    private int Index(int bone) => (uint)bone < (uint)_palette.Length ? bone : 0;

    internal override void Collect(DrawList list)
    {
        if (Skins && _skinnedFrame != Time.FrameCount)
        {
            _skinnedFrame = Time.FrameCount;
            Skin();
        }
        if (DrawnMesh is not { } mesh)
            return;
        var materials = DrawnMaterials;
        int count = Math.Min(materials.Length, mesh.SubMeshCount);
        var model = Transform.WorldMatrix;
        var centre = mesh.Bounds.Transform(model).Centre;
        for (int i = 0; i < count; i++)
            if (materials[i] is { } material)
                list.Add(model, mesh, i, material, centre);
    }

    protected override void Released()
    {
        base.Released();
        _skinned?.Dispose();
        _skinned = null;
    }
}
