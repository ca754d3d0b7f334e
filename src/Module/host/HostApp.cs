
namespace ClubModule.Host;

/// <summary>
/// Calls from the module into the host app. On the desktop there is no host activity, so each call is logged and
/// carried out on the window: close and quit end the module, step aside returns to the desktop host's own choice of
/// experience (the launcher), and the analytics hand-overs only log the intent they would have passed on.
/// </summary>
public static class HostApp
{
    /// <summary>
    /// Moves the module behind the host. The desktop's host is the launcher's choice of experience, so the module goes
    /// back to it: the request is cleared and the launcher opens, which closes the screen's camera and tracker with it
    /// (a minimised window would keep them running with no way back).
    /// </summary>
    public static void StepAside(Game game)
    {
        game.Log.Info("host: step aside (moveTaskToBack) - back to the desktop host's choice");
        ReturnToLauncher(game);
    }

    /// <summary>Clears the host's request and opens the launcher, which waits for the next choice.</summary>
    public static void ReturnToLauncher(Game game)
    {
        game.Preferences.SetInt(HostPreferences.SceneId.Name, -1);
        game.Scenes.Load(0);
    }

    /// <summary>Asks the host's dispatcher to close the module's activity; on the desktop the module ends.</summary>
    public static void Close(Game game, string dispatcherClass)
    {
        game.Log.Info($"host: close through {dispatcherClass}.quitPlexaActivity() - the module ends");
        game.Quit();
    }

    /// <summary>Ends the application, as the back and quit buttons do.</summary>
    public static void Quit(Game game)
    {
        game.Log.Info("host: application quit");
        GC.Collect();
        game.Quit();
    }

    /// <summary>Hands an analytics intent to the dispatcher (startIntent) or the activity (startService).</summary>
    public static void HandOverIntent(Game game, string target, string analyticsClass, string method, params string[] arguments) =>
        game.Log.Info($"host: {target}({analyticsClass}.{method}({string.Join(", ", arguments)})) - not on Android, nothing is sent");
}
