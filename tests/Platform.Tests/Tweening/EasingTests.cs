/*
 * Checks Easing.Evaluate in two ways: a table of hand-worked points pins the shape of the listed
 * curves, and a loop over the Ease enum holds every member to the same end points.
 */
using Tumbra.Tweening;
using Xunit;

namespace Tumbra.Platform.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// OutQuad at 0.25 is 1 - 0.75 * 0.75 = 0.4375; InOutQuad at 0.75 is 1 - 2 * 0.25 * 0.25 =
    /// 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.2f, 0.488f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289323f)]
    public void CurvesGiveTheirKnownValues(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void EveryCurveStartsAtZeroEndsAtOneAndHoldsOutsideTheRange()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
            // Two decimal places are enough to catch a curve that jumps to 1 only at the very end.
            Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 2);
        }
    }
}
