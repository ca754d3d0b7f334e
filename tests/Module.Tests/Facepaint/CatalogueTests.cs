using ClubModule.Facepaint;
using ClubModule.FaceTracking;
using ClubModule.Scenes;
using Engine;

namespace Module.Tests.Facepaint;

/// <summary>The paint catalogue built from a bundle into the AR scene: buttons, the first paint, the helmet, the decorations.</summary>
public class CatalogueTests : IDisposable
{
    private readonly string _previousSource = com.facetracker.videocapture.VideoCaptureAPI.Source;

    public CatalogueTests() => com.facetracker.videocapture.VideoCaptureAPI.Source = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");

    public void Dispose()
    {
        FaceContent.Bundle = null;
        com.facetracker.videocapture.VideoCaptureAPI.Source = _previousSource;
    }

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

    private static List<MaskIconButton> Buttons(ModuleTestGame t) =>
        SceneObject.Find("IconScrollPanel")!.Transform.Children.Select(c => c.SceneObject.GetBehaviour<MaskIconButton>()!).ToList();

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
        Assert.Equal(1.3f, Buttons(t)[0].Transform.LocalScale.X);
        // The snapshot's area is the photo frame: full width, between the camera bar and the headline.
        var share = SceneObject.Find("SharePanel")!.GetBehaviour<RectTransform>()!;
        Assert.Equal(0f, share.AnchorMin.X, 2);
        Assert.Equal(1f, share.AnchorMax.X, 2);
        Assert.Equal(280f / 1920, share.AnchorMin.Y, 2);
        Assert.Equal(1720f / 1920, share.AnchorMax.Y, 2);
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
        Assert.False(faceLayer.ActiveSelf);

        var second = Buttons(t)[1];
        second.SceneObject.GetBehaviour<Button>()!.Press();
        Assert.Null(t.Game.FindObject("HelmetModel"));
        Assert.True(faceLayer.ActiveSelf);
        Assert.Equal("b", Paint(t)!.Name);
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
        LoadAssetBundle.Instance!.StartRoutine(LoadAssetBundle.Instance.LoadAssetsFromBundle(bundle));
        t.Game.RunFrames(2);
        Assert.Equal(["a", "b", "a", "b"], Buttons(t).Select(b => b.maskName));
    }

    [Fact]
    public void WithoutABundleOrAnAddressTheLoadingScreenStaysWithTheAlert()
    {
        using var t = OpenScene(null);
        Assert.Contains("facepaint_url is not set", t.Game.Log.Lines.Select(l => l.Text));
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
        Assert.Same(live, LoadAssetBundle.Instance);
        Assert.Single(Buttons(t));
        Assert.Equal(0f, t.Game.FindObject("BackGroundImage")!.GetBehaviour<CanvasGroup>()!.Alpha, 2);
    }

    [Theory]
    [InlineData("FF8000", 255, 128, 0)]
    [InlineData("0a1BfF", 10, 27, 255)]
    public void HexColoursAreOpaque(string hex, byte r, byte g, byte b) =>
        Assert.Equal(Color.FromBytes(r, g, b, 255), LoadAssetBundle.HexToColor(hex));
}
