using FaceTracking.Networks;

// Usage: FaceTracking.ModelPacker <face-api model folder> <human-models model folder> <output folder>
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: FaceTracking.ModelPacker <face-api model folder> <human-models model folder> <output folder>");
    return 2;
}
string faceApi = args[0], humanModels = args[1], target = args[2];
try
{
    Directory.CreateDirectory(target);
    Write(Path.Combine(target, "models-68-BS"), LayersModel("tiny_face_detector_model"), LayersModel("face_landmark_68_model"));
    Write(Path.Combine(target, "ENET50-32-EMO-CPU.bytes"), LayersModel("face_expression_model"));
    Write(Path.Combine(target, "rdm_176x128_rec_q_body.bytes"), GraphModel("selfie"));
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"FaceTracking.ModelPacker: error: {e.Message}");
    return 1;
}

// A layers model: its weights manifest and one weight file.
ModelPackage.Entry LayersModel(string name) => new(name,
    File.ReadAllBytes(Path.Combine(faceApi, name + "-weights_manifest.json")),
    File.ReadAllBytes(Path.Combine(faceApi, name + ".bin")));

// A graph model: its model.json (topology and weights manifest) and one weight file.
ModelPackage.Entry GraphModel(string name) => new(name,
    File.ReadAllBytes(Path.Combine(humanModels, name + ".json")),
    File.ReadAllBytes(Path.Combine(humanModels, name + ".bin")));

void Write(string path, params ModelPackage.Entry[] entries)
{
    byte[] file = ModelPackage.Write(entries);
    // Rewriting identical bytes would only make every dependent build copy the file again.
    if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(file))
        return;
    string temporary = path + ".tmp";
    File.WriteAllBytes(temporary, file);
    File.Move(temporary, path, overwrite: true);
    Console.WriteLine($"FaceTracking.ModelPacker: wrote {path} ({file.Length} bytes)");
}
