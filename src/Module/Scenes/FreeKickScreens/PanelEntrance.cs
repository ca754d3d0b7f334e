using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>Each time its panel opens, the panel fades in and its card grows into place, in real time (pauses included).</summary>
public sealed class PanelEntrance : Behaviour
{
    public const float Seconds = 0.22f;

    public Transform? card;

    protected override void OnEnabled()
    {
        var group = SceneObject.GetBehaviour<CanvasGroup>() ?? SceneObject.AddBehaviour<CanvasGroup>();
        Tweens.Kill(group);
        group.Alpha = 0f;
        group.Fade(1f, Seconds).SetEase(Ease.OutQuad).SetRealTime();
        if (card is null) return;
        Tweens.Kill(card);
        card.LocalScale = new Vector3(0.86f, 0.86f, 1f);
        card.Scale(Vector3.One, Seconds).SetEase(Ease.OutBack).SetRealTime();
    }
}
