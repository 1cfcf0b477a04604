/*
 * Pins the easing functions in two ways: every Ease value must hit its limits exactly and hold
 * them outside 0 to 1, and chosen curves must pass through points worked out by hand.
 */
using Lingmu.Engine.Tweening;

namespace Lingmu.Engine.Tests.Tweening;

public sealed class EaseCurvesTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added Ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
            data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_exactly_0_and_ends_at_exactly_1_and_is_pinned_outside(Ease ease)
    {
        Assert.Equal(0.0, EaseCurves.Evaluate(ease, 0));
        Assert.Equal(1.0, EaseCurves.Evaluate(ease, 1));
        Assert.Equal(0.0, EaseCurves.Evaluate(ease, -0.5));
        Assert.Equal(1.0, EaseCurves.Evaluate(ease, 1.5));
    }

    /// <summary>
    /// For example, OutQuad at 0.25 is 1 - 0.75² = 0.4375, and InOutQuad at 0.75 is 1 - 2 · 0.25² =
    /// 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3, 0.3)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.OutQuad, 0.25, 0.4375)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InOutQuad, 0.5, 0.5)]
    [InlineData(Ease.InOutQuad, 0.75, 0.875)]
    [InlineData(Ease.InOutSine, 0.25, 0.1464466094)]
    [InlineData(Ease.InOutSine, 0.5, 0.5)]
    [InlineData(Ease.InOutBack, 0.25, -0.0996818)] // dips below the start before leaving
    [InlineData(Ease.InOutBack, 0.5, 0.5)]
    [InlineData(Ease.InOutBack, 0.75, 1.0996818)] // overshoots the end before settling
    [InlineData(Ease.OutBounce, 0.36363636363636365, 1.0)] // first touch of the floor, at 1/2.75
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.OutBounce, 0.9, 0.988125)]
    public void Curves_pass_through_known_points(Ease ease, double t, double expected)
    {
        // Compared to six decimals because the sine and back rows hold rounded values.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 6);
    }
}
