using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>A stadium flag that swings half a turn about the vertical axis and back, at constant speed, forever.</summary>
public sealed class Flag : Behaviour
{
    public const float HalfTurnSeconds = 1.2f;

    protected override void OnStarted() =>
        Transform.RotateLocal(Transform.LocalEulerAngles + new Vector3(0, 180, 0), HalfTurnSeconds)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(this);

    protected override void OnDestroyed() => Tweens.Kill(this);
}
