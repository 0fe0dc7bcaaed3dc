using System.Numerics;

namespace Kestrel.Stage.Backends;

/// <summary>
/// One recorded command. A batch's vertices are <see cref="NullBackend.Vertices"/>[VertexStart ..
/// VertexStart + VertexCount]; <see cref="Pass"/> is the pass the command belongs to.
/// </summary>
public readonly record struct DrawCall(
    DrawCallKind Kind,
    RenderPass Pass,
    Matrix4x4 Model = default,
    Mesh? Mesh = null,
    int SubMesh = 0,
    Material? Material = null,
    Texture? Texture = null,
    RectF? Scissor = null,
    int VertexStart = 0,
    int VertexCount = 0)
{
    /// <summary>Where a mesh's origin lands, in world space.</summary>
    public Vector3 WorldPosition => Model.Translation;
}
