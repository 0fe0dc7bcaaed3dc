using Kestrel.Stage;

namespace Kestrel.Host.Tests.Utilities;

[Collection(HostTestCollection.Name)]
public class ScreenshotTests
{
    [Fact]
    public void Captures_are_written_as_jpeg_after_the_frame_and_handed_over()
    {
        using var stage = new HostStage();
        string? path = null;
        byte[]? bytes = null;
        Kestrel.Util.CaptureScreen("shot.jpg", p => path = p);
        Kestrel.Util.CaptureScreenshot("sub/../shot2.jpg", b => bytes = b);
        Assert.Null(path);

        stage.Test.Frame();

        string expected = Path.Combine(stage.DataFolder, "shot.jpg");
        Assert.Equal(expected, path);
        Assert.Equal("jpeg", Kestrel.Util.GetImageType(File.ReadAllBytes(expected)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(stage.DataFolder, "shot2.jpg")), bytes);
        Assert.Equal(1280, ImageCodec.Decode(bytes!).Width);
        Assert.Contains("截屏了一张图片: " + expected, stage.Logged(LogType.Log));
        Assert.Throws<ArgumentException>(() => Kestrel.Util.CaptureScreen("../outside.jpg", null));
    }
}
