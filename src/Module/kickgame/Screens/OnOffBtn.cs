
namespace ClubModule.KickGame;

/// <summary>The settings switches for effects and music: each passes its toggle's state on to the sound manager.</summary>
public sealed class OnOffBtn : Behaviour
{
    public bool IsSFXOn = true;
    public bool isMusicOn = true;

    public void OnButtonClickSFX()
    {
        IsSFXOn = ToggleState();
        if (SoundManager.share is { } sound) sound.IsSFXOn = IsSFXOn;
    }

    public void OnButtonClickMusic()
    {
        isMusicOn = ToggleState();
        if (SoundManager.share is { } sound) sound.IsBGMusicOn = isMusicOn;
    }

    private bool ToggleState() => SceneObject.GetBehaviour<Toggle>()?.IsOn ?? true;
}
