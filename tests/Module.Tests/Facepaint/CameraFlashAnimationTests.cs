using ClubModule.Facepaint;
using Module.Tests.KickGame;

namespace Module.Tests.Facepaint;

public class CameraFlashAnimationTests
{
    private const double FrameTime = 1.0 / 200.0;
    // Events are seen at the frame they happen in: times are known to a frame either way.
    private const double Slack = 2 * FrameTime;

    /// <summary>One burst as seen from outside: when the shutter started and stopped, and each flash's time and sprite.</summary>
    private sealed record Burst(double ShutterOn, List<(double Time, int Sprite)> Flashes)
    {
        public double? ShutterOff { get; set; }
    }

    private sealed record Show(List<Burst> Bursts, List<float> Opacities)
    {
        /// <summary>The bursts the run saw to their end.</summary>
        public IEnumerable<Burst> Whole => Bursts.Where(b => b.ShutterOff is not null);
    }

    /// <summary>Runs the flashes with four sprites for <paramref name="seconds"/> and records what a viewer would see and hear.</summary>
    private static Show Run(int seed, double seconds)
    {
        using var scene = new HeadlessScene(FrameTime);
        TweenSystem.For(scene.Game);
        AudioSystem.Of(scene.Game);
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(Texture.Solid(Color.White), name: "flash" + i)).ToArray();
        var image = scene.Add<Image>("Flash");
        image.Color = Color.White.WithAlpha(0);
        var shutter = scene.Object("Shutter").AddBehaviour<AudioSource>();
        shutter.Clip = new AudioClip("burst", new short[44100 * 3], 44100, 1);
        shutter.Loop = true;
        var flashes = scene.Object("Flashes").AddBehaviour(new CameraFlashAnimation { images = sprites, flashImage = image, cameraShotAudio = shutter, random = new Random(seed) });
        var show = new Show([], []);
        var now = 0.0;
        flashes.Flashed += i => show.Bursts[^1].Flashes.Add((now, i));
        var wasPlaying = false;
        for (var frame = 1; frame <= seconds / FrameTime; frame++)
        {
            now = frame * FrameTime;
            scene.Frames(1);
            if (shutter.IsPlaying && !wasPlaying) show.Bursts.Add(new Burst(now, []));
            if (!shutter.IsPlaying && wasPlaying) show.Bursts[^1].ShutterOff = now;
            wasPlaying = shutter.IsPlaying;
            show.Opacities.Add(image.Color.A);
        }
        return show;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void Bursts_of_two_to_five_flashes_come_at_their_intervals_and_never_show_the_last_sprite(int seed)
    {
        var show = Run(seed, 40);

        Assert.True(show.Whole.Count() >= 3, $"40 s show several whole bursts, not {show.Whole.Count()}");
        Assert.InRange(show.Bursts[0].ShutterOn, 2 - Slack, 3 + Slack);
        foreach (var burst in show.Whole)
        {
            Assert.InRange(burst.Flashes.Count, 2, 5);
            Assert.InRange(burst.Flashes[0].Time - burst.ShutterOn, 0.1 - Slack, 0.5 + Slack);
            // Each flash fades out before the next one comes 0.1 to 0.5 s later; the shutter stops as the last one has faded.
            foreach (var (before, after) in burst.Flashes.Zip(burst.Flashes.Skip(1)))
                Assert.InRange(after.Time - before.Time, CameraFlashAnimation.FadeSeconds + 0.1 - Slack, CameraFlashAnimation.FadeSeconds + 0.5 + Slack);
            Assert.InRange(burst.ShutterOff!.Value - burst.Flashes[^1].Time, CameraFlashAnimation.FadeSeconds - Slack, CameraFlashAnimation.FadeSeconds + Slack);
        }
        // Between bursts the shutter rests 3 to 5 whole seconds.
        foreach (var (before, after) in show.Bursts.Zip(show.Bursts.Skip(1)))
            Assert.Contains(Math.Round(after.ShutterOn - before.ShutterOff!.Value, 1), new[] { 3.0, 4.0, 5.0 });
        Assert.All(show.Bursts.SelectMany(b => b.Flashes), f => Assert.InRange(f.Sprite, 0, 2));
        Assert.InRange(show.Opacities.Max(), CameraFlashAnimation.FlashOpacity - 0.02f, CameraFlashAnimation.FlashOpacity + 1e-4f);
        Assert.Equal(0f, show.Opacities.Min());
    }

    [Fact]
    public void The_seed_decides_the_whole_show()
    {
        static string Draws(Show show) => string.Join(" ", show.Bursts.Select(b =>
            $"on {b.ShutterOn:0.000} " + string.Join(" ", b.Flashes.Select(f => $"{f.Sprite}@{f.Time:0.000}")) + $" off {b.ShutterOff:0.000}"));

        var first = Draws(Run(1, 25));

        Assert.Equal(first, Draws(Run(1, 25)));
        Assert.NotEqual(first, Draws(Run(7, 25)));
        Assert.NotEqual(first, Draws(Run(2024, 25)));
        var sprites = Run(2024, 40).Bursts.SelectMany(b => b.Flashes).Select(f => f.Sprite).Distinct().Order();
        Assert.Equal([0, 1, 2], sprites);
    }
}
