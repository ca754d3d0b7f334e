using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader with values for its named properties, each sent to the GLSL uniform of the same name: colours and
/// vectors as vec4, floats, ints, textures as samplers. The built-in shaders read "_Color" (tint and alpha),
/// "_MainTex" with its tiling and offset "_MainTex_ST", "_EmissionColor" and "_TintColor".
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionProperty = "_EmissionColor";
    public const string TintProperty = "_TintColor";

    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, Texture?> _textures = new();

    public Material(Shader shader, string name = "")
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name;
    }

    /// <summary>A copy with the same shader and values, to change one object without the others.</summary>
    public Material(Material other) : this(other.Shader, other.Name)
    {
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._ints) _ints[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
    }

    public string Name { get; set; }
    public Shader Shader { get; set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Color EmissionColor
    {
        get => GetColor(EmissionProperty);
        set => SetColor(EmissionProperty, value);
    }

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public bool HasProperty(string name) =>
        _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color color) => _vectors[name] = new Vector4(color.R, color.G, color.B, color.A);

    /// <summary>The colour under a name; unset colours are white, except the emission, which is black.</summary>
    public Color GetColor(string name) =>
        _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : name == EmissionProperty ? Color.Black.WithAlpha(0) : Color.White;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int value) => _ints[name] = value;
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Tiling of a texture, kept in the vector "NAME_ST" as (scale x, scale y, offset x, offset y).</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TilingOffset(name);
        _vectors[name + "_ST"] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TilingOffset(name);
        return new Vector2(st.X, st.Y);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = TilingOffset(name);
        _vectors[name + "_ST"] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = TilingOffset(name);
        return new Vector2(st.Z, st.W);
    }

    public override string ToString() => $"{Name} ({Shader.Name})";

    // Concrete types, so the renderer's loops over them use the dictionaries' own enumerators and allocate nothing per draw.
    internal Dictionary<string, Vector4> Vectors => _vectors;
    internal Dictionary<string, float> Floats => _floats;
    internal Dictionary<string, int> Ints => _ints;
    internal Dictionary<string, Texture?> Textures => _textures;

    private Vector4 TilingOffset(string name) => _vectors.TryGetValue(name + "_ST", out var st) ? st : new Vector4(1, 1, 0, 0);
}
