namespace ClubModule.KickGame;

/// <summary>How fog thickens with distance; the engine draws linear fog between a start and an end distance.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}
