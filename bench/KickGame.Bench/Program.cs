using System.Diagnostics;
using System.Numerics;
using ClubModule.KickGame;
using ClubModule.Scenes;
using Engine;

// Whole turns of the free-kick game on the headless platform: a swipe at a random point of the goal mouth, the
// flight, the verdict and the 1.5 s wait until the next turn is prepared. The ratio of game time simulated to
// wall time is what a headless test run of the game gains over real time.
var turns = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 40;
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
    Process.GetCurrentProcess().ProcessorAffinity = 1;

var folder = Path.Combine(Path.GetTempPath(), "kick-bench-" + Guid.NewGuid().ToString("N"));
var platform = new HeadlessPlatform(540, 960) { FrameTime = 1.0 / 60.0 };
using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false });
FreeKickScene.Seed = 5;
FreeKickScene.Build(game);
game.RunFrames(3);
ShootAI.shareAI!.enableTouch();
var random = new Random(3);
var prepared = 0;
Shoot.EventDidPrepareNewTurn += () => prepared++;
var verdicts = new Dictionary<string, int>();
GoalDetermine.EventFinishShoot += (goal, area) =>
{
    var key = goal ? area.ToString() : "miss";
    verdicts[key] = verdicts.GetValueOrDefault(key) + 1;
};

void PlayTurn()
{
    var camera = CameraManager.share!._cameraMainComponent;
    var aim = new Vector3(-4.5f + 9f * random.NextSingle(), 0.2f + 2.4f * random.NextSingle(), 0);
    var end = camera.WorldToScreenPoint(aim);
    var to = new Vector2(end.X, end.Y);
    var from = to - new Vector2(0, 240);
    var input = platform.Input;
    input.PointerPosition = from;
    input.PointerDown = true;
    game.RunFrame();
    for (var i = 1; i <= 8; i++)
    {
        input.PointerPosition = Vector2.Lerp(from, to, i / 8f);
        game.RunFrame();
    }
    input.PointerDown = false;
    var before = prepared;
    for (var frame = 0; frame < 60 * 20 && prepared == before; frame++) game.RunFrame();
}

for (var i = 0; i < 8; i++) PlayTurn();

var stopwatch = Stopwatch.StartNew();
var startGame = game.Time.GameTime;
var startFrames = game.Time.FrameCount;
var allocated = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < turns; i++) PlayTurn();
stopwatch.Stop();
var simulated = game.Time.GameTime - startGame;
var frames = game.Time.FrameCount - startFrames;
var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;

Console.WriteLine($"turns: {turns}, frames: {frames}, game time: {simulated:F1} s, wall time: {stopwatch.Elapsed.TotalSeconds:F3} s");
Console.WriteLine($"faster than real time: {simulated / stopwatch.Elapsed.TotalSeconds:F0}x (one core)");
Console.WriteLine($"per turn: {stopwatch.Elapsed.TotalMilliseconds / turns:F2} ms for {simulated / turns:F2} s of play; per frame: {stopwatch.Elapsed.TotalMilliseconds * 1000 / frames:F0} us");
Console.WriteLine($"allocated: {bytes / 1024.0 / turns:F0} KiB per turn");
Console.WriteLine("verdicts: " + string.Join(", ", verdicts.Select(v => $"{v.Key} {v.Value}")));
try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
