/*
 * Supplies GLSL 3.30 source as constants: one vertex stage and several fragment stages. The vertex
 * stage writes fragTexCoord and fragColor, which the textured fragment stages read by the same
 * names, so a rename must be made at both ends. Those stages then tint by colDiffuse and the
 * vertex colour.
 */
namespace Kestrel.Stage;

/// <summary>The GLSL of the shaders the stage ships (see <see cref="ShaderRegistry"/>).</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// _MainTex_ST scales by xy, then offsets by zw: (2, 2, 0.5, 0) takes UV (1, 1) to (2.5, 2).
    /// Left at zero it would collapse every UV to one point.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Alpha is forced to 1, so texture, tint and vertex alpha have no effect.
    /// </summary>
    public const string UnlitTexture = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * colDiffuse.rgb * fragColor.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Alpha multiplies like the colours: 0.5 texel, 0.5 tint and an opaque vertex give 0.25.
    /// </summary>
    public const string UnlitTransparentColored = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // Glyph pages hold coverage in their one channel.
    public const string Text = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float coverage = texture(texture0, fragTexCoord).r;
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, fragColor.a * colDiffuse.a * coverage);
        }
        """;

    /// <summary>
    /// Solid magenta that reads no texture, uniform or vertex output, so it needs none of them set.
    /// </summary>
    public const string Fallback = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0, 0.0, 1.0, 1.0);
        }
        """;
}
