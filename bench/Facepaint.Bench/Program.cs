/*
 * Measures splash start-up against a club server run in this process over a temporary content and
 * data folder. Each run calls Start twice with one bundle cache folder: the first call finds it
 * empty and the second finds what the first left there, so cold must come before warm. Start
 * builds a whole game, steps it frame by frame until the splash shows, and returns a Sample, which
 * Report turns into medians and extremes.
 */
using System.Diagnostics;
using ClubModule;
using ClubModule.Facepaint;
using ClubModule.Host;
using ClubServer;

// usage: Facepaint.Bench [--runs N] [--width W --height H]
// Times the splash scene from its load to the frame that shows the splash picture: a cold start (empty bundle cache,
// the bundle downloaded over loopback) and a warm start (the manifest only), and counts the bytes the server sent.
string Option(string name, string fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? fallback;
// Option yields the argument after the name, or the fallback when the name is absent or comes
// last.
var runs = int.Parse(Option("--runs", "10"));
var width = int.Parse(Option("--width", "540"));
var height = int.Parse(Option("--height", "960"));
var folder = Directory.CreateTempSubdirectory("facepaint-bench-").FullName;
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
var content = Path.Combine(AppContext.BaseDirectory, "content", "Android");

await using var services = await ClubServices.StartAsync(new ClubServerOptions
{
    DataFolder = folder, ContentRoot = content, SigningKey = SigningKey.Generate(),
});
var bundleBytes = new FileInfo(Path.Combine(content, "facepaintbundle")).Length;
Console.WriteLine($"splash start, {width} x {height}, bundle {bundleBytes} bytes, {runs} runs each, {Environment.ProcessorCount} cores");

// One start of each kind first, so the compiler's first pass is not measured.
Start(Path.Combine(folder, "warm-up"));
// The same cache folder again, so this start takes the warm path.
Start(Path.Combine(folder, "warm-up"));
var cold = new List<Sample>();
var warm = new List<Sample>();
for (var i = 0; i < runs; i++)
{
    var cache = Path.Combine(folder, "cache" + i);
    cold.Add(Start(cache));
    warm.Add(Start(cache));
}
Report("cold (bundle downloaded)", cold);
Report("warm (manifest only)", warm);
Directory.Delete(folder, true);
return 0;

// The clock starts after the game is built and its module installed, so neither counts in the
// times.
Sample Start(string cache)
{
    // A new data folder for each start keeps preferences from carrying over; only the cache folder
    // is shared.
    var data = Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N"));
    new Preferences(Path.Combine(data, "prefs.json")).SetString(HostPreferences.FacepaintUrl.Name, services.BaseAddress.ToString());
    using var game = new Game(new HeadlessPlatform(width, height), new GameOptions { DataFolder = data, BundleCacheFolder = cache, LogToConsole = false, LogToFile = false });
    ModuleSetup.Install(game);
    // The server's counter runs on across starts, so a start's bytes are the difference.
    var sentBefore = services.ContentBytesSent;
    var clock = Stopwatch.StartNew();
    game.Scenes.LoadNow(GameManager.SplashSceneName);
    var built = clock.Elapsed.TotalMilliseconds;
    var splash = SceneObject.Find("SplashImage")!.GetBehaviour<Image>()!;
    double manifest = 0, bundle = 0;
    BundleRequest? request = null;
    while (!(splash.Enabled && splash.Sprite is not null))
    {
        if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the splash never came: " + string.Join(" | ", game.Log.Lines.TakeLast(3).Select(l => l.Text)));
        game.RunFrame();
        if (request is null && GameManager.instance?.Download is { } started)
        {
            // Taken once, after the first frame that exposes a download, so the time is rounded up
            // to the end of a frame.
            request = started;
            manifest = clock.Elapsed.TotalMilliseconds;
        }
        if (bundle == 0 && request is { IsDone: true }) bundle = clock.Elapsed.TotalMilliseconds;
    }
    // Zero means the loop ended without seeing the request done; the total time then stands in.
    if (bundle == 0) bundle = clock.Elapsed.TotalMilliseconds;
    return new Sample(clock.Elapsed.TotalMilliseconds, built, manifest, bundle, services.ContentBytesSent - sentBefore);
}

static void Report(string label, List<Sample> samples)
{
    // For an even count this is the upper middle value: with 10 samples, the sixth smallest.
    static double Median(IEnumerable<double> values) { var list = values.Order().ToList(); return list[list.Count / 2]; }
    var ms = samples.Select(s => s.Ms).Order().ToList();
    Console.WriteLine($"{label,-26} median {ms[ms.Count / 2],7:0.0} ms  min {ms[0],7:0.0}  max {ms[^1],7:0.0}  bytes fetched {samples[0].Bytes}");
    // Each median is taken on its own, so the three may come from different runs.
    Console.WriteLine($"{"",-26} (median: scene built {Median(samples.Select(s => s.Built)),5:0.0} ms, manifest in {Median(samples.Select(s => s.Manifest)),5:0.0}, bundle ready {Median(samples.Select(s => s.Bundle)),5:0.0})");
}

internal readonly record struct Sample(double Ms, double Built, double Manifest, double Bundle, long Bytes);
