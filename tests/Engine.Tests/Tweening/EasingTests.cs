
/*
 * Checks the easing functions as plain calculations, with no game involved. One test covers the
 * end points of each Ease value, one compares chosen points with known results, and one samples
 * whole curves for overshoot.
 */
namespace Engine.Tests.Tweening;

public class EasingTests
{
    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Guards against a jump at the end: a curve that returned 1 only at exactly t = 1
            // would pass the line above but fail here.
            Assert.Equal(Easing.Evaluate(ease, 0.999f), Easing.Evaluate(ease, 1f), 1);
        }
    }

    /// <summary>
    /// The In and Out forms mirror each other: InBounce at 0.5 is 1 - 0.765625 = 0.234375, and
    /// InBack at 0.5 is 1 - 1.0876975 = -0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Curves_have_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Elastic_and_back_curves_overshoot_while_bounce_out_stays_in_range()
    {
        // Gives 101 samples from 0 to 1 in steps of 0.01, both ends included.
        var samples = Enumerable.Range(0, 101).Select(i => i / 100f).ToArray();
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutElastic, t) > 1.01f);
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutBack, t) > 1.01f);
        Assert.All(samples, t => Assert.InRange(Easing.Evaluate(Ease.OutBounce, t), 0f, 1f));
    }
}
