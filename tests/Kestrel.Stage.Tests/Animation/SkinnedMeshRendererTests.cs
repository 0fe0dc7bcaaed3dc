using System.Numerics;

namespace Kestrel.Stage.Tests;

public class SkinnedMeshRendererTests
{
    [Fact]
    public void Vertices_follow_their_bones_by_weight_and_materials_work_as_on_mesh_renderers()
    {
        using var t = new StageTestHost();
        var body = t.Create("hand");
        body.Transform.Position = new Vector3(10, 0, 0);
        var root = t.Create("root", body.Transform);
        var finger = t.Create("finger", root.Transform);
        finger.Transform.LocalPosition = new Vector3(2, 0, 0);
        var mesh = new Mesh("finger");
        // One vertex on the root, one at the finger's joint plus one along it, one shared half and half.
        mesh.SetVertices([new(0, 1, 0), new(2, 0, 0), new(3, 0, 0), new(3, 0, 0)]);
        mesh.SetTriangles([0, 1, 2, 1, 2, 3]);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [root.Transform, finger.Transform];
        // Bound where the bones stand now: mesh space into each bone's space.
        skin.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-2, 0, 0)];
        skin.Weights = [new(0, 1), new(1, 1), new(1, 1), new(0, 0.5f, 1, 0.5f)];
        skin.SharedMaterial = new Material(ShaderRegistry.UnlitTexture);

        // The finger bends 90 degrees up about its joint: its vertices swing from +x to +y.
        finger.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        skin.Skin();
        var p = skin.DrawnMesh!.Positions;
        Near(new Vector3(0, 1, 0), p[0]);
        Near(new Vector3(2, 0, 0), p[1]);
        Near(new Vector3(2, 1, 0), p[2]);
        Near(new Vector3(2.5f, 0.5f, 0), p[3]);

        skin.Material!.SetColour("_Color", new Rgba(1, 2, 3));
        Assert.Equal(Rgba.White, skin.SharedMaterial!.Colour);
        skin.SharedMaterial.Dispose();
        mesh.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
