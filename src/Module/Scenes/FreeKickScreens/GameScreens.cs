using ClubModule.KickGame;

namespace ClubModule.Scenes;

/// <summary>What <see cref="FreeKickScreens.Build"/> made: the controllers and every screen panel by its kind.</summary>
public sealed record GameScreens(Canvas Canvas, UIManager UI, ScoreSystem Score, SoundManager Sound,
    IReadOnlyDictionary<PanelType, SceneObject> Panels, LeaderBoardScreen LeaderBoard);
