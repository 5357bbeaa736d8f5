/*
 * Checks that haptic impacts come out as camera shake, judged by what the engine's Shake reports
 * after each frame. Measure plays one impact to its end on an engine of its own, so light and
 * heavy cannot mix, while the last test overlaps the two on a single engine.
 */
namespace BrickHaul.Platform.Tests.Services;

public class ShakeHapticsTests
{
    private static (float Peak, float Duration) Measure(Action<ShakeHaptics> impact)
    {
        using var t = new TestEngine(frameTime: 0.01f);
        var haptics = new ShakeHaptics(t.Engine.Shake);
        Assert.True(haptics.IsSupported);
        impact(haptics);
        float peak = 0f, time = 0f;
        while (true)
        {
            t.Frames(1);
            // The frame in which the shake ends is not counted, so the duration comes in whole
            // steps of 0.01 s.
            if (!t.Engine.Shake.IsShaking) break;
            time += 0.01f;
            peak = MathF.Max(peak, t.Engine.Shake.Offset.Length);
        }
        return (peak, time);
    }

    [Fact]
    public void A_heavy_impact_shakes_the_camera_longer_and_stronger_than_a_light_one()
    {
        var light = Measure(h => h.LightImpact());
        var heavy = Measure(h => h.HeavyImpact());
        Assert.InRange(light.Duration, 0.05f, 0.2f);
        Assert.True(light.Peak > 0f);
        Assert.True(heavy.Duration > light.Duration * 2, $"heavy {heavy.Duration} s vs light {light.Duration} s");
        Assert.True(heavy.Peak > light.Peak * 2, $"heavy {heavy.Peak} vs light {light.Peak}");
    }

    [Fact]
    public void A_light_impact_does_not_cut_a_heavy_one_short()
    {
        using var t = new TestEngine(frameTime: 0.01f);
        var haptics = new ShakeHaptics(t.Engine.Shake);
        haptics.HeavyImpact();
        t.Frames(5);
        haptics.LightImpact();
        // These 20 frames outlast the 0.2 s allowed to a light impact above, so a shake still
        // going must be the heavy one's.
        t.Frames(20);
        Assert.True(t.Engine.Shake.IsShaking);
    }
}
