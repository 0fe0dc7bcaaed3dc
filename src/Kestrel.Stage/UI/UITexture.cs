namespace Kestrel.Stage.UI;

/// <summary>A texture drawn over the widget, with an optional material and the part of it given by <see cref="UvRect"/> (0..1, top left origin).</summary>
[TemplateComponent]
public sealed class UITexture : UIWidget, ICopyHook
{
    [SerializeField] private RectF _uvRect = new(0, 0, 1, 1);

    /// <summary>Not kept in templates: textures are not named assets.</summary>
    public Texture? MainTexture { get; set; }
    public Material? Material { get; set; }
    public RectF UvRect { get => _uvRect; set => _uvRect = value; }

    internal override Texture? BatchTexture => MainTexture;

    internal override void Fill(Canvas canvas)
    {
        if (MainTexture is not { IsDisposed: false } t)
            return;
        var src = new RectF(_uvRect.X * t.Width, _uvRect.Y * t.Height, _uvRect.Width * t.Width, _uvRect.Height * t.Height);
        canvas.DrawTexture(t, ScreenRect, src, DrawColour, Material);
    }

    void ICopyHook.OnCopied(Component source, CopyMap map)
    {
        var from = (UITexture)source;
        MainTexture = from.MainTexture;
        Material = from.Material;
    }
}
