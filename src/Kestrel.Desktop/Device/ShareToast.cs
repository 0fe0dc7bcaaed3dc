using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Device;

/// <summary>The last share shown over the window for a few seconds: where it went, its words and its picture,
/// as the phone's messenger confirms a share. Main thread only.</summary>
public sealed class ShareToast
{
    public const string ObjectName = "ShareToast";
    public const double ShownSeconds = 4;
    public static readonly RectF StripRect = new(340, 24, 600, 96);
    public static readonly Rgba StripColour = new(0x2E, 0x5E, 0x8C, 235), TextColour = new(244, 240, 228);

    private readonly StageHost _host;
    private SceneObject? _shown;

    public ShareToast(StageHost host) => _host = host;

    public void Show(ShareFolder.Share share, string folder)
    {
        if (_shown is { IsDestroyed: false })
            _host.DestroyImmediate(_shown);
        var root = _host.CreateObject(ObjectName).AddComponent<UIRoot>();
        root.ManualWidth = RunCommand.WindowWidth;
        root.ManualHeight = RunCommand.WindowHeight;
        root.Depth = 40;
        _shown = root.SceneObject;
        var strip = UIWidget.Create<UISprite>(_host, "Strip", root.Transform, StripRect);
        strip.Colour = StripColour;
        strip.Depth = 0;
        float textLeft = 20;
        if (share.Picture != null && TryLoad(Path.Combine(folder, share.Picture)) is { } picture)
        {
            var thumb = UIWidget.Create<UITexture>(_host, "Picture", strip.Transform, new RectF(12, 12, 72, 72));
            thumb.MainTexture = new Texture(picture, share.Picture);
            thumb.Depth = 1;
            textLeft = 96;
        }
        Label(strip.Transform, "Where", new RectF(textLeft, 14, StripRect.Width - textLeft - 16, 30), 24).Text =
            "已分享到" + (share.Scene == 1 ? "朋友圈" : "微信好友");
        string words = share.Kind switch
        {
            "text" => share.Text,
            "webpage" => share.Title + " " + share.Url,
            _ => "图片",
        };
        Label(strip.Transform, "Words", new RectF(textLeft, 52, StripRect.Width - textLeft - 16, 28), 20).Text = words.Length > 60 ? words[..60] + "…" : words;
        _host.Destroy(_shown, ShownSeconds);
    }

    private UILabel Label(Transform parent, string name, RectF at, float size)
    {
        var l = UIWidget.Create<UILabel>(_host, name, parent, at);
        l.FontSize = size;
        l.Colour = TextColour;
        l.Alignment = UITextAlignment.Left;
        l.Depth = 2;
        return l;
    }

    private static Image? TryLoad(string path)
    {
        try
        {
            return ImageCodec.Decode(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
