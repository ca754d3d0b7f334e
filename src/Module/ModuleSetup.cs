using ClubModule.Scenes;
using Engine;

namespace ClubModule;

/// <summary>Prepares a game to run the module: its frame systems and its build list.</summary>
public static class ModuleSetup
{
    public static void Install(Game game)
    {
        UISystem.For(game);
        TweenSystem.For(game);
        BuildList.Register(game);
    }
}
