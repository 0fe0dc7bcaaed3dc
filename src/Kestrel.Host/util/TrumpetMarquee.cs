using System.Numerics;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// A plain marquee for the trumpet until a scene supplies its own label and tween: the line is drawn in
/// screen space inside a clip strip and slides from the strip's right edge until it has left on the left,
/// then tells the <see cref="TrumpetManager"/> it finished.
/// </summary>
public sealed class TrumpetMarquee : Behaviour, IDrawable, IMarqueeLabel, IMarqueeTween
{
    private float _offset;
    private bool _playing;
    private float _textWidth;

    /// <summary>The strip the line moves through, in screen pixels.</summary>
    public RectF Strip { get; set; } = new(240, 16, 800, 40);
    public float FontSize { get; set; } = 28;
    /// <summary>Pixels per second.</summary>
    public float Speed { get; set; } = 120;
    public Rgba Colour { get; set; } = Rgba.White;
    public int DrawOrder { get; set; } = 1000;

    public string Text { get; set; } = "";

    /// <summary>Where the line's left edge is, relative to the strip's left edge.</summary>
    public float Offset => _offset;
    public bool IsPlaying => _playing;

    /// <summary>Called when a line has crossed; the trumpet's own finished action by default.</summary>
    public Action? Finished { get; set; }

    bool IMarqueeTween.Enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    public void ResetToBeginning()
    {
        _offset = Strip.Width;
        _playing = false;
    }

    public void PlayForward()
    {
        // Measured by the canvas at the next draw; until then the line is still right of the strip.
        _textWidth = 0;
        _playing = true;
    }

    protected override void Awake()
    {
        ResetToBeginning();
    }

    protected override void Update()
    {
        if (!_playing)
            return;
        _offset -= Speed * (float)Time.DeltaTime;
        if (_offset + _textWidth < 0)
        {
            _playing = false;
            (Finished ?? DefaultFinished)();
        }
    }

    private void DefaultFinished() => Singleton<TrumpetManager>.Instance?.TrumpetFinishedAction();

    public void Draw(Canvas canvas)
    {
        if (!_playing || Text.Length == 0)
            return;
        _textWidth = canvas.MeasureText(Text, FontSize).X;
        canvas.PushClip(Strip);
        try
        {
            canvas.DrawText(Text, new Vector2(Strip.X + _offset, Strip.Y + (Strip.Height - FontSize) / 2), FontSize, Colour);
        }
        finally
        {
            canvas.PopClip();
        }
    }
}
