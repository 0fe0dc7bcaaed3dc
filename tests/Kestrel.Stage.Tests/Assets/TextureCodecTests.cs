/*
 * Checks two ways pixels leave a texture: encoding through TextureCodec, and reading a render
 * texture back from the backend. Resources made during a test are tracked by a scope, and Dispose
 * releases whatever is still left over before closing the scope and the host.
 */
namespace Kestrel.Stage.Tests;

public sealed class TextureCodecTests : IDisposable
{
    private readonly StageTestHost _t = new();
    private readonly ResourceScope _scope = ResourceRegistry.Track();

    public void Dispose()
    {
        foreach (var r in _scope.Leftovers)
            r.Dispose();
        _scope.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void Textures_decode_from_png_and_jpeg_and_encode_back()
    {
        var image = new Image(5, 3);
        // One odd pixel in the far corner, with partial alpha, shows up swapped axes, a flipped
        // image or lost alpha.
        image.SetPixel(4, 2, new Rgba(1, 2, 3, 4));
        using var texture = TextureCodec.Decode(ImageCodec.EncodePng(image), "head");
        Assert.Equal((5, 3, "head"), (texture.Width, texture.Height, texture.Name));
        var again = ImageCodec.Decode(TextureCodec.EncodeToPng(texture));
        Assert.Equal(image.Pixels, again.Pixels);

        var grey = new Image(16, 16);
        Array.Fill(grey.Pixels, (byte)128);
        int version = texture.Version;
        // Replaces size and pixels in the same Texture object; the raised Version tells a backend
        // that its upload is stale.
        TextureCodec.LoadImage(texture, ImageCodec.EncodeJpeg(grey));
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        Assert.True(texture.Version > version, "a replaced texture must upload again");
        var back = ImageCodec.Decode(TextureCodec.EncodeToJpeg(texture));
        // JPEG is lossy, so grey 128 is accepted within 8 either way.
        Assert.InRange(back.GetPixel(8, 8).R, 120, 136);

        Assert.Throws<ImageDecodeException>(() => TextureCodec.LoadImage(texture, "junk"u8.ToArray()));
        // Still 16 wide: data that fails to decode leaves the earlier picture in place.
        Assert.Equal(16, texture.Width);
        using var target = new RenderTexture(4, 4);
        Assert.Contains("read it back", Assert.Throws<InvalidOperationException>(() => TextureCodec.EncodeToPng(target)).Message);
    }

    [Fact]
    public void A_render_texture_reads_back_what_its_camera_cleared_it_to()
    {
        var target = new RenderTexture(8, 4);
        var camera = _t.Create("Camera").AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.BackgroundColour = new Rgba(10, 200, 30);
        // Before a frame has run the target reads as transparent, so the colour found later must
        // come from the camera's clear.
        Assert.Equal(Rgba.Transparent, _t.Backend.ReadPixels(target).GetPixel(0, 0));
        _t.Frame();
        var read = _t.Backend.ReadPixels(target);
        Assert.Equal((8, 4), (read.Width, read.Height));
        // Index i walks the 8x4=32 pixels row by row: i=13 is x=5, y=1.
        Assert.All(Enumerable.Range(0, 32), i => Assert.Equal(new Rgba(10, 200, 30), read.GetPixel(i % 8, i / 8)));
        _t.Host.DestroyImmediate(camera.SceneObject);
        target.Dispose();
        Assert.Throws<ObjectDisposedException>(() => _t.Backend.ReadPixels(target));
    }
}
