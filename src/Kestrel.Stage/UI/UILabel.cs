using System.Numerics;
using System.Text;

namespace Kestrel.Stage.UI;

/// <summary>
/// Text in a font (the stage's default one unless set), aligned left, centre or right and centred vertically in the
/// widget, with the chosen <see cref="Overflow"/>. The layout is kept until the text, size, font, rectangle or UI
/// scale changes, so a steady frame only draws. Characters the font lacks draw as its stand-in glyph.
/// </summary>
[TemplateComponent]
public sealed class UILabel : UIWidget, ICopyHook
{
    private const float MinimumShrinkSize = 4;

    [SerializeField] private string _text = "";
    [SerializeField] private float _fontSize = 24;
    [SerializeField] private UITextAlignment _alignment;
    [SerializeField] private UILabelOverflow _overflow = UILabelOverflow.Shrink;

    private readonly List<GlyphQuad> _quads = new();
    private readonly List<string> _lines = new();
    /// <summary>
    /// Pixel widths matching _lines entry for entry after Wrap; Clamp then trims only _lines, so do
    /// not pair the two lists by index after a layout.
    /// </summary>
    private readonly List<float> _widths = new();
    /// <summary>
    /// The inputs of the last layout start here; null matches no text, which forces the first one.
    /// </summary>
    private string? _laidText;
    private Font? _laidFont;
    private float _laidSize, _laidWidth, _laidHeight;
    private Vector2 _laidScale;
    private UILabelOverflow _laidOverflow;
    private UITextAlignment _laidAlignment;
    private float _finalSize;
    private Vector2 _textSize;

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>
    /// At least 1, because Clamp divides the height by the size.
    /// </summary>
    public float FontSize { get => _fontSize; set => _fontSize = MathF.Max(1, value); }
    public UITextAlignment Alignment { get => _alignment; set => _alignment = value; }
    public UILabelOverflow Overflow { get => _overflow; set => _overflow = value; }
    /// <summary>Not kept in templates: fonts are assigned by the program (instantiated copies keep it).</summary>
    public Font? Font { get; set; }

    /// <summary>The size the text was drawn at after shrinking, in UI units.</summary>
    public float FinalFontSize => _finalSize;
    /// <summary>The lines of the last layout, after wrapping and clamping.</summary>
    public IReadOnlyList<string> Lines => _lines;
    /// <summary>Width and height of the laid-out text in UI units.</summary>
    public Vector2 TextSize => _textSize;

    internal override Texture? BatchTexture => _quads.Count > 0 ? _quads[0].Texture : null;

    internal override void BeforeLayout(Vector2 pixelScale)
    {
        var font = Font is { IsDisposed: false } f ? f : Host.Rendering.TryDefaultFont();
        if (font == null)
        {
            _quads.Clear();
            return;
        }
        // Text is compared by reference, which is cheap; an equal string in another instance
        // merely costs one more layout. Colour is absent because Fill applies it.
        if (ReferenceEquals(_laidText, _text) && _laidFont == font && _laidSize == _fontSize && _laidWidth == Width && _laidHeight == Height
            && _laidScale == pixelScale && _laidOverflow == _overflow && _laidAlignment == _alignment)
            return;
        Relayout(font, pixelScale);
        _laidText = _text;
        _laidFont = font;
        _laidSize = _fontSize;
        _laidScale = pixelScale;
        _laidOverflow = _overflow;
        _laidAlignment = _alignment;
        // Read after Relayout, since Resize and Wrap write Width and Height; the earlier values
        // would mismatch on the next frame and lay out again.
        _laidWidth = Width;
        _laidHeight = Height;
    }

    internal override void Fill(Canvas canvas)
    {
        if (_quads.Count == 0)
            return;
        var r = ScreenRect;
        // Quads are relative to the rectangle's top-left corner, so moving the widget needs no new
        // layout.
        var offset = new Vector2(r.X, r.Y);
        var colour = DrawColour;
        foreach (var q in _quads)
            canvas.DrawGlyph(q, offset, colour);
    }

    private void Relayout(Font font, Vector2 scale)
    {
        float sx = scale.X > 0 ? scale.X : 1, sy = scale.Y > 0 ? scale.Y : 1;
        float size = _fontSize;
        switch (_overflow)
        {
            case UILabelOverflow.Resize:
                Wrap(font, size * sy, float.PositiveInfinity);
                Width = MaxWidth() / sx;
                Height = _lines.Count * size;
                break;
            case UILabelOverflow.Wrap:
                Wrap(font, size * sy, Width * sx);
                Height = _lines.Count * size;
                break;
            case UILabelOverflow.Clamp:
                Wrap(font, size * sy, Width * sx);
                int keep = Math.Max(0, (int)MathF.Floor(Height / size + 1e-3f));
                if (_lines.Count > keep)
                    _lines.RemoveRange(keep, _lines.Count - keep);
                break;
            default:
                while (true)
                {
                    Wrap(font, size * sy, Width * sx);
                    if (size <= MinimumShrinkSize || (_lines.Count * size <= Height + 1e-3f && MaxWidth() <= Width * sx + 0.5f))
                        break;
                    size = MathF.Max(MinimumShrinkSize, size - 1);
                }
                break;
        }
        _finalSize = size;
        float px = size * sy, boxW = Width * sx, boxH = Height * sy;
        float total = _lines.Count * px;
        float y = MathF.Max(0, (boxH - total) / 2);
        _quads.Clear();
        float widest = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            // Wrapping measured each line already.
            float w = line.Length == 0 ? 0 : _widths[i];
            widest = MathF.Max(widest, w);
            float x = _alignment switch
            {
                UITextAlignment.Center => (boxW - w) / 2,
                UITextAlignment.Right => boxW - w,
                _ => 0,
            };
            font.Layout(line, new Vector2(x, y), px, _quads);
            y += px;
        }
        _textSize = new Vector2(widest / sx, total / sy);
    }

    private float MaxWidth()
    {
        float m = 0;
        foreach (var w in _widths)
            m = MathF.Max(m, w);
        return m;
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="maxWidth"/> pixels: at the last space when the
    /// line has one, else between any two characters (Chinese has no spaces).</summary>
    private void Wrap(Font font, float px, float maxWidth)
    {
        _lines.Clear();
        _widths.Clear();
        if (_text.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            // Most text is one line that fits: one measure, nothing split or copied (a counter's label changes every frame).
            float whole = _text.Length == 0 ? 0 : font.Measure(_text, px).X;
            if (whole <= maxWidth + 0.5f)
            {
                Add(_text, whole);
                return;
            }
        }
        var line = new StringBuilder();
        foreach (var paragraph in _text.Replace("\r", "").Split('\n'))
        {
            // A paragraph that fits is measured once, not character by character.
            float whole = paragraph.Length == 0 ? 0 : font.Measure(paragraph, px).X;
            if (whole <= maxWidth + 0.5f)
            {
                Add(paragraph, whole);
                continue;
            }
            line.Clear();
            float width = 0;
            int lastSpace = -1;
            float widthAtSpace = 0;
            foreach (var rune in paragraph.EnumerateRunes())
            {
                string s = rune.ToString();
                float w = font.Measure(s, px).X;
                if (line.Length > 0 && width + w > maxWidth + 0.5f && !Rune.IsWhiteSpace(rune))
                {
                    if (lastSpace > 0)
                    {
                        string head = line.ToString(0, lastSpace);
                        string tail = line.ToString(lastSpace + 1, line.Length - lastSpace - 1);
                        Add(head, widthAtSpace);
                        line.Clear().Append(tail);
                        width = tail.Length == 0 ? 0 : font.Measure(tail, px).X;
                    }
                    else
                    {
                        Add(line.ToString(), width);
                        line.Clear();
                        width = 0;
                    }
                    lastSpace = -1;
                }
                if (Rune.IsWhiteSpace(rune))
                {
                    lastSpace = line.Length;
                    widthAtSpace = width;
                }
                line.Append(s);
                width += w;
            }
            Add(line.ToString(), width);
        }
    }

    private void Add(string line, float width)
    {
        _lines.Add(line);
        _widths.Add(width);
    }

    void ICopyHook.OnCopied(Component source, CopyMap map) => Font = ((UILabel)source).Font;
}
