/*
 * Keeps the resource path of each sound in one switch, on which lookup and enumeration both rest:
 * an empty path means "no file", so `All` drops such a sound and `SoundLibrary` gives null for it.
 */
namespace ClubModule.KickGame;

/// <summary>The packaged resource of every sound, without file extension ("" for <see cref="SOUND_NAME.None"/>).</summary>
public static class SoundFiles
{
    public const string Extension = ".wav";

    /// <summary>
    /// Takes a value without an arm of its own, `None` or an undefined cast, to "" instead of
    /// throwing, so a new member stays out of `All` and has no clip until it gets an arm here.
    /// </summary>
    public static string PathOf(SOUND_NAME sound) => sound switch
    {
        SOUND_NAME.Shoot => "Sound/shoot",
        SOUND_NAME.GoalKeeper_Catch => "Sound/goalkeeper_catch",
        SOUND_NAME.Whistle => "Sound/whistle",
        SOUND_NAME.Crowd_Goal => "Sound/crowd_goal",
        SOUND_NAME.Crowd_Out => "Sound/crowd_out",
        SOUND_NAME.Button1 => "Sound/button1",
        SOUND_NAME.Button2 => "Sound/button2",
        SOUND_NAME.Ball_Hit_Bar => "Sound/ball_hit_bar",
        SOUND_NAME.Ball_Hit_Net => "Sound/ball_hit_net",
        SOUND_NAME.Ball_Hit_Player_Wall => "Sound/ball_hit_player_wall",
        SOUND_NAME.Ball_Hit_Goal => "Sound/ball_hit_goal_signal",
        SOUND_NAME.Ball_Hit_Goal_Extra => "Sound/ball_hit_goal_extra_signal",
        SOUND_NAME.BG_Crowd => "Sound/BG_crowd",
        SOUND_NAME.BG_Crowd1 => "Sound/BG_crowd1",
        SOUND_NAME.BG_Menu => "Sound/BG_Football_Menu",
        SOUND_NAME.BG_Menu1 => "Sound/BG_Football_Fast",
        _ => "",
    };

    /// <summary>Every member that names a file, in declared order.</summary>
    public static IEnumerable<SOUND_NAME> All =>
        Enum.GetValues<SOUND_NAME>().Where(s => PathOf(s).Length > 0);
}
