using FaceTracking.Networks;

// Usage: FaceTracking.ModelPacker <face-api model folder> <output folder>
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: FaceTracking.ModelPacker <face-api model folder> <output folder>");
    return 2;
}
string source = args[0], target = args[1];
try
{
    Directory.CreateDirectory(target);
    Write(Path.Combine(target, "models-68-BS"), "tiny_face_detector_model", "face_landmark_68_model");
    Write(Path.Combine(target, "ENET50-32-EMO-CPU.bytes"), "face_expression_model");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"FaceTracking.ModelPacker: error: {e.Message}");
    return 1;
}

void Write(string path, params string[] models)
{
    var entries = models.Select(name => new ModelPackage.Entry(name,
        File.ReadAllBytes(Path.Combine(source, name + "-weights_manifest.json")),
        File.ReadAllBytes(Path.Combine(source, name + ".bin")))).ToList();
    byte[] file = ModelPackage.Write(entries);
    // Rewriting identical bytes would only make every dependent build copy the file again.
    if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(file))
        return;
    string temporary = path + ".tmp";
    File.WriteAllBytes(temporary, file);
    File.Move(temporary, path, overwrite: true);
    Console.WriteLine($"FaceTracking.ModelPacker: wrote {path} ({file.Length} bytes)");
}
