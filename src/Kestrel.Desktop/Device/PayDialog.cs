using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The desktop's payment: a dialog over the window showing the order the host handed over, whose three
/// buttons answer as the phone's payment would ("wx|ERR_OK|order", a cancel, a failure). Main thread only.
/// </summary>
public sealed class PayDialog
{
    public const string ObjectName = "PayDialog";
    public const string Ok = "ERR_OK", UserCancel = "ERR_USER_CANCEL", SentFailed = "ERR_SENT_FAILED";
    public static readonly Rgba PanelColour = new(0x2E, 0x5E, 0x8C);
    public static readonly Rgba HeaderColour = new(0x23, 0x4A, 0x70), TextColour = new(244, 240, 228);
    public static readonly Rgba ShadeColour = new(0, 0, 0, 150);
    public static readonly Rgba PayColour = new(70, 160, 96), CancelColour = new(120, 128, 140), FailColour = new(170, 78, 70);
    public static readonly RectF PanelRect = new(390, 170, 500, 380);
    /// <summary>The buttons, inside the panel.</summary>
    public static readonly RectF PayRect = new(30, 300, 136, 56), CancelRect = new(182, 300, 136, 56), FailRect = new(334, 300, 136, 56);

    /// <summary>Where a button's centre is in root units (the window's pixels at its own size).</summary>
    public static System.Numerics.Vector2 Centre(RectF button) =>
        new(PanelRect.X + button.X + button.Width / 2, PanelRect.Y + button.Y + button.Height / 2);

    private readonly StageHost _host;
    private readonly Action<string> _answer;
    private SceneObject? _root;

    /// <param name="answer">Sends the outcome message ("kind|code|order") to the host.</param>
    public PayDialog(StageHost host, Action<string> answer)
    {
        _host = host;
        _answer = answer;
    }

    public bool IsOpen => _root is { IsDestroyed: false };

    /// <summary>Shows the order; one already showing is answered as cancelled first, since its payment was abandoned.</summary>
    public void Show(string kind, string orderId, IReadOnlyList<(string Name, string Value)> lines)
    {
        if (IsOpen)
            Answer(UserCancel);
        var root = _host.CreateObject(ObjectName).AddComponent<UIRoot>();
        root.ManualWidth = RunCommand.WindowWidth;
        root.ManualHeight = RunCommand.WindowHeight;
        root.Depth = 50;
        _root = root.SceneObject;
        _kind = kind;
        _order = orderId;
        var t = root.Transform;
        // The shade takes every click, so nothing behind the dialog is pressed while it is open.
        Sprite(t, "Shade", new RectF(0, 0, RunCommand.WindowWidth, RunCommand.WindowHeight), ShadeColour, 0).RaycastTarget = true;
        var panel = Sprite(t, "Panel", PanelRect, PanelColour, 1);
        panel.RaycastTarget = true;
        var p = panel.Transform;
        Sprite(p, "Header", new RectF(0, 0, PanelRect.Width, 64), HeaderColour, 2);
        Label(p, "Title", new RectF(0, 16, PanelRect.Width, 34), 30, 3).Text = kind == "zfb" ? "支付宝支付" : "微信支付";
        float y = 84;
        foreach (var (name, value) in lines.Take(6))
        {
            var l = Label(p, "Line", new RectF(30, y, PanelRect.Width - 60, 28), 22, 3);
            l.Alignment = UITextAlignment.Left;
            l.Text = name + "：" + value;
            y += 34;
        }
        // The buttons sit right under the dialog's object ("PayDialog/PayButton"), where drive files name them.
        Button(t, "PayButton", InWindow(PayRect), PayColour, "支付", Ok);
        Button(t, "CancelButton", InWindow(CancelRect), CancelColour, "取消", UserCancel);
        Button(t, "FailButton", InWindow(FailRect), FailColour, "失败", SentFailed);
    }

    private string _kind = "wx", _order = "";

    private static RectF InWindow(RectF inPanel) => new(PanelRect.X + inPanel.X, PanelRect.Y + inPanel.Y, inPanel.Width, inPanel.Height);

    /// <summary>Answers the open order with <paramref name="code"/> and closes the dialog.</summary>
    public void Answer(string code)
    {
        if (!IsOpen)
            return;
        _host.Destroy(_root!);
        _root = null;
        _answer(_kind + "|" + code + "|" + _order);
    }

    private void Button(Transform parent, string name, RectF at, Rgba colour, string text, string code)
    {
        var bg = Sprite(parent, name, at, colour, 3);
        bg.RaycastTarget = true;
        var button = bg.SceneObject.AddComponent<UIButton>();
        button.NormalColour = colour;
        button.HoverColour = new Rgba((byte)Math.Min(255, colour.R + 30), (byte)Math.Min(255, colour.G + 30), (byte)Math.Min(255, colour.B + 30));
        button.PressedColour = new Rgba((byte)(colour.R * 3 / 4), (byte)(colour.G * 3 / 4), (byte)(colour.B * 3 / 4));
        button.Clicked += _ => Answer(code);
        Label(bg.Transform, "Label", new RectF(0, 12, at.Width, 32), 26, 4).Text = text;
    }

    private UISprite Sprite(Transform parent, string name, RectF at, Rgba colour, int depth)
    {
        var s = UIWidget.Create<UISprite>(_host, name, parent, at);
        s.Colour = colour;
        s.Depth = depth;
        return s;
    }

    private UILabel Label(Transform parent, string name, RectF at, float size, int depth)
    {
        var l = UIWidget.Create<UILabel>(_host, name, parent, at);
        l.FontSize = size;
        l.Colour = TextColour;
        l.Alignment = UITextAlignment.Center;
        l.Depth = depth;
        return l;
    }
}
