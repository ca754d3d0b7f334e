namespace ClubModule.KickGame;

/// <summary>The score card's values, as the game screens hand them to the share card.</summary>
public sealed record ShareCardModel(string Score = "", string HighScore = "");
