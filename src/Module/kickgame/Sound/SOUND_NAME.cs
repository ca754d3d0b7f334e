namespace ClubModule.KickGame;

/// <summary>The game's sounds; <see cref="SoundFiles"/> gives the resource each member loads.</summary>
public enum SOUND_NAME
{
    Shoot = 0,
    GoalKeeper_Catch = 1,
    Whistle = 2,
    Crowd_Goal = 3,
    Crowd_Out = 4,
    Button1 = 5,
    Button2 = 6,
    Ball_Hit_Bar = 7,
    Ball_Hit_Net = 8,
    Ball_Hit_Player_Wall = 9,
    Ball_Hit_Goal = 10,
    Ball_Hit_Goal_Extra = 11,
    BG_Crowd = 12,
    BG_Crowd1 = 13,
    BG_Menu = 14,
    BG_Menu1 = 15,
    None = 16,
}
