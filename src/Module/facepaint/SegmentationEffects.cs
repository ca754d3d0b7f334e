using ClubModule.FaceTracking;

namespace ClubModule.Facepaint;

/// <summary>
/// The AR screen's two effect buttons. The stadium button puts the fan in front of the stadium picture (body
/// segmentation) and takes them out again. The hair-dye button dyes the hair in the session's first tint, each further
/// tap goes to the next tint (<see cref="ftFace3D.ChangeSegmentationMaskColor"/>), and the tap after the last one
/// turns the dye off. One effect shows at a time; each button's picture shows whether its effect is on. The network is
/// loaded on a worker as the screen starts; when it cannot be loaded the effect stays off and a notice says so.
/// </summary>
public sealed class SegmentationEffects : Behaviour
{
    public ftFace3D? m_session;
    public Image? m_stadiumImage;
    public Image? m_hairImage;
    public Sprite? m_stadiumOff, m_stadiumOn, m_hairOff, m_hairOn;
    public SceneObject? m_noticePanel;
    public Text? m_notice;

    /// <summary>The notice shown when a tapped effect cannot start.</summary>
    public const string UnavailableNotice = "Este efecto no está disponible.\nNo se pudo cargar su contenido.";

    /// <summary>Seconds the notice stays on screen.</summary>
    public const float NoticeSeconds = 4;

    private float _noticeLeft;
    private bool _preloading;

    /// <summary>True while the fan is shown in the stadium.</summary>
    public bool StadiumOn => m_session?.m_segmentationMode is ftSegmentationMode.ModeBodySegmentation or ftSegmentationMode.ModeBodySegmentationRobust;

    /// <summary>True while the hair is dyed.</summary>
    public bool HairDyeOn => m_session?.m_segmentationMode == ftSegmentationMode.ModeHairSegmentation;

    public void OnStadiumButton()
    {
        if (m_session is null) return;
        var on = StadiumOn;
        if (!m_session.SwitchSegmentation(on ? ftSegmentationMode.ModeNone : ftSegmentationMode.ModeBodySegmentation))
        {
            Log.Warning("==> (W) the stadium background is not available: the segmentation network did not load");
            ShowNotice();
        }
        ShowState();
    }

    public void OnHairDyeButton()
    {
        if (m_session is not { } session) return;
        var tints = session.m_segmentationTints.Length;
        if (HairDyeOn && session.m_idx_color >= tints - 1)
        {
            session.SwitchSegmentation(ftSegmentationMode.ModeNone);
        }
        else if (HairDyeOn)
        {
            session.ChangeSegmentationMaskColor();
        }
        else if (session.SwitchSegmentation(ftSegmentationMode.ModeHairSegmentation))
        {
            // Start the sequence at its first tint: the change steps to the index after the current one.
            session.m_idx_color = tints - 1;
            session.ChangeSegmentationMaskColor();
        }
        else
        {
            Log.Warning("==> (W) the hair dye is not available: the segmentation network did not load");
            ShowNotice();
        }
        ShowState();
    }

    protected override void OnStarted()
    {
        _preloading = m_session?.PreloadSegmentation() ?? true;
        ShowState();
    }

    protected override void OnFrame()
    {
        // Opened before its bundle arrived, the screen starts the network's load once the bundle is there.
        if (!_preloading) _preloading = m_session?.PreloadSegmentation() ?? true;
        if (_noticeLeft <= 0) return;
        _noticeLeft -= Time.UnscaledFrameTime;
        if (_noticeLeft <= 0) m_noticePanel?.SetActive(false);
    }

    private void ShowNotice()
    {
        if (m_notice is not null) m_notice.Content = UnavailableNotice;
        m_noticePanel?.SetActive(true);
        _noticeLeft = NoticeSeconds;
    }

    /// <summary>Puts each button's picture for its effect's state on it.</summary>
    public void ShowState()
    {
        if (m_stadiumImage is not null && (StadiumOn ? m_stadiumOn : m_stadiumOff) is { } stadium) m_stadiumImage.Sprite = stadium;
        if (m_hairImage is not null && (HairDyeOn ? m_hairOn : m_hairOff) is { } hair) m_hairImage.Sprite = hair;
    }
}
