/*
 * Checks how the game's sounds are produced, stored and loaded. Writing and loading are tried
 * against temporary folders: an empty one, one that cannot exist because a file blocks it, and one
 * holding a broken sound. The synthesizer is also called directly, both for its own properties and
 * as the yardstick for what the loader returns. Each folder or file is removed in a finally block,
 * so a failed assertion leaves nothing behind.
 */
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Sound;

public class SoundLibraryTests
{
    [Fact]
    public void The_tool_writes_all_sixteen_sounds_at_their_resource_paths_and_only_the_missing_ones()
    {
        var root = Path.Combine(Path.GetTempPath(), "sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var written = SoundLibrary.WriteMissing(root);
            Assert.Equal(16, written.Count);
            foreach (var sound in SoundFiles.All)
            {
                var clip = AudioClip.Load(Path.Combine(root, SoundFiles.PathOf(sound) + ".wav"))!;
                Assert.InRange(clip.Length, 0.05f, 20f);
                // Some sample must pass a third of full scale, 10922, so a silent or faint clip
                // fails. The cast to int matters because Math.Abs throws on the lowest short
                // value.
                Assert.Contains(clip.Samples, s => Math.Abs((int)s) > short.MaxValue / 3);
            }
            // With one file gone, the second run must report that path alone and leave the other
            // fifteen out.
            File.Delete(Path.Combine(root, "Sound", "whistle.wav"));
            Assert.Equal([Path.Combine(root, "Sound", "whistle.wav")], SoundLibrary.WriteMissing(root));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_program_folder_that_cannot_be_written_still_gets_its_sounds_made_in_memory()
    {
        // A file where the sounds' folder should be: nothing can be written under it, as in a read-only install.
        var blocker = Path.Combine(Path.GetTempPath(), "sounds-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "");
        try
        {
            var log = new Log(false, null, () => 0);
            var clip = SoundLibrary.Load(SOUND_NAME.Whistle, log, Path.Combine(blocker, "Resources"));
            Assert.NotNull(clip);
            // The loaded clip must be as long as a direct synthesis of the same sound, which shows
            // it holds the whole sound.
            Assert.Equal(SoundSynthesizer.Synthesize(SOUND_NAME.Whistle).Length, clip.Samples.Length);
            Assert.Contains(log.Lines, l => l.Text.Contains("synthesised in memory"));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void Synthesis_is_deterministic_and_loops_run_into_their_start()
    {
        Assert.Equal(SoundSynthesizer.Synthesize(SOUND_NAME.Whistle), SoundSynthesizer.Synthesize(SOUND_NAME.Whistle));
        foreach (var loop in new[] { SOUND_NAME.BG_Crowd, SOUND_NAME.BG_Crowd1, SOUND_NAME.BG_Menu, SOUND_NAME.BG_Menu1 })
        {
            var samples = SoundSynthesizer.Synthesize(loop);
            // The average change between neighbouring samples sets the scale for the jump from the
            // last sample back to the first. With an average of 0.01, a jump of 0.2 or more would
            // fail as a click.
            var typicalStep = samples.Zip(samples.Skip(1), (a, b) => MathF.Abs(b - a)).Average();
            Assert.True(MathF.Abs(samples[0] - samples[^1]) < 20 * typicalStep, $"{loop} clicks where it loops");
        }
    }

    [Fact]
    public void A_sound_file_that_cannot_be_read_gives_no_clip_and_a_log_line()
    {
        var root = Path.Combine(Path.GetTempPath(), "sounds-broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sound"));
        // The file exists, so this takes the path of a failed read and not that of a missing
        // sound.
        File.WriteAllText(Path.Combine(root, "Sound", "shoot.wav"), "not a wave file");
        try
        {
            using var scene = new HeadlessScene();
            Assert.Null(SoundLibrary.Load(SOUND_NAME.Shoot, scene.Game.Log, root: root));
            Assert.Contains(scene.Game.Log.Lines, l => l.Text.StartsWith("sound Shoot:"));
        }
        finally { Directory.Delete(root, true); }
    }
}
