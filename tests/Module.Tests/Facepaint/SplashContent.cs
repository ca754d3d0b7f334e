/*
 * Generates a bundle, writes it with its manifest into a temporary folder and starts the club
 * services on that folder, so tests download over HTTP and can spoil the files on disk between
 * requests. The constructor publishes before it starts the services, and Dispose stops them before
 * it deletes the folder. Each picture is one flat colour computed from its folder and file name,
 * so a test can tell from a single pixel which one is on the screen.
 */
using ClubModule.Facepaint;
using ClubServer;

namespace Module.Tests.Facepaint;

/// <summary>
/// A small face-paint bundle (every device picture a 4 x 4 PNG in a colour of its own) served by the real club
/// services on 127.0.0.1 from a temporary content folder.
/// </summary>
public sealed class SplashContent : IDisposable
{
    /// <summary>
    /// The order sets the colours: ColourOf turns the index into red, so iphone67.jpg at index 2
    /// gets 3/8.
    /// </summary>
    public static readonly string[] Pictures = ["iphonex.jpg", "iphone6p7p.jpg", "iphone67.jpg", "android.jpg", "iphone5.jpg", "iphone4.jpg", "ipad.jpg"];

    /// <summary>
    /// Null once stopped, which lets Stop run twice.
    /// </summary>
    private ClubServices? _services;

    public SplashContent(bool withInstruction = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "splash-content-" + Guid.NewGuid().ToString("N"));
        ContentFolder = Path.Combine(Folder, "Android");
        Directory.CreateDirectory(ContentFolder);
        Bundle = MakeBundle(withInstruction, "stripes");
        Publish(Bundle);
        _services = ClubServices.Start(new ClubServerOptions { DataFolder = Folder, ContentRoot = ContentFolder, SigningKey = SigningKey.Generate() });
        // Copied while the services run, so a test can still use the address after Stop to reach a
        // server that is gone.
        BaseUrl = _services.BaseAddress.ToString();
    }

    public string Folder { get; }
    public string ContentFolder { get; }
    public string BaseUrl { get; }
    /// <summary>
    /// The bundle made by the constructor; a later Publish changes neither this nor Hash.
    /// </summary>
    public byte[] Bundle { get; }
    public BundleHash Hash => ContentBundle.HashOf(Bundle);
    public string BundlePath => Path.Combine(ContentFolder, "facepaintbundle");
    public string ManifestPath => Path.Combine(ContentFolder, "Android");
    /// <summary>
    /// Drops to 0 after Stop, so take differences only while the services run.
    /// </summary>
    public long BytesSent => _services?.ContentBytesSent ?? 0;
    public long ManifestLength => new FileInfo(ManifestPath).Length;

    /// <summary>The colour a picture of the fixture is drawn in: one per folder and file.</summary>
    public static Color ColourOf(string folder, string file) =>
        new((Array.IndexOf(Pictures, file) + 1) / 8f, folder == GameManager.InstructionFolder ? 1f : 0f, folder == GameManager.MedalSplashFolder ? 1f : 0f);

    /// <summary>
    /// The paint name goes into the entry paths, so two names give two bundles with different
    /// content.
    /// </summary>
    public static byte[] MakeBundle(bool withInstruction, string paint, Action<ContentBundleWriter>? more = null)
    {
        var writer = new ContentBundleWriter();
        foreach (var folder in new[] { GameManager.SplashFolder, GameManager.MedalSplashFolder, GameManager.InstructionFolder })
        {
            if (folder == GameManager.InstructionFolder && !withInstruction) continue;
            foreach (var file in Pictures) writer.AddPicture(folder + file, Png(ColourOf(folder, file)));
        }
        writer.AddPicture($"assets/images/mask_icons/{paint}_icon.png", Png(new Color(1, 1, 0)));
        writer.AddPicture($"assets/resources/{paint}.png", Png(new Color(0, 0, 1)));
        more?.Invoke(writer);
        return writer.ToBytes();
    }

    /// <summary>Writes a bundle and a manifest that lists it (or lists <paramref name="listed"/> instead).</summary>
    public void Publish(byte[] bundle, BundleHash? listed = null)
    {
        File.WriteAllBytes(BundlePath, bundle);
        // Only the hash can be replaced; the length listed is that of the bundle really written.
        var manifest = new BundleManifest([("facepaintbundle", listed ?? ContentBundle.HashOf(bundle), bundle.LongLength)]);
        File.WriteAllBytes(ManifestPath, manifest.ToBundle().ToBytes());
    }

    public void Stop()
    {
        _services?.Dispose();
        _services = null;
    }

    private static byte[] Png(Color colour) => Texture.Procedural(4, 4, (_, _) => colour).EncodeToPng();

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
