using System.Collections;
using ClubModule.FaceTracking;

namespace ClubModule.Facepaint;

/// <summary>
/// The controller of the 3D masks on the medals screen: shows the mask of the carousel's panel on the tracked
/// head (none beyond the third), keeps the masks un-mirrored when the camera changes, and runs the screen's
/// splash, instruction and tap-to-capture texts.
/// </summary>
public sealed class UIController : Behaviour
{
    public static UIController? instance;

    public UIEvent<string> MaskSelect { get; } = new();
    public ftFace3D? ftFace3d;
    public MaskCarousel? carousel;
    public Text? TaptoCaptureText;
    public Text? IntructionText;
    public Sprite?[] splashAndInstr = new Sprite?[2];
    public Image? splashAndInstrImage;
    public CanvasGroup? splashAndInstrPanel;

    protected override void OnCreated()
    {
        // The first controller created keeps the shared reference and a later one leaves it alone,
        // which is why OnDestroyed compares before clearing.
        instance ??= this;
        MaskSelect.AddListener(OnMaskSelect);
        carousel?.MaskChange.AddListener(OnMaskChange);
    }

    protected override void OnStarted() => StartRoutine(JoinCameraSwitch());

    protected override void OnDestroyed()
    {
        if (ftFace3d is not null) ftFace3d.OnSwitchCamera -= OnSwitchCamera;
        carousel?.MaskChange.RemoveListener(OnMaskChange);
        if (instance == this) instance = null;
    }

    public void OnMaskChange(int num)
    {
        HideModels();
        // The instruction stays until the user's first choice; the carousel's own start is none.
        if (IntructionText is not null && carousel is not { IsStartingUp: true }) IntructionText.Content = "";
        if (num is < 0 or > 2 || Models is not { } models || num >= models.Length) return;
        Correct3DModelOrientation(models[num].Transform, true);
        models[num].SetActive(true);
    }

    /// <summary>The icon "maskN" shows model N - 1 (the helmet's "mask3" too); locked panels and "nomask" have no model and show none.</summary>
    public void OnMaskSelect(string maskname)
    {
        HideModels();
        var index = maskname.StartsWith("mask", StringComparison.Ordinal)
                    && int.TryParse(maskname.AsSpan(4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n - 1 : -1;
        if (index >= 0 && Models is { } models && index < models.Length) models[index].SetActive(true);
    }

    /// <summary>A model mirrored for the front camera is drawn un-mirrored; the face layer gives way to it.</summary>
    public void Correct3DModelOrientation(Transform model, bool useFrontal)
    {
        if (ftFace3d?.m_renderedFaceObjects is { Count: > 0 } layers && layers[0].m_renderPivot is { } pivot) pivot.SetActive(false);
        var scale = model.LocalScale;
        // The absolute value lets this run repeatedly: an X of -1.2 becomes 1.2 and stays there,
        // where flipping the sign would mirror it again.
        model.LocalScale = scale with { X = MathF.Abs(scale.X) };
    }

    public void OnSwitchCamera(bool useFrontal)
    {
        Log.Info("OnSwitch Camera");
        if (Models is not { } models) return;
        foreach (var model in models) Correct3DModelOrientation(model.Transform, useFrontal);
    }

    public IEnumerator LoadSplashImage()
    {
        if (splashAndInstrImage is not null) splashAndInstrImage.Sprite = splashAndInstr[0];
        if (splashAndInstrPanel is { } panel)
        {
            panel.Alpha = 1;
            panel.BlocksRaycasts = false;
            panel.Interactable = false;
        }
        yield return new WaitRealSeconds(3f);
        if (splashAndInstrImage is not null) splashAndInstrImage.Sprite = splashAndInstr[1];
        if (splashAndInstrPanel is { } shown)
        {
            shown.BlocksRaycasts = true;
            shown.Interactable = true;
        }
    }

    public void OnInstructionTap()
    {
        if (splashAndInstrPanel is { } panel)
        {
            panel.Fade(0f, 0.01f).SetRealTime();
            // Input is released at once, without waiting for the fade, so the panel stops catching
            // taps meant for what lies behind it.
            panel.BlocksRaycasts = false;
            panel.Interactable = false;
        }
        StartRoutine(ShowInstruction());
    }

    public IEnumerator ShowInstruction()
    {
        yield return new WaitRealSeconds(2f);
        // The text is gone about four seconds after the tap: two of waiting, two of fading.
        TaptoCaptureText?.Fade(0f, 2f).SetRealTime();
    }

    private SceneObject[]? Models => ftFace3d?.Models;

    private void HideModels()
    {
        if (Models is not { } models) return;
        foreach (var model in models) model.SetActive(false);
    }

    private IEnumerator JoinCameraSwitch()
    {
        if (ftFace3d is not null) ftFace3d.OnSwitchCamera += OnSwitchCamera;
        yield return null;
    }
}
