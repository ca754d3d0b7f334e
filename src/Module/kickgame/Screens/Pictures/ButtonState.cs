namespace ClubModule.KickGame;

/// <summary>The four looks of a drawn button, one per selection state of the widget.</summary>
public enum ButtonState { Normal, Highlighted, Pressed, Disabled }
