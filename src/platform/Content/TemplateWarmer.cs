namespace BrickHaul.Platform;

/// <summary>
/// While a loading screen shows, plays on a thread of its own, in an engine of its own, what the next scene
/// will do first: a copy of each template played for a frame (colliders built, buildings initialised, props
/// set up, a physics step), two boxes dropped into a trigger, then the scene it is given, built and played
/// for a few frames; then it throws the engine away. The real scene then finds its code compiled, its types
/// loaded, its static constructors run and its hulls made, instead of paying for all that in the frames that
/// build it (tens of milliseconds in a fresh process). The work is the same every run, and the thread
/// touches nothing of the game's engine, so a run repeats. Until it is done the engine counts it as
/// background work: a host that does not wait for the clock waits for it between frames, and a loading
/// screen waits for <see cref="IsDone"/> before it moves on.
/// </summary>
/// <remarks>The template copies leave out components from outside the engine: a copy on its own, without the
/// scene around it, may reach for what is not there. The scene brings its own.</remarks>
public sealed class TemplateWarmer : Component
{
    private const int DropFrames = 12;

    private Task? _work;
    private volatile bool _stop;
    private bool _reported;

    /// <summary>The templates to warm, in order.</summary>
    public IReadOnlyList<string> Names { get; set; } = Array.Empty<string>();

    /// <summary>
    /// Builds a scene in the throwaway engine once the templates are warm (registering what it needs there);
    /// null builds none. It runs on the warm-up's thread, so it must not touch the game's engine.
    /// </summary>
    public Action<Engine>? Scene { get; set; }

    /// <summary>Frames the scene is played for once built.</summary>
    public int SceneFrames { get; set; } = 12;

    /// <summary>True once the warm-up has ended, done or not.</summary>
    public bool IsDone => _work is { IsCompleted: true };

    /// <summary>What stopped the warm-up early, if anything; the game plays on without the head start.</summary>
    public Exception? Failure { get; private set; }

    protected override void OnEnabled()
    {
        if (_work != null) return;
        // The templates are the game's, parsed here on its thread; the copies only read them.
        Template[] templates = Names.Select(Engine.Content.LoadTemplate).ToArray();
        var options = new EngineOptions { ContentDirectory = Engine.Options.ContentDirectory, Seed = Engine.Options.Seed };
        Action<Engine>? scene = Scene;
        int sceneFrames = SceneFrames;
        _work = Task.Factory.StartNew(() => Run(options, templates, scene, sceneFrames), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Engine.AddBackgroundWork(_work);
    }

    protected override void OnFrame()
    {
        if (_reported || !IsDone || Failure == null) return;
        _reported = true;
        Engine.Log.Warning($"The loading screen's warm-up stopped early ({Failure.Message}); the level's first frames may be slower.");
    }

    protected override void OnDisabled()
    {
        // A loading screen left early takes the warm-up with it: stopped between steps, never left running.
        _stop = true;
        _work?.Wait();
    }

    private void Run(EngineOptions options, Template[] templates, Action<Engine>? scene, int sceneFrames)
    {
        Engine? scratch = null;
        try
        {
            scratch = new Engine(options);
            foreach (Template template in templates)
            {
                if (_stop) return;
                Copy(scratch, template);
                // The copies were marked for destruction when made: they go at the end of this frame.
                scratch.RunFrame(Clock.FixedStep);
            }
            Drop(scratch);
            for (int i = 0; i < DropFrames && !_stop; i++) scratch.RunFrame(Clock.FixedStep);
            if (scene == null || _stop) return;
            scene(scratch);
            for (int i = 0; i < sceneFrames && !_stop; i++) scratch.RunFrame(HeadlessHost.DefaultFrameTime);
        }
        catch (Exception e)
        {
            Failure = e;
        }
        finally
        {
            scratch?.Dispose();
            // Its garbage goes now, with the loading screen still up, so none of it is left for a collection in play.
            GC.Collect();
        }
    }

    private static void Copy(Engine scratch, Template template)
    {
        // Two copies: reflection compiles a setter of its own for a field only when it is set a second time.
        for (int i = 0; i < 2; i++)
        {
            SceneObject copy = template.Instantiate(scratch, null, keepWorldPose: false, engineOnly: true);
            var demolishable = new List<DemolishableObject>();
            copy.GetComponentsInChildren(demolishable);
            foreach (DemolishableObject d in demolishable)
            {
                if (d.Kind == DemolitionKind.Building) d.Initialise();
            }
            SceneObject.Destroy(copy);
        }
    }

    /// <summary>Two boxes dropped onto a slab inside a trigger: contacts start together, overlaps stay.</summary>
    private static void Drop(Engine scratch)
    {
        SceneObject slab = SceneObject.Create(scratch, "Slab");
        slab.Node.LocalScale = new Vec3(4f, 0.2f, 4f);
        slab.AddComponent<BoxCollider>();
        SceneObject zone = SceneObject.Create(scratch, "Zone");
        zone.Node.Position = new Vec3(0f, 0.6f, 0f);
        zone.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(2f, 1f, 2f); });
        for (int i = 0; i < 2; i++)
        {
            SceneObject box = SceneObject.Create(scratch, "Box");
            box.Node.Position = new Vec3(i - 0.5f, 0.5f, 0f);
            box.Node.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<RigidBody>();
        }
    }
}
