/*
 * Checks the easing formulas in Eases and the keyed EaseCurve by sampling them at chosen times.
 * One theory covers the shared rule for all eases, exact ends at 0 and 1, and the others pin known
 * values or the shape of one family. The optional arguments after the time mean different things
 * by family: the first is overshoot for back eases and the number of strokes for flash eases,
 * whose second argument weakens later strokes.
 */
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without editing this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>()) data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // No tolerance on either end: a rounding error here would leave a finished tween slightly
        // off its target.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        // Continuous into the start (flash eases may jump at the very end by design).
        Assert.InRange(Eases.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
    }

    /// <summary>
    /// Values follow from the formulas at the given time, compared to five decimals. InQuad at 0.5
    /// is 0.5 squared, 0.25, and OutQuad mirrors it to 0.75. InExpo is 2 to the power of 10 * (0.5
    /// - 1), which is 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397461f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Known_values_in_the_middle(Ease ease, float t, float expected)
        => Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    [Fact]
    public void Back_eases_overshoot_by_about_ten_percent_and_the_overshoot_can_be_set()
    {
        // Samples 1001 points, both ends included, and returns the highest value.
        float Peak(Ease ease, float overshoot) =>
            Enumerable.Range(0, 1001).Max(i => Eases.Evaluate(ease, i / 1000f, overshoot));
        // NaN asks for the default overshoot; used as a plain number it would spoil the result and
        // fail the range check.
        Assert.InRange(Peak(Ease.OutBack, float.NaN), 1.099f, 1.101f);
        // InBack dips below 0 at the start instead of passing 1 at the end, so its lowest value is
        // measured.
        Assert.InRange(Enumerable.Range(0, 1001).Min(i => Eases.Evaluate(Ease.InBack, i / 1000f)), -0.101f, -0.099f);
        Assert.True(Peak(Ease.OutBack, 4f) > Peak(Ease.OutBack, 1f) + 0.1f);
        Assert.Equal(1f, Peak(Ease.OutBack, 0f), 4); // no overshoot at all: a plain cubic
    }

    [Fact]
    public void Elastic_rings_past_the_end_and_settles()
    {
        var values = Enumerable.Range(0, 1001).Select(i => Eases.Evaluate(Ease.OutElastic, i / 1000f)).ToArray();
        Assert.True(values.Max() > 1.3f);
        // By 95% of the time the ringing must have died down to within 1% of the target.
        Assert.InRange(values[950], 0.99f, 1.01f);
    }

    /// <summary>
    /// The time is split evenly among the strokes, which alternate up and down. With 3 strokes the
    /// first peaks at 1/3, the second is back at 0 by 2/3, and 0.5 is halfway down it.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f / 3f, 1f)]
    [InlineData(3f, 2f / 3f, 0f)]
    [InlineData(3f, 0.5f, 0.5f)]
    [InlineData(2f, 1f, 0f)]   // an even count ends back on the start
    [InlineData(4f, 0.25f, 1f)]
    public void Flash_strokes_between_start_and_end(float flashes, float t, float expected)
        => Assert.Equal(expected, Eases.Evaluate(Ease.Flash, t, flashes), 4);

    [Fact]
    public void Default_out_flash_reaches_the_end_early_falls_back_and_lands_on_the_end()
    {
        // For flash eases the default overshoot serves as the stroke count, so the first stroke
        // peaks at one divided by it.
        float peakTime = 1f / Eases.DefaultOvershoot;
        Assert.Equal(1f, Eases.Evaluate(Ease.OutFlash, peakTime), 3);
        Assert.True(Eases.Evaluate(Ease.OutFlash, 0.99f) < 0.2f);
        // The value is still below 0.2 at 0.99, so the exact 1 here is a deliberate jump at the
        // last moment.
        Assert.Equal(1f, Eases.Evaluate(Ease.OutFlash, 1f));
        // Out strokes are fast at first, in strokes slow.
        Assert.True(Eases.Evaluate(Ease.OutFlash, 0.2f) > Eases.Evaluate(Ease.Flash, 0.2f));
        Assert.True(Eases.Evaluate(Ease.InFlash, 0.2f) < Eases.Evaluate(Ease.Flash, 0.2f));
    }

    [Fact]
    public void Flash_power_weakens_later_strokes()
    {
        // 5 strokes: the valley at 0.4 goes back to 0 at full strength, less far when weakened.
        Assert.Equal(0f, Eases.Evaluate(Ease.Flash, 0.4f, 5f, 0f), 4);
        float weakened = Eases.Evaluate(Ease.Flash, 0.4f, 5f, 1f);
        Assert.True(weakened > 0.1f);
        // With 5 strokes, 0.8 is the second valley, at the end of the fourth stroke.
        Assert.True(Eases.Evaluate(Ease.Flash, 0.8f, 5f, 1f) > weakened, "later valleys are shallower still");
        Assert.Equal(1f, Eases.Evaluate(Ease.Flash, 1f, 5f, 1f));
    }

    [Fact]
    public void Ease_curve_passes_through_its_keys_smoothly()
    {
        var inOut = EaseCurve.EaseInOut();
        Assert.Equal(0.5f, inOut.Evaluate(0.5f), 5);
        // Below the straight line at 0.1, which shows the slow start.
        Assert.True(inOut.Evaluate(0.1f) < 0.1f);

        // The middle key lies above the last one, so the curve must rise past 1 and come back.
        var curve = new EaseCurve((0f, 0f), (0.5f, 1.2f), (1f, 1f));
        Assert.Equal(1.2f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1f, curve.Evaluate(1f));
        // Past the last key the curve holds that key's value.
        Assert.Equal(1f, curve.Evaluate(2f));
        Assert.InRange(curve.Evaluate(0.25f), 0.3f, 1.2f);
    }
}
