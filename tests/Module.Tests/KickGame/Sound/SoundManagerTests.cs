/*
 * Exercises the sound manager in a headless scene: background music, effects, the two on/off
 * switches and the pause on minimising. xUnit builds a new instance of the class for every test,
 * so each starts with its own scene and manager and disposes the scene afterwards. The tests ask
 * the manager to play something, then look up the source object by the sound's name to see its
 * play count, position and mute state. Muting and playing are checked apart, because a muted
 * source keeps running.
 */
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Sound;

public class SoundManagerTests : IDisposable
{
    private readonly HeadlessScene _scene = new();
    private readonly SoundManager _sounds;

    public SoundManagerTests()
    {
        _sounds = _scene.Add<SoundManager>("SoundManager");
        // A frame is run before any test touches the manager, so its start-up has had its turn.
        _scene.Frames(1);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Sources are scene objects named after the enum value. A sound has to be played before this
    /// is called, or the lookup finds no object and the test fails here.
    /// </summary>
    private AudioSource Audio(SOUND_NAME sound) =>
        _scene.Game.FindObject(sound.ToString())!.GetBehaviour<AudioSource>()!;

    [Fact]
    public void Backgrounds_switch_one_at_a_time_and_the_current_one_is_not_restarted()
    {
        var menu = _sounds.playSoundBackGround(SOUND_NAME.BG_Menu)!;
        Assert.Equal("BG_Menu", menu.Name);
        Assert.Same(_sounds.Transform, menu.Transform.Parent);
        Assert.True(Audio(SOUND_NAME.BG_Menu).Loop);
        _scene.Frames(30);

        // Asking for the background that is already current returns null and leaves it running, so
        // the play count stays at 1 and the position keeps its progress.
        Assert.Null(_sounds.playSoundBackGround(SOUND_NAME.BG_Menu));
        Assert.Equal(1, Audio(SOUND_NAME.BG_Menu).PlayCount);
        Assert.True(Audio(SOUND_NAME.BG_Menu).PlaybackTime > 0.4f);

        _sounds.playSoundBackGround(SOUND_NAME.BG_Crowd);
        _sounds.playSoundBackGround(SOUND_NAME.BG_Crowd1);
        _scene.Frames(10);
        // The crowd was started and then replaced, so this is its second start: play count 2, from
        // position 0, with no frame run since.
        _sounds.playSoundBackGround(SOUND_NAME.BG_Crowd);

        var crowd = Audio(SOUND_NAME.BG_Crowd);
        Assert.Equal((2, 0f, true), (crowd.PlayCount, crowd.PlaybackTime, crowd.IsPlaying));
        Assert.False(Audio(SOUND_NAME.BG_Menu).IsPlaying);
        Assert.False(Audio(SOUND_NAME.BG_Crowd1).IsPlaying);
        Assert.Equal(SOUND_NAME.BG_Crowd, _sounds.currentThemeSound);
        // Four successful starts used three different sounds, and the manager keeps one entry per
        // sound.
        Assert.Equal(3, _sounds.soundBG.Count);
    }

    [Fact]
    public void An_effect_restarts_itself_but_plays_alongside_other_effects()
    {
        _sounds.playSoundSFX(SOUND_NAME.Crowd_Goal);
        _scene.Frames(5);
        _sounds.playSoundSFX(SOUND_NAME.Shoot);
        _sounds.playSoundSFX(SOUND_NAME.Shoot);
        Assert.Equal(2, Audio(SOUND_NAME.Shoot).PlayCount);
        Assert.False(Audio(SOUND_NAME.Shoot).Loop);
        Assert.True(Audio(SOUND_NAME.Crowd_Goal).IsPlaying);
        Assert.True(Audio(SOUND_NAME.Crowd_Goal).PlaybackTime > 0);
        // The second shot reused the first one's object; a new object per play would pile up in
        // the scene.
        Assert.Single(_scene.Game.Objects, o => o.Name == "Shoot");
    }

    public static TheoryData<bool, bool, bool, bool> Switches() => new()
    {
        // music on, effects on -> background audible, effect audible
        { true, true, true, true },
        { false, true, false, true },
        { true, false, true, false },
        { false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Music_and_effects_switches_mute_only_their_own_sources(bool music, bool effects, bool backgroundHeard, bool effectHeard)
    {
        _sounds.playSoundBackGround(SOUND_NAME.BG_Crowd);
        _sounds.IsBGMusicOn = music;
        _sounds.IsSFXOn = effects;
        // The background exists before the switches are set and the effect is first made after
        // them, so both an existing and a new source must obey.
        _sounds.playSoundSFX(SOUND_NAME.Whistle);
        Assert.Equal(backgroundHeard, Audio(SOUND_NAME.BG_Crowd).IsAudible);
        Assert.Equal(effectHeard, Audio(SOUND_NAME.Whistle).IsAudible);
        // Switching effects off mutes the source but does not keep it from playing.
        Assert.True(Audio(SOUND_NAME.Whistle).IsPlaying);
    }

    [Fact]
    public void A_first_effect_with_effects_off_is_muted_at_once_and_switching_on_unmutes_every_effect()
    {
        // Each entry is the pair (music on, effects on) carried by the event.
        var raised = new List<(bool, bool)>();
        Action<bool, bool> listener = (m, s) => raised.Add((m, s));
        SoundManager.EventRecheckAllSound += listener;
        try
        {
            _sounds.IsSFXOn = false;
            _sounds.playSoundSFX(SOUND_NAME.Shoot);
            _sounds.playSoundSFX(SOUND_NAME.Ball_Hit_Bar);
            Assert.True(Audio(SOUND_NAME.Shoot).Mute);
            _sounds.IsSFXOn = true;
            Assert.False(Audio(SOUND_NAME.Shoot).Mute);
            Assert.False(Audio(SOUND_NAME.Ball_Hit_Bar).Mute);
            // Four entries are expected: switching effects off, the first use of each of the two
            // effects, and switching effects on again.
            Assert.Equal([(true, false), (true, false), (true, false), (true, true)], raised);
        }
        finally { SoundManager.EventRecheckAllSound -= listener; }
    }

    [Fact]
    public void Pausing_the_app_silences_everything_and_resuming_restores_the_users_choice()
    {
        _sounds.playSoundBackGround(SOUND_NAME.BG_Menu);
        _sounds.playSoundSFX(SOUND_NAME.Button1);
        // Music is switched off by the user before the pause, so resuming must bring back effects
        // alone.
        _sounds.IsBGMusicOn = false;

        _scene.Platform.SetMinimized(true);
        _scene.Frames(1);
        // While minimised, both switches themselves read false, not just the sources' mute flags.
        Assert.Equal((false, false), (_sounds.IsBGMusicOn, _sounds.IsSFXOn));
        Assert.True(Audio(SOUND_NAME.Button1).Mute);

        _scene.Platform.SetMinimized(false);
        _scene.Frames(1);
        Assert.Equal((false, true), (_sounds.IsBGMusicOn, _sounds.IsSFXOn));
        Assert.True(Audio(SOUND_NAME.BG_Menu).Mute);
        Assert.False(Audio(SOUND_NAME.Button1).Mute);
    }

    [Fact]
    public void A_source_destroyed_by_someone_else_is_made_again_on_its_next_use()
    {
        var first = _sounds.playSoundSFX(SOUND_NAME.GoalKeeper_Catch);
        first.Destroy();
        _scene.Frames(1);
        // The recheck runs with a destroyed source behind it and must get through without
        // throwing.
        _sounds.recheckAllSound();
        var second = _sounds.playSoundSFX(SOUND_NAME.GoalKeeper_Catch);
        Assert.NotSame(first, second);
        Assert.True(second.GetBehaviour<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Every_source_plays_its_packaged_clip_and_none_has_no_clip()
    {
        foreach (var sound in SoundFiles.All)
        {
            var clip = _sounds.getSound(sound);
            Assert.NotNull(clip);
            // The clip carries the last part of its resource path as its name, so a sound wired to
            // another's file would be noticed.
            Assert.Equal(Path.GetFileName(SoundFiles.PathOf(sound)), clip.Name);
        }
        Assert.Null(_sounds.getSound(SOUND_NAME.None));
        Assert.True(File.Exists(Path.Combine(SoundLibrary.Root, "Sound", "ball_hit_goal_extra_signal.wav")));
    }
}
