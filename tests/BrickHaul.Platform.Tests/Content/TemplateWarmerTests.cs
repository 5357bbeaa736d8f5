/*
 * Checks that TemplateWarmer does its work in a scratch engine on another thread and leaves the
 * game's engine as it was. A test gives the warmer a scene callback, which notes the engine and
 * thread it ran on and adds a FrameCounter. The counter and the test share one SceneSeen, so the
 * test must wait for the warm-up, through a host frame, the Playing event or the warmer's
 * destruction, before relying on what it holds.
 */
namespace BrickHaul.Platform.Tests.Content;

public sealed class TemplateWarmerTests : IDisposable
{
    private readonly ContentFolder _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>Counts the copies made of a component from outside the engine, in any engine.</summary>
    public sealed class WarmProbe : Component
    {
        /// <summary>
        /// Static, so it counts across engines and is not reset between tests; compare it with a
        /// value read beforehand. The increment is interlocked because copies may be made on
        /// different threads.
        /// </summary>
        public static int Created;

        protected override void OnCreated() => Interlocked.Increment(ref Created);
    }

    /// <summary>What the warm-up's scene saw of the engine it was built in, and the frames it was played.</summary>
    private sealed class SceneSeen
    {
        public Engine? Engine;
        public int Thread;
        public int Frames;
        /// <summary>
        /// Set from the first frame on, so a test can block until the scene is really playing.
        /// </summary>
        public readonly ManualResetEventSlim Playing = new();
    }

    private sealed class FrameCounter : Component
    {
        public SceneSeen Seen = null!;

        protected override void OnFrame()
        {
            Interlocked.Increment(ref Seen.Frames);
            Seen.Playing.Set();
        }
    }

    /// <summary>
    /// The returned action runs only when the warm-up builds its scene, so the current engine and
    /// thread it records are those of the warm-up, not of the test that called this method.
    /// </summary>
    private static Action<Engine> CountingScene(SceneSeen seen) => scratch =>
    {
        seen.Engine = Engine.Current;
        seen.Thread = Environment.CurrentManagedThreadId;
        SceneObject.Create(scratch, "Counter").AddComponent<FrameCounter>(f => f.Seen = seen);
    };

    /// <summary>
    /// House carries two colliders, one on Wall and one on Roof, which is where the count of two
    /// bodies in the game's physics comes from. Probe holds a component defined in this test class,
    /// to show whether the warm-up creates such components.
    /// </summary>
    private void Templates()
    {
        _c.Template("House", """
            { "name": "House", "root": { "name": "House", "components": [ { "type": "DemolishableObject" } ], "children": [
              { "name": "Wall", "position": [0, 1, 0], "scale": [2, 2, 0.3], "components": [ { "type": "MeshRenderer", "fields": { "Shape": "Box" } }, { "type": "BoxCollider" } ] },
              { "name": "Roof", "position": [0, 2.5, 0], "scale": [2, 1, 2], "components": [ { "type": "MeshRenderer", "fields": { "Shape": "Cone" } }, { "type": "MeshCollider" } ] } ] } }
            """);
        _c.Template("Tree", """{ "name": "Tree", "root": { "name": "Tree", "components": [ { "type": "MeshRenderer", "fields": { "Shape": "Sphere" } }, { "type": "MeshCollider" }, { "type": "DemolishableObject", "fields": { "Kind": "Prop" } } ] } }""");
        _c.Template("Probe", """{ "name": "Probe", "root": { "name": "Probe", "components": [ { "type": "WarmProbe" }, { "type": "BoxCollider" } ] } }""");
    }

    [Fact]
    public void Warming_plays_its_scene_in_an_engine_and_thread_of_its_own_and_builds_nothing_in_the_game()
    {
        Templates();
        var seen = new SceneSeen();
        // Read before the warmer is added, so its own object accounts for the one extra root
        // expected below.
        int objects = _c.Engine.Scenes.ActiveScene.Roots.Count;
        int created = WarmProbe.Created;
        TemplateWarmer warmer = SceneObject.Create(_c.Engine, "Warmer").AddComponent<TemplateWarmer>(w =>
        {
            w.Names = ["House", "Probe", "Tree"];
            w.Scene = CountingScene(seen);
            w.SceneFrames = 5;
        });

        // A host without a clock waits for the warm-up before its next frame.
        _c.Host.RunFrame();

        Assert.True(warmer.IsDone);
        Assert.Null(warmer.Failure);
        Assert.Same(_c.Engine, Engine.Current);
        Assert.NotSame(_c.Engine, seen.Engine);
        Assert.True(seen.Engine!.IsDisposed);
        Assert.NotEqual(Environment.CurrentManagedThreadId, seen.Thread);
        Assert.Equal(5, seen.Frames);
        // Probe is among the warmed names, yet its WarmProbe was not created in either engine.
        Assert.Equal(created, WarmProbe.Created);
        Assert.Equal(objects + 1, _c.Engine.Scenes.ActiveScene.Roots.Count);
        Assert.Equal(0, _c.Engine.Physics.BodyCount);
        // The real copies build as ever, from the templates parsed for the warm-up.
        SceneObject house = _c.Content.Instantiate("House");
        _c.Host.RunFrame();
        Assert.Equal(2, _c.Engine.Physics.BodyCount);
        Assert.True(house.Node.Find("Roof")!.SceneObject.GetComponent<MeshCollider>()!.IsInSimulation);
    }

    /// <summary>
    /// Several frames are run so that a warning repeated on each frame would fail the check for a
    /// single line.
    /// </summary>
    [Fact]
    public void A_scene_that_throws_ends_the_warm_up_with_one_warning_and_the_game_plays_on()
    {
        TemplateWarmer warmer = SceneObject.Create(_c.Engine, "Warmer").AddComponent<TemplateWarmer>(w =>
            w.Scene = _ => throw new InvalidOperationException("no such level"));

        _c.Host.RunFrames(3);

        Assert.True(warmer.IsDone);
        Assert.IsType<InvalidOperationException>(warmer.Failure);
        string warning = Assert.Single(_c.Engine.Log.Lines, l => l.Contains("warm-up", StringComparison.Ordinal));
        Assert.Contains("no such level", warning, StringComparison.Ordinal);
        Assert.Same(_c.Engine, Engine.Current);
    }

    [Fact]
    public void A_loading_screen_left_early_stops_the_warm_up_between_frames_and_waits_for_it()
    {
        var seen = new SceneSeen();
        SceneObject obj = SceneObject.Create(_c.Engine, "Warmer");
        TemplateWarmer warmer = obj.AddComponent<TemplateWarmer>(w =>
        {
            w.Scene = CountingScene(seen);
            // Far more frames than can be played before the destroy, so the warm-up can end only
            // by being stopped.
            w.SceneFrames = 1_000_000;
        });
        // The game has not run a frame yet, so the warm-up must start when the component is added.
        // Waiting here also guarantees that at least one frame is counted; the timeout turns a
        // hang into a failure.
        Assert.True(seen.Playing.Wait(TimeSpan.FromSeconds(30)));

        // A window's frames do not wait for it; the destroy at the end of this one stops it.
        SceneObject.Destroy(obj);
        _c.Engine.RunFrame(0.02f);

        Assert.True(warmer.IsDone);
        Assert.True(seen.Engine!.IsDisposed);
        int frames = seen.Frames;
        // The upper bound is one short of SceneFrames, which shows that the scene was cut off
        // rather than played out.
        Assert.InRange(frames, 1, 999_999);
        // A thread still playing the scene would raise the count during this pause.
        Thread.Sleep(20);
        Assert.Equal(frames, seen.Frames);
        Assert.Same(_c.Engine, Engine.Current);
    }
}
