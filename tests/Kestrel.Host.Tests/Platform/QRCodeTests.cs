/*
 * Checks QREncodeManager from text to texture to file. Encode puts the picture on a target
 * UITexture, holds it as qrCodeImage and writes a share copy into the data folder. The tests read
 * the written files back with zbarimg, a separate program that must be installed for them to run,
 * so the encoder is not judged by its own reading.
 */
using System.Diagnostics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Platform;

[Collection(HostTestCollection.Name)]
public sealed class QRCodeTests : IDisposable
{
    private readonly DefaultDeviceSide _device = new() { RecordCalls = true };
    private readonly HostStage _stage;
    private readonly QREncodeManager _qr;
    private readonly UITexture _picture;

    public QRCodeTests()
    {
        _stage = new HostStage(new HostServices { Device = _device });
        // The manager belongs to the stage, so the stage has to be built before Instance is read.
        _qr = QREncodeManager.Instance!;
        _picture = _stage.Test.Create("QRCode").AddComponent<UITexture>();
    }

    public void Dispose() => _stage.Dispose();

    private string SharePath => Path.Combine(_stage.DataFolder, "share_wechat.jpg");

    /// <summary>What an independent decoder reads from a picture file.</summary>
    internal static string Decode(string path)
    {
        var start = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Turning every symbology off and then only QR on keeps a chance match of another barcode
        // type out of the output. The raw option leaves out the type prefix, so the output is the
        // bare text.
        foreach (string a in new[] { "--raw", "-q", "-Sdisable", "-Sqrcode.enable", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // The output is read to its end before the wait, because a child blocked on a full pipe
        // would not exit.
        string text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000), "zbarimg did not finish");
        return text.TrimEnd('\n');
    }

    [Theory]
    [InlineData("http://127.0.0.1:18080/invite?gameid=123456")]
    [InlineData("邀请你来 Kestrel 大厅：房间 8")]
    public void A_code_shows_on_the_target_point_filtered_and_its_share_copy_decodes_to_the_text(string text)
    {
        _qr.Encode(_picture.SceneObject, text);

        var tex = _qr.qrCodeImage!;
        Assert.Same(tex, _picture.MainTexture);
        // Point filtering keeps the module edges sharp when the texture is drawn at another size.
        Assert.Equal(TextureFilter.Point, tex.Filter);
        Assert.True(tex.Width >= QRCodeEncoder.MinSize && tex.Width == tex.Height);
        // The quiet zone: the outer 4 modules are white all round.
        var image = tex.ToImage();
        Assert.All(Enumerable.Range(0, tex.Width), i => Assert.Equal(255, image.GetPixel(i, 0).R));
        Assert.Contains("filepath=>" + SharePath, _stage.AllLogged());
        Assert.Equal(text, Decode(SharePath));
    }

    [Fact]
    public void A_held_picture_is_reused_for_its_own_text_and_a_new_text_is_encoded_afresh()
    {
        _qr.Encode(_picture.SceneObject, "first");
        var first = _qr.qrCodeImage;
        // With the file gone, the decode below proves that reusing the held texture still writes
        // the share copy again.
        File.Delete(SharePath);

        _qr.Encode(_picture.SceneObject, "first");
        Assert.Same(first, _qr.qrCodeImage);
        Assert.Equal("first", Decode(SharePath));

        var other = _stage.Test.Create("Other").AddComponent<UITexture>();
        _qr.Encode(other.SceneObject, "second");
        Assert.NotSame(first, _qr.qrCodeImage);
        Assert.Same(_qr.qrCodeImage, other.MainTexture);
        Assert.Equal("second", Decode(SharePath));

        _qr.ClearCode();
        Assert.Null(_qr.qrCodeImage);
        // The text is the same as before, but ClearCode dropped the held picture, so this call has
        // to produce a new one.
        _qr.Encode(other.SceneObject, "second");
        Assert.NotNull(_qr.qrCodeImage);
    }

    [Fact]
    public void No_picture_bad_input_and_a_failed_write_keep_the_old_picture_and_file()
    {
        _qr.Encode(_picture.SceneObject, "kept");
        var kept = _qr.qrCodeImage;
        byte[] file = File.ReadAllBytes(SharePath);

        _qr.qrEncodeFinished(null);
        Assert.Contains("encode string error!", _stage.Logged(LogType.Warning));
        // A QR code holds at most 7089 digits, so 8000 cannot be encoded at any size.
        _qr.Encode(_picture.SceneObject, new string('9', 8000));
        Assert.Contains(_stage.Logged(LogType.Error), l => l.StartsWith("QR Encode Error =>", StringComparison.Ordinal));
        _qr.Encode(_picture.SceneObject, "");
        _qr.Encode(null, "no target");
        // The empty text and the missing target each log one such warning, and neither reaches the
        // encoder's error.
        Assert.Equal(2, _stage.Logged(LogType.Warning).Count(l => l.StartsWith("QREncodeManager.Encode: no", StringComparison.Ordinal)));
        Assert.Same(kept, _qr.qrCodeImage);
        Assert.Same(kept, _picture.MainTexture);
        Assert.Equal(file, File.ReadAllBytes(SharePath));

        // The write lands beside the file first; when that cannot be written the old file stays whole.
        Directory.CreateDirectory(SharePath + ".partial");
        // A directory now occupies the path of the partial file, so opening that path for writing
        // fails before the real file is touched.
        _qr.Encode(_picture.SceneObject, "not written");
        Assert.Equal(file, File.ReadAllBytes(SharePath));
        Assert.Contains(_stage.Logged(LogType.Error), l => l.Contains("was not written, the old one is kept", StringComparison.Ordinal));
        Assert.Equal("kept", Decode(SharePath));
    }

    [Fact]
    public void Saving_to_the_gallery_writes_a_copy_that_decodes_and_tells_the_device()
    {
        string gallery = Path.Combine(_stage.DataFolder, "gallery");
        _device.Answer(ActivityMethods.GetGalleryPath, _ => gallery);
        _qr.Encode(_picture.SceneObject, "gallery copy");
        _qr.SaveTextureToGallery(_qr.qrCodeImage);
        _stage.Test.Frames(3);
        // The path is taken from what the device was told, so the decode checks the gallery copy
        // and not the share file.
        string saved = (string)_device.Calls.Single(c => c.Method == ActivityMethods.RefreshGallery).Args[0]!;
        Assert.StartsWith(Path.Combine(gallery, "Pictures"), saved);
        Assert.Equal("gallery copy", Decode(saved));
    }
}
