
namespace ClubModule.KickGame;

/// <summary>A goal post: tells the goal detector where the ball touched it, plays the post sound, frees the keeper's hands.</summary>
public sealed class Pole : Behaviour
{
    public Area _myPole = Area.Pole;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag != "Ball") return;
        var point = collision.Contacts.Count > 0 ? collision.Contacts[0].Point : Transform.Position;
        GoalDetermine.share?.hitPole(_myPole, point);
        SoundManager.share?.playSoundSFX(SOUND_NAME.Ball_Hit_Bar);
        if (GoalKeeper.share is { } keeper) keeper._isTouchedTheBall = 0;
    }
}
