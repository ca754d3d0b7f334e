
/*
 * Attaches static handlers to static game events on start and detaches them on destruction, so
 * each live instance adds one more play per event. The handlers keep no state and do nothing while
 * SoundManager.share is null.
 */
namespace ClubModule.KickGame;

/// <summary>Connects the kick's events to effect sounds: the kick, the keeper's touch, and the goal or miss with the crowd.</summary>
public sealed class SoundSystem : Behaviour
{
    protected override void OnStarted()
    {
        Shoot.EventShoot += OnShoot;
        GoalKeeper.EventBallHitGK += OnBallHitKeeper;
        GoalDetermine.EventFinishShoot += OnShootFinished;
    }

    protected override void OnDestroyed()
    {
        Shoot.EventShoot -= OnShoot;
        GoalKeeper.EventBallHitGK -= OnBallHitKeeper;
        GoalDetermine.EventFinishShoot -= OnShootFinished;
    }

    private static void OnShoot() => SoundManager.share?.playSoundSFX(SOUND_NAME.Shoot);

    private static void OnBallHitKeeper() => SoundManager.share?.playSoundSFX(SOUND_NAME.GoalKeeper_Catch);

    private static void OnShootFinished(bool isGoal, Area area)
    {
        if (SoundManager.share is not { } sound) return;
        // A missing Shoot.share counts as not in the tutorial, so the crowd is heard. In the
        // tutorial a goal still plays its hit sound, while a miss is silent.
        var inTutorial = Shoot.share is { _isInTutorial: true };
        if (isGoal)
        {
            sound.playSoundSFX(ScoreSystem.IsCorner(area) ? SOUND_NAME.Ball_Hit_Goal_Extra : SOUND_NAME.Ball_Hit_Goal);
            if (!inTutorial) sound.playSoundSFX(SOUND_NAME.Crowd_Goal);
        }
        else if (!inTutorial) sound.playSoundSFX(SOUND_NAME.Crowd_Out);
    }
}
