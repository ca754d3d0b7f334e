using ClubModule.KickGame;
using ClubModule.Scenes.Figures;

namespace ClubModule.Scenes;

/// <summary>
/// Builds the free-kick scene in code: the pitch, a regulation goal with its posts, net, reference points and marked
/// areas, the ball on its pivot with shadow and trail, the cameras, the goalkeeper, the wall pool, the game's
/// controllers and its screens, and wires them together.
/// </summary>
public static class FreeKickScene
{
    public const string Name = "FreeKick";

    /// <summary>A seed for the ball spots, wall draws and reactions in place of the game's own (tests).</summary>
    public static int? Seed { get; set; }

    public static void Build(Game game)
    {
        // Every random choice of the game comes from this seed, so a reported game replays from it and its input.
        var seed = Seed ?? game.Random.Seed;
        var random = new Random(seed);
        PhysicsSystem.For(game);
        TweenSystem.For(game);

        var pitch = FreeKickPitch.Build();
        var goal = FreeKickGoal.Build();
        var ball = FreeKickBall.Build();
        var cameras = FreeKickCameras.Build();
        FreeKickLook.Atmosphere(cameras.Main.GetBehaviours<Camera>().Concat(cameras.Back.GetBehaviours<Camera>()));

        new SceneObject("GoalDetermine").AddBehaviour(new GoalDetermine
        {
            _prefabGoalSuccess = goal.SuccessMarker,
            _pointLeft = goal.PointLeft,
            _pointRight = goal.PointRight,
            _pointUp = goal.PointUp,
            _pointDown = goal.PointDown,
            _pointBack = goal.PointBack,
            _areaTop = goal.AreaTop,
            _areaLeft = goal.AreaLeft,
            _areaRight = goal.AreaRight,
            _areaCornerLeft = goal.AreaCornerLeft,
            _areaCornerRight = goal.AreaCornerRight,
            _effectTop = goal.EffectTop,
            _effectLeft = goal.EffectLeft,
            _effectRight = goal.EffectRight,
            _effectCornerLeft = goal.EffectCornerLeft,
            _effectCornerRight = goal.EffectCornerRight,
            _poleLeft = goal.PoleLeft,
            _poleRight = goal.PoleRight,
            _matCenter = goal.CenterMaterial,
            _centerNormal = goal.CenterNormal,
            _centerCritical = goal.CenterCritical,
            _goalNet = goal.Net,
            _ball = ball.Ball.Transform,
        });

        cameras.BackRig.AddBehaviour(new CameraManager
        {
            _cameraMain = cameras.Main,
            _cameraBack = cameras.Back,
            _camerasMain = [.. cameras.PerspectiveCameras],
        });

        var figures = FigureDressing.NewMaterial();
        var keeper = GoalKeeperRig.Build(game, ball.Ball.Transform, ball.Target, figures);
        var wallPool = WallFigurePool.Build(game, figures, parent: new SceneObject("WallPool").Transform);
        new SceneObject("Wall").AddBehaviour(new KickGame.Wall
        {
            _bodiesEditor = wallPool,
            _poleLeft = goal.PoleLeft,
            _poleRight = goal.PoleRight,
            random = new Random(random.Next()),
        });

        new SceneObject("SlowMotion").AddBehaviour<SlowMotion>();

        new SceneObject("GameLogic").AddBehaviour(new GameLogic { initialGKLevel = 0, GoalKeeperObject = keeper.Keeper });
        FreeKickScreens.Build(game);

        ball.Ball.AddBehaviour(new ShootAI
        {
            _ball = ball.Body,
            _ballTarget = ball.Target,
            _ballShadow = ball.Shadow,
            _effect = ball.Trail,
            StadiumCrowd = pitch.Crowd,
            random = new Random(random.Next()),
        });

        if (ScoreSystem.share is { } score) score.random = new Random(random.Next());

        new SceneObject("AutoResetAfterShootFinish").AddBehaviour<AutoResetAfterShootFinish>();
        new SceneObject("KickEventRecorder").AddBehaviour(new KickEventRecorder { seed = seed });
    }
}
