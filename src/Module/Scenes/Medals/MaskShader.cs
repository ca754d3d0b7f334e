
namespace ClubModule.Scenes;

/// <summary>
/// The look of the 3D masks: a studio light set fixed to the camera (key, fill and rim, as face filters light their
/// objects whatever the room), a glossy highlight, and for metals a reflection of a warm room, so gold reads as gold.
/// Texels with alpha below one half are cut out (leaf edges, eye holes), and surfaces facing away from the camera
/// are not drawn: the far inside of a helmet never covers the face seen through its opening.
/// </summary>
public static class MaskShader
{
    public const string MetallicProperty = "_Metallic";
    public const string GlossProperty = "_Gloss";
    public const string TwoSidedProperty = "_TwoSided";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        out vec2 fragTexCoord;
        out vec3 viewNormal;
        out vec3 viewPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            viewPosition = (matView * world).xyz;
            viewNormal = mat3(matView) * normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 viewNormal;
        in vec3 viewPosition;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Metallic;
        uniform float _Gloss;
        uniform int _TwoSided;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * _Color;
            if (albedo.a < 0.5) discard;
            vec3 v = normalize(-viewPosition);
            vec3 n = normalize(viewNormal);
            float facing = dot(n, v);
            if (facing < 0.0)
            {
                if (_TwoSided == 0) discard;
                n = -n;
                facing = -facing;
            }
            // Light directions in camera space: x right, y up, towards the viewer positive.
            vec3 key = normalize(vec3(-0.45, 0.6, 0.65));
            vec3 fill = normalize(vec3(0.7, 0.1, 0.7));
            vec3 top = vec3(0.0, 1.0, 0.0);
            float diffuse = max(dot(n, key), 0.0) * 0.85 + max(dot(n, fill), 0.0) * 0.3 + max(dot(n, top), 0.0) * 0.15;
            float rim = pow(1.0 - clamp(facing, 0.0, 1.0), 3.0) * 0.35;
            float shininess = mix(12.0, 120.0, _Gloss);
            float specular = pow(max(dot(n, normalize(key + v)), 0.0), shininess) * mix(0.15, 1.2, _Gloss)
                       + pow(max(dot(n, normalize(fill + v)), 0.0), shininess) * mix(0.05, 0.4, _Gloss);
            vec3 r = reflect(-v, n);
            // A warm room: bright above, dark floor, a window band on the horizon.
            vec3 room = mix(vec3(0.22, 0.17, 0.12), vec3(1.0, 0.94, 0.82), smoothstep(-0.75, 0.55, r.y));
            room += vec3(0.6) * exp(-pow((r.y - 0.12) * 7.0, 2.0));
            vec3 dielectric = albedo.rgb * (0.32 + diffuse) + vec3(specular) + albedo.rgb * rim;
            vec3 metal = albedo.rgb * (room * 0.85 + diffuse * 0.35) + albedo.rgb * specular * 1.6 + vec3(specular) * 0.25 + albedo.rgb * rim;
            finalColor = vec4(mix(dielectric, metal, _Metallic), 1.0);
        }
        """;

    public static Shader Shader { get; } = new("Club/Mask", Vertex, Fragment);

    public static Material Material(string name, Texture texture, float metallic, float gloss, bool twoSided = false)
    {
        var material = new Material(Shader, name) { MainTexture = texture };
        material.SetFloat(MetallicProperty, metallic);
        material.SetFloat(GlossProperty, gloss);
        material.SetInt(TwoSidedProperty, twoSided ? 1 : 0);
        return material;
    }
}
