namespace Kestrel.Stage.UI;

/// <summary>
/// A picture from an atlas (by <see cref="SpriteName"/>) or a sprite set directly, drawn simple, sliced or filled.
/// Without any picture it is a flat rectangle of its colour; a name the atlas lacks draws nothing and is logged once.
/// </summary>
[TemplateComponent]
public sealed class UISprite : UIWidget
{
    [SerializeField] private SpriteAtlas? _atlas;
    [SerializeField] private string _spriteName = "";
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private UISpriteType _type;
    [SerializeField] private float _fillAmount = 1;
    [SerializeField] private UIFillDirection _fillDirection;
    [SerializeField] private bool _invertFill;
    private string? _missingLogged;

    public SpriteAtlas? Atlas { get => _atlas; set => _atlas = value; }
    public string SpriteName { get => _spriteName; set => _spriteName = value ?? ""; }
    /// <summary>Drawn instead of the atlas's sprite when set.</summary>
    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public UISpriteType Type { get => _type; set => _type = value; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0, 1); }
    public UIFillDirection FillDirection { get => _fillDirection; set => _fillDirection = value; }
    public bool InvertFill { get => _invertFill; set => _invertFill = value; }

    /// <summary>The sprite that is drawn, or null.</summary>
    public Sprite? Current
    {
        get
        {
            if (_sprite != null)
                return _sprite;
            if (_atlas == null || _spriteName.Length == 0)
                return null;
            var s = _atlas.GetSprite(_spriteName);
            if (s == null && _missingLogged != _spriteName)
            {
                // Once per name: a missing picture must not fill the log every frame.
                _missingLogged = _spriteName;
                Log.LogWarning($"UISprite '{Name}': atlas '{_atlas.Name}' has no sprite '{_spriteName}'");
            }
            return s;
        }
    }

    /// <summary>Sizes the widget to the sprite's texels.</summary>
    public void MakePixelPerfect()
    {
        if (Current is { } s)
            Size = new System.Numerics.Vector2(s.Rect.Width, s.Rect.Height);
    }

    internal override Texture? BatchTexture => Current?.Texture;

    internal override void Fill(Canvas canvas)
    {
        var colour = DrawColour;
        var dest = ScreenRect;
        var sprite = Current;
        if (sprite == null)
        {
            // A plain colour (no picture named) fills like a picture would.
            RectF none = default;
            if (_spriteName.Length == 0 && (_type != UISpriteType.Filled || Cut(ref dest, ref none)))
                Fill(canvas, null, dest, default, colour);
            return;
        }
        var texture = sprite.Texture;
        if (texture.IsDisposed)
            return;
        var src = sprite.Rect;
        switch (_type)
        {
            case UISpriteType.Sliced when sprite.HasBorder:
                Sliced(canvas, texture, sprite, dest, colour);
                break;
            case UISpriteType.Filled:
                if (Cut(ref dest, ref src))
                    Fill(canvas, texture, dest, src, colour);
                break;
            default:
                Fill(canvas, texture, dest, src, colour);
                break;
        }
    }

    /// <summary>Cuts the drawn and sampled rectangles to the fill amount; false when nothing is left to draw.</summary>
    private bool Cut(ref RectF dest, ref RectF src)
    {
        float f = _fillAmount;
        if (f <= 0)
            return false;
        if (_fillDirection == UIFillDirection.Horizontal)
        {
            float dw = dest.Width * f, sw = src.Width * f;
            dest = _invertFill ? dest with { X = dest.Right - dw, Width = dw } : dest with { Width = dw };
            src = _invertFill ? src with { X = src.Right - sw, Width = sw } : src with { Width = sw };
        }
        else
        {
            float dh = dest.Height * f, sh = src.Height * f;
            dest = _invertFill ? dest with { Height = dh } : dest with { Y = dest.Bottom - dh, Height = dh };
            src = _invertFill ? src with { Height = sh } : src with { Y = src.Bottom - sh, Height = sh };
        }
        return true;
    }

    private static void Fill(Canvas canvas, Texture? texture, RectF dest, RectF src, Rgba colour)
    {
        if (texture == null)
            canvas.DrawRect(dest, colour);
        else
            canvas.DrawTexture(texture, dest, src, colour);
    }

    private void Sliced(Canvas canvas, Texture texture, Sprite sprite, RectF dest, Rgba colour)
    {
        // Borders are in texels; on screen they scale with the UI, and shrink together when the widget is too small.
        var b = sprite.Border;
        var s = PixelScale;
        float l = b.X * s.X, t = b.Y * s.Y, r = b.Z * s.X, bo = b.W * s.Y;
        float kx = l + r > dest.Width && l + r > 0 ? dest.Width / (l + r) : 1;
        float ky = t + bo > dest.Height && t + bo > 0 ? dest.Height / (t + bo) : 1;
        Span<float> dx = [dest.X, dest.X + l * kx, dest.Right - r * kx, dest.Right];
        Span<float> dy = [dest.Y, dest.Y + t * ky, dest.Bottom - bo * ky, dest.Bottom];
        var rect = sprite.Rect;
        Span<float> tx = [rect.X, rect.X + b.X, rect.Right - b.Z, rect.Right];
        Span<float> ty = [rect.Y, rect.Y + b.Y, rect.Bottom - b.W, rect.Bottom];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                float sw = tx[col + 1] - tx[col], sh = ty[row + 1] - ty[row];
                if (w > 0 && h > 0 && sw > 0 && sh > 0)
                    canvas.DrawTexture(texture, new RectF(dx[col], dy[row], w, h), new RectF(tx[col], ty[row], sw, sh), colour);
            }
    }
}
