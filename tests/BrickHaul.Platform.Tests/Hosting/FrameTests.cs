using BrickHaul.Platform.Tests.Scenes;

namespace BrickHaul.Platform.Tests.Hosting;

public sealed class FrameTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly List<string> _log = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_host_draws_between_update_and_end_of_frame_what_the_frame_left_before_its_destroys_load_and_save()
    {
        _t.Engine.Scenes.Register(1, "Next", static _ => { });
        SceneObject doomed = _t.Create("Doomed");
        Recorder hooks = doomed.AddComponent<Recorder>(r => r.Log = _log);
        _t.Frames(1);
        _log.Clear();
        hooks.OnFrameOnce = () =>
        {
            SceneObject.Destroy(doomed);
            _t.Engine.Scenes.Load(1);
            _t.Engine.Prefs.SetInt("Cash", 7);
        };
        _t.Engine.Input.SetPointer(new Vec2(10f, 10f), true);

        _t.Engine.Update(0.02f);

        // What the window would draw now: every hook of the frame has run, and nothing has gone yet.
        Assert.Equal(new[] { "Doomed.physics", "Doomed.frame", "Doomed.after" }, _log);
        Assert.False(doomed.IsDestroyed);
        Assert.Equal(0, _t.Engine.Scenes.ActiveScene.Index);
        Assert.True(_t.Engine.Prefs.HasPendingWrites);
        Assert.True(_t.Engine.Input.PointerPressed);

        _t.Engine.EndFrame();

        Assert.True(doomed.IsDestroyed);
        Assert.Equal(1, _t.Engine.Scenes.ActiveScene.Index);
        Assert.False(_t.Engine.Prefs.HasPendingWrites);
        Assert.False(_t.Engine.Input.PointerPressed);
        Assert.True(_t.Engine.Input.PointerDown);
    }

    [Fact]
    public void A_new_engines_first_frame_of_destroys_allocates_nothing()
    {
        // A busy frame of play destroys a handful of objects (the sweep's emptied groups); the queue has room
        // for them from the start, so the level's first such frame grows nothing. A fresh engine each window.
        TestEngine? t = null;
        var doomed = new List<SceneObject>();
        try
        {
            SteadyAllocation.AssertNone(() =>
            {
                foreach (SceneObject o in doomed) SceneObject.Destroy(o);
                t!.Engine.RunFrame(0.02f);
            }, "a frame destroying eight objects", before: () =>
            {
                t?.Dispose();
                t = new TestEngine();
                doomed.Clear();
                for (int i = 0; i < 8; i++) doomed.Add(t.Create("Emptied"));
                t.Frames(1);
            });
            Assert.All(doomed, o => Assert.True(o.IsDestroyed));
        }
        finally
        {
            t?.Dispose();
        }
    }
}
