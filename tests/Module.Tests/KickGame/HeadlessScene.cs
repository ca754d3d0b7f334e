
namespace Module.Tests.KickGame;

/// <summary>
/// A headless game in a temporary data folder for one test. Disposing destroys every object first, so
/// behaviours leave the static events they joined before the next test builds its scene.
/// </summary>
public sealed class HeadlessScene : IDisposable
{
    public HeadlessScene(double frameTime = 1.0 / 60.0)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kickgame-tests-" + Guid.NewGuid().ToString("N"));
        Platform = new HeadlessPlatform { FrameTime = frameTime };
        Game = new Game(Platform, new GameOptions { DataFolder = Folder, LogToConsole = false });
    }

    public string Folder { get; }
    public HeadlessPlatform Platform { get; }
    public Game Game { get; }

    public SceneObject Object(string name, Transform? parent = null) => new(Game, name, parent);

    public T Add<T>(string name) where T : Behaviour, new() => Object(name).AddBehaviour<T>();

    public void Frames(int count) => Game.RunFrames(count);

    public void Dispose()
    {
        foreach (var o in Game.Objects.ToList()) o.Destroy();
        Game.RunFrame();
        Game.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
