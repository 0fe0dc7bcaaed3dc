using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// A textured rectangle in world space, in its object's XY plane, centred on its object:
/// <see cref="Source"/> texels of <see cref="Texture"/>, <see cref="PixelsPerUnit"/> texels to a world unit, tinted.
/// It draws with its own copy of <see cref="SharedMaterial"/> (default "Unlit/Transparent Colored").
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Material? _shared;
    private Material? _instance;
    private Material? _instanceOf;

    public Texture? Texture { get; set; }
    /// <summary>Texels of the texture to show; null: all of it.</summary>
    public RectF? Source { get; set; }
    public float PixelsPerUnit { get; set; } = 100;
    public Rgba Colour { get; set; } = Rgba.White;

    public Material? SharedMaterial
    {
        get => _shared;
        set => _shared = value;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 Size
    {
        get
        {
            if (Texture is not { } t)
                return Vector2.Zero;
            var s = Source ?? new RectF(0, 0, t.Width, t.Height);
            float ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 100;
            return new Vector2(s.Width / ppu, s.Height / ppu);
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var size = Size;
            return new Bounds(new Vector3(-size / 2, 0), new Vector3(size / 2, 0)).Transform(Transform.WorldMatrix);
        }
    }

    internal override void Collect(DrawList list)
    {
        if (Texture is not { } texture || texture.IsDisposed)
            return;
        var size = Size;
        if (!list.Visible(new Bounds(new Vector3(-size / 2, 0), new Vector3(size / 2, 0)).Transform(Transform.WorldMatrix)))
            return;
        var material = Prepare(texture);
        var model = Matrix4x4.CreateScale(size.X, size.Y, 1) * Transform.WorldMatrix;
        list.Add(model, list.Renderer.Quad, 0, material, Transform.Position);
    }

    protected override void Released()
    {
        _instance?.Dispose();
        _instance = null;
    }

    private Material Prepare(Texture texture)
    {
        var shared = _shared ?? Host.Rendering.SpriteMaterial;
        if (_instance == null || _instanceOf != shared)
        {
            _instance?.Dispose();
            _instance = new Material(shared, "sprite");
            _instanceOf = shared;
        }
        var uv = Canvas.SourceUV(texture, Source ?? new RectF(0, 0, texture.Width, texture.Height));
        _instance.MainTexture = texture;
        _instance.MainTextureScale = new Vector2(uv.Width, uv.Height);
        _instance.MainTextureOffset = new Vector2(uv.X, uv.Y);
        _instance.Colour = Colour;
        return _instance;
    }
}
