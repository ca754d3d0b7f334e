using System.Numerics;
using ClubModule.KickGame;

namespace ClubModule.Scenes.Figures;

/// <summary>
/// The goalkeeper as the game scene holds it: the target marker with its goal plane, the hidden clone with its
/// reach points, and the keeper figure with its colliders, its controllers per level and the six behaviours wired
/// together. Built in this order so that each physics step moves the marker, then measures the clone, then the keeper.
/// </summary>
public sealed class GoalKeeperRig
{
    /// <summary>The z of the plane the marker is projected on: the keeper's standing line.</summary>
    public const float GoalPlaneZ = -0.5f;

    /// <summary>Where the clone is kept, out of the way behind the goal; only its pose relative to itself matters.</summary>
    public static readonly Vector3 ClonePosition = new(0, 0, 25);

    private GoalKeeperRig() { }

    public SceneObject Keeper { get; private init; } = null!;
    public Figure KeeperFigure { get; private init; } = null!;
    public Figure CloneFigure { get; private init; } = null!;
    public GoalKeeper GoalKeeper { get; private init; } = null!;
    public GoalKeeperLevel Levels { get; private init; } = null!;
    public GoalKeeperHorizontalFly Fly { get; private init; } = null!;
    public GoalKeeperRootMotion RootMotion { get; private init; } = null!;
    public GoalKeeperClone Clone { get; private init; } = null!;
    public BallTarget Target { get; private init; } = null!;
    public Animator Animator { get; private init; } = null!;
    public Animator CloneAnimator { get; private init; } = null!;
    public IReadOnlyList<SceneObject> Bodies { get; private init; } = [];

    /// <param name="ball">The ball's transform, when the scene has it already (the keeper otherwise takes it from the shooter).</param>
    /// <param name="material">The figures' shared material.</param>
    /// <param name="marker">The target marker the shooter knows, when the scene has made it; otherwise one is made.</param>
    public static GoalKeeperRig Build(Game game, Transform? ball = null, Transform? marker = null, Material? material = null)
    {
        var markerObject = marker?.SceneObject ?? new SceneObject(game, "BallTarget");
        var previous = new SceneObject(game, "BallTargetPrevious");
        var plane = new SceneObject(game, "GoalPlane");
        plane.Transform.Position = new Vector3(0, 0, GoalPlaneZ);
        plane.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var target = markerObject.AddBehaviour(new BallTarget
        {
            _ballTarget = markerObject.Transform,
            _ballTargetPrevious = previous.Transform,
            _endPoint = plane.Transform,
        });
        if (ball is not null) target._ball = ball;

        var levels = GoalKeeperLevel.DefaultLevels();
        var (keeperControllers, cloneControllers) = KeeperControllers.Build(levels.Select(l => l._moveSpeed).ToArray());

        var cloneFigure = FigureBuilder.Build(game, "GoalKeeperClone", FigureKits.Keeper);
        cloneFigure.Root.Transform.Position = ClonePosition;
        var reachLeft = new SceneObject(game, "ReachPoint.L", cloneFigure.Bone(FigureBones.HandL)).Transform;
        var reachRight = new SceneObject(game, "ReachPoint.R", cloneFigure.Bone(FigureBones.HandR)).Transform;
        // The palm: the hand goals put the hand there, so the glove covers the ball.
        reachLeft.LocalPosition = reachRight.LocalPosition = new Vector3(0, -0.05f, 0);
        // Posed in every physics step, so the reach the keeper plans with is never a frame behind its parameters.
        var cloneAnimator = cloneFigure.Root.AddBehaviour(new Animator { UpdateMode = AnimatorUpdateMode.AnimatePhysics });
        cloneAnimator.Controller = cloneControllers[0];
        var clone = cloneFigure.Root.AddBehaviour(new GoalKeeperClone { _pointLeft = reachLeft, _pointRight = reachRight });

        var figure = FigureBuilder.Build(game, "GoalKeeper", FigureKits.Keeper);
        var root = figure.Root;
        root.Tag = "Player";
        root.Transform.Position = new Vector3(0, 0, GoalPlaneZ);
        var bodies = FigureColliders.Add(figure, "Player", bounciness: 0.3f);
        FigureDressing.Dress(figure, material ?? FigureDressing.NewMaterial());
        var animator = root.AddBehaviour(new Animator());
        animator.Controller = keeperControllers[0];
        var keeper = root.AddBehaviour(new GoalKeeper
        {
            _ballTarget = markerObject.Transform,
            _animatorSave = cloneAnimator,
            plexaFreeHitWeight = KeeperCurves.PlexaFreeHitWeight(),
            distanceWeight = KeeperCurves.DistanceWeight(),
            armLeft = new ArmSystem(figure.Bone(FigureBones.UpperArmL), figure.Bone(FigureBones.LowerArmL), figure.Bone(FigureBones.HandL)),
            armRight = new ArmSystem(figure.Bone(FigureBones.UpperArmR), figure.Bone(FigureBones.LowerArmR), figure.Bone(FigureBones.HandR)),
        });
        if (ball is not null) keeper._ball = ball;
        foreach (var body in bodies) body.AddBehaviour(new GoalKeeperBodyPart { _goalKeeper = keeper });
        var fly = root.AddBehaviour(new GoalKeeperHorizontalFly { _curve = KeeperCurves.FlightCurve() });
        var rootMotion = root.AddBehaviour(new GoalKeeperRootMotion());
        var levelTable = root.AddBehaviour(new GoalKeeperLevel
        {
            _animatorControllers = keeperControllers,
            _animatorControllerClones = cloneControllers,
            _animator = animator,
            _animatorClone = cloneAnimator,
        });

        return new GoalKeeperRig
        {
            Keeper = root,
            KeeperFigure = figure,
            CloneFigure = cloneFigure,
            GoalKeeper = keeper,
            Levels = levelTable,
            Fly = fly,
            RootMotion = rootMotion,
            Clone = clone,
            Target = target,
            Animator = animator,
            CloneAnimator = cloneAnimator,
            Bodies = bodies,
        };
    }
}
