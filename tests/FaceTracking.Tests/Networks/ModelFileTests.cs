/*
 * Checks how packed model files are read, and that bad ones fail with a message naming the cause.
 * Tests take the real packed files, damage the bytes or rebuild a package with ModelPackage.Write,
 * and load the result. Raw damage tests the checks on the file itself, while rebuilt packages are
 * well formed and reach the later checks on manifest, shapes and weights. Other tests cover
 * loading expressions late and loading from a package folder. Files that must exist on disk go
 * into a temporary folder removed by Dispose.
 */
using System.Text;
using FaceTracking.Networks;
using FaceTracking.Segmentation;

namespace FaceTracking.Tests.Networks;

/// <summary>Damaged or wrong model files are refused with a <see cref="FaceModelException"/> that says what is wrong.</summary>
public sealed class ModelFileTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("face-models-").FullName;

    /// <summary>
    /// Reads the file again on each use, so a caller gets an array of its own.
    /// </summary>
    static byte[] Models => File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName));

    static byte[] Expression => File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ExpressionFileName));

    /// <summary>
    /// Pairs a damage that Damage knows by name with a piece of the message it must cause.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "too short" },
        { "header only", "truncated" },
        { "half", "truncated" },
        { "last byte missing", "truncated" },
        { "byte appended", "after the declared end" },
        { "weight byte flipped", "checksum" },
        { "checksum byte flipped", "checksum" },
        { "bad magic", "bad magic" },
        { "newer version", "version" },
        { "absurd length", "impossible length" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_files_are_refused_with_a_clear_message(string damage, string message)
    {
        // Loaded from bytes there is no path to report, so the message is expected to carry the
        // standard file name. The load from disk below must name the full path.
        var models = FaceModelException(() => FaceNetworks.Load(Damage(Models, damage), Expression));
        Assert.Contains(message, models.Message);
        Assert.Contains(FaceNetworks.ModelsFileName, models.Message);

        string modelsPath = Path.Combine(_folder, FaceNetworks.ModelsFileName);
        string expressionPath = Path.Combine(_folder, FaceNetworks.ExpressionFileName);
        // The models file is written intact, so the failure has to come from the expression file.
        File.WriteAllBytes(modelsPath, Models);
        File.WriteAllBytes(expressionPath, Damage(Expression, damage));
        var expression = FaceModelException(() => FaceNetworks.Load(modelsPath, expressionPath));
        Assert.Contains(message, expression.Message);
        Assert.Contains(expressionPath, expression.Message);
    }

    [Fact]
    public void Files_of_the_other_kind_or_missing_files_are_refused()
    {
        Assert.Contains("holds no face_expression_model", FaceModelException(() => FaceNetworks.Load(Models, Models)).Message);
        // The detector is missed before the empty expression data matters; empty data by itself is
        // allowed and means no expressions.
        Assert.Contains("holds no tiny_face_detector_model", FaceModelException(() => FaceNetworks.Load(Expression, [])).Message);
        string missing = Path.Combine(_folder, "missing");
        Assert.Contains(missing, FaceModelException(() => FaceNetworks.Load(missing, null)).Message);
        Assert.Contains("not a packed face model", FaceModelException(() => FaceNetworks.ReadDeclaredLength(Encoding.ASCII.GetBytes("PNG-not-a-model!"))).Message);
    }

    [Fact]
    public void A_segmentation_file_takes_its_graph_model_under_any_name()
    {
        byte[] segmentation = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, SegmentationNetwork.FileName));
        // Single also asserts that the file holds exactly one entry.
        var graph = ModelPackage.Read(segmentation, "segmentation").Single();
        byte[] renamed = ModelPackage.Write([graph with { Name = "person" }]);
        using (var network = SegmentationNetwork.Load(renamed, threads: 1))
            Assert.Equal(256, network.Width);
    }

    [Fact]
    public void A_well_formed_package_whose_weights_do_not_fit_the_network_is_refused()
    {
        var detector = ModelPackage.Read(Models, "models").Single(e => e.Name == FaceNetworks.DetectorName);
        var landmarks = ModelPackage.Read(Models, "models").Single(e => e.Name == FaceNetworks.LandmarkName);

        // Drops the last weight byte and packs again. The new package passes the file checks, so
        // the shortage shows up when the weights are handed out to the layers.
        byte[] shortWeights = ModelPackage.Write([detector with { Weights = detector.Weights[..^1] }, landmarks]);
        Assert.Contains("weight bytes end inside", FaceModelException(() => FaceNetworks.Load(shortWeights, [])).Message);

        // Swapping the last two dimensions keeps the element count, 3 * 3 * 3 * 16 = 432, so the
        // byte total still fits and the shape check alone can catch it. Both spellings are
        // replaced because the JSON may or may not have spaces after its commas.
        string reshaped = Encoding.UTF8.GetString(detector.Manifest).Replace("[3,3,3,16]", "[3,3,16,3]").Replace("[3, 3, 3, 16]", "[3, 3, 16, 3]");
        byte[] wrongShape = ModelPackage.Write([detector with { Manifest = Encoding.UTF8.GetBytes(reshaped) }, landmarks]);
        Assert.Contains("conv0/filters has shape [3,3,16,3]", FaceModelException(() => FaceNetworks.Load(wrongShape, [])).Message);

        // A lone opening brace is an unfinished JSON object.
        byte[] notJson = ModelPackage.Write([detector with { Manifest = "{"u8.ToArray() }, landmarks]);
        Assert.Contains("not valid JSON", FaceModelException(() => FaceNetworks.Load(notJson, [])).Message);
    }

    [Fact]
    public void The_declared_length_lets_a_caller_holding_only_a_pointer_read_the_whole_file()
    {
        // The header by itself is enough to learn the full length, so a caller can read the header
        // first and then that many bytes.
        Assert.Equal(Models.Length, FaceNetworks.ReadDeclaredLength(Models.AsSpan(0, FaceNetworks.HeaderLength)));
        Assert.Equal(Expression.Length, FaceNetworks.ReadDeclaredLength(Expression));
    }

    [Fact]
    public void Expressions_can_be_loaded_after_the_tracker_networks()
    {
        // An empty expression array loads the detector and landmarks alone.
        using var networks = FaceNetworks.Load(Models, []);
        Assert.False(networks.HasExpressions);
        var image = ReferenceAccuracyTests.View(FaceFixture.Get("a4").Image);
        var points = new System.Numerics.Vector2[FaceNetworks.LandmarkCount];
        // Fills the points first, so that the exception below is due to the missing expression
        // network and not to unusable points.
        Assert.True(networks.Landmarks(image, new System.Drawing.RectangleF(40, 60, 300, 260), points));
        var fixture = FaceFixture.Get("a4").Image;
        Assert.Throws<InvalidOperationException>(() => networks.Expressions(ReferenceAccuracyTests.View(fixture), points, new float[7]));

        networks.LoadExpressions(Expression);
        var probabilities = new float[7];
        Assert.True(networks.HasExpressions);
        Assert.True(networks.Expressions(image, points, probabilities));
        // The seven values form a distribution, so they add up to 1, here compared to four
        // decimals.
        Assert.Equal(1f, probabilities.Sum(), 4);
    }

    [Fact]
    public void The_package_folder_loads_the_same_networks_as_the_packed_files()
    {
        // Needs the npm packages installed under the repository root.
        string packageModels = Path.Combine(RepositoryRoot(), "node_modules", "@vladmandic", "face-api", "model");
        using var fromPackage = FaceNetworks.LoadFromPackage(packageModels);
        using var fromFiles = FaceNetworks.LoadDefault();
        var image = ReferenceAccuracyTests.View(FaceFixture.Get("a1").Image);
        var a = new DetectedFace[16];
        var b = new DetectedFace[16];
        int count = fromPackage.DetectFaces(image, 416, 0.5f, a);
        // Fixes the number of faces, so the comparison below can't pass on two empty results.
        Assert.Equal(3, count);
        Assert.Equal(count, fromFiles.DetectFaces(image, 416, 0.5f, b));
        Assert.Equal(a[..count], b[..count]);

        // Copies the manifest without its weights, so loading gets as far as the .bin file and
        // must name it as missing.
        File.Copy(Path.Combine(packageModels, "tiny_face_detector_model-weights_manifest.json"),
            Path.Combine(_folder, "tiny_face_detector_model-weights_manifest.json"));
        Assert.Contains("tiny_face_detector_model.bin", FaceModelException(() => FaceNetworks.LoadFromPackage(_folder)).Message);
    }

    /// <summary>
    /// Takes Func&lt;object&gt; so that lambdas returning networks or a boxed length both fit, and
    /// returns the exception so the caller can check its message.
    /// </summary>
    static FaceModelException FaceModelException(Func<object> load) => Assert.Throws<FaceModelException>(load);

    static byte[] Damage(byte[] file, string damage)
    {
        // Works on a copy, so the in-place changes below leave the caller's array as it was.
        byte[] copy = (byte[])file.Clone();
        switch (damage)
        {
            case "empty": return [];
            case "header only": return copy[..FaceNetworks.HeaderLength];
            case "half": return copy[..(copy.Length / 2)];
            case "last byte missing": return copy[..^1];
            case "byte appended": return [.. copy, 0];
            // Changes one bit and keeps the length, so the size checks pass and the checksum has
            // to notice.
            case "weight byte flipped": copy[copy.Length / 2] ^= 0x10; return copy;
            case "checksum byte flipped": copy[^1] ^= 0x01; return copy;
            case "bad magic": copy[0] = (byte)'X'; return copy;
            case "newer version": copy[4] = 2; return copy;
            case "absurd length": copy[15] = 0x40; return copy;
            // A misspelt damage name fails here instead of passing an undamaged file on to the
            // test.
            default: throw new ArgumentException(damage);
        }
    }

    static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the nearest folder holding a package.json.
        // Parent is null above the root, which ends the loop and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "package.json")))
                return folder.FullName;
        throw new DirectoryNotFoundException("No package.json above " + AppContext.BaseDirectory);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
