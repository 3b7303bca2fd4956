/*
 * Checks the easing curves by number and by name: exact ends, known values between them, the shape
 * of the blinking ones, and how numbers that name no curve are handled. Most tests call
 * Curves.Evaluate directly with a progress from 0 to 1. Curves.Resolve is tested for mapping stray
 * numbers to OutQuad, and the last test follows such a number through a TweenRunner to the value
 * its setter receives.
 */
using Kestrow.Engine;
using Kestrow.Engine.Tweening;

namespace Engine.Tests.Tweening;

public class CurveTests
{
    /// <summary>
    /// Built from Curves.Count, so a curve added within that count is tested without editing a list
    /// here.
    /// </summary>
    public static TheoryData<int> AllNumbers()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < Curves.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllNumbers))]
    public void Every_curve_starts_at_zero_and_ends_at_one(int number)
    {
        var ease = (Ease)number;
        // Compared exactly, with no tolerance, so that an eased value starts and lands precisely
        // on its ends.
        Assert.Equal(0f, Curves.Evaluate(ease, 0f));
        Assert.Equal(1f, Curves.Evaluate(ease, 1f));
        // Just inside the ends the curves stay close to them (catches a missing or swapped branch).
        Assert.InRange(Curves.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        // INTERNAL_Zero is left out because it jumps: it gives 0 at 0 but is already 1 at 0.01, as
        // the table below expects.
        if (ease != Ease.INTERNAL_Zero) Assert.InRange(Curves.Evaluate(ease, 0.0005f), -0.1f, 0.1f);
    }

    /// <summary>
    /// The expected values can be worked by hand. OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, InCirc at
    /// 0.6 is 1 - sqrt(1 - 0.36) = 0.2, and InBounce at 0.5 is 1 minus OutBounce there, 1 -
    /// 0.765625 = 0.234375. Back and Elastic rightly leave the range 0 to 1. Unset behaves as
    /// OutQuad, and INTERNAL_Custom without a function of its own as Linear.
    /// </summary>
    [Theory]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.INTERNAL_Zero, 0.01f, 1f)]
    [InlineData(Ease.INTERNAL_Custom, 0.4f, 0.4f)]
    public void Standard_values_at_known_points(Ease ease, float t, float expected) =>
        TweenKit.Near(expected, Curves.Evaluate(ease, t), 1e-5f);

    [Theory]
    [InlineData(Ease.Flash)]
    [InlineData(Ease.InFlash)]
    [InlineData(Ease.OutFlash)]
    [InlineData(Ease.InOutFlash)]
    public void Flash_curves_blink_within_the_range_and_settle_on_the_end(Ease ease)
    {
        int turns = 0;
        float prev = 0, prevSlope = 0;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Curves.Evaluate(ease, i / 1000f);
            Assert.InRange(v, 0f, 1f);
            float slope = v - prev;
            // Slopes of opposite sign have a negative product, which marks a peak or a trough. On
            // the first step prevSlope is 0, so nothing is counted.
            if (slope * prevSlope < 0) turns++;
            // Flat steps are skipped, so a rise, a plateau and a fall still count as one turn.
            if (slope != 0) prevSlope = slope;
            prev = v;
        }
        // Two turns mean at least up, down and up again, which no plain rising curve does.
        Assert.True(turns >= 2, $"{ease} should go back and forth, turned {turns} times");
        Assert.InRange(Curves.Evaluate(ease, 0.99f), 0.9f, 1f);
    }

    [Fact]
    public void Flash_weights_put_the_blinks_where_the_name_says()
    {
        // A blink trough: Flash drops back to the start there, the weighted ones only partly.
        const float trough = 0.4f;
        Assert.Equal(0f, Curves.Evaluate(Ease.Flash, trough));
        Assert.True(Curves.Evaluate(Ease.InFlash, trough) > Curves.Evaluate(Ease.Flash, trough));
        // OutFlash blinks hard early and rides smoothly at the end; InFlash the other way round.
        Assert.True(MathF.Abs(Curves.Evaluate(Ease.OutFlash, 0.8f) - 0.8f) < MathF.Abs(Curves.Evaluate(Ease.InFlash, 0.8f) - 0.8f));
        // The distance between a curve's value and t shows how far it strays from the straight
        // line, and so how hard it blinks there. OutFlash must be the closer one at 0.8, InFlash
        // at 0.2.
        Assert.True(MathF.Abs(Curves.Evaluate(Ease.InFlash, 0.2f) - 0.2f) < MathF.Abs(Curves.Evaluate(Ease.OutFlash, 0.2f) - 0.2f));
    }

    /// <summary>
    /// 37 is still a curve while 38 is not, which pins the upper border; -1 and int.MaxValue check
    /// that far-off numbers fall back instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, Ease.OutQuad)]
    [InlineData(1, Ease.Linear)]
    [InlineData(30, Ease.OutBounce)]
    [InlineData(37, Ease.INTERNAL_Custom)]
    [InlineData(38, Ease.OutQuad)]
    [InlineData(-1, Ease.OutQuad)]
    [InlineData(int.MaxValue, Ease.OutQuad)]
    public void Curve_numbers_resolve_with_strays_on_the_default(int number, Ease expected) =>
        Assert.Equal(expected, Curves.Resolve(number));

    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    [InlineData(-5)]
    public void A_tween_given_a_stray_curve_number_follows_the_default_curve(int number)
    {
        var r = new TweenRunner();
        // Starts outside the tween's range of 0 to 1, so a setter that is never called fails the
        // check.
        float v = -1;
        r.Value(0, 1, 1, x => v = x).SetEase(number);
        r.Update(0.5f, 0.5f);
        // Halfway through, OutQuad gives 0.75 where a linear tween would give 0.5, so the default
        // curve can be told from no easing.
        TweenKit.Near(0.75f, v);
    }
}
