using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// The hall's default trumpet strip, for scenes that bring no marquee of their own: a clipped UI panel on this object
/// and, below it, a label that a position tween carries from just right of the strip to past its left edge.
/// The object's local position is the strip's centre.
/// </summary>
[LuaExport]
public sealed class TrumpetMarquee : Behaviour
{
    public const float StripWidth = 800;
    public const float StripHeight = 40;
    public const float FontSize = 28;
    /// <summary>Seconds a line takes to cross: 100 UI units a second over the strip and one strip width of text.</summary>
    public const float CrossSeconds = 16;
    public const string LabelName = "TrumpetLabel";

    public UIPanel Panel { get; private set; } = null!;
    public UILabel Label { get; private set; } = null!;
    public TweenPosition Tween { get; private set; } = null!;

    protected override void Awake()
    {
        Panel = GetComponent<UIPanel>() ?? SceneObject.AddComponent<UIPanel>();
        Panel.Clipping = UIClipping.SoftClip;
        Panel.ClipRegion = new Vector4(0, 0, StripWidth, StripHeight);
        Panel.Depth = 100;

        // A copy of a built strip brings its label along; build only what is missing.
        if (Transform.Find(LabelName)?.SceneObject is { } copied
            && copied.GetComponent<UILabel>() is { } label && copied.GetComponent<TweenPosition>() is { } tween)
        {
            Label = label;
            Tween = tween;
            return;
        }
        var labelObject = Host.CreateObject(LabelName, Transform);
        Label = labelObject.AddComponent<UILabel>();
        Label.Overflow = UILabelOverflow.Resize;
        Label.Pivot = new Vector2(0, 0.5f);
        Label.FontSize = FontSize;
        Label.Height = StripHeight;

        // Lines up to a strip wide leave the strip completely before the next one starts.
        Tween = labelObject.AddComponent<TweenPosition>();
        Tween.From = new Vector3(StripWidth / 2, 0, 0);
        Tween.To = new Vector3(-StripWidth / 2 - StripWidth, 0, 0);
        Tween.Duration = CrossSeconds;
        Tween.Enabled = false;
        labelObject.Transform.LocalPosition = Tween.From;
    }
}
