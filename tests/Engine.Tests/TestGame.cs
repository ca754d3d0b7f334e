
/*
 * Provides the shared test fixtures: a headless game with a fixed frame time, and a behaviour that
 * logs its engine callbacks as text. A test creates TestGame, advances it through Game, and
 * disposes it to remove the data folder.
 */
namespace Engine.Tests;

/// <summary>A headless game in a temporary data folder, deleted on dispose.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(double frameTime = 1.0 / 60.0, string? dataFolder = null)
    {
        // A given folder lets a test start a game on existing data, but Dispose deletes that
        // folder too.
        Folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Platform = new HeadlessPlatform { FrameTime = frameTime };
        Game = new Game(Platform, new GameOptions { DataFolder = Folder, LogToConsole = false });
        Game.Events.KeepInMemory = true;
    }

    public string Folder { get; }
    public HeadlessPlatform Platform { get; }
    public Game Game { get; }

    public void Dispose()
    {
        // The game is shut down before its folder is deleted, so it is no longer working there. An
        // IOException, which includes a missing folder, does not fail the test.
        Game.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records every engine event it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Several recorders can be given the same list, which then shows the order of callbacks across
    /// objects; Label tells their entries apart.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "r";
    /// <summary>
    /// Off by default, so physics steps leave no entries among the frame events unless a test asks
    /// for them.
    /// </summary>
    public bool RecordPhysics { get; set; }

    protected override void OnCreated() => Journal.Add($"{Label}:created");
    protected override void OnEnabled() => Journal.Add($"{Label}:enabled");
    protected override void OnStarted() => Journal.Add($"{Label}:started");
    protected override void OnFrame() => Journal.Add($"{Label}:frame");
    protected override void OnPhysicsStep()
    {
        if (RecordPhysics) Journal.Add($"{Label}:physics");
    }
    protected override void OnAfterFrame() => Journal.Add($"{Label}:after");
    protected override void OnDisabled() => Journal.Add($"{Label}:disabled");
    protected override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
    protected override void OnApplicationFocus(bool hasFocus) => Journal.Add($"{Label}:focus {hasFocus}");
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Label}:pause {paused}");
    protected override void OnApplicationQuit() => Journal.Add($"{Label}:quit");
}
