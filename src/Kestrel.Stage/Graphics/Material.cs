using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// A shader and the values it is drawn with: floats, vectors, colours and textures by name, each texture's offset
/// and scale (the vector "name_ST": scale in xy, offset in zw), and a render queue. Renderers share a material
/// unless they ask for an instance of their own (<see cref="MeshRenderer.Materials"/>), which is a copy.
/// </summary>
public sealed class Material : GraphicsResource
{
    public const string MainTextureName = "_MainTex";
    public const string ColourName = "_Color";
    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);
    private Shader _shader;
    private Texture[] _textures = [];
    private int? _renderQueue;

    public Material(Shader shader, string? name = null) : this(shader, name, persistent: false)
    {
    }

    /// <summary>The stage's own shared materials live for the process.</summary>
    internal Material(Shader shader, string? name, bool persistent) : base(name, persistent)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        SetColour(ColourName, Rgba.White);
        SetVector(MainTextureName + "_ST", new Vector4(1, 1, 0, 0));
    }

    /// <summary>A material of a registered shader; an unknown name gives the magenta fallback.</summary>
    public Material(string shaderName, string? name = null) : this(ShaderRegistry.FindOrFallback(shaderName), name)
    {
    }

    /// <summary>A copy: same shader, queue and values (textures are shared, not copied).</summary>
    public Material(Material source, string? name = null) : base(name ?? source?.Name + " (Instance)")
    {
        ArgumentNullException.ThrowIfNull(source);
        source.ThrowIfDisposed();
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._properties)
            _properties[k] = v;
        _textures = source._textures;
    }

    public Shader Shader
    {
        get => _shader;
        set { ArgumentNullException.ThrowIfNull(value); _shader = value; Changed(); }
    }

    /// <summary>The material's own queue, or its shader's until one is set.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set => _renderQueue = value;
    }

    public Rgba Colour
    {
        get => GetColour(ColourName);
        set => SetColour(ColourName, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureName);
        set => SetTextureOffset(MainTextureName, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureName);
        set => SetTextureScale(MainTextureName, value);
    }

    /// <summary>Every value by name; walking it does not allocate.</summary>
    public Dictionary<string, MaterialProperty>.Enumerator GetEnumerator() => _properties.GetEnumerator();
    public int PropertyCount => _properties.Count;
    /// <summary>The textures among the values, for backends to check and upload without walking every value.</summary>
    public ReadOnlySpan<Texture> Textures => _textures;
    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, new MaterialProperty(MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0)));
    public float GetFloat(string name) => Get(name, MaterialPropertyKind.Float)?.Value.X ?? 0;

    public void SetVector(string name, Vector4 value) => Set(name, new MaterialProperty(MaterialPropertyKind.Vector, value));
    public Vector4 GetVector(string name) => Get(name, MaterialPropertyKind.Vector)?.Value ?? Vector4.Zero;

    public void SetColour(string name, Rgba value) =>
        Set(name, new MaterialProperty(MaterialPropertyKind.Colour, new Vector4(value.R, value.G, value.B, value.A) / 255f));

    public Rgba GetColour(string name)
    {
        if (Get(name, MaterialPropertyKind.Colour) is not { } p)
            return Rgba.White;
        var v = Vector4.Clamp(p.Value, Vector4.Zero, Vector4.One) * 255f;
        return new Rgba((byte)MathF.Round(v.X), (byte)MathF.Round(v.Y), (byte)MathF.Round(v.Z), (byte)MathF.Round(v.W));
    }

    /// <summary>A null texture removes the property (the backend then binds plain white).</summary>
    public void SetTexture(string name, Texture? texture)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(name);
        if (texture == null)
        {
            if (_properties.Remove(name))
                Changed();
        }
        else
            Set(name, new MaterialProperty(MaterialPropertyKind.Texture, default, texture));
        _textures = _properties.Values.Where(p => p.Texture != null).Select(p => p.Texture!).ToArray();
        if (texture != null && !_properties.ContainsKey(name + "_ST"))
            SetVector(name + "_ST", new Vector4(1, 1, 0, 0));
    }

    public Texture? GetTexture(string name) => Get(name, MaterialPropertyKind.Texture)?.Texture;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = TextureTransform(name);
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TextureTransform(name);
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.Z, st.W);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.X, st.Y);
    }

    private Vector4 TextureTransform(string name) =>
        Get(name + "_ST", MaterialPropertyKind.Vector)?.Value ?? new Vector4(1, 1, 0, 0);

    private void Set(string name, MaterialProperty value)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(name);
        if (_properties.TryGetValue(name, out var old) && old == value)
            return;
        _properties[name] = value;
        // Backends skip setting the uniforms of a material drawn twice in a row unchanged.
        Changed();
    }

    private MaterialProperty? Get(string name, MaterialPropertyKind kind)
    {
        ThrowIfDisposed();
        return _properties.TryGetValue(name, out var p) && p.Kind == kind ? p : null;
    }
}
