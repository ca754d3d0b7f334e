namespace ClubModule.FaceTracking;

/// <summary>
/// The fragment stages of the camera quad's segmentation variants. The mask ("_MainTex2", its alpha) is laid out like
/// the camera frame, so it is read at the camera image's own texture coordinates; "_ActivateSegmentation" 0 shows the
/// plain image.
/// </summary>
public static class SegmentationShaders
{
    /// <summary>
    /// Hair dye: the hair is recoloured, not tinted. It takes the hue and saturation of "_Color" and the colour's own
    /// lightness (a dark colour raised just enough that its hue shows), shaded by the hair's light and shade, so white
    /// makes dark hair white and navy makes blond hair navy. The tint's alpha takes the dye from 0.8 to full strength;
    /// the mask's soft edge fades it out.
    /// </summary>
    public const string HairDyingFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragScreen;
        uniform sampler2D _MainTex1;
        uniform sampler2D _MainTex2;
        uniform int _ActivateSegmentation;
        uniform vec4 _Color;
        out vec4 finalColor;
        float luminance(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec3 camera = texture(_MainTex1, fragTexCoord).rgb;
            if (_ActivateSegmentation != 1) { finalColor = vec4(camera, 1.0); return; }
            float hair = smoothstep(0.1, 0.6, texture(_MainTex2, fragTexCoord).a);
            vec3 dye = _Color.rgb;
            // A colour too dark to show its hue on hair (navy) is lifted to a luminance of 0.15, hue and saturation kept.
            dye *= max(1.0, 0.15 / max(luminance(dye), 1e-3));
            // The hair's shading around its middle tone: shadows darken the dye, highlights brighten it.
            float shade = 0.6 + 0.8 * sqrt(luminance(camera));
            vec3 dyed = clamp(dye * shade, 0.0, 1.0);
            float strength = hair * (0.8 + 0.2 * clamp(_Color.a, 0.0, 1.0));
            finalColor = vec4(mix(camera, dyed, strength), 1.0);
        }
        """;

    /// <summary>
    /// Body segmentation: the person over the background picture "_MainTex3", which covers the screen upright whatever
    /// the camera's turn (cropped to the screen's shape, never stretched), with a soft edge along the mask.
    /// </summary>
    public const string BodySegmentationFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragScreen;
        uniform sampler2D _MainTex1;
        uniform sampler2D _MainTex2;
        uniform sampler2D _MainTex3;
        uniform int _ActivateSegmentation;
        out vec4 finalColor;
        void main()
        {
            vec3 camera = texture(_MainTex1, fragTexCoord).rgb;
            if (_ActivateSegmentation != 1) { finalColor = vec4(camera, 1.0); return; }
            float person = smoothstep(0.3, 0.7, texture(_MainTex2, fragTexCoord).a);
            // The screen's shape from how clip space changes per pixel, the picture's from its size.
            float screenAspect = abs(dFdy(fragScreen.y) / max(abs(dFdx(fragScreen.x)), 1e-6));
            vec2 size = vec2(textureSize(_MainTex3, 0));
            float pictureAspect = size.x / max(size.y, 1.0);
            vec2 uv = vec2(fragScreen.x * 0.5 + 0.5, 0.5 - fragScreen.y * 0.5);
            if (screenAspect < pictureAspect) uv.x = 0.5 + (uv.x - 0.5) * screenAspect / pictureAspect;
            else uv.y = 0.5 + (uv.y - 0.5) * pictureAspect / screenAspect;
            vec3 background = texture(_MainTex3, uv).rgb;
            finalColor = vec4(mix(background, camera, person), 1.0);
        }
        """;
}
