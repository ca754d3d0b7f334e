using Engine.Logging;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// A GLSL program with a blend mode. Material properties reach it as uniforms of the same name ("_Color",
/// "_MainTex" and so on); the built-in lit shader adds one directional light, ambient light and linear fog.
/// </summary>
public sealed class Shader : IGpuResource
{
    private static readonly Dictionary<string, Shader> Named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _locations = new();
    private Raylib_cs.Shader _gpu;
    private int _gpuGeneration;
    private bool _failed;

    public Shader(string name, string vertexSource, string fragmentSource, BlendMode blend = BlendMode.Opaque)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Blend = blend;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public BlendMode Blend { get; }

    /// <summary>Diffuse light from one directional light plus ambient light, with fog.</summary>
    public static Shader Lit { get; } = new("Lit", ShaderSources.Vertex, ShaderSources.LitFragment);

    public static Shader Unlit { get; } = new("Unlit", ShaderSources.Vertex, ShaderSources.UnlitFragment);

    /// <summary>Unlit, mixed by alpha.</summary>
    public static Shader Transparent { get; } = new("Transparent", ShaderSources.Vertex, ShaderSources.UnlitFragment, BlendMode.Transparent);

    /// <summary>Unlit, added to the picture.</summary>
    public static Shader Additive { get; } = new("Additive", ShaderSources.Vertex, ShaderSources.UnlitFragment, BlendMode.Additive);

    public static Shader LitTransparent { get; } = new("LitTransparent", ShaderSources.Vertex, ShaderSources.LitFragment, BlendMode.Transparent);

    public bool IsTransparent => Blend != BlendMode.Opaque;

    /// <summary>Draws the edges of the triangles only.</summary>
    public bool Wireframe { get; init; }

    /// <summary>Makes a shader findable by its name; a later shader of the same name takes its place.</summary>
    public static Shader Register(Shader shader)
    {
        lock (Named) Named[shader.Name] = shader;
        return shader;
    }

    /// <summary>The shader registered under <paramref name="name"/> or a built-in one of that name; null when there is none.</summary>
    public static Shader? Find(string name)
    {
        lock (Named)
            if (Named.TryGetValue(name, out var shader)) return shader;
        return name switch
        {
            "Lit" => Lit,
            "Unlit" => Unlit,
            "Transparent" => Transparent,
            "Additive" => Additive,
            "LitTransparent" => LitTransparent,
            _ => null,
        };
    }

    public override string ToString() => Name;

    /// <summary>The compiled program; null without a GL context or when it does not compile.</summary>
    internal Raylib_cs.Shader? Program(Log? log)
    {
        if (!GraphicsDevice.IsReady) return null;
        if (_gpu.Id != 0 && _gpuGeneration == GraphicsDevice.Generation) return _gpu;
        if (_failed && _gpuGeneration == GraphicsDevice.Generation) return null;
        _locations.Clear();
        _gpuGeneration = GraphicsDevice.Generation;
        var program = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            log?.Error($"shader '{Name}' did not compile; its objects are not drawn");
            return null;
        }
        _failed = false;
        _gpu = program;
        GraphicsDevice.Track(this);
        return _gpu;
    }

    internal int Location(string uniform)
    {
        if (_locations.TryGetValue(uniform, out var location)) return location;
        location = Raylib.GetShaderLocation(_gpu, uniform);
        _locations[uniform] = location;
        return location;
    }

    public void ReleaseGpu()
    {
        if (_gpu.Id != 0 && GraphicsDevice.IsReady && _gpuGeneration == GraphicsDevice.Generation) Raylib.UnloadShader(_gpu);
        _gpu = default;
        _locations.Clear();
    }
}
