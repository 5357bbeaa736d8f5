/*
 * Checks the easing curves, mostly by properties they must share and not by tables of values:
 * exact ends, no jumps, and the mirror relations between in, out and in-out forms. A few points
 * worked out by hand then pin the actual shapes, so a curve that is merely smooth and symmetric
 * cannot pass for the right one.
 */
namespace BrickHaul.Platform.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so an ease added later is put through the end and continuity
    /// tests without any change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    public static TheoryData<Ease, Ease> InOutPairs() => new()
    {
        { Ease.InSine, Ease.OutSine },
        { Ease.InQuad, Ease.OutQuad },
        { Ease.InCubic, Ease.OutCubic },
        { Ease.InQuart, Ease.OutQuart },
        { Ease.InQuint, Ease.OutQuint },
        { Ease.InExpo, Ease.OutExpo },
        { Ease.InCirc, Ease.OutCirc },
        { Ease.InBack, Ease.OutBack },
        { Ease.InElastic, Ease.OutElastic },
        { Ease.InBounce, Ease.OutBounce },
    };

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_exactly_0_to_exactly_1_and_is_continuous_at_both_ends(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The pinned ends must not hide a curve that jumps just inside them.
        // (Circ leaves an end vertically, hence the margin.)
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        // The margin is tight for InCirc: one minus the square root of 2 × 0.0001 is about 0.986,
        // just inside 0.98.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Ease_is_continuous_over_the_whole_range(Ease ease)
    {
        // Elastic swings hardest and Circ is vertical at one end; no curve moves more than this between neighbouring samples.
        const int samples = 2000;
        float prev = Easing.Evaluate(ease, 0f);
        for (int i = 1; i <= samples; i++)
        {
            float v = Easing.Evaluate(ease, i / (float)samples);
            // Samples lie 0.0005 apart. OutCirc rises by about the square root of 0.001, or 0.032,
            // in its first step, so the limit of 0.05 leaves room for it but still catches a real
            // jump.
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps from {prev} to {v} near t = {i / (float)samples}");
            prev = v;
        }
    }

    [Theory]
    [MemberData(nameof(InOutPairs))]
    public void Out_curve_is_the_in_curve_turned_around(Ease inEase, Ease outEase)
    {
        for (float t = 0.05f; t < 1f; t += 0.05f)
        {
            // For the quadratic pair at 0.25, InQuad(0.75) is 0.5625, and one minus that is
            // 0.4375, which is OutQuad(0.25).
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 3);
        }
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_curve_is_symmetric_about_its_middle(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 3);
        for (float t = 0.05f; t < 0.5f; t += 0.05f)
        {
            // Points equally far from the middle must add up to 1: InOutQuad gives 0.125 at 0.25
            // and 0.875 at 0.75. Half the range is enough, as each sum covers both sides.
            Assert.Equal(1f, Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1f - t), 3);
        }
    }

    /// <summary>
    /// Inputs are chosen for simple results: OutSine at a third is the sine of 30 degrees, InExpo
    /// at 0.9 is 2 to the power of -1, and OutBounce at 1/2.75 is where the first arc touches 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.InExpo, 0.9f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    public void Known_points_of_the_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Overshooting_curves_go_past_the_end_on_the_way(Ease ease)
    {
        float max = 0f;
        for (float t = 0f; t <= 1f; t += 0.01f) max = MathF.Max(max, Easing.Evaluate(ease, t));
        // Fails if Evaluate ever clamps its result to 1, which the tests of the ends would not
        // notice.
        Assert.True(max > 1.05f, $"{ease} peaks at {max}");
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
    }
}
