/*
 * Publishes a bundle made for the test, opens the AR screen against the local server and compares
 * the effect buttons before and after the loading picture has gone. The bundle must be published
 * before SplashRun starts, because the screen fetches it without being asked. One test varies how
 * many button pictures the bundle holds; the other puts a segmentation network in it and switches
 * an effect on.
 */
using ClubModule.Facepaint;
using ClubModule.FaceTracking;
using ClubModule.Scenes;
using FaceTracking.Networks;
using com.facetracker.videocapture;

namespace Module.Tests.Facepaint;

/// <summary>
/// The AR screen's effect buttons opened straight from the host, before the bundle is there: labelled round buttons
/// first, then the bundle's pictures once it has arrived from the real club services, or the labels still when it
/// lacks one of them.
/// </summary>
public sealed class EffectButtonPicturesTests : IDisposable
{
    /// <summary>
    /// The order matters: a test adds the first so many, so three pictures leave out
    /// hairdye_button_on. Indices 0 and 2 are the pictures for a button that is off.
    /// </summary>
    private static readonly (string Name, Color Color)[] Pictures =
        [("stadium_button", new(1, 0, 0)), ("stadium_button_on", new(0, 1, 0)), ("hairdye_button", new(0, 0, 1)), ("hairdye_button_on", new(1, 1, 1))];
    private readonly SplashContent _content = new();
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "effect-buttons-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousSource = VideoCaptureAPI.Source;

    public EffectButtonPicturesTests() => VideoCaptureAPI.Source = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");

    public void Dispose()
    {
        VideoCaptureAPI.Source = _previousSource;
        _content.Dispose();
        try { Directory.Delete(_cache, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void The_buttons_wear_the_bundles_pictures_once_it_arrives_and_stay_labelled_without_all_four(int pictures)
    {
        _content.Publish(SplashContent.MakeBundle(true, "stripes", writer =>
        {
            for (var i = 0; i < pictures; i++) writer.AddPicture($"assets/images/ui/{Pictures[i].Name}.png", TestBundle.Png(Pictures[i].Color));
        }));
        using var run = new SplashRun(_content.BaseUrl, _cache, scene: FacePaintArScene.Name);
        run.Game.RunFrames(2);
        // Two frames in, the bundle is not there yet, so both buttons share the one drawn picture
        // and only their labels differ.
        Assert.Same(AlertPictures.RoundButton(on: false), run.Shown(EffectButtonsCanvas.StadiumButtonName));
        Assert.Same(AlertPictures.RoundButton(on: false), run.Shown(EffectButtonsCanvas.HairDyeButtonName));
        Assert.Equal(["Estadio", "Tinte"], Labels());

        run.RunUntil(() => SceneObject.Find("BackGroundImage")?.GetBehaviour<CanvasGroup>()?.Alpha == 0);
        run.Game.RunFrames(2);
        if (pictures == 4)
        {
            // Each picture has a colour of its own, so one pixel tells which of the four the
            // button wears.
            Assert.Equal(Pictures[0].Color, run.Shown(EffectButtonsCanvas.StadiumButtonName)!.Texture.GetPixel(1, 1));
            Assert.Equal(Pictures[2].Color, run.Shown(EffectButtonsCanvas.HairDyeButtonName)!.Texture.GetPixel(1, 1));
            Assert.Empty(Labels());
        }
        else
        {
            // The stadium button's own two pictures are in the bundle, yet it keeps the drawn one:
            // a single missing picture holds both buttons back.
            Assert.Same(AlertPictures.RoundButton(on: false), run.Shown(EffectButtonsCanvas.StadiumButtonName));
            Assert.Equal(["Estadio", "Tinte"], Labels());
        }
    }

    [Fact]
    public void An_effect_tapped_on_a_screen_opened_before_its_bundle_arrived_works()
    {
        // A real network file goes into the bundle, so the engine has something it can load once
        // the bundle has arrived.
        var model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, "rdm_176x128_rec_q_body.bytes"));
        _content.Publish(SplashContent.MakeBundle(true, "stripes", writer => writer.AddBytes(FaceResources.SegmentationNetwork, model)));
        using var run = new SplashRun(_content.BaseUrl, _cache, scene: FacePaintArScene.Name);
        run.Game.RunFrames(2);
        run.RunUntil(() => SceneObject.Find("BackGroundImage")?.GetBehaviour<CanvasGroup>()?.Alpha == 0);
        run.Game.RunFrames(2);

        var effects = run.Game.FindBehaviour<SegmentationEffects>()!;
        // Calls the button's handler directly. The effects component already existed before the
        // bundle came, so it has to find the network now and not rely on what was there when the
        // screen opened.
        effects.OnStadiumButton();
        run.Game.RunFrames(2);

        Assert.True(effects.StadiumOn);
        Assert.False(effects.m_noticePanel!.ActiveSelf);
        Assert.DoesNotContain(run.Game.Log.Lines, line => line.Text.Contains("Segmentation engine initialization failed"));
    }

    /// <summary>
    /// Stadium first, then hair dye. A label that is missing or inactive in the hierarchy is left
    /// out, so hidden labels give an empty array.
    /// </summary>
    private static string[] Labels() =>
        [.. new[] { EffectButtonsCanvas.StadiumButtonName, EffectButtonsCanvas.HairDyeButtonName }
            .Select(name => SceneObject.Find(name + " Label")?.GetBehaviour<Text>())
            .Where(label => label is { SceneObject.ActiveInHierarchy: true })
            .Select(label => label!.Content)];
}
