/*
 * Turns an engine mesh and material into one raylib draw call. The caller sets the light, ambient
 * colour and camera first; DrawMesh then fetches the GPU mesh and shader program, sends the
 * uniforms, fills the texture slots and draws. The single raylib material and the programs'
 * location tables are reused between draws, so each draw must overwrite what the last one left
 * there.
 */
using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The state of drawing one camera: its light and fog for the shaders, and one raylib material whose shader and
/// texture slots are refilled for every draw from the engine material.
/// </summary>
internal sealed unsafe class RenderContext : IDisposable
{
    /// <summary>
    /// Has to match the key under which Material stores the main texture's tiling; as a constant it
    /// costs no string building per draw.
    /// </summary>
    private const string MainTilingProperty = Material.MainTextureProperty + "_ST";
    /// <summary>
    /// Shared by all draws without a material, so a change to its values would show on each of
    /// them.
    /// </summary>
    private static readonly Material Fallback = new(Shader.Lit, "default");
    private Raylib_cs.Material _material;
    private bool _hasMaterial;

    public RenderContext(Log log) => Log = log;

    public Log Log { get; }
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
    public Color LightColor { get; set; } = Color.Black;
    public Color AmbientColor { get; set; } = new(0.4f, 0.4f, 0.4f);
    public Camera? Camera { get; set; }
    public int DrawCalls { get; set; }

    public void DrawMesh(Mesh mesh, Material? material, Matrix4x4 world)
    {
        material ??= Fallback;
        // Both lookups come before any state is touched, so a mesh without triangles or a shader
        // without a program is skipped and not counted in DrawCalls.
        if (mesh.GpuMesh() is not { } gpuMesh) return;
        if (material.Shader.Program(Log) is not { } program) return;
        // Loaded at the first real draw, when a GL context exists, so constructing a context needs
        // none.
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _hasMaterial = true;
        }
        var shader = material.Shader;
        SetUniforms(shader, program, material);
        _material.Shader = program;
        // program is a struct copy, but its Locs pointer leads to the shader's own table, so
        // locations written here also reach the copy already placed in _material.
        BindTextures(shader, program, material);
        if (shader.Wireframe)
        {
            // Shapes already waiting in raylib's batch are flushed first; otherwise they would be
            // drawn later, under the wire mode meant for this mesh.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableWireMode();
        }
        // System.Numerics keeps the translation in the fourth row, raylib in the fourth column.
        Raylib.DrawMesh(gpuMesh, _material, Matrix4x4.Transpose(world));
        if (shader.Wireframe)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableWireMode();
        }
        DrawCalls++;
    }

    public void Dispose()
    {
        if (!_hasMaterial) return;
        // The default material's shader and textures are shared; only its slot array is ours.
        Raylib.MemFree(_material.Maps);
        _hasMaterial = false;
    }

    /// <summary>
    /// A GL program keeps its uniform values between draws, so the built-in properties are sent
    /// even when the material never set them; otherwise the previous material's tint would carry
    /// over. The material's own values follow and win.
    /// </summary>
    private void SetUniforms(Shader shader, Raylib_cs.Shader program, Material material)
    {
        SetVector(shader, program, Material.ColorProperty, ToVector(material.Color));
        SetVector(shader, program, Material.TintProperty, ToVector(material.GetColor(Material.TintProperty)));
        SetVector(shader, program, Material.EmissionProperty, ToVector(material.EmissionColor));
        // GetVector returns zero for an unset name, which would scale the whole texture down to
        // one point, hence the explicit tiling of 1 and offset of 0.
        SetVector(shader, program, MainTilingProperty, material.HasProperty(MainTilingProperty) ? material.GetVector(MainTilingProperty) : new Vector4(1, 1, 0, 0));
        foreach (var (name, value) in material.Vectors) SetVector(shader, program, name, value);
        foreach (var (name, value) in material.Floats) SetFloat(shader, program, name, value);
        foreach (var (name, value) in material.Ints) SetInt(shader, program, name, value);

        var d = Vector3.Normalize(LightDirection);
        SetVector3(shader, program, "_LightDirection", d);
        SetVector(shader, program, "_LightColor", ToVector(LightColor));
        SetVector(shader, program, "_AmbientColor", ToVector(AmbientColor));
        var camera = Camera;
        // Sent without a camera too, so that a 1 from an earlier draw does not stay in the
        // program.
        SetInt(shader, program, "_FogEnabled", camera is { FogEnabled: true } ? 1 : 0);
        if (camera is null) return;
        SetVector(shader, program, "_FogColor", ToVector(camera.FogColor));
        SetFloat(shader, program, "_FogStart", camera.FogStart);
        SetFloat(shader, program, "_FogEnd", camera.FogEnd);
    }

    /// <summary>The main texture goes to slot 0 ("texture0" or "_MainTex"), other textures to the next slots under their own names.</summary>
    private void BindTextures(Shader shader, Raylib_cs.Shader program, Material material)
    {
        // Empties all 12 of raylib's material slots; DrawMesh binds only those with a texture id
        // above 0.
        for (var i = 0; i < 12; i++) _material.Maps[i].Texture = default;
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Without a texture, the sampler reads raylib's 1 x 1 white default.
        var main = material.MainTexture?.GpuTexture() ?? white;
        _material.Maps[0].Texture = main;
        var mainLocation = shader.Location(Material.MainTextureProperty);
        program.Locs[(int)ShaderLocationIndex.MapAlbedo] = mainLocation >= 0 ? mainLocation : shader.Location("texture0");
        var slot = 1;
        foreach (var (name, texture) in material.Textures)
        {
            // Slot 0 is already taken by the main texture, which leaves room for 11 others;
            // textures beyond that are not bound.
            if (name == Material.MainTextureProperty || slot >= 12) continue;
            var location = shader.Location(name);
            // A slot is used up only when the shader has the sampler: if the first extra texture
            // is unknown to it, the second one gets slot 1.
            if (location < 0) continue;
            _material.Maps[slot].Texture = texture?.GpuTexture() ?? white;
            program.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = location;
            slot++;
        }
        // The table outlives the draw, so locations from a material with more textures are cleared
        // to -1, which GL ignores.
        for (var i = slot; i < 12; i++) program.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = -1;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// A negative location means the shader has no such uniform. This setter and the three below
    /// skip it, so a material may carry properties its shader does not read.
    /// </summary>
    private static void SetVector(Shader shader, Raylib_cs.Shader program, string name, Vector4 value)
    {
        var location = shader.Location(name);
        if (location >= 0) Raylib.SetShaderValue(program, location, value, ShaderUniformDataType.Vec4);
    }

    private static void SetVector3(Shader shader, Raylib_cs.Shader program, string name, Vector3 value)
    {
        var location = shader.Location(name);
        if (location >= 0) Raylib.SetShaderValue(program, location, value, ShaderUniformDataType.Vec3);
    }

    private static void SetFloat(Shader shader, Raylib_cs.Shader program, string name, float value)
    {
        var location = shader.Location(name);
        if (location >= 0) Raylib.SetShaderValue(program, location, value, ShaderUniformDataType.Float);
    }

    private static void SetInt(Shader shader, Raylib_cs.Shader program, string name, int value)
    {
        var location = shader.Location(name);
        if (location >= 0) Raylib.SetShaderValue(program, location, value, ShaderUniformDataType.Int);
    }
}
