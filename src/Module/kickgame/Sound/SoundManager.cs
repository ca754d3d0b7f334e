
namespace ClubModule.KickGame;

/// <summary>
/// Plays the game scene's sounds: one looping background at a time and one-shot effects, each kind on an
/// audio source object of its own (a child named after its <see cref="SOUND_NAME"/>), made on first use.
/// Music and effects can be switched off separately; all sound goes off while the app is paused.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? share;

    /// <summary>Raised with (music on, effects on) whenever the mute state is re-applied.</summary>
    public static event Action<bool, bool> EventRecheckAllSound = delegate { };

    public readonly Dictionary<SOUND_NAME, SceneObject> soundBG = [];
    public readonly Dictionary<SOUND_NAME, SceneObject> soundSFX = [];
    public SOUND_NAME currentThemeSound = SOUND_NAME.None;
    private bool isSFXOn = true;
    private bool isBGMusicOn = true;
    private bool _backUpStateSFX = true;
    private bool _backUpStateBG = true;

    public bool IsSFXOn
    {
        get => isSFXOn;
        set { isSFXOn = value; recheckAllSound(); }
    }

    public bool IsBGMusicOn
    {
        get => isBGMusicOn;
        set { isBGMusicOn = value; recheckAllSound(); }
    }

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        soundBG.Clear();
        soundSFX.Clear();
        currentThemeSound = SOUND_NAME.None;
        _backUpStateSFX = true;
        _backUpStateBG = true;
    }

    protected override void OnStarted()
    {
        _backUpStateSFX = isSFXOn;
        _backUpStateBG = isBGMusicOn;
    }

    protected override void OnDestroyed()
    {
        if (share == this) share = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) turnOffSoundTemporary();
        else recoverSoundState();
    }

    /// <summary>Plays the button click, when a sound manager exists.</summary>
    public static void onClick_Button() => share?.playSoundSFX(SOUND_NAME.Button1);

    /// <summary>Switches the background; nothing happens (and null comes back) when it is already the current one.</summary>
    public SceneObject? playSoundBackGround(SOUND_NAME type)
    {
        if (type == currentThemeSound) return null;
        var source = LiveSource(soundBG, type);
        if (source is not null)
        {
            var audio = AudioOf(source);
            audio.Volume = 1f;
            audio.Play();
        }
        else
        {
            source = CreateSource(type, loop: true);
            soundBG[type] = source;
            AudioOf(source).Play();
        }
        if (currentThemeSound != SOUND_NAME.None && LiveSource(soundBG, currentThemeSound) is { } previous)
            AudioOf(previous).Stop();
        currentThemeSound = type;
        recheckAllSound();
        return source;
    }

    /// <summary>Plays an effect from its start; a second play of the same effect cuts off the first.</summary>
    public SceneObject playSoundSFX(SOUND_NAME type)
    {
        var source = LiveSource(soundSFX, type);
        if (source is null)
        {
            source = CreateSource(type, loop: false);
            soundSFX[type] = source;
        }
        AudioOf(source).Play();
        recheckAllSound();
        return source;
    }

    public void turnOffSoundTemporary()
    {
        _backUpStateSFX = isSFXOn;
        _backUpStateBG = isBGMusicOn;
        IsSFXOn = false;
        IsBGMusicOn = false;
    }

    public void recoverSoundState()
    {
        IsSFXOn = _backUpStateSFX;
        IsBGMusicOn = _backUpStateBG;
    }

    public void recheckAllSound()
    {
        EventRecheckAllSound(isBGMusicOn, isSFXOn);
        if (isBGMusicOn) unMuteAllCurrentBGMusic(); else muteAllBGMusic();
        if (isSFXOn) unMuteAllCurrentSFX(); else muteAllSFXMusic();
    }

    public void muteAllBGMusic() => SetMute(soundBG, true);
    public void unMuteAllCurrentBGMusic() => SetMute(soundBG, false);
    public void muteAllSFXMusic() => SetMute(soundSFX, true);
    public void unMuteAllCurrentSFX() => SetMute(soundSFX, false);

    /// <summary>The packaged clip of a sound; null for <see cref="SOUND_NAME.None"/> or a file that cannot be had.</summary>
    public AudioClip? getSound(SOUND_NAME type) => SoundLibrary.Load(type, Log);

    /// <summary>Forgets every source; their objects stay in the scene.</summary>
    public void clearAll()
    {
        soundBG.Clear();
        soundSFX.Clear();
    }

    private static SceneObject? LiveSource(Dictionary<SOUND_NAME, SceneObject> table, SOUND_NAME type)
    {
        if (!table.TryGetValue(type, out var source)) return null;
        if (!source.IsDestroyed) return source;
        table.Remove(type);
        return null;
    }

    private SceneObject CreateSource(SOUND_NAME type, bool loop)
    {
        var source = new SceneObject(Game, type.ToString(), Transform);
        var audio = source.AddBehaviour<AudioSource>();
        audio.Clip = getSound(type);
        audio.Loop = loop;
        audio.Volume = 1f;
        return source;
    }

    private static AudioSource AudioOf(SceneObject source) =>
        source.GetBehaviour<AudioSource>() ?? source.AddBehaviour<AudioSource>();

    private static void SetMute(Dictionary<SOUND_NAME, SceneObject> table, bool mute)
    {
        foreach (var source in table.Values)
            if (!source.IsDestroyed) AudioOf(source).Mute = mute;
    }
}
