using ClubModule.Facepaint;
using ClubModule.Host;
using ClubModule.Online;

namespace Module.Tests.Facepaint;

/// <summary>One start of the face-paint splash scene on the headless platform, with its own or a shared bundle cache.</summary>
public sealed class SplashRun : IDisposable
{
    public SplashRun(string? facepaintUrl, string? cacheFolder = null, int width = 540, int height = 960, string? defaultUrl = null,
        string scene = GameManager.SplashSceneName)
    {
        T = new ModuleTestGame(prefs => { if (facepaintUrl is not null) prefs.SetString(HostPreferences.FacepaintUrl.Name, facepaintUrl); },
            bundleCacheFolder: cacheFolder, width: width, height: height);
        if (defaultUrl is not null) T.Game.AddSystem(new OnlineServices(OnlineSettings.OneHost(new string('k', 40), new Uri(defaultUrl))));
        T.Game.Scenes.LoadNow(scene);
    }

    public ModuleTestGame T { get; }
    public Game Game => T.Game;
    public GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("no GameManager");

    public string AlertText => SceneObject.Find("AlertText")?.GetBehaviour<Text>()?.Content ?? "(no AlertText)";
    public float WarningAlpha => SceneObject.Find("WarningPanel")?.GetBehaviour<CanvasGroup>()?.Alpha ?? -1;

    public Sprite? Shown(string imageName) =>
        SceneObject.Find(imageName)?.GetBehaviour<Image>() is { Enabled: true, Sprite: { } sprite } ? sprite : null;

    public bool Logged(string text) => Game.Log.Lines.Any(l => l.Text == text);

    /// <summary>
    /// Steps frames until the condition holds: while a download runs, in real time (up to 20 s); otherwise 1/60 s of game
    /// time a frame, up to <paramref name="maxGameSeconds"/>.
    /// </summary>
    public void RunUntil(Func<bool> done, double maxGameSeconds = 8)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var frames = 0;
        while (!done() && DateTime.UtcNow < deadline && frames < maxGameSeconds * 60)
        {
            var loading = GameManager.instance is { IsLoading: true };
            Game.RunFrame();
            if (loading) Thread.Sleep(1);
            else frames++;
        }
    }

    public void RunSeconds(double seconds) => Game.RunFrames((int)Math.Round(seconds * 60));

    public void Dispose() => T.Dispose();
}
