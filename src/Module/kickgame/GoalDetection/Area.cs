namespace ClubModule.KickGame;

/// <summary>Where a goal went in, or <see cref="None"/> for a miss (and for a kick that touched no post).</summary>
public enum Area
{
    Top = 0,
    Left = 1,
    Right = 2,
    Normal = 3,
    CornerLeft = 4,
    CornerRight = 5,
    Pole = 6,
    None = 7,
}
