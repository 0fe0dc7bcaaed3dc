/*
 * Builds a small table scene by hand, saves it to JSON and loads that back as a template, then
 * checks an instance of the template and a direct copy of the live root against the same values.
 * Meshes and materials made here come back as the same instances because the resolver handed to
 * Load looks them up by name and type. Built-in primitives go by their own name and need no
 * resolver entry.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests;

/// <summary>A 3D table kept in a template: cameras and mesh renderers come back with their settings and assets.</summary>
public sealed class TableTemplateTests : IDisposable
{
    private readonly StageTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Both name and type must match, so a mesh and a material may share a name. The first match
    /// wins, and an unknown name gives null.
    /// </summary>
    private sealed class Assets(params object[] assets) : IAssetResolver
    {
        public object? ResolveAsset(string name, Type type) =>
            assets.FirstOrDefault(a => AssetTypes.NameOf(a) == name && type.IsInstanceOfType(a));
    }

    [Fact]
    public void Cameras_and_mesh_renderers_survive_a_template_and_a_copy()
    {
        using var felt = new Material(ShaderRegistry.UnlitTexture, "felt") { Colour = new Rgba(20, 90, 50) };
        using var tile = new Mesh("tile");
        tile.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], null, null);
        tile.SetTriangles([0, 1, 2]);

        var root = _t.Create("MJ_Table");
        var camera = _t.Create("Camera", root.Transform).AddComponent<Camera>();
        camera.FieldOfView = 40;
        camera.Depth = 2;
        camera.BackgroundColour = new Rgba(1, 2, 3);
        camera.Viewport = new RectF(0, 0, 0.5f, 1);
        var table = _t.Create("Felt", root.Transform).AddComponent<MeshRenderer>();
        table.Primitive = PrimitiveMesh.Cube;
        table.SharedMaterials = [felt, felt];
        var piece = _t.Create("Tile", root.Transform).AddComponent<MeshRenderer>();
        piece.Mesh = tile;
        piece.SharedMaterial = felt;

        string json = TemplateSerializer.Save(root);
        Assert.Contains("\"Cube\"", json);
        var template = TemplateSerializer.Load("table", json, new Assets(felt, tile));
        foreach (var made in new[] { _t.Host.Instantiate(template), _t.Host.Instantiate(root) })
        {
            var c = made.Transform.Find("Camera")!.SceneObject.GetComponent<Camera>()!;
            Assert.Equal((40f, 2f, new Rgba(1, 2, 3), new RectF(0, 0, 0.5f, 1)), (c.FieldOfView, c.Depth, c.BackgroundColour, c.Viewport));
            var f = made.Transform.Find("Felt")!.SceneObject.GetComponent<MeshRenderer>()!;
            // The primitive leaves Mesh null, and DrawnMesh falls back to the one shared built-in
            // cube.
            Assert.Null(f.Mesh);
            Assert.Same(Mesh.Builtin(PrimitiveMesh.Cube), f.DrawnMesh);
            Assert.Equal([felt, felt], f.SharedMaterials);
            var p = made.Transform.Find("Tile")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Same(tile, p.DrawnMesh);
            Assert.Same(felt, p.SharedMaterial);
            // Own copies stay the copy's own.
            Assert.NotSame(felt, p.Material);
            // piece is the source renderer: reading Material on a copy must not change what the
            // source shares.
            Assert.Same(felt, piece.SharedMaterial);
        }
        Assert.True(Mesh.Builtin(PrimitiveMesh.Cube)!.IsPersistent);
        Assert.Null(Mesh.Builtin(PrimitiveMesh.None));
    }
}
