
namespace ClubModule.KickGame;

/// <summary>A button that opens one screen directly: it switches panels only and does not reach the session logic.</summary>
public sealed class ChangePanelButton : Behaviour
{
    public delegate void HandlePanelChange(PanelType panelType);

    public static event HandlePanelChange PanelChange = delegate { };

    public PanelType objectivePanel;

    protected override void OnStarted() => SceneObject.GetBehaviour<Button>()?.OnClick.AddListener(OnButtonClick);

    protected override void OnDestroyed() => SceneObject.GetBehaviour<Button>()?.OnClick.RemoveListener(OnButtonClick);

    public void OnButtonClick()
    {
        if (objectivePanel == PanelType.GameScene) SoundManager.share?.playSoundSFX(SOUND_NAME.Whistle);
        SoundManager.onClick_Button();
        PanelChange(objectivePanel);
    }
}
