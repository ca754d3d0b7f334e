using ClubModule.Host;
using ClubModule.Scenes;
using Engine;

namespace ClubModule;

/// <summary>Prepares a game to run the module: its frame systems, the analytics bridge that every scene reports through, the share sheet, and its build list.</summary>
public static class ModuleSetup
{
    public static void Install(Game game)
    {
        UISystem.For(game);
        TweenSystem.For(game);
        var analytics = new SceneObject(game, "NativeAnalytics");
        analytics.KeepAcrossLoads();
        analytics.AddBehaviour<NativeAnalytics>();
        game.AddSystem(new ShareDialog());
        BuildList.Register(game);
    }
}
