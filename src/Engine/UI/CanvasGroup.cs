using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Opacity and input switches for a UI object and everything below it. Groups multiply their opacity and combine
/// their switches with the groups above them, up to one that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity from 0 (invisible) to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Widgets below respond to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below catch the pointer (and so hide what lies behind them from it).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>What the groups from <paramref name="sceneObject"/> upwards give together.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(SceneObject sceneObject)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetBehaviour<CanvasGroup>();
            if (group is null || !group.Enabled) continue;
            alpha *= group._alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
            if (group.IgnoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }

    /// <summary>Shows and enables the group at once (opacity 1, interactable, blocking) or hides it completely.</summary>
    public void SetVisible(bool visible)
    {
        Alpha = visible ? 1f : 0f;
        Interactable = visible;
        BlocksRaycasts = visible;
    }
}
