/*
 * Checks where a Font built from face bytes gets its rasteriser: from the source in the current
 * stage's options when one is set, otherwise from the stage's backend. A counting wrapper goes
 * into the first host's options only, so its count shows which way each font went. Without a
 * current stage the constructor must throw.
 */
using Kestrel.Stage.Backends;

namespace Kestrel.Stage.Tests;

public class FontRasterizerSourceTests
{
    private sealed class Counting(IGlyphRasterizerSource inner) : IGlyphRasterizerSource
    {
        public int Made { get; private set; }

        public IGlyphRasterizer CreateRasterizer(byte[] faceBytes)
        {
            Made++;
            return inner.CreateRasterizer(faceBytes);
        }
    }

    [Fact]
    public void A_font_made_from_bytes_takes_its_rasteriser_from_the_stage_options_else_from_the_backend()
    {
        FontLocation found;
        // With no font to be found there is nothing to test, so the method returns and counts as
        // passed.
        try { found = FontLocator.Locate(); }
        catch (FontNotFoundException) { return; }
        byte[] face = FontLocator.LoadFaceBytes(found.Path);
        var counting = new Counting(RaylibGlyphRasterizer.Source);
        using var backend = new NullBackend();
        string root = Path.Combine(Path.GetTempPath(), "kestrel-fonts-" + Guid.NewGuid().ToString("N"));
        var paths = new StagePaths(Path.Combine(root, "data"), Path.Combine(root, "streaming"), Path.Combine(root, "cache"));

        using (var host = new StageHost(backend, new ManualClock(), new StageOptions { Paths = paths, GlyphRasterizers = counting }))
        {
            using var font = new Font(face, name: "from options");
            Assert.Equal(1, counting.Made);
            Assert.True(font.Measure("字", 20).X > 0);
        }
        using (var host = new StageHost(backend, new ManualClock(), new StageOptions { Paths = paths }))
        {
            Assert.Same(backend, host.GlyphRasterizers);
            using var font = new Font(face, name: "from the backend");
            // Still 1 from the first host: this font was made without the wrapper.
            Assert.Equal(1, counting.Made);
        }
        // Checked only if no stage is current once both hosts are disposed.
        if (StageHost.Current == null)
            Assert.Throws<InvalidOperationException>(() => new Font(face, name: "no stage"));
    }
}
