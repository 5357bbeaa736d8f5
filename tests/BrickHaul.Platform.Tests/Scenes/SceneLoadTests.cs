/*
 * Pins how scenes are loaded, rebuilt and survived. The constructor registers a builder under
 * index 1 that each load runs again, numbering its objects through _builds, so a name such as
 * Level2 tells which build made it. Every build also makes a music object that allows one instance
 * of itself: the first moves to the persistent scene, later ones destroy themselves. The tests
 * read the shared hook log and the scene roots.
 */
namespace BrickHaul.Platform.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly List<string> _log = new();
    private int _builds;

    public SceneLoadTests()
    {
        _t.Engine.Scenes.Register(1, "Level", engine =>
        {
            _builds++;
            SceneObject level = SceneObject.Create(engine, $"Level{_builds}");
            level.AddComponent<Recorder>(r => r.Log = _log);
            SceneObject.Create(engine, "Prop", level.Node);
            SceneObject music = SceneObject.Create(engine, $"Music{_builds}");
            music.AddComponent<OnlyOne>(o => o.Log = _log);
        });
        // The static field outlives a test that ran on the same thread. Left set, it would make
        // this test's first music object take itself for a duplicate and destroy itself.
        OnlyOne.Instance = null;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>The single-instance pattern: the first copy survives loads, later copies remove themselves at creation.</summary>
    private sealed class OnlyOne : Recorder
    {
        /// <summary>
        /// One value per thread, so test classes running in parallel on other threads do not see
        /// each other's instance.
        /// </summary>
        [ThreadStatic] public static OnlyOne? Instance;

        protected override void OnCreated()
        {
            base.OnCreated();
            if (Instance != null && Instance != this)
            {
                // Destruction is deferred, so a duplicate still gets its enabled hook before it
                // goes. Returning here keeps it from replacing the survivor or being kept across
                // loads.
                SceneObject.Destroy(SceneObject);
                return;
            }
            Instance = this;
            Engine.Scenes.KeepAcrossLoads(SceneObject);
        }
    }

    private string[] Take()
    {
        string[] lines = _log.ToArray();
        _log.Clear();
        return lines;
    }

    [Fact]
    public void A_load_asked_mid_frame_happens_at_the_end_of_that_frame_and_rebuilds_the_scene()
    {
        _t.Engine.Scenes.LoadNow(1);
        SceneObject first = _t.Engine.Scenes.ActiveScene.Find("Level1")!;
        SceneObject prop = first.Node.Find("Prop")!.SceneObject;
        var recorder = first.GetComponent<Recorder>()!;
        _t.Frames(1);
        Take();

        recorder.OnFrameOnce = () => _t.Engine.Scenes.Load(1);
        _t.Frames(1);

        string[] log = Take();
        // The frame that asked for the load runs to its end before Level1 is taken down. Music1
        // has no "disabled" line among these because it lives in the persistent scene.
        Assert.Equal(new[] { "Level1.physics", "Music1.physics", "Level1.frame", "Music1.frame", "Level1.after", "Music1.after", "Level1.disabled", "Level1.destroyed" },
            log.Take(8));
        Assert.Contains("Level2.created", log);
        Assert.True(first.IsDestroyed && prop.IsDestroyed);
        // A further frame lets the second music object, which asked for its own destruction when
        // created, be gone before the roots are compared.
        _t.Frames(1);
        Scene scene = _t.Engine.Scenes.ActiveScene;
        Assert.Equal((1, "Level"), (scene.Index, scene.Name));
        Assert.Equal(new[] { "Level2" }, scene.Roots.Select(r => r.Name));
        Assert.NotNull(scene.Find("Prop"));
        Assert.Equal(2, _builds);
    }

    [Fact]
    public void A_survivor_keeps_its_state_routines_and_single_instance_across_reloads()
    {
        _t.Engine.Scenes.LoadNow(1);
        OnlyOne music = OnlyOne.Instance!;
        Assert.Equal("Music1", music.SceneObject.Name);
        Assert.Same(_t.Engine.Scenes.Persistent, music.SceneObject.Scene);
        int ticks = 0;
        IEnumerator<Wait> Tick()
        {
            while (true)
            {
                ticks++;
                yield return Wait.Frame;
            }
        }
        Routine routine = music.StartRoutine(Tick());
        _t.Frames(1);
        Take();

        for (int load = 0; load < 2; load++)
        {
            _t.Engine.Scenes.Load(1);
            _t.Frames(2);
        }

        string[] log = Take();
        Assert.Same(music, OnlyOne.Instance);
        Assert.False(music.SceneObject.IsDestroyed);
        Assert.True(routine.IsRunning);
        // Five frames have run since the routine started, one before the loop and two for each
        // load. One tick at the start and one per frame make six, so no load paused or restarted
        // it.
        Assert.Equal(6, ticks);
        Assert.DoesNotContain("Music1.disabled", log);
        Assert.Equal(new[] { "Music2.created", "Music2.enabled", "Music2.disabled", "Music2.destroyed" }, log.Where(l => l.StartsWith("Music2")));
        Assert.Equal(new[] { "Music3.created", "Music3.enabled", "Music3.disabled", "Music3.destroyed" }, log.Where(l => l.StartsWith("Music3")));
        Assert.Null(_t.Engine.Scenes.ActiveScene.Find("Music2"));
        Assert.Null(_t.Engine.Scenes.ActiveScene.Find("Music3"));
        // LoadNow made build 1 and the two loads made builds 2 and 3, so only the newest level
        // remains.
        Assert.Equal(new[] { "Level3" }, _t.Engine.Scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.Equal(new[] { "Music1" }, _t.Engine.Scenes.Persistent.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Only_a_root_object_can_survive_and_an_unknown_scene_is_refused()
    {
        SceneObject root = _t.Create("Root");
        SceneObject child = _t.Create("Child", root.Node);
        Assert.Throws<InvalidOperationException>(() => _t.Engine.Scenes.KeepAcrossLoads(child));
        // The index is checked when the load is requested, so the caller gets the error at once
        // and not at the end of the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => _t.Engine.Scenes.Load(7));
    }
}
