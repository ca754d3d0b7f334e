using System.Numerics;
using ClubModule.Facepaint;
using ClubModule.FaceTracking;

namespace ClubModule.Scenes;

/// <summary>
/// The AR face-paint scene "02TalonisPressConference": the live camera filling the window with the paint on the
/// tracked face, the club's headline on top, the photo frame with its sponsor corners, the strip of paint buttons (the
/// helmet first; it scrolls with a drag, the mouse wheel and the arrow keys) and the camera bar at the bottom, the back
/// button, and the loading screen that fades when the catalogue is built. The snapshot preview's objects ("SharePanel", "ShareOrClose", "ScreenshotImage") are here too.
/// </summary>
public static class FacePaintArScene
{
    public const string Name = "02TalonisPressConference";

    /// <summary>Canvas units of the bars and buttons, on the 1080 x 1920 reference.</summary>
    private const float HeadlineHeight = 180, CameraBarHeight = 260, StripHeight = 230, PaintSpacing = 200;

    public static void Build(Game game)
    {
        var rig = FaceTrackingRig.Build();
        // The flat 2D texture drawn over the face in the image, when the bundle has it (its landmark file is built in).
        rig.Session.m_renderedFaceObjects[0].m_renderTexture2D = FaceContent.LoadTexture(FaceResources.Face2DTexture);
        var helmet = rig.CustomObject;
        var helmetRenderer = helmet.AddBehaviour<MeshRenderer>();
        helmetRenderer.Mesh = HelmetMesh.Build();
        helmetRenderer.Material = new Material(Shader.Lit, "helmet");
        // The head inside the helmet: it writes depth only, so the shell's far side is hidden behind the face in the image.
        var head = MeshRenderer.Create("HeadOccluder", MeshPrimitives.Sphere(0.5f), new Material(FaceShaders.Require(FaceShaders.DepthMask), "head"), helmet.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.5f, 8.5f);
        head.Transform.LocalScale = new Vector3(16, 22, 20);
        head.SortingOrder = -10;
        var sun = new SceneObject("Sun").AddBehaviour<Light>();
        sun.Transform.LocalRotation = Rotations.Euler(25, -20, 0);
        sun.Intensity = 0.9f;
        TrackingDebugCanvas.Build();
        EffectButtonsCanvas.Build(rig.Session);

        // Laid out by the window's height: a landscape window shows the portrait screen's bars and frame, widened.
        var canvas = Canvas.Create("ARCanvas");
        canvas.MatchWidthOrHeight = 1;
        var root = canvas.Transform;
        var catalogueObject = new SceneObject(LoadAssetBundle.ObjectName);
        var catalogue = catalogueObject.AddBehaviour<LoadAssetBundle>();
        catalogue.FaceLayer = rig.FaceLayer;
        catalogue.HelmetModel = helmet;

        // The framed area: the photo frame keeps its 3:4 shape between the headline and the camera bar.
        var frameArea = SceneKit.Rect(root, "FrameArea", Vector2.Zero, Vector2.One);
        frameArea.Stretch(bottom: CameraBarHeight, top: HeadlineHeight);
        var frame = SceneKit.Rect(frameArea.Transform, "TeamFrame", new Vector2(0.5f), new Vector2(0.5f), new Vector2(1080, 1440));
        var frameImage = Picture(frame);
        var sharePanel = SceneKit.Rect(root, "SharePanel", Vector2.Zero, Vector2.One);
        frame.SceneObject.AddBehaviour<AspectFit>().Follower = sharePanel;
        catalogue.TeamFrame = frame.SceneObject;
        catalogue.TopLeftCornerLogo = Corner(frame.Transform, "TopLeftCornerLogo", new Vector2(0, 1), new Vector2(1, -1));
        catalogue.TopRightCornerLogo = Corner(frame.Transform, "TopRightCornerLogo", new Vector2(1, 1), new Vector2(-1, -1));
        catalogue.BottomLeftCornerLogo = Corner(frame.Transform, "BottomLeftCornerLogo", new Vector2(0, 0), new Vector2(1, 1), StripHeight);
        catalogue.BottomRightCornerLogo = Corner(frame.Transform, "BottomRightCornerLogo", new Vector2(1, 0), new Vector2(-1, 1), StripHeight);
        _ = frameImage;

        var mic = SceneKit.Box(root, "MicOverLay", new Vector2(0.5f, 1), new Vector2(256, 96), new Vector2(0, -HeadlineHeight - 70));
        var micImage = Picture(mic);
        micImage.Color = Color.White.WithAlpha(0);

        // Top bar: the headline picture keeps its shape over a bar that spans the window.
        var top = Bar(root, "TopPanel", top: true, HeadlineHeight, Palette.Night);
        var headline = SceneKit.Rect(top.Transform, "HeadLineLogo", Vector2.Zero, Vector2.One);
        Picture(headline).PreserveAspect = true;
        catalogue.HeadLineLogo = headline.SceneObject;
        var sponsor = SceneKit.Box(headline.Transform, "HeadLineLogoImageSponsor", new Vector2(1, 0.5f), new Vector2(300, 60), new Vector2(-175, 0));
        Picture(sponsor);
        catalogue.HeadLineLogoImageSponsor = sponsor.SceneObject;
        sponsor.SceneObject.SetActive(false);

        // Bottom: the strip of paints above the camera bar.
        var bottom = SceneKit.Rect(root, "BottomPanel", Vector2.Zero, new Vector2(1, 0), new Vector2(0, CameraBarHeight + StripHeight), new Vector2(0, (CameraBarHeight + StripHeight) / 2));
        var strip = SceneKit.Rect(bottom.Transform, "BottomPanel1", new Vector2(0, 1), Vector2.One, new Vector2(0, StripHeight), new Vector2(0, -StripHeight / 2));
        var stripImage = Picture(strip);
        stripImage.Color = new Color(1, 1, 1, 0.82f);
        catalogue.BottomPanel1 = strip.SceneObject;
        var helmetButton = MaskButtonTemplate.Build(strip.Transform, "HelmetButton");
        var helmetRect = RectTransform.Of(helmetButton);
        helmetRect.AnchorMin = helmetRect.AnchorMax = new Vector2(0, 0.5f);
        helmetRect.AnchoredPosition = new Vector2(PaintSpacing / 2 + 10, 0);
        helmetButton.Transform.LocalScale = new Vector3(1.3f);
        helmetButton.GetBehaviour<Button>()!.OnClick.AddListener(helmetButton.GetBehaviour<MaskIconButton>()!.LoadHelmet);
        helmetButton.SetActive(false);
        catalogue.HelmetButton = helmetButton;

        var viewport = SceneKit.Rect(strip.Transform, "StripViewport", Vector2.Zero, Vector2.One);
        viewport.Stretch(left: PaintSpacing + 20);
        viewport.SceneObject.AddBehaviour<Image>().Color = Color.White.WithAlpha(0);
        viewport.SceneObject.AddBehaviour<RectMask>();
        var content = SceneKit.Rect(viewport.Transform, "IconScrollPanel", Vector2.Zero, new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        content.SceneObject.AddBehaviour<StripLayout>().Spacing = PaintSpacing;
        var scroll = viewport.SceneObject.AddBehaviour<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Vertical = false;
        scroll.ScrollSensitivity = PaintSpacing;
        catalogue.IconScrollPanel = content.SceneObject;
        viewport.SceneObject.AddBehaviour(new PaintStripKeys { catalogue = catalogue, strip = scroll });

        var cameraBar = SceneKit.Rect(bottom.Transform, "BottomPanel2", Vector2.Zero, new Vector2(1, 0), new Vector2(0, CameraBarHeight), new Vector2(0, CameraBarHeight / 2));
        Picture(cameraBar);
        catalogue.BottomPanel2 = cameraBar.SceneObject;
        var logo = SceneKit.Box(cameraBar.Transform, "TeamBottomImage", new Vector2(1, 0.45f), new Vector2(320, 120), new Vector2(-190, 0));
        var logoImage = Picture(logo);
        logoImage.PreserveAspect = true;
        catalogue.TeamBottomImage = logoImage;
        var click = SceneKit.Box(cameraBar.Transform, "ClickButton", new Vector2(0.5f, 0.45f), new Vector2(210, 210));
        var clickButton = click.SceneObject.AddBehaviour<Button>();
        clickButton.TargetGraphic = Picture(click, raycast: true);
        catalogue.ClickButton = click.SceneObject;
        var back = SceneKit.Box(cameraBar.Transform, "BackButton", new Vector2(0, 0.45f), new Vector2(130, 130), new Vector2(120, 0));
        var backButton = back.SceneObject.AddBehaviour<Button>();
        backButton.TargetGraphic = Picture(back, raycast: true);
        backButton.OnClick.AddListener(catalogue.Quit);
        catalogue.BackButton = back.SceneObject;

        var captureScreen = BuildCaptureScreen(root);
        BuildSharePreview(root, catalogue);
        catalogue.BackGroundImage = FacepaintScreens.LoadingScreen(game);
        FacepaintScreens.CameraAlert(rig.Session, new Vector2(1, 1), new Vector2(-80, -HeadlineHeight / 2));

        // The snapshot and its share, on the objects above (it finds "SharePanel", "ScreenshotImage" and "ShareOrClose").
        var share = new SceneObject("NativeShare").AddBehaviour(new NativeShare
        {
            shareScreenCG = captureScreen,
            clickButton = clickButton,
            backButton = backButton,
            shareScreenOrClose = SceneObject.Find("ShareOrClose")!.GetBehaviour<CanvasGroup>(),
            TopPanel = top.SceneObject,
            BottomPanel = bottom.SceneObject,
            liveControls = [SceneObject.Find("EffectButtonsCanvas")!],
            notice = ScreenNoticeView.Build(),
        });
        clickButton.OnClick.AddListener(() => share.ShareScreenshotWithText(""));
        catalogue.ShareButton!.GetBehaviour<Button>()!.OnClick.AddListener(share.Share);
        catalogue.CloseButton!.GetBehaviour<Button>()!.OnClick.AddListener(share.Close);
        FacepaintScreens.ContentLoader();
    }

    /// <summary>
    /// The capture screen: plain bars where the headline and the camera bar were, shown while the snapshot is taken
    /// and previewed. They lie outside the captured area, so the picture holds only the framed camera image.
    /// </summary>
    private static CanvasGroup BuildCaptureScreen(Transform root)
    {
        var screen = SceneKit.Rect(root, "ShareScreen", Vector2.Zero, Vector2.One);
        var group = screen.SceneObject.AddBehaviour<CanvasGroup>();
        group.Alpha = 0;
        Bar(screen.Transform, "ShareScreenTop", top: true, HeadlineHeight, Palette.Night);
        Bar(screen.Transform, "ShareScreenBottom", top: false, CameraBarHeight, Palette.Night);
        return group;
    }

    /// <summary>The snapshot preview: the captured picture in the frame, Share and Close; hidden until a snapshot is taken.</summary>
    private static void BuildSharePreview(Transform root, LoadAssetBundle catalogue)
    {
        var preview = SceneKit.Rect(root, "ShareOrClose", Vector2.Zero, Vector2.One);
        var group = preview.SceneObject.AddBehaviour<CanvasGroup>();
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        preview.SceneObject.AddBehaviour<Image>().Color = Palette.Night.WithAlpha(0.92f);
        var area = SceneKit.Rect(preview.Transform, "PreviewArea", Vector2.Zero, Vector2.One);
        area.Stretch(bottom: CameraBarHeight, top: HeadlineHeight);
        var shot = SceneKit.Rect(area.Transform, "ScreenshotImage", new Vector2(0.5f), new Vector2(0.5f), new Vector2(1080, 1440));
        shot.SceneObject.AddBehaviour<RawImage>().RaycastTarget = false;
        shot.SceneObject.AddBehaviour<AspectFit>();
        var border = SceneKit.Rect(shot.Transform, "BorderFrame", Vector2.Zero, Vector2.One);
        catalogue.BorderFrame = Picture(border);
        var share = SceneKit.Box(preview.Transform, "ShareButton", new Vector2(0.62f, 0), new Vector2(160, 160), new Vector2(0, CameraBarHeight / 2));
        share.SceneObject.AddBehaviour<Button>().TargetGraphic = Picture(share, raycast: true);
        catalogue.ShareButton = share.SceneObject;
        var close = SceneKit.Box(preview.Transform, "CloseButton", new Vector2(0.38f, 0), new Vector2(160, 160), new Vector2(0, CameraBarHeight / 2));
        close.SceneObject.AddBehaviour<Button>().TargetGraphic = Picture(close, raycast: true);
        catalogue.CloseButton = close.SceneObject;
    }

    private static RectTransform Bar(Transform parent, string name, bool top, float height, Color color)
    {
        var bar = SceneKit.Rect(parent, name, new Vector2(0, top ? 1 : 0), new Vector2(1, top ? 1 : 0), new Vector2(0, height), new Vector2(0, top ? -height / 2 : height / 2));
        bar.SceneObject.AddBehaviour<Image>().Color = color;
        return bar;
    }

    private static Image Corner(Transform frame, string name, Vector2 anchor, Vector2 inward, float lift = 0)
    {
        var size = new Vector2(240, 120);
        var rect = SceneKit.Box(frame, name, anchor, size, new Vector2(inward.X * (size.X / 2 + 36), inward.Y * (size.Y / 2 + 36 + lift)));
        var image = Picture(rect);
        image.PreserveAspect = true;
        return image;
    }

    private static readonly Lazy<Sprite> Clear = new(() => new Sprite(Texture.Solid(Color.White.WithAlpha(0)), name: "clear"));

    /// <summary>An image for a bundle picture: clear until the catalogue gives it its sprite, and clear if the bundle has none.</summary>
    private static Image Picture(RectTransform rect, bool raycast = false)
    {
        var image = rect.SceneObject.AddBehaviour<Image>();
        image.Sprite = Clear.Value;
        image.RaycastTarget = raycast;
        return image;
    }
}
