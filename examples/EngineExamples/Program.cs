
/*
 * Looks up an example by its command-line name, builds it in a new game and runs that game up to a
 * frame limit. Main reads all options before it creates anything, so a bad command line returns 2
 * without opening a window or leaving a folder behind. Build is the shared entry for Main and for
 * callers that bring their own game. Both use the Examples table, so an entry there is enough to
 * make an example selectable and listed in the usage text.
 */
namespace EngineExamples;

/// <summary>
/// Small programs that show one engine feature each, in a window:
/// <c>dotnet run --project examples/EngineExamples -- NAME [--frames N] [--screenshot PATH] [--headless]</c>.
/// The tests run every one headless for a few seconds, so they keep working as the engine changes.
/// </summary>
public static class Program
{
    /// <summary>
    /// Keys are matched with case: "physics" is found, "Physics" prints the usage text.
    /// </summary>
    private static readonly Dictionary<string, (string About, Action<Game> Build)> Examples = new()
    {
        ["widgets"] = ("buttons, toggles, a slider, an input field, a carousel and a long list", WidgetsExample.Build),
        ["scene3d"] = ("a lit scene with fog, a trail, a render texture and a canvas on top", Scene3DExample.Build),
        ["tweens"] = ("easing curves, fades, shakes and a text reveal", TweensExample.Build),
        ["animator"] = ("states, transitions, a blend tree, a hand goal and root motion", AnimatorExample.Build),
        ["physics"] = ("a ball fired at posts, a bar, a net and a sweeping keeper; contact points marked", PhysicsExample.Build),
    };

    public static IReadOnlyCollection<string> Names => Examples.Keys;

    /// <summary>Sets up the example <paramref name="name"/> in a game that has just been created.</summary>
    public static void Build(string name, Game game)
    {
        // Called for its effect on the game, before the example adds its own objects. An unknown
        // name then throws at the lookup; Main has checked it by this point.
        UISystem.For(game);
        Examples[name].Build(game);
    }

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Examples.TryGetValue(args[0], out var example))
        {
            Console.Error.WriteLine("usage: EngineExamples NAME [--frames N] [--screenshot PATH] [--headless]");
            foreach (var (name, (about, _)) in Examples) Console.Error.WriteLine($"  {name,-8} {about}");
            return 2;
        }
        int? frames = null;
        string? screenshot = null;
        var headless = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, non-numeric or non-positive count fails the guard and lands in the
                // default case as an incomplete option. The extra i++ steps over the value.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--headless": headless = true; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    return 2;
            }
        }

        using Platform platform = headless ? new HeadlessPlatform() : new WindowPlatform($"Engine example: {args[0]}");
        var data = Directory.CreateTempSubdirectory("engine-example-").FullName;
        // Declared after the platform, so it is disposed first, while the platform it uses still
        // exists.
        using var game = new Game(platform, new GameOptions { DataFolder = data, LogToFile = false });
        Build(args[0], game);
        var last = frames ?? int.MaxValue;
        game.FrameEnded += () =>
        {
            // Asked for one frame before the end: with --frames 100 the request goes out at count
            // 99 and the run stops at 100, which leaves a frame for taking the picture. The timing
            // therefore rests on --frames being given.
            if (screenshot is not null && game.Time.FrameCount == last - 1) platform.RequestScreenshot(screenshot);
        };
        game.Run(() => game.Time.FrameCount >= last);
        Directory.Delete(data, recursive: true);
        return 0;
    }
}
