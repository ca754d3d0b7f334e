using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Adds the render, UI and tween systems together, each only if missing, so that a canvas made early brings the
/// others along and a later camera or tween does not have to add a system in the middle of a frame.
/// </summary>
internal static class DisplaySystems
{
    public static (RenderSystem Render, UISystem UI, TweenSystem Tweens) Install(Game game) =>
        (game.GetSystem<RenderSystem>() ?? game.AddSystem(new RenderSystem()),
         game.GetSystem<UISystem>() ?? game.AddSystem(new UISystem()),
         game.GetSystem<TweenSystem>() ?? game.AddSystem(new TweenSystem()));
}
