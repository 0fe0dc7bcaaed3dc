/*
 * Validates draw arguments and throws on the first bad one. Mesh and Batch check their geometry,
 * then hand over to Material for the shader and textures. NotTarget and Pass are not reached from
 * those, so a caller must invoke them itself.
 */
namespace Kestrel.Stage;

/// <summary>What every backend refuses before it draws, so the headless one is as strict as the window.</summary>
internal static class DrawChecks
{
    public static void Mesh(Mesh mesh, int subMesh, Material material)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.ThrowIfDisposed();
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects both negative and
        // too large indices.
        if ((uint)subMesh >= (uint)mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"{mesh} has {mesh.SubMeshCount} sub-meshes, not {subMesh + 1}");
        Material(material);
    }

    public static void Batch(ReadOnlySpan<BatchVertex> triangles, Texture? texture, Material material)
    {
        // An empty batch passes, since zero vertices are zero whole triangles.
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"a batch is whole triangles, not {triangles.Length} vertices", nameof(triangles));
        texture?.ThrowIfDisposed();
        Material(material);
    }

    /// <summary>A pass cannot sample the texture it draws into.</summary>
    public static void NotTarget(Material material, RenderTexture? target)
    {
        // Null means the screen, which is not a texture a material could hold.
        if (target == null)
            return;
        foreach (var t in material.Textures)
            if (t == target)
                throw new InvalidOperationException($"{target} is sampled while it is being drawn into");
    }

    public static void Material(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.ThrowIfDisposed();
        material.Shader.ThrowIfDisposed();
        foreach (var t in material.Textures)
            t.ThrowIfDisposed();
    }

    public static void Pass(in RenderPass pass, int screenWidth, int screenHeight)
    {
        pass.Target?.ThrowIfDisposed();
        float w = pass.Target?.Width ?? screenWidth, h = pass.Target?.Height ?? screenHeight;
        var v = pass.Viewport;
        // The size test is negated so that NaN fails too. Half a pixel of slack absorbs rounding:
        // on an 800-wide target a right edge of 800.4 passes and 800.6 throws.
        if (!(v.Width > 0 && v.Height > 0) || v.X < 0 || v.Y < 0 || v.Right > w + 0.5f || v.Bottom > h + 0.5f)
            throw new ArgumentOutOfRangeException(nameof(pass), $"viewport {v} is not inside the {w}x{h} target");
    }
}
