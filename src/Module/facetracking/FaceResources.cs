using System.Numerics;
using FaceMesh = global::FaceTracking.FaceMesh;
using FaceNetworks = global::FaceTracking.Networks.FaceNetworks;

namespace ClubModule.FaceTracking;

/// <summary>The tracking screens' built-in resources: the face model file the tracker starts from, and the face mesh template.</summary>
public static class FaceResources
{
    /// <summary>The face model bytes, a built-in resource.</summary>
    public const string FaceModel = "models-68-BS";

    /// <summary>The face mesh template; its child "default" holds the 730-vertex mesh in the order of the tracker's 3D landmarks.</summary>
    public const string FaceMeshTemplate = "face-model";

    public const string SegmentationNetwork = "assets/resources/models/rdm_176x128_rec_q_body.bytes";
    public const string EmotionNetwork = "assets/resources/models/ENET50-32-EMO-CPU.bytes";

    /// <summary>The 2D face texture of the AR screen in the bundle; its landmark file is the text asset beside it.</summary>
    public const string Face2DTexture = "assets/resources/face2d_sheen.png";

    /// <summary>The built-in resource name of that texture's landmark file: the texture's own name.</summary>
    public const string Face2DLandmarks = "face2d_sheen";

    private static readonly Lazy<ModelAsset> Template = new(BuildTemplate);

    /// <summary>Registers the resources; the face model is read from the models folder next to the program.</summary>
    public static void Register()
    {
        Engine.Scenes.Resources.Register(FaceModel, () =>
        {
            var path = Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
        Engine.Scenes.Resources.Register(FaceMeshTemplate, () => Template.Value);
        Engine.Scenes.Resources.Register(Face2DLandmarks, () => FaceContent.Bundle?.LoadText(Path.ChangeExtension(Face2DTexture, ".txt")));
    }

    /// <summary>
    /// The face mesh as a renderer with y up draws it: vertex (x, y, z) of the rest pose at (x, -y, z); the session
    /// replaces the positions every frame. Its texture coordinates are where a face paint lands.
    /// </summary>
    private static ModelAsset BuildTemplate()
    {
        var face = FaceMesh.Default;
        var vertices = new Vector3[FaceMesh.VertexCount];
        var uv = new Vector2[FaceMesh.VertexCount];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = face.Vertices[i];
            vertices[i] = new Vector3(v.X, -v.Y, v.Z);
            uv[i] = face.TextureCoordinates[i];
        }
        var mesh = new Engine.Rendering.Mesh("default") { Vertices = vertices };
        mesh.UV = uv;
        mesh.Triangles = face.Triangles.ToArray();
        return new ModelAsset(FaceMeshTemplate).Add("default", mesh);
    }
}
