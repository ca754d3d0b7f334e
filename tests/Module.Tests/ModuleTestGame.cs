using ClubModule;

namespace Module.Tests;

/// <summary>The module's build list on the headless platform, in a temporary data folder.</summary>
public sealed class ModuleTestGame : IDisposable
{
    public ModuleTestGame(Action<Preferences>? hostWrites = null, double frameTime = 1.0 / 60.0, string? bundleCacheFolder = null, int width = 540, int height = 960)
    {
        Folder = Path.Combine(Path.GetTempPath(), "module-tests-" + Guid.NewGuid().ToString("N"));
        hostWrites?.Invoke(new Preferences(Path.Combine(Folder, "prefs.json")));
        Platform = new HeadlessPlatform(width, height) { FrameTime = frameTime };
        Game = new Game(Platform, new GameOptions { DataFolder = Folder, BundleCacheFolder = bundleCacheFolder ?? Path.Combine(Folder, "cache"), LogToConsole = false });
        Game.Events.KeepInMemory = true;
        ModuleSetup.Install(Game);
    }

    public string Folder { get; }
    public HeadlessPlatform Platform { get; }
    public Game Game { get; }

    /// <summary>The host app writing a key while the module runs, as another process would.</summary>
    public Preferences Host => new(Path.Combine(Folder, "prefs.json"));

    public List<int> LoadedIndices => Game.Events.OfType("scene").Select(e => (int)e["index"]!).ToList();

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
