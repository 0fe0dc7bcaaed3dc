using Kestrel.Stage.Backends;

namespace Kestrel.Stage.Tests;

public class NullBackendTests
{
    private sealed class Box : Behaviour, IDrawable
    {
        public int Order;
        public int DrawOrder => Order;
        public void Draw(IGraphicsBackend g)
        {
            g.PushScissor(new RectF(0, 0, 100, 100));
            g.PushScissor(new RectF(50, 50, 100, 100));
            g.DrawQuad(TextureId.None, new RectF(Order, 0, 1, 1), default, Rgba.White);
            g.PopScissor();
            g.PopScissor();
        }
    }

    [Fact]
    public void Render_draws_live_drawables_by_order_between_frame_markers()
    {
        using var t = new StageTestHost(width: 320, height: 200);
        foreach (int order in new[] { 3, 1, 2 })
            t.Create().AddComponent<Box>().Order = order;
        var hidden = t.Create().AddComponent<Box>();
        hidden.Order = 0;
        hidden.Enabled = false;
        t.Frame();

        var calls = t.Backend.LastFrameCalls();
        Assert.Equal(DrawCallKind.BeginFrame, calls[0].Kind);
        Assert.Equal(DrawCallKind.EndFrame, calls[^1].Kind);
        var quads = calls.Where(c => c.Kind == DrawCallKind.Quad).ToList();
        Assert.Equal(new float[] { 1, 2, 3 }, quads.Select(q => q.Destination.X));
        Assert.All(quads, q => Assert.Equal(new RectF(50, 50, 50, 50), q.Clip));

        var shot = t.Backend.CaptureScreen();
        Assert.Equal((320, 200), (shot.Width, shot.Height));
        Assert.Throws<InvalidOperationException>(() => t.Backend.PopScissor());
    }

    [Fact]
    public void Recording_keeps_only_the_last_frame_and_is_off_by_default()
    {
        var quiet = new NullBackend();
        var recording = new NullBackend { RecordCalls = true };
        foreach (var b in new[] { quiet, recording })
            for (int frame = 0; frame < 100; frame++)
            {
                b.BeginFrame(Rgba.Black);
                b.DrawQuad(TextureId.None, new RectF(frame, 0, 1, 1), default, Rgba.White);
                b.EndFrame();
            }
        Assert.Empty(quiet.Calls);
        Assert.Equal(new[] { DrawCallKind.BeginFrame, DrawCallKind.Quad, DrawCallKind.EndFrame }, recording.Calls.Select(c => c.Kind));
        Assert.Equal(99, recording.Calls[1].Destination.X);
    }
}
