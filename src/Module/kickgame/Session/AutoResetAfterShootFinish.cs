
namespace ClubModule.KickGame;

/// <summary>Prepares the next turn a while (game time) after every decided kick, unless a new turn was prepared first.</summary>
public sealed class AutoResetAfterShootFinish : Behaviour
{
    public float resetAfter = 1.5f;

    public bool RandomNewPos { get; set; }

    protected override void OnStarted()
    {
        RandomNewPos = true;
        GoalDetermine.EventFinishShoot += OnShootFinished;
        Shoot.EventDidPrepareNewTurn += OnNewTurn;
    }

    protected override void OnDestroyed()
    {
        GoalDetermine.EventFinishShoot -= OnShootFinished;
        Shoot.EventDidPrepareNewTurn -= OnNewTurn;
        RunAfter.removeTasks(SceneObject);
    }

    public void OnShootFinished(bool isGoal, Area area) =>
        RunAfter.runAfter(SceneObject, () => GameLogic.share?.Reset(ScoreSystem.share?.shouldResetPositon ?? true, false), resetAfter);

    public void OnNewTurn() => RunAfter.removeTasks(SceneObject);
}
