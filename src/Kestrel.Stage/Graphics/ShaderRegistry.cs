namespace Kestrel.Stage;

/// <summary>
/// Shaders by name, for materials that name theirs. The stage's own are always there: "Unlit/Texture",
/// "Unlit/Transparent Colored", "UI/Text" and the magenta <see cref="FallbackName"/>; the program adds its own
/// with <see cref="RegisterPersistent"/>. Thread-safe.
/// </summary>
public static class ShaderRegistry
{
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparentColored = "Unlit/Transparent Colored";
    public const string Text = "UI/Text";
    public const string FallbackName = "Hidden/Fallback";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    static ShaderRegistry()
    {
        Fallback = Builtin(FallbackName, BuiltinShaders.Fallback, RenderQueue.Geometry, false);
        Builtin(UnlitTexture, BuiltinShaders.UnlitTexture, RenderQueue.Geometry, false);
        Builtin(UnlitTransparentColored, BuiltinShaders.UnlitTransparentColored, RenderQueue.Transparent, true);
        Builtin(Text, BuiltinShaders.Text, RenderQueue.Transparent, true);
    }

    /// <summary>Drawn in place of a shader that does not compile, and of a name nobody registered: plainly magenta.</summary>
    public static Shader Fallback { get; }

    /// <summary>Adds or replaces the shader of that name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Gate)
            ByName[shader.Name] = shader;
    }

    /// <summary>Adds or replaces a shader that lives as long as the process (as the stage's own do); without a
    /// vertex source it gets the stage's standard one.</summary>
    public static Shader RegisterPersistent(string name, string fragmentSource, int renderQueue, bool blend, string? vertexSource = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        string vertex = vertexSource ?? BuiltinShaders.Vertex;
        lock (Gate)
        {
            // Registering the same shader again (each stage's host does) keeps the one materials already use.
            if (ByName.TryGetValue(name, out var existing) && !existing.IsDisposed && existing.VertexSource == vertex
                && existing.FragmentSource == fragmentSource && existing.RenderQueue == renderQueue && existing.Blend == blend)
                return existing;
            var shader = new Shader(name, vertex, fragmentSource, renderQueue, blend, persistent: true);
            ByName[name] = shader;
            return shader;
        }
    }

    public static Shader? Find(string name)
    {
        lock (Gate)
            return ByName.TryGetValue(name, out var s) && !s.IsDisposed ? s : null;
    }

    /// <summary>The named shader, or the fallback when there is none.</summary>
    public static Shader FindOrFallback(string name) => Find(name) ?? Fallback;

    private static Shader Builtin(string name, string fragment, int queue, bool blend, string? vertex = null)
    {
        var shader = new Shader(name, vertex ?? BuiltinShaders.Vertex, fragment, queue, blend, persistent: true);
        ByName[name] = shader;
        return shader;
    }
}
