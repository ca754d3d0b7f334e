
namespace ClubModule.KickGame;

/// <summary>On a wall body: plays the wall sound when the ball hits it.</summary>
public sealed class WallCollission : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == "Ball") SoundManager.share?.playSoundSFX(SOUND_NAME.Ball_Hit_Player_Wall);
    }
}
