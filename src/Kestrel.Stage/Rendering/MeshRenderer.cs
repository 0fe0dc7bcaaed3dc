using System.Numerics;

namespace Kestrel.Stage;

/// <summary>Draws a mesh where its object is: sub-mesh i with material i (see <see cref="MaterialRenderer"/>). The mesh is
/// <see cref="Mesh"/>, or the built-in shape <see cref="Primitive"/> names when there is none.</summary>
[TemplateComponent]
public sealed class MeshRenderer : MaterialRenderer
{
    // The world matrix and bounds of the frame in progress, shared by every camera.
    private Matrix4x4 _model;
    private Bounds _bounds;
    private int _frame = -1;
    private Mesh? _boundsOf;

    public Mesh? Mesh;
    public PrimitiveMesh Primitive;

    /// <summary>What is drawn: <see cref="Mesh"/>, else the built-in shape.</summary>
    public Mesh? DrawnMesh => Mesh ?? Mesh.Builtin(Primitive);

    public override Bounds WorldBounds => DrawnMesh is { } m ? m.Bounds.Transform(Transform.WorldMatrix) : new Bounds(Transform.Position, Transform.Position);

    internal override void Collect(DrawList list)
    {
        if (DrawnMesh is not { } mesh)
            return;
        var materials = DrawnMaterials;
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
}
