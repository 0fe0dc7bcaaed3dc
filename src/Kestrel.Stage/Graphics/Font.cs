using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// A face of a TrueType or OpenType file (or of a .ttc collection) at a default size, with its glyph cache: the same
/// atlas pages (single-channel textures) serve every backend, so text measures the same headless and in the window.
/// Pages are dropped least recently used first past <see cref="BudgetBytes"/>. Main thread only once in use.
/// </summary>
public sealed class Font : GraphicsResource
{
    private readonly GlyphCache _cache;
    private readonly IDisposable? _owned;

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file, rasterised as this thread's stage does.</summary>
    public Font(string path, int faceIndex = 0, float size = 24, string? name = null)
        : this(path, CurrentRasterizers(), faceIndex, size, name)
    {
    }

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file.</summary>
    public Font(string path, IGlyphRasterizerSource rasterizers, int faceIndex = 0, float size = 24, string? name = null)
        : this(ReadFace(path, faceIndex), rasterizers, size, name ?? Path.GetFileName(path))
    {
        FilePath = path;
        FaceIndex = faceIndex;
    }

    /// <summary>A font from the bytes of a single face, rasterised as this thread's stage does.</summary>
    public Font(byte[] faceBytes, float size = 24, string? name = null) : this(faceBytes, CurrentRasterizers(), size, name)
    {
    }

    /// <summary>A font from the bytes of a single face, rasterised by what <paramref name="rasterizers"/> makes.</summary>
    public Font(byte[] faceBytes, IGlyphRasterizerSource rasterizers, float size = 24, string? name = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(faceBytes);
        ArgumentNullException.ThrowIfNull(rasterizers);
        if (!FontLocator.IsSingleFace(faceBytes))
            throw new InvalidDataException($"font '{name}' is not a single TrueType or OpenType face");
        var rasterizer = rasterizers.CreateRasterizer(faceBytes);
        _owned = rasterizer as IDisposable;
        _cache = new GlyphCache(rasterizer);
        Size = size > 0 ? size : 24;
    }

    /// <summary>Over any rasteriser (tests use a fake one).</summary>
    public Font(IGlyphRasterizer rasterizer, float size = 24, string? name = null, int maxPageSize = GlyphAtlas.MaxPageSize) : base(name)
    {
        ArgumentNullException.ThrowIfNull(rasterizer);
        _cache = new GlyphCache(rasterizer, maxPageSize: maxPageSize);
        Size = size > 0 ? size : 24;
    }

    public string? FilePath { get; }
    public int FaceIndex { get; }
    /// <summary>The size text is drawn at when none is given.</summary>
    public float Size { get; set; }
    public GlyphCache Glyphs => _cache;

    public long BudgetBytes
    {
        get => _cache.BudgetBytes;
        set => _cache.BudgetBytes = value;
    }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        ThrowIfDisposed();
        return string.IsNullOrEmpty(text) ? Vector2.Zero : _cache.Measure(text, size);
    }

    /// <summary>The glyph quads of <paramref name="text"/> with its line box's top left at <paramref name="origin"/>.</summary>
    public void Layout(string text, Vector2 origin, float size, List<GlyphQuad> into)
    {
        ThrowIfDisposed();
        if (!string.IsNullOrEmpty(text))
            _cache.Layout(text, origin, size, into);
    }

    protected override void OnDisposed()
    {
        _cache.Clear();
        _owned?.Dispose();
    }

    /// <summary>The rasterisers of this thread's stage (its options', else its backend's).</summary>
    /// <exception cref="InvalidOperationException">No stage runs on this thread.</exception>
    internal static IGlyphRasterizerSource CurrentRasterizers() =>
        StageHost.Current?.GlyphRasterizers ?? throw new InvalidOperationException("no stage on this thread to rasterise a font with; pass a rasteriser source");

    private static byte[] ReadFace(string path, int faceIndex)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new FontNotFoundException($"{path}: no such font file");
        if (info.Length > FontLocator.MaxFontBytes)
            throw new InvalidDataException($"{path}: font file of {info.Length} bytes is over the limit of {FontLocator.MaxFontBytes}");
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            if (TrueTypeCollection.IsCollection(bytes))
                return TrueTypeCollection.ExtractFace(bytes, faceIndex);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        if (faceIndex != 0)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), $"{path} is a single face; face {faceIndex} does not exist");
        return bytes;
    }
}
