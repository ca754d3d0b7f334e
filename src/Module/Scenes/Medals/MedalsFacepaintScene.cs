using System.Numerics;
using ClubModule.Facepaint;
using ClubModule.FaceTracking;

namespace ClubModule.Scenes;

/// <summary>
/// The medals face-paint screen: a press-conference camera. The camera picture fills the window with the chosen
/// 3D mask on the tracked head; press photographers' flashes go off around the fan; at the bottom the carousel of
/// masks, the photo button and the record button; back to the host at the top left.
/// </summary>
public static class MedalsFacepaintScene
{
    public const string Name = "MedalsFacepaint";

    /// <summary>The carousel's panels: the three masks, two still locked, and the camera alone.</summary>
    public static readonly string[] PanelNames = ["CORONA DE LAUREL", "ANTIFAZ DE ORO", "CASCO DEL EQUIPO", "PRÓXIMAMENTE", "PRÓXIMAMENTE", "SIN MÁSCARA"];

    /// <summary>The flash pictures of the content bundle, "assets/images/medals/flash_0.png" and on; the last one is never shown.</summary>
    public const int FlashPictureCount = ContentKit.FlashPictures.Count;

    public static string FlashPicture(int index) => ContentKit.FlashPictures.Name(index);

    /// <summary>
    /// The same value as Palette.Paper, kept separately: a change to one does not reach the other.
    /// </summary>
    private static readonly Color Paper = Color.FromHex("#F5F7FB");

    public static void Build(Game game)
    {
        var rig = FaceTrackingRig.Build("Custom3DObject");
        var face = rig.Session;
        face.Models = MedalMasks.Build(rig.CustomObject.Transform);
        // The masks replace the paint here: the face layer stays hidden (the controller hides it for every mask too),
        // and so does the 2D paint layer.
        rig.FaceLayer.SetActive(false);
        face.m_display2DContour = false;

        // Laid out by the window's height, as the AR screen is: a landscape window keeps the portrait proportions, so the
        // carousel, its title and the shutter neither overlap nor leave the window.
        var canvas = Canvas.Create("MedalsCanvas");
        canvas.MatchWidthOrHeight = 1;
        var root = canvas.Transform;

        var flash = SceneKit.Rect(root, "FlashImage", Vector2.Zero, Vector2.One).SceneObject.AddBehaviour<Image>();
        flash.Color = Color.White.WithAlpha(0);
        flash.RaycastTarget = false;

        Shade(root, "TopShade", new Vector2(0, 0.86f), Vector2.One, MedalsPictures.TopShade());
        Shade(root, "BottomShade", Vector2.Zero, new Vector2(1, 0.36f), MedalsPictures.BottomShade());

        var back = new SceneObject("MedalsBack").AddBehaviour<MedalsBack>();
        RoundButton(root, "BackButton", new Vector2(0.09f, 0.95f), 120, MedalsPictures.RoundGlyph("back"), back.Back);
        RoundButton(root, "SwitchCameraButton", new Vector2(0.91f, 0.95f), 120, MedalsPictures.RoundGlyph("switch"), () => face.SwitchCamera());
        var headline = Label(SceneKit.Box(root, "Headline", new Vector2(0.5f, 0.95f), new Vector2(640, 90)), "RUEDA DE PRENSA", 46, Paper, bold: true);
        headline.RaycastTarget = false;

        var instruction = Label(SceneKit.Box(root, "IntructionText", new Vector2(0.5f, 0.88f), new Vector2(900, 70)), "Elige tu look de campeón", 38, Paper);

        // The carousel: one mask button per panel, 230 units apart, the centred one inside the gold ring.
        var strip = SceneKit.Rect(root, "MaskCarousel", new Vector2(0, 0.155f), new Vector2(1, 0.275f));
        var content = SceneKit.Rect(strip.Transform, "Content", Vector2.Zero, Vector2.One);
        var scroll = strip.SceneObject.AddBehaviour<ScrollRect>();
        scroll.Content = content;
        strip.SceneObject.AddBehaviour<Image>().Color = Color.White.WithAlpha(0);
        var carousel = strip.SceneObject.AddBehaviour(new MaskCarousel { PageSpacing = 230, SnapDuration = 0.3f, SwipeDistance = 0.25f, SwipeSpeed = 900f });
        for (var i = 0; i < PanelNames.Length; i++)
        {
            var rect = SceneKit.Box(content.Transform, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 0.5f), new Vector2(170, 170));
            var icon = rect.SceneObject.AddBehaviour<Image>();
            icon.Sprite = MedalsPictures.Icon(i);
            var button = rect.SceneObject.AddBehaviour<Button>();
            button.TargetGraphic = icon;
            var mask = rect.SceneObject.AddBehaviour<MaskIconButton>();
            button.OnClick.AddListener(mask.ClickMaskButton);
        }
        var ring = SceneKit.Box(root, "SelectionRing", new Vector2(0.5f, 0.215f), new Vector2(230, 230)).SceneObject.AddBehaviour<Image>();
        ring.Sprite = MedalsPictures.SelectionRing();
        ring.RaycastTarget = false;
        // The arrows flank the dots, clear of the masks, at the same distance in a window of any width.
        RoundButton(root, "PreviousButton", new Vector2(0.5f, 0.142f), 72, MedalsPictures.RoundGlyph("previous"), carousel.PreviousPage, new Vector2(-216, 0));
        RoundButton(root, "NextButton", new Vector2(0.5f, 0.142f), 72, MedalsPictures.RoundGlyph("next"), carousel.NextPage, new Vector2(216, 0));

        var title = Label(SceneKit.Box(root, "MaskName", new Vector2(0.5f, 0.3f), new Vector2(800, 64)), "", 40, Color.FromHex("#F2C230"), bold: true);
        var dots = new Image[PanelNames.Length];
        for (var i = 0; i < dots.Length; i++)
        {
            var page = i;
            var dot = SceneKit.Box(root, "Page" + i, new Vector2(0.5f, 0.142f), new Vector2(44, 44), new Vector2((i - (dots.Length - 1) / 2f) * 44, 0));
            dots[i] = dot.SceneObject.AddBehaviour<Image>();
            dots[i].Sprite = MedalsPictures.Dot(false);
            var b = dot.SceneObject.AddBehaviour<Button>();
            b.TargetGraphic = dots[i];
            b.OnClick.AddListener(() => carousel.GoToPage(page));
        }
        new SceneObject("MaskTitle").AddBehaviour(new MaskTitle
        {
            carousel = carousel, title = title, names = PanelNames, dots = dots, dotOn = MedalsPictures.Dot(true), dotOff = MedalsPictures.Dot(false),
        });

        var hint = Label(SceneKit.Box(root, "TaptoCaptureText", new Vector2(0.5f, 0.345f), new Vector2(900, 60)), "Pulsa para hacer una foto o graba un vídeo", 34, Paper);
        // White over the camera picture: a shadow keeps it readable over a light wall or shirt.
        foreach (var text in new[] { hint, instruction })
        {
            text.ShadowColor = Color.Black.WithAlpha(0.75f);
            text.ShadowOffset = new Vector2(0, -2);
            text.ShadowSpread = 3;
        }

        var recorder = new SceneObject("Recorder").AddBehaviour(new Recorder { recordMicrophone = true });
        var shutter = RoundButton(root, "PhotoButton", new Vector2(0.5f, 0.07f), 180, MedalsPictures.ShutterButton(false), recorder.MakeScreenShot);
        shutter.Transition = Transition.SpriteSwap;
        shutter.SpriteState = new SpriteState { Pressed = MedalsPictures.ShutterButton(true) };
        var record = RoundButton(root, "RecordButton", new Vector2(0.5f, 0.07f), 140, MedalsPictures.RecordButton(false), () => { }, new Vector2(313, 0));

        var badge = SceneKit.Box(root, "RecordingBadge", new Vector2(0.5f, 0.875f), new Vector2(260, 84));
        badge.SceneObject.AddBehaviour<Image>().Sprite = MedalsPictures.Pill(0xE8323F, 0.92f);
        var elapsed = Label(SceneKit.Rect(badge.Transform, "Elapsed", Vector2.Zero, Vector2.One), "REC  0:00", 38, Color.White, bold: true);
        var recordButton = record.SceneObject.AddBehaviour(new RecordButton
        {
            recorder = recorder, buttonImage = record.SceneObject.GetBehaviour<Image>(), idleSprite = MedalsPictures.RecordButton(false),
            recordingSprite = MedalsPictures.RecordButton(true), badge = badge.SceneObject, underBadge = instruction.SceneObject, elapsedText = elapsed,
        });
        record.OnClick.AddListener(recordButton.Toggle);
        badge.SceneObject.SetActive(false);

        var saved = SceneKit.Box(root, "SavedIndicator", new Vector2(0.5f, 0.5f), new Vector2(520, 110));
        saved.SceneObject.AddBehaviour<Image>().Sprite = MedalsPictures.Pill(0x0B1A3A, 0.85f);
        Label(SceneKit.Rect(saved.Transform, "SavedText", Vector2.Zero, Vector2.One), "Guardado en tu galería", 40, Color.White, bold: true);
        saved.SceneObject.SetActive(false);
        recorder.saved = saved.SceneObject;
        recorder.notice = ScreenNoticeView.Build();
        recorder.transientIndicators = [badge.SceneObject];

        // The splash and instruction panel: nothing in the flow opens it here (the medals splash came before).
        var panel = SceneKit.Rect(root, "SplashAndInstruction", Vector2.Zero, Vector2.One);
        var panelImage = panel.SceneObject.AddBehaviour<Image>();
        panelImage.Color = Color.White;
        var panelGroup = panel.SceneObject.AddBehaviour<CanvasGroup>();
        panelGroup.Alpha = 0;
        panelGroup.BlocksRaycasts = false;
        panelGroup.Interactable = false;
        var panelButton = panel.SceneObject.AddBehaviour<Button>();

        var controller = new SceneObject("UIController").AddBehaviour(new UIController
        {
            ftFace3d = face, carousel = carousel, TaptoCaptureText = hint, IntructionText = instruction,
            splashAndInstrImage = panelImage, splashAndInstrPanel = panelGroup,
        });
        panelButton.OnClick.AddListener(controller.OnInstructionTap);

        var shutterSound = new SceneObject("CameraShotAudio").AddBehaviour<AudioSource>();
        shutterSound.Clip = ShutterSound.Load(game.Log);
        shutterSound.Loop = true;
        shutterSound.Volume = 0.8f;
        FacepaintScreens.CameraAlert(face, new Vector2(0.91f, 0.95f), new Vector2(0, -150));
        // Opened without its splash, the screen loads the bundle itself behind the loading screen. The flashes start
        // once their pictures are there: a burst with no picture to show would end them for good.
        var loading = FacepaintScreens.LoadingScreen(game).GetBehaviour<CanvasGroup>()!;
        if (FaceContent.Bundle is not null) loading.Alpha = 0;
        new SceneObject("ContentWait").AddBehaviour(new ScreenContentWait
        {
            loadingScreen = loading,
            loaded = bundle => new SceneObject(game, "CameraFlashAnimation").AddBehaviour(new CameraFlashAnimation
            {
                images = FlashPictures(game, bundle), flashImage = flash, cameraShotAudio = shutterSound, random = FlashRandom(game),
            }),
        });
        FacepaintScreens.ContentLoader();
    }

    /// <summary>The flash pictures of the content bundle; a bundle without them gives a screen without flashes.</summary>
    private static Sprite[] FlashPictures(Game game, ContentBundle bundle)
    {
        var sprites = Enumerable.Range(0, FlashPictureCount).Select(i => bundle.LoadSprite(FlashPicture(i))).OfType<Sprite>().ToArray();
        if (sprites.Length < FlashPictureCount)
            game.Log.Warning($"camera flashes: the content bundle has {sprites.Length} of the {FlashPictureCount} flash pictures");
        return sprites;
    }

    /// <summary>The flashes' random source: a stream of the run's seed, so a run with the same seed flashes the same.</summary>
    private static Random FlashRandom(Game game) => game.Random.Stream("camera flashes");

    private static void Shade(Transform root, string name, Vector2 min, Vector2 max, Sprite sprite)
    {
        var image = SceneKit.Rect(root, name, min, max).SceneObject.AddBehaviour<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
    }

    private static Button RoundButton(Transform root, string name, Vector2 anchor, float size, Sprite sprite, Action onClick, Vector2 position = default)
    {
        var rect = SceneKit.Box(root, name, anchor, new Vector2(size, size), position);
        var image = rect.SceneObject.AddBehaviour<Image>();
        image.Sprite = sprite;
        var button = rect.SceneObject.AddBehaviour<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        return button;
    }

    private static Text Label(RectTransform rect, string content, float size, Color color, bool bold = false)
    {
        var text = SceneKit.Label(rect, content, size, color);
        if (bold) text.Font = ScreenKit.Bold;
        return text;
    }
}
