using ClubModule.Host;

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

    /// <summary>The page each face-paint scene and the sign-in form reports to the host's analytics while it is open.</summary>
    public static readonly IReadOnlyDictionary<string, string> AnalyticsPages = new Dictionary<string, string>
    {
        ["01SplashTalonisPressConference"] = "AR_GAME_ONBOARDING",
        ["02TalonisPressConference"] = "AR_GAME_PLAY",
        [SignInDetailsScene.Name] = "AR_GAME_LOGIN",
        ["03MedalsFaceapaintSplash"] = "AR_GAME_ONBOARDING",
        ["MedalsFacepaint"] = "AR_GAME_PLAY",
    };

    public static void Register(Game game)
    {
        game.Scenes.Add(LauncherScene.Name, LauncherScene.Build);
        foreach (var name in Names[1..])
        {
            Action<Game> build = name switch
            {
                FreeKickScene.Name => FreeKickScene.Build,
                SignInDetailsScene.Name => SignInDetailsScene.Build,
                Facepaint.GameManager.SplashSceneName => FacepaintSplashScene.Build,
                FacePaintArScene.Name => FacePaintArScene.Build,
                Facepaint.GameManager.MedalsSplashSceneName => FacepaintSplashScene.BuildMedals,
                MedalsFacepaintScene.Name => MedalsFacepaintScene.Build,
                _ => throw new InvalidOperationException($"the build list names {name}, which has no builder"),
            };
            game.Scenes.Add(name, AnalyticsPages.TryGetValue(name, out var page) ? g => { build(g); AnalyticsPage.ForScene(page); } : build);
        }
    }
}
