namespace Kestrel.Stage;

/// <summary>
/// Shaders by name, for materials that name theirs. The stage's own are always there: "Unlit/Texture",
/// "Unlit/Transparent Colored", "UI/Text", the magenta <see cref="FallbackName"/>
/// and the game tables' (<see cref="TableShaders"/>). Thread-safe.
/// </summary>
public static class ShaderRegistry
{
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparentColored = "Unlit/Transparent Colored";
    public const string Text = "UI/Text";
    public const string FallbackName = "Hidden/Fallback";
    public const string CustomUIClipper = TableShaders.CustomUIClipperName;
    public const string UIGaussianBlur = TableShaders.GaussianBlurName;
    public const string LightFlow = TableShaders.LightFlowName;
    public const string CardCurl = TableShaders.CardCurlName;

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    static ShaderRegistry()
    {
        Fallback = Builtin(FallbackName, BuiltinShaders.Fallback, RenderQueue.Geometry, false);
        Builtin(UnlitTexture, BuiltinShaders.UnlitTexture, RenderQueue.Geometry, false);
        Builtin(UnlitTransparentColored, BuiltinShaders.UnlitTransparentColored, RenderQueue.Transparent, true);
        Builtin(Text, BuiltinShaders.Text, RenderQueue.Transparent, true);
        Builtin(TableShaders.CustomUIClipperName, TableShaders.CustomUIClipper, RenderQueue.Transparent, true, TableShaders.WorldVertex);
        Builtin(TableShaders.GaussianBlurName, TableShaders.GaussianBlur, RenderQueue.Transparent, true);
        Builtin(TableShaders.LightFlowName, TableShaders.LightFlow, RenderQueue.Transparent, true);
        Builtin(TableShaders.CardCurlName, TableShaders.CardCurl, RenderQueue.Geometry, false, TableShaders.CardCurlVertex);
    }

    /// <summary>Drawn in place of a shader that does not compile, and of a name nobody registered: plainly magenta.</summary>
    public static Shader Fallback { get; }

    /// <summary>Adds or replaces the shader of that name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (s_lock)
            s_shaders[shader.Name] = shader;
    }

    public static Shader? Find(string name)
    {
        lock (s_lock)
            return s_shaders.TryGetValue(name, out var s) && !s.IsDisposed ? s : null;
    }

    /// <summary>The named shader, or the fallback when there is none.</summary>
    public static Shader FindOrFallback(string name) => Find(name) ?? Fallback;

    private static Shader Builtin(string name, string fragment, int queue, bool blend, string? vertex = null)
    {
        var shader = new Shader(name, vertex ?? BuiltinShaders.Vertex, fragment, queue, blend, persistent: true);
        s_shaders[name] = shader;
        return shader;
    }
}
