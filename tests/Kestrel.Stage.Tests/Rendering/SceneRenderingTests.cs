/*
 * Checks what the renderer asks of the graphics backend, by running frames in a StageTestHost and
 * reading the calls recorded for the last one. AddCamera and AddMesh build the scene; MeshDraws
 * reduces the record to pairs of pass name and object, where an object is known by its z position.
 * The tests cover draw order, culling, materials, sprites and the release of resources. The last
 * ones check the geometry directly: screen and world conversion, mesh faces and texture
 * rectangles. Resources made by a test are disposed by it, through using or a tracking scope.
 */
using System.Numerics;
using Kestrel.Stage.Backends;

namespace Kestrel.Stage.Tests.Rendering;

public class SceneRenderingTests
{
    /// <summary>
    /// The mask of -1 has every bit set, so by default the camera draws all layers. The viewport is
    /// given in fractions of the target, with the full area as default.
    /// </summary>
    private static Camera AddCamera(StageTestHost t, string name, float depth, int mask = -1, RectF? viewport = null, Vector3? at = null)
    {
        var camera = t.Create(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        camera.Viewport = viewport ?? new RectF(0, 0, 1, 1);
        camera.Transform.Position = at ?? Vector3.Zero;
        return camera;
    }

    private static MeshRenderer AddMesh(StageTestHost t, string name, float z, Mesh mesh, Material material, int layer = 0)
    {
        var obj = t.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(0, 0, z);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Keeps the order in which the backend got the calls, so comparing the list also checks
    /// sorting. The pass name is the name of the camera's object.
    /// </summary>
    private static List<(string Pass, string Object)> MeshDraws(StageTestHost t, Dictionary<Mesh, string>? names = null) =>
        t.Backend.LastFrameCalls().Where(c => c.Kind == DrawCallKind.Mesh)
            .Select(c => (c.Pass.Name, NameAt(t, c.WorldPosition))).ToList();

    /// <summary>
    /// Rounds z to a whole number, so objects in one test need different whole z values to be told
    /// apart.
    /// </summary>
    private static string NameAt(StageTestHost t, Vector3 p) => $"z{p.Z:0}";

    [Fact]
    public void Cameras_draw_by_depth_and_their_draws_sort_by_queue_then_distance()
    {
        using var t = new StageTestHost();
        using var scope = ResourceRegistry.Track();
        var mesh = Mesh.Cube();
        var opaque = new Material(ShaderRegistry.UnlitTexture);
        var transparent = new Material(ShaderRegistry.UnlitTransparentColored);
        var background = new Material(ShaderRegistry.UnlitTexture) { RenderQueue = RenderQueue.Background };
        // The deeper camera is added first, so creation order alone would give the wrong sequence.
        AddCamera(t, "front", depth: 5);
        AddCamera(t, "back", depth: -1);
        foreach (float z in new[] { 5f, 2f, 8f })
            AddMesh(t, "o", z, mesh, opaque);
        foreach (float z in new[] { 3f, 7f })
            AddMesh(t, "t", z, mesh, transparent);
        AddMesh(t, "b", 9, mesh, background);
        t.Frame();

        // The background queue comes first although z9 is the farthest. Opaque meshes follow from
        // near to far (2, 5, 8), then transparent ones from far to near (7, 3), since blending
        // needs what lies behind to be drawn already.
        var expected = new[] { "z9", "z2", "z5", "z8", "z7", "z3" };
        var draws = MeshDraws(t);
        Assert.Equal(expected.Select(o => ("back", o)).Concat(expected.Select(o => ("front", o))), draws);
        // Cameras before the screen canvas, which is the frame's last pass.
        var passes = t.Backend.LastFrameCalls().Where(c => c.Kind == DrawCallKind.BeginPass).Select(c => c.Pass.Name);
        Assert.Equal(new[] { "back", "front", "UI" }, passes);
        foreach (var r in scope.Leftovers) r.Dispose();
    }

    [Fact]
    public void Culling_layers_viewports_and_render_texture_cameras()
    {
        using var t = new StageTestHost(width: 1280, height: 720);
        using var scope = ResourceRegistry.Track();
        var mesh = Mesh.Cube();
        var material = new Material(ShaderRegistry.UnlitTexture);
        var target = new RenderTexture(256, 128);
        var left = AddCamera(t, "left", 0, mask: 1 << 0, viewport: new RectF(0, 0, 0.5f, 1));
        var right = AddCamera(t, "right", 1, mask: 1 << 3, viewport: new RectF(0.5f, 0.25f, 0.5f, 0.5f));
        // Deeper than both, yet first: what it draws into may be shown by the others.
        var offscreen = AddCamera(t, "offscreen", 9, mask: (1 << 0) | (1 << 3));
        offscreen.TargetTexture = target;
        AddMesh(t, "default", 4, mesh, material, layer: 0);
        AddMesh(t, "three", 6, mesh, material, layer: 3);
        AddMesh(t, "five", 7, mesh, material, layer: 5);
        // On a drawn layer but outside every view: behind the cameras, and far off to the side.
        AddMesh(t, "behind", -3, mesh, material, layer: 0);
        AddMesh(t, "aside", 8, mesh, material, layer: 3).Transform.Position = new Vector3(500, 0, 8);
        t.Frame();

        // Offscreen leads despite its depth of 9, and sees layers 0 and 3. Left sees only layer 0
        // and right only layer 3. Layer 5 is in no mask, so z7 is missing; z-3 and the second z8
        // object are missing because they are out of view.
        Assert.Equal(new[] { ("offscreen", "z4"), ("offscreen", "z6"), ("left", "z4"), ("right", "z6") }, MeshDraws(t));
        var passes = t.Backend.LastFrameCalls().Where(c => c.Kind == DrawCallKind.BeginPass).ToDictionary(c => c.Pass.Name, c => c.Pass);
        Assert.Equal(new RectF(0, 0, 640, 720), passes["left"].Viewport);
        // Fractions turn into pixels of the 1280 by 720 screen: x 0.5 * 1280 = 640, y 0.25 * 720 =
        // 180, size 640 by 360.
        Assert.Equal(new RectF(640, 180, 640, 360), passes["right"].Viewport);
        // A camera with a target texture measures its viewport against the texture's 256 by 128
        // and not against the screen.
        Assert.Equal(new RectF(0, 0, 256, 128), passes["offscreen"].Viewport);
        Assert.Same(target, passes["offscreen"].Target);
        Assert.Null(passes["left"].Target);
        // Each projection follows its viewport's shape.
        Assert.Equal(passes["left"].Projection.M22 * 720 / 640, passes["left"].Projection.M11, 4);
        Assert.Equal(passes["offscreen"].Projection.M22 * 128 / 256, passes["offscreen"].Projection.M11, 4);

        // Two ways to stop a camera are tried: disabling the component and deactivating its
        // object. Both must drop the whole pass's meshes.
        right.Enabled = false;
        left.SceneObject.SetActive(false);
        t.Frame();
        Assert.Equal(new[] { ("offscreen", "z4"), ("offscreen", "z6") }, MeshDraws(t));
        foreach (var r in scope.Leftovers) r.Dispose();
    }

    [Fact]
    public void Instance_materials_leave_the_shared_one_alone_and_go_with_their_renderer()
    {
        using var t = new StageTestHost();
        using var scope = ResourceRegistry.Track();
        var mesh = Mesh.Cube();
        var shared = new Material(ShaderRegistry.UnlitTexture);
        shared.SetFloat("_Glow", 0.25f);
        AddCamera(t, "camera", 0);
        var mine = AddMesh(t, "mine", 2, mesh, shared);
        var theirs = AddMesh(t, "theirs", 3, mesh, shared);

        // Reading Material gives this renderer a copy of its own, and later reads return that same
        // copy. SharedMaterial is the way to read without making one.
        var instance = mine.Material!;
        instance.Colour = new Rgba(255, 0, 0);
        instance.SetFloat("_Glow", 1);
        Assert.NotSame(shared, instance);
        Assert.Same(instance, mine.Material);
        // Both a property and a named float are checked, since a shallow copy could share the
        // stored values even where the colour is separate.
        Assert.Equal(Rgba.White, shared.Colour);
        Assert.Equal(0.25f, shared.GetFloat("_Glow"));
        Assert.Same(shared, theirs.SharedMaterial);
        t.Frame();

        var byZ = t.Backend.LastFrameCalls().Where(c => c.Kind == DrawCallKind.Mesh).ToDictionary(c => NameAt(t, c.WorldPosition), c => c.Material);
        Assert.Same(instance, byZ["z2"]);
        Assert.Same(shared, byZ["z3"]);

        // The destroy request is carried out during the next frame. The renderer then disposes the
        // copy it made, but not the shared material, which "theirs" still uses and the test has to
        // dispose.
        t.Host.Destroy(mine.SceneObject);
        t.Frame();
        Assert.True(instance.IsDisposed);
        Assert.False(shared.IsDisposed);
        Assert.DoesNotContain(instance, t.Resources.Leftovers);
        Assert.Contains(shared, t.Resources.Leftovers);
        foreach (var r in scope.Leftovers) r.Dispose();
    }

    [Fact]
    public void A_disposed_mesh_is_logged_and_skipped_while_the_rest_still_draws()
    {
        using var t = new StageTestHost();
        var mesh = Mesh.Cube();
        using var good = Mesh.Cube();
        using var material = new Material(ShaderRegistry.UnlitTexture);
        AddCamera(t, "camera", 0);
        AddMesh(t, "gone", 2, mesh, material);
        AddMesh(t, "kept", 3, good, material);
        // The renderer still points at the mesh, so the frame meets a disposed resource in the
        // middle of drawing. One frame with one camera must log exactly one exception and go on to
        // z3.
        mesh.Dispose();
        t.Frame();
        Assert.Equal(new[] { ("camera", "z3") }, MeshDraws(t));
        Assert.Equal(1, t.CountMessages(LogType.Exception));
    }

    [Fact]
    public void Sprites_are_world_quads_of_their_texels_drawn_with_their_own_material()
    {
        using var t = new StageTestHost();
        // Point filtering keeps the source rectangle whole, so the expected texture fractions need
        // no half-texel inset.
        using var texture = new Texture(new Image(64, 32)) { Filter = TextureFilter.Point };
        AddCamera(t, "camera", 0);
        var obj = t.Create("sprite");
        obj.Transform.Position = new Vector3(1, 2, 5);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.Source = new RectF(16, 0, 32, 16);
        sprite.PixelsPerUnit = 16;
        sprite.Colour = new Rgba(255, 0, 0, 128);
        t.Frame();

        var draw = t.Backend.LastFrameCalls().Single(c => c.Kind == DrawCallKind.Mesh);
        // 32x16 texels at 16 to the unit: 2 by 1, centred on the object.
        Assert.Equal(new Vector3(2, 1, 1), new Vector3(draw.Model.M11, draw.Model.M22, draw.Model.M33));
        Assert.Equal(new Vector3(1, 2, 5), draw.WorldPosition);
        var m = draw.Material!;
        Assert.Same(texture, m.MainTexture);
        // The vector holds scale, then offset, as fractions of the 64 by 32 texture: 32 / 64 and
        // 16 / 32, then 16 / 64 and 0.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), m.GetVector("_MainTex_ST"));
        Assert.Equal(sprite.Colour, m.Colour);
        Assert.True(RenderQueue.IsTransparent(m.RenderQueue));
        // The sprite must draw with its own material; writing its texture and colour into the
        // common SpriteMaterial would change other sprites too.
        Assert.NotSame(m, t.Host.Rendering.SpriteMaterial);

        // Destroyed at the end of the frame, so the next one no longer draws it.
        t.Host.Destroy(obj);
        t.Frame();
        Assert.True(m.IsDisposed);
        t.Frame();
        Assert.DoesNotContain(t.Backend.LastFrameCalls(), c => c.Kind == DrawCallKind.Mesh);
    }

    [Fact]
    public void A_resource_disposed_on_another_thread_is_released_on_the_main_thread_at_the_next_frame()
    {
        using var t = new StageTestHost();
        var mesh = Mesh.Cube();
        using var material = new Material(ShaderRegistry.UnlitTexture);
        AddCamera(t, "camera", 0);
        var r = AddMesh(t, "cube", 3, mesh, material);
        t.Frame();
        // Taken after a frame has drawn the cube, so the mesh is already uploaded and counted.
        int uploads = t.Backend.LiveUploads;
        // Stops the cube from being drawn, so the next frame does not run into the disposed mesh.
        r.Enabled = false;
        var worker = new Thread(mesh.Dispose);
        worker.Start();
        worker.Join();
        // Join has returned, so Dispose is complete, yet the count is unchanged: the upload is
        // released only when the main thread runs the next frame.
        Assert.Equal(uploads, t.Backend.LiveUploads);
        t.Frame();
        Assert.Equal(uploads - 1, t.Backend.LiveUploads);
        Assert.DoesNotContain(mesh, t.Resources.Leftovers);
    }

    [Theory]
    [InlineData(false, 640, 360)]
    [InlineData(true, 640, 360)]
    [InlineData(false, 100, 650)]
    [InlineData(true, 1200, 20)]
    public void Screen_points_and_world_points_convert_both_ways(bool orthographic, float x, float y)
    {
        using var t = new StageTestHost(width: 1280, height: 720);
        var camera = AddCamera(t, "camera", 0, at: new Vector3(1, 2, -10));
        camera.Orthographic = orthographic;
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0);

        // The z of 7 is the depth in front of the camera, and WorldToScreenPoint must give it back
        // together with the pixel.
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, 7));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(7, back.Z, 3);
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // Finds the point of the ray closest to world by projecting onto the direction. This works
        // only if the direction has length 1.
        var onRay = ray.Origin + ray.Direction * Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(onRay, world) < 1e-3f, $"{world} is not on {ray}");

        // The centre of the screen looks straight ahead.
        var centre = camera.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Dot(centre.Direction, camera.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Cube_and_quad_faces_show_their_texture_unmirrored_to_a_camera()
    {
        using var t = new StageTestHost(width: 800, height: 600);
        var camera = AddCamera(t, "camera", 0, at: new Vector3(0, 0, -3));
        using var cube = Mesh.Cube();
        using var quad = Mesh.Quad();
        foreach (var mesh in new[] { cube, quad })
        {
            // The face towards the camera: its texture's top left must be on the screen's top left.
            var p = mesh.Positions.ToArray();
            var uv = mesh.UVs.ToArray();
            var n = mesh.Normals.ToArray();
            // The camera stands at z -3 looking along +Z, so the face it sees has the normal -Z.
            // Mesh positions serve as world positions here, as if the mesh stood at the origin.
            var front = Enumerable.Range(0, p.Length).Where(i => n[i] == -Vector3.UnitZ).ToList();
            Assert.Equal(4, front.Count);
            // Texture (0, 0) is the top left and (1, 1) the bottom right, and screen y grows
            // downwards. Single also fails if the corner is missing or doubled.
            var topLeft = camera.WorldToScreenPoint(p[front.Single(i => uv[i] == Vector2.Zero)]);
            var bottomRight = camera.WorldToScreenPoint(p[front.Single(i => uv[i] == Vector2.One)]);
            Assert.True(topLeft.X < bottomRight.X && topLeft.Y < bottomRight.Y, $"{mesh}: top left {topLeft}, bottom right {bottomRight}");
        }
        // Every cube face's normal points out of the cube.
        var positions = cube.Positions.ToArray();
        var normals = cube.Normals.ToArray();
        // The cube is centred on the origin, so a vertex position points outwards and its dot
        // product with an outward normal is positive.
        Assert.All(Enumerable.Range(0, positions.Length), i => Assert.True(Vector3.Dot(positions[i], normals[i]) > 0));
    }

    /// <summary>
    /// Bilinear sampling reads neighbouring texels, so edges inside the texture move in by half a
    /// texel while edges on its border stay. For (0, 2, 2, 2) in a 4 by 4 texture, x runs from 0 to
    /// 1.5 and y from 2.5 to 4. Point sampling needs no inset.
    /// </summary>
    [Theory]
    [InlineData(TextureFilter.Bilinear, 0, 2, 2, 2, 0, 2.5f, 1.5f, 1.5f)]
    [InlineData(TextureFilter.Bilinear, 0, 0, 4, 4, 0, 0, 4, 4)]
    [InlineData(TextureFilter.Bilinear, 1, 1, 2, 2, 1.5f, 1.5f, 1, 1)]
    [InlineData(TextureFilter.Point, 1, 1, 2, 2, 1, 1, 2, 2)]
    public void Source_rectangles_are_sampled_inside_their_inner_edges(TextureFilter filter, float x, float y, float w, float h,
        float ux, float uy, float uw, float uh)
    {
        using var texture = new Texture(new Image(4, 4)) { Filter = filter };
        var uv = Canvas.SourceUV(texture, new RectF(x, y, w, h));
        Assert.Equal(new RectF(ux / 4, uy / 4, uw / 4, uh / 4), uv);
    }
}
