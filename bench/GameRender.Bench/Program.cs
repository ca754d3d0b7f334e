using System.Diagnostics;
using ClubModule.KickGame;
using ClubModule.Scenes;

// The free-kick game scene in play, drawn in a 540 x 960 window without a frame cap or vsync: the screens over the
// 3D scene, a kick every two seconds (flight, camera glide, trail, keeper, verdict, reaction text, next turn).
// Reports the frame times of the whole frame (game step, drawing and the swap) after a warm-up.
// Run: bash bench/GameRender.Bench/run.sh [frames]
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1800;
var folder = Path.Combine(Path.GetTempPath(), "render-bench-" + Guid.NewGuid().ToString("N"));
using var platform = new WindowPlatform("free-kick render benchmark", 540, 960, new WindowSettings { FrameRate = 0, VSync = false, Audio = false });
using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false });
FreeKickScene.Seed = 7;
game.Scenes.Add(FreeKickScene.Name, FreeKickScene.Build);
game.Scenes.LoadNow(0);
game.RunFrames(5);
UIManager.share!.StartGame();

// Swipes up the screen at changing points, in window pixels from the top-left; one every 120 frames.
var random = new Random(11);
var events = new List<string>();
for (var f = 30; f < frames + 600; f += 120)
{
    var toX = 150 + random.Next(240);
    events.Add($$"""{ "frame": {{f}}, "type": "swipe", "from": [270, 820], "to": [{{toX}}, {{360 + random.Next(80)}}], "seconds": 0.12 }""");
}
platform.Script = InputScript.Parse("[" + string.Join(",", events) + "]", "benchmark swipes");

// A miss with no life left ends the game; the player restarts at once, so the scene stays in play.
var over = false;
GameLogic.share!.GameStateChange += screen => over |= screen == PanelType.GameOver;
void KeepPlaying()
{
    if (!over) return;
    over = false;
    UIManager.share!.RestartGame();
}
for (var i = 0; i < 300; i++)
{
    game.RunFrame();
    KeepPlaying();
}
var kicks = 0;
var restarts = 0;
GameLogic.share.GameStateChange += screen => restarts += screen == PanelType.GameScene ? 1 : 0;
Shoot.EventShoot += () => kicks++;
var times = new double[frames];
var drawCalls = 0L;
var clock = Stopwatch.StartNew();
for (var i = 0; i < frames; i++)
{
    var start = clock.Elapsed.TotalMilliseconds;
    game.RunFrame();
    times[i] = clock.Elapsed.TotalMilliseconds - start;
    KeepPlaying();
    drawCalls += game.GetSystem<RenderSystem>()?.DrawCalls ?? 0;
}
var total = clock.Elapsed.TotalSeconds;
Array.Sort(times);
double P(double q) => times[Math.Min(frames - 1, (int)(frames * q))];
Console.WriteLine($"free-kick scene in play, {game.ScreenWidth} x {game.ScreenHeight} window, {frames} frames, {kicks} kicks, {restarts} restarts, renderer: {Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") switch { "1" or "true" => "software GL (llvmpipe)", _ => "default GL" }}");
Console.WriteLine($"frame time: median {P(0.5):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {times[^1]:F2} ms; {frames / total:F0} frames per second; {drawCalls / (double)frames:F0} draw calls per frame");
Console.WriteLine(P(0.95) <= 1000.0 / 60 ? "p95 within 16.7 ms: 60 frames per second or better" : "p95 above 16.7 ms: below 60 frames per second");
try { Directory.Delete(folder, true); } catch (IOException) { }
