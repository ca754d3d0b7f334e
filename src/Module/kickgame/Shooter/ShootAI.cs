
namespace ClubModule.KickGame;

/// <summary>
/// The shooter of the game scene. The player always kicks and the computer keeps goal, so the player's input is read
/// only while the keeper is computer-controlled; the computer-kick mode of this class is never started by the game.
/// </summary>
public class ShootAI : Shoot
{
    public static ShootAI? shareAI;

    public static event Action<float> EventChangeCurveRange = delegate { };

    public bool willBeShootByUser = true;

    private bool _isComputerKick;

    /// <summary>Whether a computer kick is planned for this turn; cleared by every reset.</summary>
    public bool IsComputerKick => _isComputerKick;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (shareAI is null || shareAI.IsDestroyed || shareAI.Game != Game) shareAI = this;
    }

    protected override void OnStarted() => base.OnStarted();

    public override void goalEvent(bool isGoal, Area area) => base.goalEvent(isGoal, area);

    protected override void OnFrame()
    {
        if (GoalKeeperHorizontalFly.share is { _isAIControl: true } && willBeShootByUser) base.OnFrame();
    }

    public override void reset()
    {
        base.reset();
        _isComputerKick = false;
    }

    public override void reset(float minX, float maxX, float minZ, float maxZ)
    {
        base.reset(minX, maxX, minZ, maxZ);
        _isComputerKick = false;
    }

    public override void reset(float x, float z)
    {
        base.reset(x, z);
        _isComputerKick = false;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (shareAI == this) shareAI = null;
    }
}
