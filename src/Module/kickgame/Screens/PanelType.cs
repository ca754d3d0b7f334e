namespace ClubModule.KickGame;

/// <summary>The kinds of game screen; one kind is shown at a time.</summary>
public enum PanelType
{
    Basic = 0,
    Main = 1,
    Settings = 2,
    Shop = 3,
    Missions = 4,
    Quit = 5,
    LvlComplete = 6,
    LogIn = 7,
    ChooseLvl = 8,
    Pause = 9,
    GameScene = 10,
    GameOver = 11,
    LeaderBoards = 12,
    Share = 13,
    Tutorial = 14,
}
