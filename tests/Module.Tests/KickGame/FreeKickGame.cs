using System.Numerics;
using ClubModule;
using ClubModule.KickGame;
using ClubModule.Scenes;
using Engine;

namespace Module.Tests.KickGame;

/// <summary>
/// The free-kick scene on the headless platform at the phone's portrait size, built by the scene builder and stepped
/// past its first frame, with helpers to swipe and to wait for verdicts.
/// </summary>
public sealed class FreeKickGame : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public FreeKickGame(int seed = 1, bool startPlaying = true)
    {
        Scene = new HeadlessScene(FrameTime);
        Game.Events.KeepInMemory = true;
        FreeKickScene.Seed = seed;
        FreeKickScene.Build(Game);
        Scene.Frames(2);
        if (startPlaying) StartPlaying();
    }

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
        Shooter.enableTouch();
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

    /// <summary>A swipe up from below the ball that ends over <paramref name="target"/>, as a player aims.</summary>
    public void KickAt(Vector3 target, float rise = 0.25f)
    {
        var end = ScreenPointOf(target);
        var start = new Vector2(end.X, end.Y - Game.ScreenHeight * rise);
        Swipe(start, end);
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
