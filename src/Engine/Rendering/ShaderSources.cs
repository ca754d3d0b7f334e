/*
 * Holds the GLSL that Shader compiles in pairs: one vertex stage serves both fragment stages. Each
 * fragment source is Common followed by its own main, so the inputs declared in Common must match
 * the outputs of Vertex by name and type.
 */
namespace Engine.Rendering;

/// <summary>GLSL of the built-in shaders. Texture v runs up the picture, so the samplers flip it.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// The normal gets w = 0 so that translation does not move it. fragDistance is depth along the
    /// view axis, not straight-line distance: view z of -12 gives 12.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragDistance;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            fragDistance = -(matView * world).z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Comes first in the joined source because #version must lead it. Fog from 10 to 50 at depth
    /// 20 keeps (50 - 20) / 40 = 0.75 of the colour; the 0.0001 floor avoids dividing by zero when
    /// start and end are equal.
    /// </summary>
    private const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _TintColor;
        uniform vec4 _EmissionColor;
        uniform int _FogEnabled;
        uniform vec4 _FogColor;
        uniform float _FogStart;
        uniform float _FogEnd;
        out vec4 finalColor;
        vec4 albedo()
        {
            return texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * _Color * _TintColor * fragColor;
        }
        vec3 fogged(vec3 color)
        {
            if (_FogEnabled == 0) return color;
            float visible = clamp((_FogEnd - fragDistance) / max(_FogEnd - _FogStart, 0.0001), 0.0, 1.0);
            return mix(_FogColor.rgb, color, visible);
        }
        """;

    /// <summary>
    /// A near-zero normal cannot be normalized, so such a surface gets full light. Emission is
    /// added before fog, so fog covers it too.
    /// </summary>
    public const string LitFragment = Common + """
        uniform vec3 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        void main()
        {
            vec4 a = albedo();
            float light = 1.0;
            if (dot(fragNormal, fragNormal) > 1e-8) light = max(dot(normalize(fragNormal), -_LightDirection), 0.0);
            vec3 color = a.rgb * (_AmbientColor.rgb + _LightColor.rgb * light) + _EmissionColor.rgb;
            finalColor = vec4(fogged(color), a.a);
        }
        """;

    /// <summary>
    /// Fog changes the colour only; alpha passes through for blending.
    /// </summary>
    public const string UnlitFragment = Common + """
        void main()
        {
            vec4 a = albedo();
            finalColor = vec4(fogged(a.rgb + _EmissionColor.rgb), a.a);
        }
        """;
}
