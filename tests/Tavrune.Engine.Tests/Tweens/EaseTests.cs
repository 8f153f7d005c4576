/*
 * Checks the easing functions through `Easing.Evaluate` alone, with no host, clock or tween
 * involved. One theory pins both ends of the curves, one compares points along the way with known
 * values, and one samples whole curves for a peak above 1.
 */
using Tavrune.Engine.Tweens;

namespace Tavrune.Engine.Tests.Tweens;

public sealed class EaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested at both ends without editing a
    /// list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Eases_take_their_standard_values_part_way(Ease ease, float t, float expected)
    {
        // Four decimals, because rows such as 0.29289 are rounded. InOutQuad at 0.75 gives 1 - 2 ×
        // 0.25² = 0.875.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBack)]
    public void Overshooting_eases_pass_the_end_on_the_way(Ease ease)
    {
        // 101 samples take in both 0 and 1.
        var max = Enumerable.Range(0, 101).Max(i => Easing.Evaluate(ease, i / 100f));
        Assert.True(max > 1.01f, $"{ease} peaked at {max}");
    }
}
