using Engine;

namespace ClubModule.Scenes;

/// <summary>The scenes of the module in build order; scene names are compared by code, so they stay exact.</summary>
public static class BuildList
{
    public static readonly string[] Names =
    [
        LauncherScene.Name,
        "01SplashTalonisPressConference",
        "02TalonisPressConference",
        "FreeKick",
        "SignInDetails",
        "03MedalsFaceapaintSplash",
        "MedalsFacepaint",
    ];

    public static void Register(Game game)
    {
        game.Scenes.Add(LauncherScene.Name, LauncherScene.Build);
        foreach (var name in Names[1..])
            game.Scenes.Add(name, name switch
            {
                FreeKickScene.Name => FreeKickScene.Build,
                MedalsFacepaintScene.Name => MedalsFacepaintScene.Build,
                _ => PlaceholderScene.For(name),
            });
    }
}
