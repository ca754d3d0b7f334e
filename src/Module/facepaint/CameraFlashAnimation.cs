
namespace ClubModule.Facepaint;

/// <summary>
/// Press photographers' flashes going off at random around the fan: bursts of flashes with the shutter sound,
/// then a pause of a few seconds, for the whole life of the screen.
/// </summary>
public sealed class CameraFlashAnimation : Behaviour
{
    public const float FlashOpacity = 0.7f;
    public const float FadeSeconds = 0.5f;

    public Sprite[] images = [];
    public Image? flashImage;
    public int count;
    public int maxCount;
    public int delayTime;
    public AudioSource? cameraShotAudio;

    /// <summary>Where the bursts, delays and sprites are drawn from; the scene gives it a stream of the run's seed.</summary>
    public Random random = new();

    /// <summary>Raised with the sprite index of each flash shown.</summary>
    public event Action<int>? Flashed;

    protected override void OnStarted()
    {
        maxCount = random.Next(1, 5);
        delayTime = random.Next(2, 4);
        Schedule(RandomDelay, delayTime);
    }

    public void RandomDelay()
    {
        if (cameraShotAudio is { IsPlaying: false } shutter) shutter.Play();
        Schedule(PlayRandomFlash, 0.1f + random.NextSingle() * 0.4f);
    }

    public void PlayRandomFlash()
    {
        if (flashImage is null || images.Length == 0) return;
        // The last sprite of the list is never drawn.
        var index = random.Next(0, images.Length - 1);
        flashImage.Sprite = images[index];
        flashImage.Color = flashImage.Color.WithAlpha(FlashOpacity);
        count++;
        Flashed?.Invoke(index);
        flashImage.Fade(0f, FadeSeconds).SetRealTime().OnComplete(EndOfFlash);
    }

    private void EndOfFlash()
    {
        if (count <= maxCount)
        {
            RandomDelay();
            return;
        }
        count = 0;
        if (cameraShotAudio is { IsPlaying: true } shutter)
        {
            // Playing again starts the clip from its beginning, so stopping is the pause here.
            shutter.Stop();
            maxCount = random.Next(1, 5);
            delayTime = random.Next(3, 6);
        }
        Schedule(RandomDelay, delayTime);
    }
}
