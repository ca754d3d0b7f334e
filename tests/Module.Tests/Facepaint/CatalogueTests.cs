/*
 * Drives the AR paint screen in a test game and reads the result back from scene objects found by
 * name. OpenScene puts the bundle in place, adds the GameManager and loads the scene; the tests
 * then press buttons, play scripted input or start the build a second time, and look at the
 * buttons, the face texture and the log. The bundle and the camera source are static state shared
 * with other tests, so the constructor sets the source to a still picture and Dispose restores it
 * and clears the bundle.
 */
using ClubModule.Facepaint;
using ClubModule.FaceTracking;
using ClubModule.Scenes;

namespace Module.Tests.Facepaint;

/// <summary>The paint catalogue built from a bundle into the AR scene: buttons, the first paint, the helmet, the decorations.</summary>
public class CatalogueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly string _previousSource = com.facetracker.videocapture.VideoCaptureAPI.Source;

    public CatalogueTests() => com.facetracker.videocapture.VideoCaptureAPI.Source = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");

    public void Dispose()
    {
        // The bundle is static: left set, it would still be there for a later test that expects
        // none.
        FaceContent.Bundle = null;
        com.facetracker.videocapture.VideoCaptureAPI.Source = _previousSource;
    }

    /// <summary>
    /// The bundle and the GameManager have to be in place before the scene loads, because the
    /// screen starts building from them within the three frames run here. A null bundle takes the
    /// path where the loading screen stays up.
    /// </summary>
    private static ModuleTestGame OpenScene(ContentBundle? bundle)
    {
        FaceContent.Bundle = bundle;
        var t = new ModuleTestGame();
        // The splash scene's controller, alive across loads; with no content address it downloads nothing.
        new SceneObject(t.Game, "GameManager").AddBehaviour<GameManager>();
        t.Game.Scenes.LoadNow(FacePaintArScene.Name);
        t.Game.RunFrames(3);
        return t;
    }

    /// <summary>
    /// Looks the panel up afresh at each call, so buttons added since the last call are included,
    /// in child order, which is the order on the strip.
    /// </summary>
    private static List<MaskIconButton> Buttons(ModuleTestGame t) =>
        SceneObject.Find("IconScrollPanel")!.Transform.Children.Select(c => c.SceneObject.GetBehaviour<MaskIconButton>()!).ToList();

    /// <summary>
    /// Null when no FaceLayer is found; a layer that lacks its renderer or material throws instead,
    /// so the two cases are not confused.
    /// </summary>
    private static Texture? Paint(ModuleTestGame t) => SceneObject.Find("FaceLayer")?.GetBehaviour<MeshRenderer>()!.Material!.MainTexture;

    [Fact]
    public void OneButtonPerIconInListingOrderAndTheFirstPaintOnTheFace()
    {
        using var t = OpenScene(TestBundle.With(("a_1.png", "a", new Color(1, 0, 0)), ("b_1.png", "b", new Color(0, 0, 1)), ("c.png", "c", new Color(0, 1, 0))));
        Assert.Equal(["a", "b", "c"], Buttons(t).Select(b => b.maskName));
        Assert.All(Buttons(t), b => Assert.NotNull(b.maskTexture));
        Assert.Equal("a", Paint(t)!.Name);
        var lines = t.Game.Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains("maskName :a", lines);
        Assert.Contains("str name is : assets/images/mask_icons/b_1.png", lines);
        Assert.Equal("#VamosClub #PintaTuCara", GameManager.instance!.HashTagText);
        Assert.NotNull(SceneObject.Find("HeadLineLogo")!.GetBehaviour<Image>()!.Sprite);
        Assert.True(SceneObject.Find("TopLeftCornerLogo")!.GetBehaviour<Image>()!.PreserveAspect);
        // A corner the bundle has no picture for stays as the scene made it: clear.
        Assert.Equal("clear", SceneObject.Find("TopRightCornerLogo")!.GetBehaviour<Image>()!.Sprite!.Name);
        // The first button, whose paint is on the face, stands out at 1.3 times its size.
        Assert.Equal(1.3f, Buttons(t)[0].Transform.LocalScale.X);
        // The snapshot's area is the photo frame: full width, between the camera bar and the headline.
        var share = SceneObject.Find("SharePanel")!.GetBehaviour<RectTransform>()!;
        Assert.Equal(0f, share.AnchorMin.X, 2);
        Assert.Equal(1f, share.AnchorMax.X, 2);
        // Anchors are fractions of the screen, here of a 1920-unit height: 280 / 1920 is about
        // 0.15 and 1720 / 1920 about 0.90, compared to two decimals.
        Assert.Equal(280f / 1920, share.AnchorMin.Y, 2);
        Assert.Equal(1720f / 1920, share.AnchorMax.Y, 2);
    }

    [Fact]
    public void TheStripScrollsWithTheWheelAndFollowsTheArrowKeysToEveryPaint()
    {
        var names = new[] { "a", "b", "c", "d", "e", "f" };
        using var t = OpenScene(TestBundle.With(names.Select(n => ($"{n}_1.png", (string?)n, new Color(0.5f, 0.5f, 0.5f))).ToArray()));
        var viewport = RectTransform.Of(t.Game.FindObject("StripViewport")!);
        var content = RectTransform.Of(t.Game.FindObject("IconScrollPanel")!);
        // Only the horizontal edges count, with half a pixel of tolerance for rounding in the
        // layout.
        bool InView(MaskIconButton b)
        {
            var rect = RectTransform.Of(b.SceneObject).ScreenRect;
            var view = viewport.ScreenRect;
            return rect.X >= view.X - 0.5f && rect.XMax <= view.XMax + 0.5f;
        }
        // Spaces the events two frames apart, starting at the next frame: with four events after
        // frame 100 they fall on 101, 103, 105 and 107, and the run goes on to frame 110. The
        // extra frames let the strip react to the last event before anything is asserted.
        void Play(params string[] events)
        {
            var now = t.Game.Time.FrameCount;
            t.Platform.Script = InputScript.Parse("[" + string.Join(",", events.Select((e, i) => $"{{\"frame\": {now + 1 + 2 * i}, {e}}}")) + "]");
            t.Game.RunFrames(2 * events.Length + 2);
        }
        Assert.False(InView(Buttons(t)[^1]), "six paints do not fit the strip at once");

        var centre = viewport.ScreenRect.Center;
        // The input script counts y from the opposite edge to ScreenRect, hence the subtraction
        // from the screen height; the pointer must be over the viewport.
        var wheel = $"\"type\": \"wheel\", \"x\": {centre.X}, \"y\": {t.Platform.ScreenHeight - centre.Y}, \"dy\": -1";
        Play(wheel);
        // One wheel step of -1 moves the strip 200 units to the left.
        Assert.Equal(-200f, content.AnchoredPosition.X, 1);
        Play(wheel, wheel, wheel, wheel);
        Assert.True(InView(Buttons(t)[^1]), "the wheel brings the last paint into view");
        Assert.False(InView(Buttons(t)[0]));

        // The first paint is on the face from the start: Right goes on from it, and the strip follows.
        Play(Enumerable.Repeat("\"type\": \"key\", \"key\": \"Left\"", 6).ToArray());
        // Left from the first paint reaches the helmet, and the surplus presses stay there without
        // wrapping round: the first Right below lands on "a" again.
        Assert.NotNull(t.Game.FindObject("HelmetModel"));
        Assert.Equal(0f, content.AnchoredPosition.X, 1);
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            Play("\"type\": \"key\", \"key\": \"Right\"");
            Assert.Equal(name, Paint(t)!.Name);
            Assert.True(InView(Buttons(t)[i]), $"paint {name} is in view");
        }
        // Right on the last paint has nowhere to go, so "f" stays on the face.
        Play("\"type\": \"key\", \"key\": \"Right\"");
        Assert.Equal("f", Paint(t)!.Name);
    }

    [Fact]
    public void PaintAndHelmetTakeTurnsOnTheHead()
    {
        using var t = OpenScene(TestBundle.With(("a_1.png", "a", new Color(1, 0, 0)), ("b_1.png", "b", new Color(0, 0, 1))));
        var helmet = t.Game.FindObject("HelmetButton")!;
        var faceLayer = t.Game.FindObject("FaceLayer")!;
        Assert.Null(t.Game.FindObject("HelmetModel"));

        helmet.GetBehaviour<Button>()!.Press();
        Assert.NotNull(t.Game.FindObject("HelmetModel"));
        // The paint layer is switched off, not destroyed, so the reference taken above is still
        // good when a paint is chosen again.
        Assert.False(faceLayer.ActiveSelf);

        var second = Buttons(t)[1];
        second.SceneObject.GetBehaviour<Button>()!.Press();
        Assert.Null(t.Game.FindObject("HelmetModel"));
        Assert.True(faceLayer.ActiveSelf);
        Assert.Equal("b", Paint(t)!.Name);
        // Child 0 of a paint button is its background. The chosen button wears the sprite its
        // Button keeps for the disabled state, the other one a different sprite.
        var backgrounds = Buttons(t).Select(b => b.Transform.GetChild(0).SceneObject.GetBehaviour<Image>()!.Sprite).ToList();
        Assert.NotSame(backgrounds[0], backgrounds[1]);
        Assert.Same(second.SceneObject.GetBehaviour<Button>()!.SpriteState.Disabled, backgrounds[1]);
    }

    [Fact]
    public void BackStepsAsideToTheHostsChoice()
    {
        using var t = OpenScene(TestBundle.With(("a_1.png", "a", new Color(1, 0, 0))));
        t.Game.FindObject("BackButton")!.GetBehaviour<Button>()!.Press();
        t.Game.RunFrame();
        // The quit shows up as a log line and a change to the Launcher scene; the game itself
        // neither minimises nor asks to end.
        Assert.Contains("EDITOR CALLING QUIT", t.Game.Log.Lines.Select(l => l.Text));
        Assert.Equal("Launcher", t.Game.Scenes.ActiveSceneName);
        Assert.False(t.Platform.IsMinimized);
        Assert.False(t.Game.IsQuitRequested);
    }

    [Fact]
    public void ABuildStartedAgainAddsASecondSetOfButtons()
    {
        var bundle = TestBundle.With(("a_1.png", "a", new Color(1, 0, 0)), ("b_1.png", "b", new Color(0, 0, 1)));
        using var t = OpenScene(bundle);
        // Runs the build routine by hand over a catalogue that is already built. It appends
        // without clearing, so the two buttons become four, in listing order twice over.
        LoadAssetBundle.Instance!.StartRoutine(LoadAssetBundle.Instance.LoadAssetsFromBundle(bundle));
        t.Game.RunFrames(2);
        Assert.Equal(["a", "b", "a", "b"], Buttons(t).Select(b => b.maskName));
    }

    [Fact]
    public void WithoutABundleOrAnAddressTheLoadingScreenStaysWithTheAlert()
    {
        using var t = OpenScene(null);
        Assert.Contains("facepaint_url is not set", t.Game.Log.Lines.Select(l => l.Text));
        // Alpha 1 on both groups means the loading picture still covers the screen and the alert
        // is up with it.
        Assert.Equal(1f, t.Game.FindObject("BackGroundImage")!.GetBehaviour<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, t.Game.FindObject("WarningPanel")!.GetBehaviour<CanvasGroup>()!.Alpha);
        Assert.Equal("CHECK YOUR CONNECTION\nAND TRY AGAIN.", t.Game.FindObject("AlertText")!.GetBehaviour<Text>()!.Content);
    }

    [Fact]
    public void OpeningTheScreenAgainRebuildsItWithTheLiveCatalogue()
    {
        using var t = OpenScene(TestBundle.With(("a_1.png", "a", new Color(1, 0, 0))));
        var live = LoadAssetBundle.Instance;
        t.Game.Scenes.LoadNow(FacePaintArScene.Name);
        t.Game.RunFrames(40);
        // The same LoadAssetBundle instance outlives the reload, yet there is one button, not two:
        // reopening starts from an empty strip, unlike restarting the build by hand. The 40 frames
        // give the loading screen time to reach alpha 0.
        Assert.Same(live, LoadAssetBundle.Instance);
        Assert.Single(Buttons(t));
        Assert.Equal(0f, t.Game.FindObject("BackGroundImage")!.GetBehaviour<CanvasGroup>()!.Alpha, 2);
    }

    /// <summary>
    /// Two hex digits per channel in the order red, green, blue, in either case: "0a1BfF" splits
    /// into 0a = 10, 1B = 27 and fF = 255. Alpha is not in the text and comes out as 255.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 255, 128, 0)]
    [InlineData("0a1BfF", 10, 27, 255)]
    public void HexColoursAreOpaque(string hex, byte r, byte g, byte b) =>
        Assert.Equal(Color.FromBytes(r, g, b, 255), LoadAssetBundle.HexToColor(hex));
}
