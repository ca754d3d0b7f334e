
/*
 * Checks the curve factories and the key constructor of AnimationCurve by evaluating curves at
 * chosen times, within small tolerances.
 */
namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 1f)]
    public void LinearCurveInterpolatesAndHoldsItsEnds(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 0.5f, 1).Evaluate(time), 4);

    [Fact]
    public void EaseInOutStartsAndEndsFlat()
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        // A straight line would give 0.05 here; the limit is 0.01, and a cubic with flat ends
        // gives about 0.00725.
        Assert.True(curve.Evaluate(0.05f) < 0.05f * 0.2f);
        Assert.True(curve.Evaluate(0.95f) > 1 - 0.05f * 0.2f);
    }

    [Fact]
    public void SmoothCurvePassesThroughItsPointsWithoutOvershootingAPeak()
    {
        var curve = AnimationCurve.Smooth((0, 0), (0.3f, 1), (0.6f, 1), (1, 0));
        Assert.Equal(1f, curve.Evaluate(0.3f), 4);
        Assert.Equal(1f, curve.Evaluate(0.6f), 4);
        // Sampling between the keys catches a bulge above 1 on the plateau from 0.3 to 0.6, which
        // checking the keys alone would miss.
        for (var t = 0f; t <= 1f; t += 0.01f) Assert.InRange(curve.Evaluate(t), -1e-4f, 1.0001f);
    }

    [Fact]
    public void KeysAtTheSameTimeAreRefused() =>
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0, 1), new Keyframe(0, 2)));
}
