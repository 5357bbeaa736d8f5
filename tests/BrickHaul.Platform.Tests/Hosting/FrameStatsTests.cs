namespace BrickHaul.Platform.Tests.Hosting;

public sealed class FrameStatsTests
{
    private const int Block = 1 << 20;

    // A scene's build and first frames allocating are load, not play; play allocating still shows (140 of the
    // 180 frames counted spend 4 KB).
    [Theory]
    [InlineData(false, 0, 1024)]
    [InlineData(true, 3000, 4200)]
    public void The_allocation_figure_leaves_out_each_scene_load_and_keeps_the_frames_of_play(bool playAllocates, double atLeast, double atMost)
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register(1, "Heavy", e =>
        {
            // A big build, then a first frame that allocates as much again.
            SceneObject.Create(e, "holder").AddComponent<Allocator>(a => a.FirstFrameBytes = Block).Kept = new byte[Block];
            if (playAllocates) SceneObject.Create(e, "spender").AddComponent<Allocator>(a => a.EveryFrameBytes = 4096);
        });
        t.Frames(100);
        t.Engine.Scenes.Load(1);
        t.Frames(200);

        double perFrame = t.Host.Stats.AllocatedBytesPerFrame;
        Assert.InRange(perFrame, atLeast, atMost);
    }

    [Fact]
    public void Keeping_the_frame_times_allocates_nothing_within_the_room_given()
    {
        // Each window runs past a size at which a list grown on demand would grow again (1024, 2048).
        using var t = new TestEngine();
        var host = new HeadlessHost(t.Engine) { Stats = new FrameStats(3000) };

        SteadyAllocation.AssertNone(() => host.RunFrames(1000), "a thousand frames of an empty scene, timed");
        Assert.Equal(host.Stats.Frames, (int)t.Engine.Clock.FrameCount);
    }

    private sealed class Allocator : Component
    {
        public int FirstFrameBytes;
        public int EveryFrameBytes;
        public byte[]? Kept;

        protected override void OnFirstFrame()
        {
            if (FirstFrameBytes > 0) Kept = new byte[FirstFrameBytes];
        }

        protected override void OnFrame()
        {
            if (EveryFrameBytes > 0) Kept = new byte[EveryFrameBytes];
        }
    }
}
