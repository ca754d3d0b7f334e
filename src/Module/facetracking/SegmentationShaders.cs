namespace ClubModule.FaceTracking;

/// <summary>
/// The fragment stages of the camera quad's segmentation variants. The mask ("_MainTex2", its alpha) is laid out like
/// the camera frame, so it is read at the camera image's own texture coordinates; "_ActivateSegmentation" 0 shows the
/// plain image.
/// </summary>
public static class SegmentationShaders
{
    /// <summary>
    /// Hair dye: the hair is recoloured, not tinted. It takes the hue and saturation of "_Color" and a lightness mapped
    /// from the colour's own (a dark colour raised just enough that its hue shows) by the hair's broad light and shade,
    /// with the strands' own light and dark detail (the pixel against its neighbourhood) laid back on top, so it reads
    /// as dyed hair rather than paint: white makes dark hair white and navy makes blond hair navy. The tint's alpha
    /// takes the dye from 0.8 to full strength; the mask's soft edge fades it out.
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
            float hair = smoothstep(0.08, 0.65, texture(_MainTex2, fragTexCoord).a);
            if (hair <= 0.0) { finalColor = vec4(camera, 1.0); return; }
            vec3 dye = _Color.rgb;
            // A colour too dark to show its hue on hair (navy) is lifted to a luminance of 0.15, hue and saturation kept.
            dye *= max(1.0, 0.15 / max(luminance(dye), 1e-3));
            float dyeL = max(luminance(dye), 1e-3);
            // The neighbourhood's mean lightness, three texels round, against which the strands' detail is measured:
            // four diagonal samples on that ring, each filtered by the texture, cost half of eight and look the same.
            vec2 texel = 3.0 / vec2(textureSize(_MainTex1, 0));
            float around = 0.25 * (luminance(texture(_MainTex1, fragTexCoord + texel * vec2(0.7, 0.7)).rgb)
                + luminance(texture(_MainTex1, fragTexCoord + texel * vec2(-0.7, 0.7)).rgb)
                + luminance(texture(_MainTex1, fragTexCoord + texel * vec2(0.7, -0.7)).rgb)
                + luminance(texture(_MainTex1, fragTexCoord + texel * vec2(-0.7, -0.7)).rgb));
            float cameraL = luminance(camera);
            // Broad shade moves the dye's lightness by a curve (shadows darker, lit hair lighter); the detail is added
            // at a strength that shows on a light dye as on a dark one.
            float level = dyeL * (0.72 + 0.5 * smoothstep(0.0, 0.7, around));
            float lightness = clamp(level + (cameraL - around) * (1.6 + 0.8 * dyeL), 0.02, 0.98);
            vec3 dyed = dye * (lightness / dyeL);
            // Past full brightness a channel gives its excess to the others, towards white, instead of clipping the hue.
            float over = max(max(dyed.r, dyed.g), dyed.b);
            if (over > 1.0) dyed = mix(dyed / over, vec3(1.0), clamp((over - 1.0) / over, 0.0, 1.0));
            float strength = hair * (0.8 + 0.2 * clamp(_Color.a, 0.0, 1.0));
            finalColor = vec4(mix(camera, clamp(dyed, 0.0, 1.0), strength), 1.0);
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
