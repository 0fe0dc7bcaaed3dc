namespace Kestrel.Stage;

/// <summary>
/// A GLSL 330 program by name. Vertex inputs are vertexPosition, vertexTexCoord, vertexNormal and vertexColor;
/// the backend sets mvp, matModel and matNormal, binds the material's "_MainTex" as texture0 and its "_Color" as
/// colDiffuse, and sets every other material property on the uniform of the same name (textures besides "_MainTex",
/// up to seven, on meshes; screen batches sample "_MainTex" only). A program that does not
/// compile is logged with its name and the compiler's log and drawn with the magenta fallback.
/// </summary>
public sealed class Shader : GraphicsResource
{
    public Shader(string name, string vertexSource, string fragmentSource, int renderQueue = global::Kestrel.Stage.RenderQueue.Geometry, bool blend = false)
        : this(name, vertexSource, fragmentSource, renderQueue, blend, persistent: false)
    {
    }

    internal Shader(string name, string vertexSource, string fragmentSource, int renderQueue, bool blend, bool persistent)
        : base(name, persistent)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(vertexSource);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        RenderQueue = renderQueue;
        Blend = blend;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue { get; }
    /// <summary>Alpha blending on (and depth writes off), for transparent shaders.</summary>
    public bool Blend { get; }
}
