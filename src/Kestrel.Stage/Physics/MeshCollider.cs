/*
 * Turns a mesh's triangles into one Jitter shape each, from scaled copies of its vertices, so
 * later edits to the mesh show only after a Rebuild.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrel.Stage;

/// <summary>The triangles of a mesh (sub-mesh 0 and the rest), for static scenery such as a table top.</summary>
[TemplateComponent]
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape[] CreateShapes(Vector3 scale)
    {
        // With no shapes the collider still keeps its body link, so a mesh assigned later gets its
        // shapes through Rebuild.
        if (_mesh is not { VertexCount: > 0 } mesh)
            return [];
        var vertices = new Vector3[mesh.VertexCount];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = mesh.Positions[i] * scale;
        var indices = new List<int>();
        // Sub-meshes index the same vertex array, so their indices are joined without an offset.
        for (int s = 0; s < mesh.SubMeshCount; s++)
            indices.AddRange(mesh.Indices(s).ToArray());
        if (indices.Count == 0)
            return [];
        var tm = TriangleMesh.Create<Vector3>(vertices, indices.ToArray(), false);
        return TriangleShape.CreateAllShapes(tm).ToArray<RigidBodyShape>();
    }
}
