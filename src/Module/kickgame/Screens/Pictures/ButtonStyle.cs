namespace ClubModule.KickGame;

/// <summary>The colour of a drawn button: gold for the main action, blue for the others, red for leaving.</summary>
public enum ButtonStyle { Primary, Secondary, Danger }
