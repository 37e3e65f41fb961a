/*
 * Checks easing curves directly through Easing.Evaluate, and their effect on a tween's final value
 * through a TweenRunner. AllEases reads its cases from the enum, so a new Ease joins the first two
 * theories by itself, while the formula table is kept by hand.
 */
using Xunit;
using Valnesia.Engine.Tweening;

namespace Valnesia.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void A_tween_lands_exactly_on_its_end_value_whatever_its_ease(Ease ease)
    {
        var r = new TweenRunner();
        float v = 0.1f;
        r.To(() => v, x => v = x, 0.7f, 0.3f).SetEase(ease).Play();
        r.Update(0.1f);
        r.Update(0.1f);
        r.Update(0.1f);
        // Compared without tolerance, so rounding in the start, the difference or the summed steps
        // must not show in the final value.
        Assert.Equal(0.7f, v);
    }

    /// <summary>
    /// Unset shares OutQuad's result, 1 - (1 - 0.5)² = 0.75. The Back and Elastic rows leave the
    /// range 0 to 1, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    public void Curves_follow_the_standard_formulas(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }
}
