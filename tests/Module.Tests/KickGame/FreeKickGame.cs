using System.Numerics;
using ClubModule.KickGame;
using ClubModule.Scenes;

namespace Module.Tests.KickGame;

/// <summary>
/// The free-kick scene on the headless platform at the phone's portrait size, built by the scene builder and stepped
/// past its first frame, with helpers to swipe and to wait for verdicts.
/// </summary>
public sealed class FreeKickGame : IDisposable
{
    public FreeKickGame(int seed = 1, bool startPlaying = true, double frameTime = 1.0 / 60.0)
    {
        FrameTime = frameTime;
        Scene = new HeadlessScene(frameTime);
        Game.Events.KeepInMemory = true;
        FreeKickScene.Seed = seed;
        FreeKickScene.Build(Game);
        Scene.Frames(2);
        if (startPlaying) StartPlaying();
    }

    public double FrameTime { get; }
    public HeadlessScene Scene { get; }
    public Game Game => Scene.Game;
    public HeadlessPlatform Platform => Scene.Platform;
    public ShootAI Shooter => ShootAI.shareAI!;
    public Rigidbody Ball => Shooter._ball;
    public List<(bool IsGoal, Area Area)> Verdicts { get; } = [];

    /// <summary>Enters the game screen as the Play button does, if the screens exist; otherwise lets the shooter read touches.</summary>
    public void StartPlaying()
    {
        GoalDetermine.EventFinishShoot += Record;
        if (UIManager.share is { } ui) ui.StartGame();
        else Shooter.enableTouch();
        Scene.Frames(2);
    }

    private void Record(bool isGoal, Area area) => Verdicts.Add((isGoal, area));

    public void Frames(int count) => Scene.Frames(count);

    public void Seconds(double seconds) => Scene.Frames((int)Math.Ceiling(seconds / FrameTime));

    /// <summary>Presses at <paramref name="from"/> and moves to <paramref name="to"/> in <paramref name="steps"/> frames, then lets go.</summary>
    public void Swipe(Vector2 from, Vector2 to, int steps = 8)
    {
        var input = Platform.Input;
        input.PointerPosition = from;
        input.PointerDown = true;
        Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            Frames(1);
        }
        input.PointerDown = false;
        Frames(1);
    }

    /// <summary>The screen point (pixels, origin bottom-left) under which the main camera sees a world point.</summary>
    public Vector2 ScreenPointOf(Vector3 world)
    {
        var p = CameraManager.share!._cameraMainComponent.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// A swipe that sends the ball through <paramref name="goalPoint"/> (on the goal line), as a player who knows the
    /// game aims: the finger crosses the threshold in one move, ending over a point of the pitch on the line to the
    /// target, after a rise that gives the lift the flight needs (gravity and the ball's drag included).
    /// </summary>
    public void KickAt(Vector3 goalPoint)
    {
        var shooter = Shooter;
        var ball = shooter._cachedTrans.Position;
        var flat = new Vector3(goalPoint.X - ball.X, 0, goalPoint.Z - ball.Z);
        var aim = ball + flat * 0.35f;
        aim.Y = 0;
        var n = Vector3.Normalize(shooter._cachedTrans.InverseTransformPoint(aim) with { Y = 0 });
        var time = flat.Length() * n.Z / shooter._zVelocity;
        const float g = 9.81f;
        var k = Ball.Drag;
        var rise = goalPoint.Y - ball.Y;
        var vy = k > 0
            ? (rise + g * time / k) * k / (1 - MathF.Exp(-k * time)) - g / k
            : (rise + 0.5f * g * time * time) / time;
        var end = ScreenPointOf(aim);
        var start = end - new Vector2(0, vy / shooter.factorUp);
        Swipe(start, end, steps: 1);
    }

    /// <summary>Steps until the next verdict (or the limit) and returns it.</summary>
    public (bool IsGoal, Area Area)? WaitForVerdict(double limitSeconds = 8)
    {
        var before = Verdicts.Count;
        for (var t = 0.0; t < limitSeconds && Verdicts.Count == before; t += FrameTime) Frames(1);
        return Verdicts.Count > before ? Verdicts[^1] : null;
    }

    public void Dispose()
    {
        GoalDetermine.EventFinishShoot -= Record;
        Scene.Dispose();
    }
}
