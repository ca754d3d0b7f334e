using ClubModule.Facepaint;
using Module.Tests.KickGame;

namespace Module.Tests.Facepaint;

public class CameraFlashAnimationTests
{
    /// <summary>The draws a seeded source gives for one run of the flash sequence, replayed by hand.</summary>
    private static List<string> ExpectedEvents(int seed, double seconds)
    {
        var random = new Random(seed);
        var events = new List<string>();
        var maxCount = random.Next(1, 5);
        var delay = (double)random.Next(2, 4);
        var t = delay;
        var count = 0;
        var playing = false;
        while (true)
        {
            if (!playing) { playing = true; events.Add("shutter on"); }
            t += 0.1 + random.NextSingle() * 0.4;
            if (t > seconds) return events;
            events.Add($"flash {random.Next(0, 3)}");
            count++;
            t += CameraFlashAnimation.FadeSeconds;
            if (count <= maxCount) continue;
            count = 0;
            playing = false;
            events.Add("shutter off");
            maxCount = random.Next(1, 5);
            delay = random.Next(3, 6);
            t += delay;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void Bursts_follow_the_seeded_draws_and_never_show_the_last_sprite(int seed)
    {
        using var scene = new HeadlessScene(frameTime: 1.0 / 200.0);
        TweenSystem.For(scene.Game);
        AudioSystem.Of(scene.Game);
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(Texture.Solid(Color.White), name: "flash" + i)).ToArray();
        var image = scene.Add<Image>("Flash");
        image.Color = Color.White.WithAlpha(0);
        var shutter = scene.Object("Shutter").AddBehaviour<AudioSource>();
        shutter.Clip = new AudioClip("burst", new short[44100 * 3], 44100, 1);
        shutter.Loop = true;
        var flashes = scene.Object("Flashes").AddBehaviour(new CameraFlashAnimation { images = sprites, flashImage = image, cameraShotAudio = shutter, random = new Random(seed) });
        var events = new List<string>();
        var wasPlaying = false;
        flashes.Flashed += i => events.Add($"flash {i}");
        var opacities = new List<float>();
        for (var frame = 0; frame < 200 * 20; frame++)
        {
            scene.Frames(1);
            if (shutter.IsPlaying != wasPlaying) events.Add(shutter.IsPlaying ? "shutter on" : "shutter off");
            wasPlaying = shutter.IsPlaying;
            opacities.Add(image.Color.A);
        }

        var expected = ExpectedEvents(seed, 20.0);
        Assert.Equal(expected.Take(events.Count - 1), events.Take(events.Count - 1));
        Assert.True(events.Count >= 8, $"20 s show several bursts, not {events.Count} events");
        Assert.InRange(opacities.Max(), CameraFlashAnimation.FlashOpacity - 0.02f, CameraFlashAnimation.FlashOpacity + 1e-4f);
        Assert.DoesNotContain("flash 3", events);
    }
}
