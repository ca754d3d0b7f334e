/*
 * Tests the face-paint bundle against the rules by which the module reads it, and the builder
 * against what it may depend on. The bundle is drawn once by the class fixture and shared, so
 * tests must only read it. Two tests draw for themselves: one builds a second bundle to compare
 * byte for byte, the other draws the motifs on bare canvases. The dependency test reads no bundle,
 * only assembly references, the build's dependency list and project files.
 */
using System.Text.Json;
using System.Xml.Linq;
using Bundles;
using ClubModule.Facepaint;
using ContentBuilder.Drawers;
using ContentBuilder.Drawing;
using Engine.Content;
using SkiaSharp;

namespace ContentBuilder.Tests;

public sealed class FacepaintBundleTests(BuiltBundle built) : IClassFixture<BuiltBundle>
{
    private static readonly string[] GameLibraries = ["Module", "ClubModule", "Engine", "FaceTracking", "Raylib-cs", "Jitter2", "Microsoft.ML.OnnxRuntime"];

    /// <summary>
    /// The added dot keeps whole names apart: "Engine.Content" counts as Engine, while
    /// "EngineTools" would not. FaceTracking.Mesh is exempt although its prefix is listed, because
    /// the builder is required to reference it.
    /// </summary>
    private static bool IsGameLibrary(string name) =>
        name != "FaceTracking.Mesh" && GameLibraries.Any(g => name == g || name.StartsWith(g + ".", StringComparison.Ordinal));

    [Fact]
    public void The_builder_needs_neither_the_game_nor_its_window_physics_or_networks()
    {
        // This lists only direct references the compiled code really uses, so the dependency list
        // and the project files are searched as well.
        var references = typeof(ContentBuilder.BundleContent).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("FaceTracking.Mesh", references);
        Assert.Contains("ContentKit", references);
        Assert.Contains("Bundles", references);

        // What it loads when it runs, through every project it references: its build's dependency list.
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ContentBuilder.deps.json")));
        // Library keys have the form name/version, so the part before the slash is the name.
        var loaded = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToList();
        Assert.Contains("SkiaSharp", loaded);
        // What its build needs, even a project built only for the files it leaves behind.
        var built = ProjectsAndPackages(Path.Combine(RepositoryRoot(), "src", "ContentBuilder", "ContentBuilder.csproj"), []).ToList();
        Assert.Contains("FaceTracking.Mesh", built);

        // A library can turn up in both lists; each offender is named once in the failure message.
        var brought = loaded.Concat(built).Where(IsGameLibrary).Distinct().ToList();
        Assert.True(brought.Count == 0, "the content builder brings in " + string.Join(", ", brought));
    }

    /// <summary>
    /// Walks the project files depth first, yielding package names and the names of referenced
    /// projects, but not the starting project's own. The set of full paths makes a project reached
    /// by two routes count once and stops a cycle of references. As an iterator it does nothing
    /// until it is enumerated.
    /// </summary>
    private static IEnumerable<string> ProjectsAndPackages(string project, HashSet<string> seen)
    {
        var document = XDocument.Load(project);
        foreach (var package in document.Descendants("PackageReference")) yield return (string)package.Attribute("Include")!;
        foreach (var reference in document.Descendants("ProjectReference"))
        {
            // Include paths are relative to the project that holds them and may use backslashes,
            // which do not separate folders on Linux. Without the full path, two spellings of one
            // project would pass as two.
            var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, ((string)reference.Attribute("Include")!).Replace('\\', '/')));
            if (!seen.Add(path)) continue;
            yield return Path.GetFileNameWithoutExtension(path);
            foreach (var name in ProjectsAndPackages(path, seen)) yield return name;
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the first one that holds the solution file, so the
    /// depth of the output folder does not matter.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "ClubModule.slnx"))) return folder.FullName;
        throw new DirectoryNotFoundException("no ClubModule.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_same_source_gives_the_same_bundle_and_a_manifest_that_lists_it()
    {
        // Lies inside the fixture's folder, so it is deleted along with it.
        var again = Path.Combine(built.Folder, "again");
        Assert.Equal(built.Hash, BuiltBundle.Build(again));
        Assert.Equal(built.File, File.ReadAllBytes(Path.Combine(again, "facepaintbundle")));

        // The manifest is read from a bundle of its own, named "Android", which the build writes
        // beside the content bundle.
        var manifest = BundleManifest.FromBundle(ContentBundle.Load(Path.Combine(built.Folder, "Android")));
        Assert.Equal(built.Hash, manifest.GetAssetBundleHash("facepaintbundle"));
        Assert.Equal(built.File.Length, manifest.GetAssetBundleSize("facepaintbundle"));
    }

    public static TheoryData<string, ContentAssetKind> ReadAssets()
    {
        var data = new TheoryData<string, ContentAssetKind>();
        foreach (var file in new[]
                 {
                     "mask_button.png", "mask_button_tap.png", "headline_bar.png", "headline_bar_sponsor.png", "photo_frame.png",
                     "photo_frame_capture.png", "camera_button.png", "bottom_cam_seg.png", "bottom_cam_seg_logo.png", "share_button.png",
                     "back_button.png", "photo_frame_sponsor_top_left.png", "photo_frame_sponsor_bottom_left.png",
                     "photo_frame_sponsor_bottom_right.png", "photo_frame_sponsor_top_right.png",
                     "stadium_button.png", "stadium_button_on.png", "hairdye_button.png", "hairdye_button_on.png",
                 })
            data.Add("assets/Images/ui/" + file, ContentAssetKind.Picture);
        data.Add("assets/resources/file/hashtags.txt", ContentAssetKind.Text);
        data.Add("assets/textures/FootballHelmet_albedo.png", ContentAssetKind.Picture);
        data.Add("assets/images/helmet_icons/helmet_icon.png", ContentAssetKind.Picture);
        data.Add("assets/resources/overlay.png", ContentAssetKind.Picture);
        data.Add("assets/resources/backgroundimage.png", ContentAssetKind.Picture);
        data.Add("assets/resources/models/ENET50-32-EMO-CPU.bytes", ContentAssetKind.Bytes);
        // Each of the three folders needs a picture for each screen shape, so a new entry in
        // Screens adds three rows here.
        foreach (var folder in new[] { GameManager.SplashFolder, GameManager.MedalSplashFolder, GameManager.InstructionFolder })
            foreach (var (file, _, _) in DevicePictures.Screens)
                data.Add(folder + file, ContentAssetKind.Picture);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReadAssets))]
    public void Every_asset_the_module_reads_is_there_and_decodes(string name, ContentAssetKind kind)
    {
        // The kind is checked first because it decides the loader: a picture must decode to a
        // texture, while text and bytes need only have content.
        Assert.Equal(kind, built.Bundle.KindOf(name));
        if (kind == ContentAssetKind.Picture) Assert.NotNull(built.Bundle.LoadTexture(name));
        else Assert.NotEmpty(built.Bundle.LoadBytes(name)!);
    }

    [Fact]
    public void Each_paint_icon_names_a_paint_texture_and_the_first_icon_is_the_stripes()
    {
        var icons = built.Bundle.AssetNames.Where(n => n.Contains("images/mask_icons/")).ToList();
        // Keeps the loop below from passing on an empty or nearly empty list.
        Assert.True(icons.Count >= 6);
        foreach (var icon in icons)
        {
            // The catalogue's rule: the fourth piece of the path, up to its first underscore.
            var paint = icon.Split('/')[3].Split('_')[0];
            // For example "assets/images/mask_icons/stripes_icon.png" has "stripes_icon.png" as
            // its fourth piece, which gives "stripes", so "assets/resources/stripes.png" must be a
            // picture. A paint name with an underscore would be cut short.
            Assert.Equal(ContentAssetKind.Picture, built.Bundle.KindOf("assets/resources/" + paint + ".png"));
        }
        // The order of AssetNames matters here: the stripes icon has to come first among the
        // icons.
        Assert.Equal("assets/images/mask_icons/stripes_icon.png", icons[0]);
    }

    [Fact]
    public void Paints_cover_the_face_and_leave_the_eyes_the_open_mouth_and_the_outside_clear()
    {
        var face = new FaceLayout(FacePaints.TextureSize);
        foreach (var paint in FacePaints.All)
        {
            using var bitmap = SKBitmap.Decode(built.Bundle.LoadBytes($"assets/resources/{paint.Name}.png"));
            Assert.Equal((FacePaints.TextureSize, FacePaints.TextureSize), (bitmap.Width, bitmap.Height));
            byte Alpha(SKPoint p) => bitmap.GetPixel((int)p.X, (int)p.Y).Alpha;

            Assert.Equal(0, Alpha(face.EyeCentre(left: true)));
            Assert.Equal(0, Alpha(face.EyeCentre(left: false)));
            Assert.Equal(0, Alpha(face.Mean(61, 62, 63, 65, 66, 67)));
            // Two points off the face: near the top left corner, and halfway down the right edge,
            // 8 pixels in.
            Assert.Equal(0, Alpha(new SKPoint(8, 8)));
            Assert.Equal(0, Alpha(new SKPoint(FacePaints.TextureSize - 8, FacePaints.TextureSize / 2f)));

            var painted = 0;
            var partial = 0;
            // One pixel in 16 is sampled, so the 400 painted samples required below stand for
            // about 6,400 pixels, and the 40 soft ones for about 640.
            for (var y = 0; y < bitmap.Height; y += 4)
                for (var x = 0; x < bitmap.Width; x += 4)
                {
                    var a = bitmap.GetPixel(x, y).Alpha;
                    // Alpha above 200 counts as painted, 11 to 200 as a soft edge, and 10 or less
                    // as clear.
                    if (a > 200) painted++;
                    else if (a > 10) partial++;
                }
            Assert.True(painted > 400, $"{paint.Name}: only {painted} painted samples");
            Assert.True(partial > 40, $"{paint.Name}: the edges are hard ({partial} soft samples)");
        }
    }

    [Fact]
    public void Motifs_stay_inside_the_face_clear_of_its_rim()
    {
        var face = new FaceLayout(FacePaints.TextureSize);
        var size = FacePaints.TextureSize;
        // Where a motif may not reach: outside the face's outline and a band just inside it.
        using var rim = new ContentBuilder.Drawing.Canvas(size, size);
        using (var outline = new SKPath())
        {
            // The mesh can have several boundary loops; the one with the most points is taken as
            // the face's outline.
            outline.AddPoly(face.BoundaryLoops().MaxBy(l => l.Length)!.Select(face.At).ToArray(), close: true);
            using var everywhere = ContentBuilder.Drawing.Canvas.Fill(SKColors.White);
            rim.Sk.DrawRect(0, 0, size, size, everywhere);
            // Src replaces the pixels below. With normal blending, a transparent fill would change
            // nothing and the whole canvas would stay forbidden.
            using var inside = new SKPaint { Color = SKColors.Transparent, BlendMode = SKBlendMode.Src, IsAntialias = false };
            rim.Sk.DrawPath(outline, inside);
            // A stroke is centred on its path, so only half its width falls inside the face, hence
            // the factor 2. With a margin of 0.1 and an eye span of 200 pixels, the stroke is 40
            // wide and forbids 20 inside the outline.
            using var band = new SKPaint { Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 2 * FacePaints.RimMargin * face.EyeSpan };
            rim.Sk.DrawPath(outline, band);
        }
        using var forbidden = SKBitmap.FromImage(rim.Snapshot());
        var faults = new List<string>();
        // Paints that declare they fill to the rim are exempt; the others are drawn afresh here,
        // not read from the bundle.
        foreach (var paint in FacePaints.All.Where(p => !p.FillsToTheRim))
        {
            using var art = new ContentBuilder.Drawing.Canvas(size, size);
            paint.Draw(art.Sk, face);
            using var drawn = SKBitmap.FromImage(art.Snapshot());
            var outside = new List<(int, int)>();
            // Looks at one pixel in four. Alpha up to 24 is tolerated, so a faint edge that
            // reaches the band is no fault.
            for (var y = 0; y < size; y += 2)
                for (var x = 0; x < size; x += 2)
                    if (drawn.GetPixel(x, y).Alpha > 24 && forbidden.GetPixel(x, y).Alpha > 0) outside.Add((x, y));
            if (outside.Count > 0) faults.Add($"{paint.Name}: {outside.Count} painted samples at or past the rim, e.g. {string.Join(" ", outside.Take(3))}");
        }
        // Checked after the loop, so one run names each paint at fault, with up to three sample
        // points.
        Assert.Empty(faults);
    }

    [Fact]
    public void Each_device_picture_has_the_shape_that_picks_it()
    {
        foreach (var folder in new[] { GameManager.SplashFolder, GameManager.MedalSplashFolder, GameManager.InstructionFolder })
            foreach (var (file, _, _) in DevicePictures.Screens)
            {
                var picture = built.Bundle.LoadTexture(folder + file)!;
                Assert.True(Math.Max(picture.Width, picture.Height) <= DevicePictures.MaxLongSide);
                // A round trip: the picture's own width and height, put through the game's choice
                // of picture, must lead back to the same file name.
                Assert.Equal(file, GameManager.DevicePicture(GameManager.ScreenRatio(picture.Width, picture.Height)));
            }
    }
}
