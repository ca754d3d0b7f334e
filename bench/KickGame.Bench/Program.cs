using System.Diagnostics;
using System.Numerics;
using ClubModule.KickGame;
using ClubModule.Scenes;

// Whole turns of the free-kick game on the headless platform, keeper, wall and screens included: a swipe aimed as a
// player would at a random point of the goal mouth, the flight, the verdict and the 1.5 s wait until the next turn
// is prepared. Usage: KickGame.Bench [turns] [frame rate] [warm-up turns]. The ratio of game time simulated to
// wall time is what a headless test run of the game gains over real time. On one core the runtime's tiered compiler
// recompiles the hot code during the first minute or so of play; the default 150 warm-up turns measure the game once
// that is done (pass 8 to see a cold start).
var turns = args.Length > 0 && int.TryParse(args[0], out var count) ? count : 40;
var frameRate = args.Length > 1 && int.TryParse(args[1], out var rate) ? rate : 60;
var warmUpTurns = args.Length > 2 && int.TryParse(args[2], out var warmUp) ? warmUp : 150;
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
    Process.GetCurrentProcess().ProcessorAffinity = 1;

var folder = Path.Combine(Path.GetTempPath(), "kick-bench-" + Guid.NewGuid().ToString("N"));
var platform = new HeadlessPlatform(540, 960) { FrameTime = 1.0 / frameRate };
using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false });
FreeKickScene.Seed = 5;
FreeKickScene.Build(game);
game.RunFrames(3);
UIManager.share!.StartGame();
game.RunFrames(2);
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
    ScoreSystem.share!.UserLives = 3; // every turn a played turn: no game over in the measurement
    var shooter = ShootAI.shareAI!;
    var camera = CameraManager.share!._cameraMainComponent;
    var goalPoint = new Vector3(-4f + 8f * random.NextSingle(), 0.3f + 2f * random.NextSingle(), 0);
    var ball = shooter._cachedTrans.Position;
    var flat = new Vector3(goalPoint.X - ball.X, 0, goalPoint.Z - ball.Z);
    var aim = ball + flat * 0.35f;
    aim.Y = 0;
    var n = Vector3.Normalize(shooter._cachedTrans.InverseTransformPoint(aim) with { Y = 0 });
    var time = flat.Length() * n.Z / shooter._zVelocity;
    var k = shooter._ball.Drag;
    var vy = (goalPoint.Y - ball.Y + 9.81f * time / k) * k / (1 - MathF.Exp(-k * time)) - 9.81f / k;
    var end = camera.WorldToScreenPoint(aim);
    var to = new Vector2(end.X, end.Y);
    var from = to - new Vector2(0, vy / shooter.factorUp);
    var input = platform.Input;
    input.PointerPosition = from;
    input.PointerDown = true;
    game.RunFrame();
    input.PointerPosition = to;
    game.RunFrame();
    input.PointerDown = false;
    var before = prepared;
    for (var frame = 0; frame < 60 * 20 && prepared == before; frame++) game.RunFrame();
}

for (var i = 0; i < warmUpTurns; i++) PlayTurn();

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
// Two runs in separate processes must print the same line: the physics is deterministic across processes.
var final = ShootAI.shareAI!._cachedTrans.Position;
Console.WriteLine($"final ball: {final.X:R} {final.Y:R} {final.Z:R}");
try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
