using System.Collections;
using System.Globalization;
using ClubModule.FaceTracking;
using ClubModule.Host;

namespace ClubModule.Facepaint;

/// <summary>
/// The paint catalogue of the AR screen: it turns the content bundle into one button per paint in the scrolling
/// strip, decorates the screen (headline, photo frame, sponsor corners, buttons), reads the share hashtags, puts the
/// first paint on the face, and swaps paint and helmet when a button is pressed. It lives across scene loads.
/// </summary>
public sealed class LoadAssetBundle : Behaviour
{
    public const string ObjectName = "LoadAssetBundle";
    public const string ButtonTemplate = "MaskButtonIcon";
    private const string Ui = "assets/Images/ui/";

    public static LoadAssetBundle? Instance { get; private set; }

    public SceneObject? BackGroundImage;
    public SceneObject? IconScrollPanel;
    public SceneObject? HeadLineLogoImageSponsor;
    public SceneObject? HeadLineLogo;
    public SceneObject? BottomPanel1;
    public SceneObject? BottomPanel2;
    public SceneObject? TeamFrame;
    public SceneObject? ClickButton;
    public SceneObject? BackButton;
    public SceneObject? ShareButton;
    public SceneObject? CloseButton;
    public SceneObject? FaceLayer;
    public SceneObject? HelmetModel;
    public SceneObject? HelmetButton;
    public Image? BorderFrame;
    public Image? TopLeftCornerLogo;
    public Image? BottomRightCornerLogo;
    public Image? BottomLeftCornerLogo;
    public Image? TopRightCornerLogo;
    public Image? TeamBottomImage;
    public Sprite? defaultSprite;

    private bool _building;

    /// <summary>Raised when a catalogue build has finished (the strip is filled and the loading screen fades).</summary>
    public event Action? Built;

    /// <summary>The strip's button chosen last (a paint or the helmet); null until one is, when the first paint is on the face.</summary>
    public SceneObject? Chosen { get; private set; }

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this)) return;
        Instance = this;
        SceneObject.KeepAcrossLoads();
        // A bundle that arrives for another screen (the catalogue outlives its own) builds nothing.
        GameManager.catalogueBuild = bundle =>
        {
            if (IconScrollPanel is { IsDestroyed: false }) StartBuild(bundle);
        };
    }

    protected override void OnStarted()
    {
        if (!ReferenceEquals(Instance, this))
        {
            // The screen was opened again: the live catalogue takes this scene's objects (its own went with the
            // previous scene) and fills them; this second one removes itself.
            Instance!.Adopt(this);
            SceneObject.Destroy();
            return;
        }
        BuildScreen();
    }

    private void Adopt(LoadAssetBundle scene)
    {
        (BackGroundImage, IconScrollPanel, HeadLineLogoImageSponsor, HeadLineLogo) = (scene.BackGroundImage, scene.IconScrollPanel, scene.HeadLineLogoImageSponsor, scene.HeadLineLogo);
        (BottomPanel1, BottomPanel2, TeamFrame, ClickButton) = (scene.BottomPanel1, scene.BottomPanel2, scene.TeamFrame, scene.ClickButton);
        (BackButton, ShareButton, CloseButton, FaceLayer, HelmetModel, HelmetButton) = (scene.BackButton, scene.ShareButton, scene.CloseButton, scene.FaceLayer, scene.HelmetModel, scene.HelmetButton);
        (BorderFrame, TopLeftCornerLogo, BottomRightCornerLogo, BottomLeftCornerLogo, TopRightCornerLogo, TeamBottomImage) =
            (scene.BorderFrame, scene.TopLeftCornerLogo, scene.BottomRightCornerLogo, scene.BottomLeftCornerLogo, scene.TopRightCornerLogo, scene.TeamBottomImage);
        if (scene.BackButton?.GetBehaviour<Button>() is { } back)
        {
            back.OnClick.RemoveAllListeners();
            back.OnClick.AddListener(Quit);
        }
        _building = false;
        BuildScreen();
    }

    /// <summary>
    /// Builds the screen from the loaded bundle; opened without one (the splash did not run, or its load failed), the
    /// screen's content controller loads it and the catalogue is built when it arrives.
    /// </summary>
    private void BuildScreen()
    {
        if (BackGroundImage?.GetBehaviourInChildren<Text>() is { } loading) loading.Content = "LOADING...";
        if (FaceContent.Bundle is { } bundle) StartBuild(bundle);
    }

    /// <summary>Starts the screen's one catalogue build: a bundle that arrives as the screen starts is not built twice.</summary>
    private void StartBuild(ContentBundle bundle)
    {
        if (_building) return;
        _building = true;
        StartRoutine(LoadAssetsFromBundle(bundle));
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        GameManager.catalogueBuild = null;
    }

    /// <summary>Builds the strip and the screen's decorations from the bundle, then fades the loading screen out.</summary>
    public IEnumerator LoadAssetsFromBundle(ContentBundle bundle)
    {
        yield return null;
        Chosen = null;
        var names = bundle.GetAllAssetNames();
        Log.Info("Size is :" + names.Length.ToString(CultureInfo.InvariantCulture));
        var paints = new List<Texture?>();
        foreach (var name in names)
        {
            if (name.Contains("images/mask_icons/", StringComparison.Ordinal))
            {
                Log.Info("str name is : " + name);
                var button = MakeButton(bundle, IconScrollPanel?.Transform, bundle.LoadSprite(name));
                var paintName = PaintName(name);
                var texture = bundle.LoadTexture("assets/resources/" + paintName + ".png");
                paints.Add(texture);
                button.GetBehaviour<MaskIconButton>()?.SetMaskName(paintName, texture);
            }
            else if (name.Contains("images/ui/", StringComparison.Ordinal))
            {
                Decorate(bundle);
                if (bundle.LoadText("assets/resources/file/hashtags.txt") is { } hashtags && GameManager.instance is { } manager) manager.HashTagText = hashtags;
            }
            if (name.Contains("assets/textures/", StringComparison.Ordinal))
            {
                if (HelmetModel?.GetBehaviour<MeshRenderer>() is { Material: { } helmetMaterial })
                    helmetMaterial.MainTexture = bundle.LoadTexture("assets/textures/FootballHelmet_albedo.png");
                HelmetModel?.SetActive(false);
            }
            if (name.Contains("images/helmet_icons/", StringComparison.Ordinal) && HelmetButton is not null)
            {
                HelmetButton.SetActive(true);
                Dress(bundle, HelmetButton, bundle.LoadSprite("assets/images/helmet_icons/helmet_icon.png"));
            }
        }
        if (paints.Count > 0)
        {
            Log.Info("maskName :" + (paints[0]?.Name ?? ""));
            if (FaceLayerMaterial() is { } material) material.MainTexture = paints[0];
        }
        if (BackGroundImage?.GetBehaviour<CanvasGroup>() is { } group)
        {
            group.Fade(0, 0.5f).SetRealTime();
            group.BlocksRaycasts = false;
            group.Interactable = false;
        }
        if (GameManager.instance is { } reloaded) reloaded.reloadedAssets = false;
        Built?.Invoke();
    }

    /// <summary>Puts a paint on the face: marks its button, hides the helmet and shows the face layer.</summary>
    public void ButtonClicked(Texture? maskTexture, SceneObject current)
    {
        MarkChosen(current);
        HelmetModel?.SetActive(false);
        Log.Info("maskName :" + (maskTexture?.Name ?? ""));
        if (FaceLayerMaterial() is { } material) material.MainTexture = maskTexture;
        FaceLayer?.SetActive(true);
    }

    /// <summary>Puts the helmet on the head in place of the paint.</summary>
    public void HelmetButtonModel(SceneObject current)
    {
        MarkChosen(current);
        FaceLayer?.SetActive(false);
        HelmetModel?.SetActive(true);
    }

    /// <summary>Steps aside to the host: on the desktop, back to the host's choice of experience (the camera closes with the screen).</summary>
    public void Quit()
    {
        Log.Info("EDITOR CALLING QUIT");
        HostApp.StepAside(Game);
    }

    /// <summary>An opaque colour from six hexadecimal digits (red, green, blue), white space around each pair allowed.</summary>
    public static Color HexToColor(string hex)
    {
        byte Pair(int at) => byte.Parse(hex.Substring(at, 2).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes(Pair(0), Pair(2), Pair(4), 255);
    }

    /// <summary>
    /// The paint an icon names: its file name up to the first underscore. A file name without one names the paint by
    /// the file name without its extension, so "c.png" is the paint "c" (assets/resources/c.png).
    /// </summary>
    public static string PaintName(string iconAssetName)
    {
        var parts = iconAssetName.Split('/');
        var file = parts.Length > 3 ? parts[3] : parts[^1];
        return file.Contains('_') ? file.Split('_')[0] : Path.GetFileNameWithoutExtension(file);
    }

    private SceneObject MakeButton(ContentBundle bundle, Transform? parent, Sprite? icon)
    {
        var template = Engine.Scenes.Resources.Load<ObjectTemplate>(ButtonTemplate)
            ?? throw new InvalidOperationException("the button template " + ButtonTemplate + " is missing");
        var button = template.Instantiate(parent);
        button.Transform.LocalScale = new System.Numerics.Vector3(1.3f);
        Dress(bundle, button, icon);
        return button;
    }

    /// <summary>Gives a button its background and icon pictures and its tapped-state backgrounds.</summary>
    private void Dress(ContentBundle bundle, SceneObject button, Sprite? icon)
    {
        var images = Images(button);
        var background = bundle.LoadSprite("assets/images/ui/mask_button.png");
        var tapped = bundle.LoadSprite("assets/images/ui/mask_button_tap.png");
        if (images.Count > 0) images[0].Sprite = background;
        if (images.Count > 1) images[1].Sprite = icon;
        if (button.GetBehaviour<Button>() is { } control)
        {
            control.Transition = Transition.SpriteSwap;
            control.SpriteState = new SpriteState { Highlighted = tapped, Pressed = tapped, Disabled = tapped };
        }
        defaultSprite = images.Count > 0 ? images[0].Sprite : defaultSprite;
    }

    private void Decorate(ContentBundle bundle)
    {
        Sprite? Ui(string file) => bundle.LoadSprite(LoadAssetBundle.Ui + file);
        SetSprite(HeadLineLogo, Ui("headline_bar.png"));
        SetSprite(HeadLineLogoImageSponsor, Ui("headline_bar_sponsor.png"), keepAspect: true);
        SetSprite(TeamFrame, Ui("photo_frame.png"));
        if (BorderFrame is not null) BorderFrame.Sprite = Ui("photo_frame_capture.png");
        Corner(TopLeftCornerLogo, Ui("photo_frame_sponsor_top_left.png"));
        Corner(BottomLeftCornerLogo, Ui("photo_frame_sponsor_bottom_left.png"));
        Corner(BottomRightCornerLogo, Ui("photo_frame_sponsor_bottom_right.png"));
        Corner(TopRightCornerLogo, Ui("photo_frame_sponsor_top_right.png"));
        SetSprite(ClickButton, Ui("camera_button.png"));
        SetSprite(BottomPanel1, Ui("bottom_cam_seg.png"));
        if (TeamBottomImage is not null) TeamBottomImage.Sprite = Ui("bottom_cam_seg_logo.png");
        SetSprite(BottomPanel2, Ui("bottom_cam_seg.png"));
        SetSprite(ShareButton, Ui("share_button.png"));
        SetSprite(BackButton, Ui("back_button.png"));
        SetSprite(CloseButton, Ui("back_button.png"));

        static void Corner(Image? image, Sprite? sprite)
        {
            if (image is null || sprite is null) return;
            image.Sprite = sprite;
            image.PreserveAspect = true;
        }
    }

    private static void SetSprite(SceneObject? target, Sprite? sprite, bool keepAspect = false)
    {
        if (target?.GetBehaviour<Image>() is not { } image) return;
        image.Sprite = sprite;
        if (keepAspect) image.PreserveAspect = true;
    }

    private void MarkChosen(SceneObject current)
    {
        Chosen = current;
        if (IconScrollPanel is not null)
            foreach (var child in IconScrollPanel.Transform.Children)
                if (Images(child.SceneObject) is { Count: > 0 } images) images[0].Sprite = defaultSprite;
        if (HelmetButton is not null && Images(HelmetButton) is { Count: > 0 } helmetImages) helmetImages[0].Sprite = defaultSprite;
        if (Images(current) is { Count: > 0 } chosen && current.GetBehaviour<Button>() is { } button)
            chosen[0].Sprite = button.SpriteState.Disabled;
    }

    /// <summary>The button's background and icon: the first two images among its children, in child order.</summary>
    private static List<Image> Images(SceneObject button)
    {
        var images = new List<Image>(2);
        foreach (var child in button.Transform.Children)
            if (child.SceneObject.GetBehaviour<Image>() is { } image) images.Add(image);
        return images;
    }

    private Material? FaceLayerMaterial() => FaceLayer?.GetBehaviour<Renderer>()?.Material;

}
