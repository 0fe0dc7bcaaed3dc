using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// Draws a mesh where its object is: sub-mesh i with material i. <see cref="SharedMaterials"/> may be shared by
/// many renderers; reading <see cref="Materials"/> gives this renderer copies of its own (made once, disposed with
/// it), so changing them leaves the shared ones alone.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Material[] _shared = [];
    private Material[]? _instances;
    // The world matrix and bounds of the frame in progress, shared by every camera.
    private Matrix4x4 _model;
    private Bounds _bounds;
    private int _frame = -1;
    private Mesh? _boundsOf;

    public Mesh? Mesh { get; set; }

    public Material[] SharedMaterials
    {
        get => _shared;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            DropInstances();
            _shared = value;
        }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] Materials
    {
        get
        {
            if (_instances == null)
            {
                _instances = new Material[_shared.Length];
                for (int i = 0; i < _shared.Length; i++)
                    _instances[i] = new Material(_shared[i]);
            }
            return _instances;
        }
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    public override Bounds WorldBounds => Mesh is { } m ? m.Bounds.Transform(Transform.WorldMatrix) : new Bounds(Transform.Position, Transform.Position);

    internal override void Collect(DrawList list)
    {
        if (Mesh is not { } mesh)
            return;
        var materials = _instances ?? _shared;
        int n = Math.Min(materials.Length, mesh.SubMeshCount);
        if (n == 0)
            return;
        if (_frame != list.Frame || _boundsOf != mesh)
        {
            _model = Transform.WorldMatrix;
            _bounds = mesh.Bounds.Transform(_model);
            _frame = list.Frame;
            _boundsOf = mesh;
        }
        if (!list.Visible(_bounds))
            return;
        var centre = _bounds.Centre;
        for (int i = 0; i < n; i++)
            if (materials[i] is { } material)
                list.Add(_model, mesh, i, material, centre);
    }

    protected override void Released() => DropInstances();

    private void DropInstances()
    {
        if (_instances == null)
            return;
        foreach (var m in _instances)
            m.Dispose();
        _instances = null;
    }
}
