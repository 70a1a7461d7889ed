/*
 * Compares EaseMath.Evaluate with hand-worked values and checks the two ends of the Ease members.
 * It needs no engine state, so the class stays outside the "engine" collection.
 */
namespace Engine.Tests;

public class EaseTests
{
    /// <summary>
    /// The in-out eases are sampled at a quarter, since at one half they could not be told from
    /// Linear.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]      // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]     // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]  // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]        // 2^-5
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]       // 1 - 2^-5
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]   // 2^-5 / 2
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]     // 2.70158 t^3 - 1.70158 t^2
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]     // overshoots past the end
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    public void ValuesFollowTheirFormulas(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseMath.Evaluate(ease, t), 5);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // The comparison is exact on purpose: the plain InExpo formula 2^(10(t - 1)) gives
            // about 0.001 at t = 0, so the ends have to be met precisely.
            Assert.Equal(0f, EaseMath.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseMath.Evaluate(ease, 1f));
        }
    }
}
