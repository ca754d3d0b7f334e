
namespace ClubModule.KickGame;

/// <summary>
/// Shows one kind of screen at a time: every listed panel of the requested kind is active, every other one not.
/// Each switch, whichever trigger asked for it, goes to the event records as "panel".
/// </summary>
public sealed class PanelMenager : Behaviour
{
    public SceneObject[] panels = [];

    private GameLogic? _joinedLogic;

    protected override void OnStarted()
    {
        OnPanelChange(PanelType.Main);
        ChangePanelButton.PanelChange += OnPanelChange;
        if (GameLogic.share is { } logic)
        {
            logic.GameStateChange += OnPanelChange;
            _joinedLogic = logic;
        }
    }

    protected override void OnDestroyed()
    {
        ChangePanelButton.PanelChange -= OnPanelChange;
        if (_joinedLogic is { } logic) logic.GameStateChange = (logic.GameStateChange - OnPanelChange) ?? delegate { };
    }

    public void OnPanelChange(PanelType _panelType)
    {
        foreach (var panel in panels)
            panel.SetActive(panel.GetBehaviour<Panel>()?.panelType == _panelType);
        Game.Events.Record("panel", new { panel = _panelType.ToString() });
    }
}
