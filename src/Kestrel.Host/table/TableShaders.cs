using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The shaders the game tables name: a clipped unlit shader for renderers inside clipped scroll panels, a blur
/// for UI graphics, a light sweep for UI textures and the card-curl shader of rubbed cards. The host registers
/// them in the stage's <see cref="ShaderRegistry"/>, beside the stage's own, when it is assembled.
/// </summary>
public static class TableShaders
{
    public const string CustomUIClipperName = "Unlit/CustomUIClipper";
    public const string GaussianBlurName = "Vertigo/UIGaussianBlur";
    public const string LightFlowName = "UI/LightFlow";
    public const string CardCurlName = "Card/Curl";

    // The clipper needs world positions. Batches come already in pass coordinates and leave matModel unset
    // (all zeros), meshes get their model matrix: a real affine matrix has w = 1 in its corner.
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            mat4 model = matModel[3][3] == 0.0 ? mat4(1.0) : matModel;
            fragWorld = (model * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>"_Area" is (left, bottom, right, top) in world units; what lies outside is not drawn.</summary>
    public const string CustomUIClipper = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Area;
        out vec4 finalColor;
        void main()
        {
            if (fragWorld.x < _Area.x || fragWorld.y < _Area.y || fragWorld.x > _Area.z || fragWorld.y > _Area.w)
                discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>A 9x9 Gaussian over "_blurSizeXY" texels in each direction (0: the plain texture).</summary>
    public const string GaussianBlur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _blurSizeXY;
        out vec4 finalColor;
        void main()
        {
            vec2 texel = _blurSizeXY / vec2(textureSize(texture0, 0)) / 4.0;
            vec4 sum = vec4(0.0);
            float total = 0.0;
            for (int y = -4; y <= 4; y++)
            {
                for (int x = -4; x <= 4; x++)
                {
                    float w = exp(-float(x * x + y * y) / 8.0);
                    sum += texture(texture0, fragTexCoord + vec2(float(x), float(y)) * texel) * w;
                    total += w;
                }
            }
            finalColor = sum / total * colDiffuse * fragColor;
        }
        """;

    /// <summary>A bright diagonal band sweeping across the texture once every two seconds of "_UTime", only where
    /// the texture is opaque.</summary>
    public const string LightFlow = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _UTime;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float along = fragTexCoord.x + fragTexCoord.y * 0.5;
            float centre = fract(_UTime * 0.5) * 2.5 - 0.5;
            float band = 1.0 - smoothstep(0.0, 0.12, abs(along - centre));
            finalColor = vec4(base.rgb + vec3(0.6) * band * base.a, base.a);
        }
        """;

    /// <summary>
    /// Bends a flat card lying in its XZ plane (x 0.._PosXMax, z 0.._PosZMax) around a cylinder of "_Radius": the
    /// strip of width "_PosX" at the right edge, "_Pos_X" at the left, "_PosZ" at the near (z = 0) and "_Pos_Z"
    /// at the far edge rolls up and over, lifted at most "_PosHeight". Rolled past the quarter turn a point shows
    /// its underside, the face ("_SecTex"); "_Lerp" blends the whole card to the face. Both pictures take their
    /// texture's scale and offset ("_MainTex_ST", "_SecTex_ST"), so a card shows one frame of an atlas; the near
    /// edge (z = 0) is the picture's bottom, as a card lies before the player.
    /// </summary>
    public const string CardCurlVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform float _Radius;
        uniform float _PosHeight;
        uniform float _PosXMax;
        uniform float _PosZMax;
        uniform float _PosX;
        uniform float _Pos_X;
        uniform float _PosZ;
        uniform float _Pos_Z;
        uniform vec4 _MainTex_ST;
        uniform vec4 _SecTex_ST;
        out vec2 fragTexCoord;
        out vec2 fragSecCoord;
        out float fragFacing;

        // Rolls the distance d past the fold around the cylinder: (along, up, facing).
        vec3 roll(float d, float r, float lift)
        {
            float angle = d / r;
            if (angle < 3.14159265)
                return vec3(r * sin(angle), min(r * (1.0 - cos(angle)), lift), cos(angle));
            return vec3(-(d - 3.14159265 * r), min(2.0 * r, lift), -1.0);
        }

        void main()
        {
            vec3 p = vertexPosition;
            float r = max(_Radius, 0.01);
            float lift = _PosHeight > 0.0 ? _PosHeight : 2.0 * r;
            float facing = 1.0;
            vec3 rolled;
            float fold;
            if (_PosX > 0.0 && p.x > (fold = _PosXMax - _PosX))
            {
                rolled = roll(p.x - fold, r, lift);
                p.x = fold + rolled.x; p.y += rolled.y; facing = rolled.z;
            }
            else if (_Pos_X > 0.0 && p.x < (fold = _Pos_X))
            {
                rolled = roll(fold - p.x, r, lift);
                p.x = fold - rolled.x; p.y += rolled.y; facing = rolled.z;
            }
            else if (_PosZ > 0.0 && p.z < (fold = _PosZ))
            {
                rolled = roll(fold - p.z, r, lift);
                p.z = fold - rolled.x; p.y += rolled.y; facing = rolled.z;
            }
            else if (_Pos_Z > 0.0 && p.z > (fold = _PosZMax - _Pos_Z))
            {
                rolled = roll(p.z - fold, r, lift);
                p.z = fold + rolled.x; p.y += rolled.y; facing = rolled.z;
            }
            vec2 uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            vec4 mainSt = _MainTex_ST == vec4(0.0) ? vec4(1.0, 1.0, 0.0, 0.0) : _MainTex_ST;
            vec4 secSt = _SecTex_ST == vec4(0.0) ? vec4(1.0, 1.0, 0.0, 0.0) : _SecTex_ST;
            fragTexCoord = uv * mainSt.xy + mainSt.zw;
            fragSecCoord = uv * secSt.xy + secSt.zw;
            fragFacing = facing;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string CardCurl = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragSecCoord;
        in float fragFacing;
        uniform sampler2D texture0;
        uniform sampler2D _SecTex;
        uniform vec4 colDiffuse;
        uniform float _Lerp;
        out vec4 finalColor;
        void main()
        {
            vec4 back = texture(texture0, fragTexCoord);
            vec4 face = texture(_SecTex, fragSecCoord);
            vec4 top = fragFacing < 0.0 ? face : mix(back, face, clamp(_Lerp, 0.0, 1.0));
            finalColor = vec4(top.rgb * colDiffuse.rgb, 1.0);
        }
        """;

    /// <summary>Registers the table shaders (again, harmlessly); the host does when its services are attached to a stage.</summary>
    public static void Register()
    {
        ShaderRegistry.RegisterPersistent(CustomUIClipperName, CustomUIClipper, RenderQueue.Transparent, blend: true, WorldVertex);
        ShaderRegistry.RegisterPersistent(GaussianBlurName, GaussianBlur, RenderQueue.Transparent, blend: true);
        ShaderRegistry.RegisterPersistent(LightFlowName, LightFlow, RenderQueue.Transparent, blend: true);
        ShaderRegistry.RegisterPersistent(CardCurlName, CardCurl, RenderQueue.Geometry, blend: false, CardCurlVertex);
    }
}
