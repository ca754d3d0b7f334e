using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>
/// The supporters in the stands, in sections that each bob on their seats at a pace of their own, and jump up for a
/// while after a goal. Each section is one mesh, so the whole crowd moves for the cost of a few transforms.
/// </summary>
public sealed class CrowdMotion : Behaviour
{
    public const float Sway = 0.035f;
    public const float Jump = 0.3f;
    public const float CheerSeconds = 3f;

    public List<Transform> Groups { get; } = [];

    private readonly List<Vector3> _rest = [];
    private double _cheerUntil = double.NegativeInfinity;

    protected override void OnStarted()
    {
        _rest.Clear();
        foreach (var group in Groups) _rest.Add(group.LocalPosition);
        GoalDetermine.EventFinishShoot += OnFinishShoot;
    }

    protected override void OnDestroyed() => GoalDetermine.EventFinishShoot -= OnFinishShoot;

    private void OnFinishShoot(bool isGoal, Area area)
    {
        if (isGoal) _cheerUntil = Time.GameTime + CheerSeconds;
    }

    protected override void OnFrame()
    {
        var time = Time.GameTime;
        var cheer = (float)Math.Clamp((_cheerUntil - time) / CheerSeconds, 0, 1);
        for (var i = 0; i < Groups.Count && i < _rest.Count; i++)
        {
            // Neighbouring sections keep different paces (1.1 to 2.0 beats a second), so a stand never moves as one block.
            var pace = 1.1 + 0.3 * (i % 4);
            var beat = (float)Math.Sin((time * pace + i * 0.37) * 2 * Math.PI);
            var lift = Sway * beat + cheer * Jump * MathF.Abs(beat);
            Groups[i].LocalPosition = _rest[i] + new Vector3(0, lift, 0);
        }
    }
}
