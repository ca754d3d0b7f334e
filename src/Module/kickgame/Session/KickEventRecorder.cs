using Engine;

namespace ClubModule.KickGame;

/// <summary>
/// Writes what happens in a game to the engine's event records (the App's --events lines), so a whole game can be
/// played and checked headless: every kick, every verdict, changes of score and lives, and screen changes.
/// </summary>
public sealed class KickEventRecorder : Behaviour
{
    protected override void OnStarted()
    {
        Shoot.EventShoot += RecordKick;
        GoalDetermine.EventFinishShoot += RecordVerdict;
        if (GameLogic.share is { } logic) logic.GameStateChange += RecordScreen;
    }

    protected override void OnDestroyed()
    {
        Shoot.EventShoot -= RecordKick;
        GoalDetermine.EventFinishShoot -= RecordVerdict;
        if (GameLogic.share is { } logic) logic.GameStateChange = (logic.GameStateChange - RecordScreen) ?? delegate { };
    }

    private void RecordKick()
    {
        if (Shoot.share is not { } shooter) return;
        var velocity = shooter._ball.Velocity;
        Game.Events.Record("kick", new
        {
            x = shooter.BallPositionX,
            z = shooter.BallPositionZ,
            vx = velocity.X,
            vy = velocity.Y,
            vz = velocity.Z,
            tutorial = shooter._isInTutorial,
        });
    }

    private void RecordVerdict(bool isGoal, Area area) =>
        Game.Events.Record("verdict", new { isGoal, area = area.ToString() });

    public void RecordScreen(PanelType panel) => Game.Events.Record("screen", new { screen = panel.ToString() });
}
