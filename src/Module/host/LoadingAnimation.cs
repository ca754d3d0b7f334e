/*
 * Each step lowers the dot raised before it and raises the next; the routine starts itself again
 * after every cycle until the scheduled stop ends it.
 */
using System.Collections;

namespace ClubModule.Host;

/// <summary>Three dots that hop in turn under the loading text, for the first minute of the launcher.</summary>
public sealed class LoadingAnimation : Behaviour
{
    private const float Down = 0f;
    private const float Up = 20f;
    private const float HopSeconds = 0.3f;
    /// <summary>
    /// Longer than a hop, leaving 0.45 s of rest; a cycle takes 3 × 0.75 = 2.25 s.
    /// </summary>
    private const float StepSeconds = 0.75f;

    /// <summary>
    /// Needs at least three entries, as the steps use indices 0 to 2.
    /// </summary>
    public Transform[] dot = [];

    protected override void OnStarted()
    {
        StartRoutine(DoAnimation());
        Schedule(StopAnimation, 60f);
    }

    public IEnumerator DoAnimation()
    {
        // Dot 2 is the one the previous cycle left raised.
        yield return Step(lower: 2, raise: 0);
        yield return Step(lower: 0, raise: 1);
        yield return Step(lower: 1, raise: 2);
        StartRoutine(DoAnimation());
    }

    public void StopAnimation() => StopAllRoutines();

    private WaitSeconds Step(int lower, int raise)
    {
        dot[lower].MoveLocalY(Down, HopSeconds).SetEase(Ease.OutBounce);
        dot[raise].MoveLocalY(Up, HopSeconds).SetEase(Ease.OutBounce);
        return new WaitSeconds(StepSeconds);
    }
}
