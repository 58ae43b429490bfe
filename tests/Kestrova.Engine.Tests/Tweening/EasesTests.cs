/*
 * Checks the easing curves as plain functions of time from 0 to 1, with no scene or tween
 * involved. One table pins each listed curve at its ends and its middle, and a second pins a few
 * points between. Elastic and back curves leave the range 0 to 1 on the way, so results must not
 * be clamped.
 */
using Kestrova.Engine.Tweening;

namespace Kestrova.Engine.Tests.Tweening;

public class EasesTests
{
    // Values at t = 0.5, worked out by hand from the curves' definitions.
    [Theory]
    [InlineData(Ease.Unset, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]      // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.7071068f)]     // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]        // 2^-5
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.1339746f)]      // 1 - sqrt(3/4)
    [InlineData(Ease.OutCirc, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]   // -2^-5 * sin(pi/6)
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]     // 2.70158/8 - 1.70158/4
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Every_ease_has_its_known_values_at_0_half_and_1(Ease ease, float half)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 6);
        // Unset has the same middle value as OutQuad, 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(half, Eases.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 6);
    }

    /// <summary>
    /// The in-out curves all pass through 0.5 at the middle, so only points off it tell them apart.
    /// InOutQuad at 0.25 gives 2 * 0.0625 = 0.125; InOutCubic at 0.75 gives 1 - 0.5 * 0.5 * 0.5 / 2
    /// = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    public void Curves_between_the_marks(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
}
