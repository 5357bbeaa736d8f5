/*
 * Covers the engine's game clock and its seeded random source. The clock tests run frames of a
 * chosen length and compare the physics steps taken, the total time and the delta time that a
 * Probe component sees from inside its callbacks. The random tests draw many values and check
 * repetition, bounds and coverage.
 */
namespace BrickHaul.Platform.Tests.Timing;

public sealed class ClockTests
{
    /// <summary>
    /// The expected count is total game time divided by 0.02: ten frames of 0.05 s make 0.5 s,
    /// hence 25 steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 10, 25)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(1f, 3, 48)] // 16 steps a frame at most; time past the limit is dropped
    [InlineData(0f, 5, 0)]
    public void Physics_steps_follow_game_time_at_0_02_s_with_at_most_0_333_s_a_frame(float frameTime, int frames, long steps)
    {
        using var t = new TestEngine(frameTime: frameTime);
        t.Frames(frames);
        Assert.Equal(steps, t.Engine.Clock.PhysicsStepCount);
        // Game time is capped in the same way, so three frames of 1 s advance it by three times
        // MaxFrameStep and not by 3 s.
        Assert.Equal(System.Math.Min(frameTime, Clock.MaxFrameStep) * frames, t.Engine.Clock.Time, 4);
    }

    [Fact]
    public void Delta_time_is_the_fixed_step_inside_physics_and_the_frame_time_outside()
    {
        using var t = new TestEngine(frameTime: 0.05f);
        var seen = new List<string>();
        t.Create("A").AddComponent<Probe>(p => p.Seen = seen);
        t.Frames(2);
        // A new component's steps begin in its second frame: 0.05 + 0.05 s of frames owe 2 then 3 steps.
        Assert.Equal(new[] { "frame 0.05", "step 0.02", "step 0.02", "step 0.02", "frame 0.05" }, seen);
    }

    /// <summary>
    /// Notes which callback ran and the delta time it saw, in order. Invariant formatting keeps the
    /// decimal point on machines whose culture writes a comma.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Seen = new();
        protected override void OnPhysicsStep() => Seen.Add(FormattableString.Invariant($"step {Engine.Clock.DeltaTime}"));
        protected override void OnFrame() => Seen.Add(FormattableString.Invariant($"frame {Engine.Clock.DeltaTime}"));
    }

    [Fact]
    public void A_seed_makes_the_random_source_repeat()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        int[] sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray());
        // With 20 draws from 1000 values, two different seeds giving the same list by chance is
        // practically impossible.
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)).ToArray());
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integers_stay_below_the_exclusive_end_and_reach_every_value(int min, int max)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        // The widest case has four values, -2 to 1, so 2000 draws make missing one practically
        // impossible.
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
        // An empty range returns its start and does not throw.
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void Floats_stay_within_both_ends()
    {
        var r = new RandomSource(9);
        // Unlike the integer version, the upper end itself is allowed here.
        for (int i = 0; i < 5000; i++) Assert.InRange(r.Range(2f, 3f), 2f, 3f);
    }
}
