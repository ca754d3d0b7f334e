
namespace ClubModule.KickGame;

/// <summary>
/// Writes what happens in a game to the engine's event records (the App's --events lines), so a whole game can be
/// played and checked headless: every kick, every verdict, changes of score and lives, and screen changes.
/// </summary>
public sealed class KickEventRecorder : Behaviour
{
    private int _score = -1;
    private int _highScore = -1;
    private int _lives = -1;
    private string? _session;

    /// <summary>The seed the scene's random choices come from.</summary>
    public int seed;

    protected override void OnStarted()
    {
        Shoot.EventShoot += RecordKick;
        GoalDetermine.EventFinishShoot += RecordVerdict;
        if (GameLogic.share is { } logic) logic.GameStateChange += RecordScreen;
        ChangePanelButton.PanelChange += RecordScreen;
    }

    protected override void OnDestroyed()
    {
        Shoot.EventShoot -= RecordKick;
        GoalDetermine.EventFinishShoot -= RecordVerdict;
        if (GameLogic.share is { } logic) logic.GameStateChange = (logic.GameStateChange - RecordScreen) ?? delegate { };
        ChangePanelButton.PanelChange -= RecordScreen;
    }

    protected override void OnAfterFrame()
    {
        if (ScoreSystem.share is not { } score) return;
        if (score.UserScore != _score || score.HighScore != _highScore)
        {
            _score = score.UserScore;
            _highScore = score.HighScore;
            Game.Events.Record("score", new { score = _score, highScore = _highScore });
        }
        if (score.UserLives != _lives)
        {
            _lives = score.UserLives;
            Game.Events.Record("lives", new { lives = _lives });
        }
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

    public void RecordScreen(PanelType panel)
    {
        Game.Events.Record("screen", new { screen = panel.ToString() });
        // Every game (a new session: play or restart) is recorded with the seed it can be replayed from.
        if (GameLogic.share?.GetSessionID() is { Length: > 0 } session && session != _session)
        {
            _session = session;
            Game.Events.Record("game", new { session, seed });
        }
    }
}
