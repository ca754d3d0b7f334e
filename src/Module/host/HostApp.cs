
namespace ClubModule.Host;

/// <summary>
/// Calls from the module into the host app. On the desktop there is no host activity, so each call is logged and
/// carried out on the window: close and quit end the module, step aside minimises the window, and the analytics
/// hand-overs only log the intent they would have passed on.
/// </summary>
public static class HostApp
{
    /// <summary>Moves the module behind the host; on the desktop the window is minimised and keeps running.</summary>
    public static void StepAside(Game game)
    {
        game.Log.Info("host: step aside (moveTaskToBack) - the window is minimised");
        game.Platform.Minimize();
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
