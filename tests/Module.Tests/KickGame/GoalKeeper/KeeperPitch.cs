using System.Numerics;
using ClubModule.KickGame;
using ClubModule.Scenes.Figures;

namespace Module.Tests.KickGame.GoalKeeper;

/// <summary>
/// A pitch with the goal's posts (as the goal detector holds them), a real ball on real physics at the game's
/// 0.008 s step, and the goalkeeper rig. Kicks are started the way the shooter's kick event starts them.
/// </summary>
internal sealed class KeeperPitch : IDisposable
{
    public const float PostX = 3.72f;

    public KeeperPitch(int level = 2, double frameTime = 1.0 / 60.0)
    {
        Scene = new HeadlessScene(frameTime);
        Game.Time.FixedStep = 0.008f;
        var ground = Scene.Object("Ground");
        ground.Tag = "Ground";
        ground.AddBehaviour(new BoxCollider { Size = new Vector3(200, 1, 200), Center = new Vector3(0, -0.5f, 0), Bounciness = 0.6f });

        PoleLeft = Scene.Object("PoleLeft").Transform;
        PoleLeft.Position = new Vector3(-PostX, 1.22f, 0);
        PoleRight = Scene.Object("PoleRight").Transform;
        PoleRight.Position = new Vector3(PostX, 1.22f, 0);
        Scene.Object("Goal").AddBehaviour(new GoalDetermine { _poleLeft = PoleLeft, _poleRight = PoleRight });

        Ball = Scene.Object("Ball");
        Ball.Tag = "Ball";
        Ball.Transform.Position = new Vector3(0, 0.16f, -20);
        Ball.AddBehaviour(new SphereCollider { Radius = 0.11f });
        BallBody = Ball.AddBehaviour(new Rigidbody { Mass = 0.43f });

        Rig = GoalKeeperRig.Build(Game, Ball.Transform);
        Scene.Frames(2);
        NewTurn(level, Ball.Transform.Position);
    }

    public HeadlessScene Scene { get; }
    public Game Game => Scene.Game;
    public Transform PoleLeft { get; }
    public Transform PoleRight { get; }
    public SceneObject Ball { get; }
    public Rigidbody BallBody { get; }
    public GoalKeeperRig Rig { get; }
    public ClubModule.KickGame.GoalKeeper Keeper => Rig.GoalKeeper;

    /// <summary>The turn reset's part for the keeper: level, ball placed, dive controller cleared, keeper reset.</summary>
    public void NewTurn(int level, Vector3 ballSpot)
    {
        Rig.Levels.setLevel(level);
        BallBody.Velocity = Vector3.Zero;
        BallBody.AngularVelocity = Vector3.Zero;
        Ball.Transform.Position = ballSpot;
        Rig.Fly._postSaveMoveDurationDeltaTime = 0;
        Rig.Fly.justFinishSaving = false;
        Rig.Fly._isShoot = false;
        Keeper.reset();
        Scene.Frames(2);
    }

    /// <summary>Kicks the ball so that, flying straight at <paramref name="speedZ"/>, it would cross the keeper's line at (x, y).</summary>
    public void KickAt(float x, float y, float speedZ = 20f)
    {
        var from = Ball.Transform.Position;
        var t = (GoalKeeperRig.GoalPlaneZ - from.Z) / speedZ;
        // Aim with gravity, so the ball really passes there.
        var vy = (y - from.Y + 0.5f * 9.81f * t * t) / t;
        Kick(new Vector3((x - from.X) / t, vy, speedZ));
    }

    public void Kick(Vector3 velocity)
    {
        BallBody.Velocity = velocity;
        Rig.Target.event_shoot();
        Keeper.eventShootBegin();
        Rig.Fly.eventShoot();
    }

    public void FinishKick()
    {
        Rig.Target.shootFinish(false, Area.None);
        Keeper.eventShootFinish(false, Area.None);
        Rig.Fly.finishShoot(false, Area.None);
    }

    /// <summary>Runs frames until the ball has passed the goal line or <paramref name="seconds"/> ran out.</summary>
    public void RunUntilPast(float z = 0.3f, double seconds = 3)
    {
        var end = Game.Time.GameTime + seconds;
        while (Game.Time.GameTime < end && Ball.Transform.Position.Z < z && BallBody.Velocity.Z > 0) Game.RunFrame();
    }

    public void Dispose() => Scene.Dispose();
}
