/*
 * Checks NullBackend, which stands in for a graphics device by recording draw calls, vertices and
 * uploads instead of showing anything. One test goes through the host, from drawable components to
 * recorded batches; the others call the backend directly in the order it expects: BeginFrame,
 * BeginPass, draws, EndPass, EndFrame. They also cover its refusals: disposed resources, bad sizes
 * or indexes, and textures used where they may not be.
 */
using Kestrel.Stage.Backends;

namespace Kestrel.Stage.Tests;

public class NullBackendTests
{
    /// <summary>
    /// Puts its order into the x position of its quad, so draw order can be read back from the
    /// vertices. The two nested clips intersect to (50,50) with size 50x50, which is the scissor
    /// the batch must carry. The quad lies outside that area and is recorded all the same.
    /// </summary>
    private sealed class Box : Behaviour, IDrawable
    {
        public int Order;
        public int DrawOrder => Order;
        public void Draw(Canvas g)
        {
            g.PushClip(new RectF(0, 0, 100, 100));
            g.PushClip(new RectF(50, 50, 100, 100));
            g.DrawRect(new RectF(Order, 0, 1, 1), Rgba.White);
            g.PopClip();
            g.PopClip();
        }
    }

    [Fact]
    public void Screen_drawables_draw_by_order_as_clipped_batches_in_the_last_pass()
    {
        using var t = new StageTestHost(width: 320, height: 200);
        // Created out of order, so the order of creation cannot pass for sorting by DrawOrder.
        foreach (int order in new[] { 3, 1, 2 })
            t.Create().AddComponent<Box>().Order = order;
        var hidden = t.Create().AddComponent<Box>();
        // Would sort first and add a left edge of 0 to the list below if disabled components were
        // drawn.
        hidden.Order = 0;
        hidden.Enabled = false;
        Image? shot = null;
        int passesAtCapture = -1;
        t.Host.Rendering.BeforePresent.Add(g =>
        {
            shot = g.CaptureScreen();
            // Counts the passes already ended when the hook runs; the starting value of -1 would
            // show that it never ran.
            passesAtCapture = t.Backend.Calls.Count(c => c.Kind == DrawCallKind.EndPass);
        });
        t.Frame();

        var calls = t.Backend.LastFrameCalls();
        Assert.Equal(new[] { DrawCallKind.BeginFrame, DrawCallKind.BeginPass, DrawCallKind.Batch, DrawCallKind.EndPass, DrawCallKind.EndFrame },
            calls.Select(c => c.Kind));
        // Same texture, material and clip: one batch of three quads, left edges in draw order.
        var batch = calls.Single(c => c.Kind == DrawCallKind.Batch);
        Assert.Equal(new RectF(50, 50, 50, 50), batch.Scissor);
        // A quad takes six vertices, and the smallest x among them is its left edge.
        var lefts = t.Backend.VerticesOf(batch).ToArray().Chunk(6).Select(q => q.Min(v => v.Position.X));
        Assert.Equal(new float[] { 1, 2, 3 }, lefts);
        Assert.Equal(new RectF(0, 0, 320, 200), batch.Pass.Viewport);

        // The capture hook runs after the last pass, before the frame ends.
        Assert.Equal((320, 200), (shot!.Width, shot.Height));
        Assert.Equal(1, passesAtCapture);
    }

    [Fact]
    public void Recording_keeps_only_the_last_frame_and_is_off_by_default()
    {
        var quiet = new NullBackend();
        var recording = new NullBackend { RecordCalls = true };
        var material = new Material(ShaderRegistry.UnlitTransparentColored);
        var quad = new BatchVertex[6];
        foreach (var b in new[] { quiet, recording })
            for (int frame = 0; frame < 100; frame++)
            {
                b.BeginFrame(Rgba.Black);
                b.BeginPass(RenderPass.Screen(b.Width, b.Height));
                // The frame number becomes the x position, so the 99 found below proves that the
                // kept vertices belong to the last of frames 0 to 99.
                quad[0] = new BatchVertex(new(frame, 0), default, Rgba.White);
                b.DrawBatch(quad, null, material, null);
                b.EndPass();
                b.EndFrame();
            }
        Assert.Empty(quiet.Calls);
        Assert.Empty(quiet.Vertices);
        // One frame's worth: begin frame, begin pass, batch, end pass, end frame.
        Assert.Equal(5, recording.Calls.Count);
        Assert.Equal(6, recording.Vertices.Count);
        Assert.Equal(99, recording.Vertices[0].Position.X);
        material.Dispose();
    }

    /// <summary>
    /// Release is deferred: disposing makes a resource unusable at once, but its upload stays
    /// counted until the next BeginFrame.
    /// </summary>
    [Fact]
    public void Disposed_resources_are_refused_and_their_uploads_released_at_the_next_frame()
    {
        using var scope = ResourceRegistry.Track();
        var b = new NullBackend();
        var texture = new Texture(new Image(2, 2));
        var mesh = Mesh.Cube();
        var material = new Material(ShaderRegistry.UnlitTexture) { MainTexture = texture };
        b.BeginFrame(Rgba.Black);
        b.BeginPass(RenderPass.Screen(b.Width, b.Height));
        b.DrawMesh(System.Numerics.Matrix4x4.Identity, mesh, 0, material);
        // Taken after one mesh draw with a textured material, as the baseline for the two counts
        // further down.
        int uploads = b.LiveUploads;
        Assert.True(uploads >= 3, $"{uploads} uploads");
        Assert.Contains(texture, scope.Leftovers);

        texture.Dispose();
        // The cases run in order and the order matters. The texture is already disposed and is met
        // first through a material, then directly; the mesh is disposed in the third case and the
        // material in the last. Disposing the mesh sooner would leave the first case with two
        // possible causes.
        var cases = new Action[]
        {
            () => b.DrawMesh(System.Numerics.Matrix4x4.Identity, mesh, 0, material),
            () => b.DrawBatch(new BatchVertex[3], texture, new Material(ShaderRegistry.UnlitTexture), null),
            () => { mesh.Dispose(); b.DrawMesh(System.Numerics.Matrix4x4.Identity, mesh, 0, new Material(ShaderRegistry.UnlitTexture)); },
            () => { material.Dispose(); material.Colour = Rgba.White; },
        };
        foreach (var c in cases)
            Assert.Throws<ObjectDisposedException>(c);
        // Sub-mesh indexes start at zero and the quad has no second one.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.DrawMesh(System.Numerics.Matrix4x4.Identity, Mesh.Quad(), 1, new Material(ShaderRegistry.UnlitTexture)));
        b.EndPass();
        b.EndFrame();

        // Unchanged although things were disposed in this frame, since their release waits.
        Assert.Equal(uploads, b.LiveUploads);
        b.BeginFrame(Rgba.Black);
        Assert.Equal(uploads - 2, b.LiveUploads);
        b.EndFrame();
        Assert.DoesNotContain(texture, scope.Leftovers);
        // Sweeps up the materials and the quad created inline above, which no variable holds.
        foreach (var r in scope.Leftovers)
            r.Dispose();
        Assert.Empty(scope.Leftovers);
    }

    [Fact]
    public void A_texture_drawn_into_cannot_be_sampled_in_the_same_pass_and_two_backends_do_not_share_uploads()
    {
        var a = new NullBackend();
        var other = new NullBackend();
        using var target = new RenderTexture(64, 64);
        using var material = new Material(ShaderRegistry.UnlitTransparentColored);
        a.BeginFrame(Rgba.Black);
        // The pass size must suit its target: 128 wide does not fit a 64 wide texture.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.BeginPass(RenderPass.Screen(128, 64, target)));
        a.BeginPass(RenderPass.Screen(64, 64, target));
        // The refused draw does not end the pass, so the mesh draw below is tested inside the same
        // one.
        Assert.Throws<InvalidOperationException>(() => a.DrawBatch(new BatchVertex[3], target, material, null));
        using var showsTarget = new Material(ShaderRegistry.UnlitTexture) { MainTexture = target };
        using var cube = Mesh.Cube();
        // The same conflict by another route: here the target arrives as the material's main
        // texture.
        Assert.Throws<InvalidOperationException>(() => a.DrawMesh(System.Numerics.Matrix4x4.Identity, cube, 0, showsTarget));
        a.EndPass();
        a.EndFrame();
        other.BeginFrame(Rgba.Black);
        other.BeginPass(RenderPass.Screen(other.Width, other.Height));
        // The target was drawn into on the first backend, and this one has no contents for it. No
        // pass here renders to it, so the refusal has a different cause from those above.
        Assert.Throws<InvalidOperationException>(() => other.DrawBatch(new BatchVertex[3], target, material, null));
    }
}
