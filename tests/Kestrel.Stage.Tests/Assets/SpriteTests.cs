/*
 * Covers the geometry of sprites: cutting a bordered frame into pieces for a stretched drawing,
 * refusing frames and borders that do not fit, and joining several frames into one new texture.
 * The expected rectangles and pixels are worked out by hand from the sizes given in each test.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests;

public sealed class SpriteTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own sheet and
    /// Dispose frees it afterwards.
    /// </summary>
    private readonly Texture Sheet = new(64, 64, TextureFormat.Rgba8, "sheet");

    public void Dispose() => Sheet.Dispose();

    [Fact]
    public void Sliced_drawing_keeps_corners_and_stretches_the_rest()
    {
        // A 20x10 frame at (4,4) with borders left 5, top 2, right 3, bottom 4.
        var sprite = new Sprite("panel", Sheet, new RectF(4, 4, 20, 10), new Vector4(5, 2, 3, 4));
        var pieces = sprite.Slices(new RectF(100, 100, 200, 50));
        // Pieces come row by row from the top left, so 0 is the top left corner, 4 the middle and
        // 8 the bottom right corner.
        Assert.Equal(9, pieces.Count);
        Assert.Equal((new RectF(100, 100, 5, 2), new RectF(4, 4, 5, 2)), pieces[0]);
        // The middle is what the borders leave: 200 - 5 - 3 = 192 by 50 - 2 - 4 = 44 on screen,
        // from 12 by 4 in the sheet.
        Assert.Equal((new RectF(105, 102, 192, 44), new RectF(9, 6, 12, 4)), pieces[4]);
        Assert.Equal((new RectF(297, 146, 3, 4), new RectF(21, 10, 3, 4)), pieces[8]);
        Assert.Equal(200 * 50, pieces.Sum(p => p.Destination.Width * p.Destination.Height), 3);

        // Narrower than both side borders: they shrink in proportion and the middle column goes.
        var narrow = sprite.Slices(new RectF(0, 0, 4, 50));
        // Side borders of 5 + 3 = 8 must fit into 4, so both halve to 2.5 and 1.5. Two columns of
        // three rows remain.
        Assert.Equal(6, narrow.Count);
        Assert.Equal(2.5f, narrow[0].Destination.Width);
        Assert.Equal(1.5f, narrow[1].Destination.Width);

        Assert.Single(new Sprite("plain", Sheet, new RectF(0, 0, 8, 8)).Slices(new RectF(0, 0, 30, 30)));
    }

    /// <summary>
    /// In turn: 60 + 8 runs past 64, a width of zero is refused, and borders of 5 + 4 exceed a
    /// width of 8.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 8, 8, 0, 0, "not inside")]
    [InlineData(0, 0, 0, 8, 0, 0, "not inside")]
    [InlineData(0, 0, 8, 8, 5, 4, "does not fit")]
    public void Frames_must_lie_inside_the_texture_and_borders_inside_the_frame(float x, float y, float w, float h, float left, float right, string cause)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("s", Sheet, new RectF(x, y, w, h), new Vector4(left, 0, right, 0)));
        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void Joined_frames_of_different_sheets_lie_side_by_side_top_aligned()
    {
        var a = new Image(4, 4);
        a.SetPixel(1, 2, new Rgba(9, 8, 7));
        using var other = new Texture(a, "other");
        using var joined = Sprite.Join([new Sprite("tall", other, new RectF(1, 1, 2, 3)), new Sprite("short", Sheet, new RectF(0, 0, 3, 1))]);
        var image = joined.ToImage();
        Assert.Equal((5, 3, "tall+short"), (image.Width, image.Height, joined.Name));
        // Pixel (1, 2) of the source lies at (0, 1) within the frame that starts at (1, 1).
        Assert.Equal(new Rgba(9, 8, 7), image.GetPixel(0, 1));
        // The short frame fills just the top row of its columns; below it the result stays
        // transparent.
        Assert.Equal(0, image.GetPixel(4, 2).A);
        Assert.Throws<ArgumentException>(() => Sprite.Join([]));
        using var wide = new Texture(new Image(Texture.MaxSize, 1), "wide");
        var strip = new Sprite("strip", wide, new RectF(0, 0, Texture.MaxSize, 1));
        // Each strip is as wide as a texture may be, so two side by side cannot fit.
        Assert.Throws<ArgumentException>(() => Sprite.Join([strip, strip]));
    }
}
