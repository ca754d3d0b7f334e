/*
 * Loads two model files into the native face tracker and then turns each RGBA frame into one
 * TrackedFace per slot. The constructor checks each file before the library sees it, starts the
 * tracker and then the expression step. Track runs the tracker on a frame, has the library fill a
 * reusable holder for each slot and lets Read copy the holder into managed arrays. Project needs
 * no library call: it repeats the camera model from the size and field of view given at
 * construction. The bridge calls take no session handle, and Dispose ends the library's use.
 */
using System.Numerics;
using ClubModule.FaceTracking.Bridge;
using FaceTracking.Networks;
using static ClubModule.FaceTracking.Bridge.ftFaceBridge;

namespace App.FaceTrack;

/// <summary>Drives the tracking library through the bridge, as the AR session does, and reads back every face slot.</summary>
public sealed unsafe class FaceTrackSession : IDisposable
{
    /// <summary>
    /// One holder per slot, where the array index is the slot number passed to the library. They
    /// are refilled on every frame, so results are copied out of them.
    /// </summary>
    private readonly ftFaceObject[] _faces;

    public FaceTrackSession(int processingWidth, int processingHeight, int maxFaces, float fovDegrees, string modelsFolder)
    {
        ProcessingWidth = processingWidth;
        ProcessingHeight = processingHeight;
        FovDegrees = fovDegrees;
        string modelPath = Path.Combine(modelsFolder, FaceNetworks.ModelsFileName);
        byte[] model = ReadModel("face", modelPath);
        var init = new ftInitParams();
        PrepareFaceTrackerInitParams(ref init, true, processingWidth, processingHeight, 68, maxFaces, fovDegrees, 1);
        // Pinned so that the garbage collector cannot move the array while the library reads
        // through the raw pointer.
        fixed (byte* bytes = model)
        {
            init.m_faceClassifier = (IntPtr)bytes;
            init.m_faceClassifierSize = model.Length;
            int status = ftFaceInitialize(ref init);
            // Zero and negative codes both mean the model was not accepted.
            if (status <= 0)
                throw Unusable("face", modelPath, status);
        }
        string expressionPath = Path.Combine(modelsFolder, FaceNetworks.ExpressionFileName);
        byte[] weights = ReadModel("expression", expressionPath);
        var cnn = new ftInitCNNParams();
        fixed (byte* bytes = weights)
        {
            PrepareInitFaceEmotionsParams(ref cnn, (IntPtr)bytes, weights.Length);
            int status = ftFaceInitializeEmotion(ref cnn);
            if (status <= 0)
            {
                // The tracker is already running at this point, and Dispose cannot be called on an
                // object whose constructor threw, so it is released here.
                ftFaceRelease();
                throw Unusable("expression", expressionPath, status);
            }
        }
        _faces = new ftFaceObject[maxFaces];
        for (int i = 0; i < maxFaces; i++)
            _faces[i] = new ftFaceObject();
        // A negative answer from the library becomes 0, so that it can serve as an array length in
        // Track.
        ActionUnitCount = Math.Max(0, ftFaceGetNumActionUnits());
    }

    public int ProcessingWidth { get; }
    public int ProcessingHeight { get; }
    public float FovDegrees { get; }
    public int ActionUnitCount { get; }

    /// <summary>Tracks one RGBA frame and returns every face slot.</summary>
    public TrackedFace[] Track(byte[] rgba, int width, int height, int orientation)
    {
        // The pixels are taken as 4 bytes each, so rgba must hold width * height * 4 bytes.
        var image = new ftImage();
        fixed (byte* pixels = rgba)
        {
            PrepareImage(ref image, width, height, 4, (IntPtr)pixels);
            ftFaceTrackNonRigidFaces(ref image, orientation);
        }
        var result = new TrackedFace[_faces.Length];
        for (int i = 0; i < _faces.Length; i++)
        {
            var holder = _faces[i];
            // The expression step runs first, so this frame's record already carries its scores (0 for an empty slot).
            ftFaceProcessEmotion(i, 0.5f);
            ftFaceGetFaceData(i, ref holder.m_faceData);
            bool detected = holder.m_faceData.m_faceDetected > 0;
            // A fresh array for each slot and frame, left at zeros when no face is there.
            var units = new float[ActionUnitCount];
            if (detected)
            {
                fixed (float* buffer = units)
                    ftFaceGetActionUnits(i, (IntPtr)buffer);
            }
            result[i] = Read(i, holder, detected, units);
        }
        return result;
    }

    /// <summary>Where a point of a face's mesh (model frame) appears in processing pixels.</summary>
    public Vector2 Project(TrackedFace face, Vector3 model)
    {
        // Rotates and shifts the point into the camera's frame, then divides by its depth, so the
        // result is meaningful only for points with a Z above 0.
        var camera = Vector3.Transform(model, face.Rotation) + face.Position;
        // Focal length in pixels from the vertical field of view; dividing by 360 rather than 180
        // gives the half angle in radians. With a height of 480 and 60 degrees it is 240 /
        // tan(30°), about 415.7.
        float focal = ProcessingHeight / 2f / MathF.Tan(FovDegrees * MathF.PI / 360);
        return new Vector2(focal * camera.X / camera.Z + ProcessingWidth / 2f, focal * camera.Y / camera.Z + ProcessingHeight / 2f);
    }

    public void Dispose()
    {
        ftFaceRelease();
        foreach (var face in _faces)
            face.Dispose();
    }

    /// <summary>
    /// Copies one slot out of its holder. Landmarks and mesh are empty when no face is detected,
    /// while pose, eyes and emotions are copied as the record has them.
    /// </summary>
    private static TrackedFace Read(int index, ftFaceObject holder, bool detected, float[] units)
    {
        var data = holder.m_faceData;
        var landmarks = new Vector2[detected ? data.m_nbLandmarks : 0];
        // Coordinates lie interleaved: landmark 2 is at entries 4 and 5, and mesh vertex 2 below
        // is at entries 6, 7 and 8.
        for (int k = 0; k < landmarks.Length; k++)
            landmarks[k] = new Vector2(holder.m_dataLandmarks2D[2 * k], holder.m_dataLandmarks2D[2 * k + 1]);
        var mesh = new Vector3[detected ? data.m_nbLandmarks3D : 0];
        for (int k = 0; k < mesh.Length; k++)
            mesh[k] = new Vector3(holder.m_dataLandmarks3D[3 * k], holder.m_dataLandmarks3D[3 * k + 1], holder.m_dataLandmarks3D[3 * k + 2]);
        var emotions = new float[8];
        for (int k = 0; k < 8; k++)
            emotions[k] = data.m_emotions.getEmotion(k);
        var eyes = data.m_eyesPosition2D;
        return new TrackedFace(index, detected, landmarks, mesh, data.m_position, data.m_euler, data.m_quatRot,
            new Vector2(eyes.xLeft, eyes.yLeft), new Vector2(eyes.xRight, eyes.yRight), emotions, units);
    }

    /// <summary>
    /// A model file's bytes. The library is handed only a pointer and reads as many bytes as the file's header
    /// declares, so a file cut short must be refused here, before the library reads past its end.
    /// </summary>
    private static byte[] ReadModel(string kind, string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"the {kind} model {path} is missing (building the solution makes it)", path);
        byte[] bytes = File.ReadAllBytes(path);
        long declared;
        try
        {
            // A file shorter than the header is marked -1 without being parsed, and an unreadable
            // header ends the same way, so both get one message.
            declared = bytes.Length < FaceNetworks.HeaderLength ? -1 : FaceNetworks.ReadDeclaredLength(bytes);
        }
        catch (FaceModelException)
        {
            declared = -1;
        }
        if (declared < 0)
            throw new InvalidDataException($"the {kind} model {path} is damaged or not a model file");
        // A file longer than declared is refused as well as a shorter one.
        if (declared != bytes.Length)
            throw new InvalidDataException($"the {kind} model {path} is damaged ({bytes.Length} bytes where its header declares {declared})");
        return bytes;
    }

    /// <summary>
    /// Builds the exception for the caller to throw, with a separate wording when the status says
    /// the model itself is bad.
    /// </summary>
    private static InvalidDataException Unusable(string kind, string path, int status) => new(status == FaceTracking.FaceTrackerStatus.BadModel
        ? $"the {kind} model {path} is damaged or not a model file (code {status})"
        : $"the {kind} model {path} was refused (code {status})");
}
