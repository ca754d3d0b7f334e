
/*
 * Checks how a sound source keeps time and when it counts as playing or audible. A helper builds a
 * game with 0.1 s frames and one source holding a clip of zero samples, and each test disposes
 * that game itself. Positions follow from counting frames after the call to play, where the first
 * frame only starts the sound and adds no time.
 */
namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    private const int Rate = 8000;

    /// <summary>
    /// The length follows from the sample count: seconds times rate, in one channel.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("tone", new short[(int)(seconds * Rate)], Rate, 1);

    /// <summary>
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    private static (TestGame Test, AudioSource Source) Source(float seconds, bool loop = false)
    {
        var test = new TestGame(frameTime: 0.1);
        var source = new SceneObject(test.Game, "Sound").AddBehaviour<AudioSource>();
        source.Clip = Clip(seconds);
        source.Loop = loop;
        return (test, source);
    }

    /// <summary>
    /// Five counted frames give 0.5 s. A 1 s clip that does not loop has ended after ten and its
    /// position returns to 0. Looping wraps: 1.5 s in a 1 s clip reads 0.5, and 0.9 s in a 0.4 s
    /// clip reads 0.1.
    /// </summary>
    [Theory]
    // clip length, loop, frames after the starting frame, playing afterwards, expected position
    [InlineData(1.0f, false, 5, true, 0.5f)]
    [InlineData(1.0f, false, 10, false, 0f)]
    [InlineData(1.0f, true, 15, true, 0.5f)]
    [InlineData(0.4f, true, 9, true, 0.1f)]
    public void Playback_runs_in_real_time_and_ends_or_wraps(float length, bool loop, int frames, bool playing, float position)
    {
        var (test, source) = Source(length, loop);
        using var _ = test;
        source.Play();
        // The extra frame is the starting one, which leaves the position at 0.
        test.Game.RunFrames(frames + 1);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(position, source.PlaybackTime, 3);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_counts_each_start()
    {
        var (test, source) = Source(2f);
        using var _ = test;
        source.Play();
        test.Game.RunFrames(6);
        Assert.Equal(0.5f, source.PlaybackTime, 3);
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        Assert.Equal(2, source.PlayCount);
        // The restarted sound gets a starting frame of its own, so the position is still 0 after
        // it.
        test.Game.RunFrames(1);
        Assert.Equal(0f, source.PlaybackTime);
    }

    /// <summary>
    /// At a scale of 0.1 the ten counted frames are only 0.1 s of game time, yet the sound must
    /// have moved on by a full second.
    /// </summary>
    [Fact]
    public void Slow_motion_does_not_slow_the_sound()
    {
        var (test, source) = Source(5f);
        using var _ = test;
        test.Game.Time.Scale = 0.1f;
        source.Play();
        test.Game.RunFrames(11);
        Assert.Equal(1f, source.PlaybackTime, 3);
    }

    /// <summary>
    /// Playing and being audible are separate: muting or zero volume silences a source without
    /// stopping it. Volume is limited to 1, and playing without a clip is accepted but starts
    /// nothing.
    /// </summary>
    [Fact]
    public void A_source_without_clip_plays_nothing_and_a_muted_one_is_not_audible()
    {
        var (test, source) = Source(1f);
        using var _ = test;
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = Clip(1f);
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        source.Play();
        Assert.True(source.IsAudible);
        source.Mute = true;
        Assert.True(source.IsPlaying);
        Assert.False(source.IsAudible);
        source.Mute = false;
        source.Volume = 0f;
        Assert.False(source.IsAudible);
    }

    [Fact]
    public void Deactivating_the_object_stops_the_sound_and_headless_is_always_silent()
    {
        var (test, source) = Source(1f);
        using var _ = test;
        source.Play();
        // Deactivation must also take the source out of the audio system's list, not just stop it.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.True(AudioSystem.Of(test.Game).IsSilent);
        Assert.DoesNotContain(source, AudioSystem.Of(test.Game).Sources);
    }
}
