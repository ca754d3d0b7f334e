
namespace ClubModule.FaceTracking;

/// <summary>
/// The tracking screens' shaders, registered under their names so materials can be made by name. The camera quad is
/// drawn in clip space, behind everything: "_Rotation" turns it by the same angle the face placement turns the face
/// (so image and face stay together), "_ScaleX" and "_ScaleY" stretch it along the frame's own axes before the turn,
/// "_Mirror" flips the frame left to right and "_VerticalMirror" says its rows run top to bottom.
/// </summary>
public static class FaceShaders
{
    public const string Video = "Custom/VideoShader";
    public const string VideoHairDying = "Custom/VideoShaderHairDying";
    public const string VideoBodySegmentation = "Custom/VideoShaderBodySegmentation";
    public const string FaceWire3D = "Custom/FaceWire3DShader";
    public const string Face2D = "Custom/Face2DShader";

    /// <summary>Writes depth and no colour: a head that hides the inside of a helmet while the camera image shows through it.</summary>
    public const string DepthMask = "Custom/DepthMask";

    /// <summary>The camera quad's vertex stage, shared by the plain and the segmentation variants.</summary>
    public const string VideoVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform int _Rotation;
        uniform float _ScaleX;
        uniform float _ScaleY;
        uniform int _Mirror;
        uniform int _VerticalMirror;
        out vec2 fragTexCoord;
        out vec2 fragScreen;
        void main()
        {
            vec2 p = vertexPosition.xy * vec2(_ScaleX, _ScaleY);
            // Video code 0 is upright; 1, 2 and 3 turn by -90, 180 and 90 degrees, as the placement does.
            if (_Rotation == 1) p = vec2(p.y, -p.x);
            else if (_Rotation == 2) p = -p;
            else if (_Rotation == 3) p = vec2(-p.y, p.x);
            vec2 uv = vertexTexCoord;
            if (_Mirror == 1) uv.x = 1.0 - uv.x;
            if (_VerticalMirror == 1) uv.y = 1.0 - uv.y;
            fragTexCoord = uv;
            fragScreen = p;
            gl_Position = vec4(p, 0.99999, 1.0);
        }
        """;

    public const string VideoFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex1;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(_MainTex1, fragTexCoord).rgb, 1.0);
        }
        """;

    /// <summary>The 2D face layer: its vertices are the frame's normalised coordinates, fitted and turned as the camera quad is.</summary>
    private const string Face2DVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform int _Rotation;
        uniform float _ScaleX;
        uniform float _ScaleY;
        out vec2 fragTexCoord;
        void main()
        {
            vec2 p = vertexPosition.xy * vec2(_ScaleX, _ScaleY);
            if (_Rotation == 1) p = vec2(p.y, -p.x);
            else if (_Rotation == 2) p = -p;
            else if (_Rotation == 3) p = vec2(-p.y, p.x);
            fragTexCoord = vertexTexCoord;
            gl_Position = vec4(p, 0.9999, 1.0);
        }
        """;

    private const string Face2DFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y));
        }
        """;

    private const string ClearFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0);
        }
        """;

    private const string WireFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color * fragColor;
        }
        """;

    private static readonly Lazy<Texture> Card = new(MakeDebugCard);

    /// <summary>Registers every shader of the tracking screens; safe to call more than once.</summary>
    public static void RegisterAll()
    {
        Shader.Register(new Shader(Video, VideoVertex, VideoFragment));
        Shader.Register(new Shader(VideoHairDying, VideoVertex, SegmentationShaders.HairDyingFragment));
        Shader.Register(new Shader(VideoBodySegmentation, VideoVertex, SegmentationShaders.BodySegmentationFragment));
        if (Shader.Find(Face2D) is null) Shader.Register(new Shader(Face2D, Face2DVertex, Face2DFragment, BlendMode.Transparent));
        var lit = Shader.Unlit;
        // Opaque objects are drawn with alpha blending on, so a clear colour leaves the picture as it is but writes depth.
        Shader.Register(new Shader(DepthMask, lit.VertexSource, ClearFragment));
        Shader.Register(new Shader(FaceWire3D, lit.VertexSource, WireFragment) { Wireframe = true });
    }

    /// <summary>The shader of that name, registered first if it is one of ours.</summary>
    public static Shader Require(string name)
    {
        if (Shader.Find(name) is { } shader) return shader;
        RegisterAll();
        return Shader.Find(name) ?? throw new InvalidOperationException($"no shader named {name}");
    }

    /// <summary>The built-in 480 × 640 test card: colour bars over a grid, to check the image's turn and mirror.</summary>
    public static Texture DebugCard => Card.Value;

    private static Texture MakeDebugCard()
    {
        Color[] bars = [Color.White, new(1, 1, 0), new(0, 1, 1), new(0, 1, 0), new(1, 0, 1), new(1, 0, 0), new(0, 0, 1)];
        return Texture.Procedural(480, 640, (x, y) =>
        {
            if (x % 40 == 0 || y % 40 == 0) return Color.Black;
            if (y < 80) return x < 240 ? new Color(1, 0, 0) : new Color(0, 0, 1);
            return bars[x * bars.Length / 480];
        }, "debug card");
    }
}
