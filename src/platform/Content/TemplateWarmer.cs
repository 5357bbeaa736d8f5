namespace BrickHaul.Platform;

/// <summary>
/// While a loading screen shows, makes a copy of each template in an engine of its own and plays a frame of
/// it (colliders built, buildings initialised, props set up, a physics step), then throws it away, and last
/// drops two boxes into a trigger there so contacts and overlaps have run once. The first real copy of each
/// template then finds it parsed, its code compiled, its types loaded and its hulls made, instead of paying
/// for all that in the frames that load the level (the first copy of the ground alone cost 9 ms there). Each
/// frame plays the copy made in the frame before and makes the next, so no frame takes all of a first time;
/// the order is fixed, so a run repeats. The copies leave out components from outside the engine: those may
/// reach into the game's shared state, which a throwaway copy must not touch.
/// </summary>
public sealed class TemplateWarmer : Component
{
    private const int DropFrames = 12;

    private Engine? _scratch;
    private bool _copyToPlay;
    private int _next;
    private int _dropFrames;

    /// <summary>The templates to warm, in order.</summary>
    public IReadOnlyList<string> Names { get; set; } = Array.Empty<string>();

    /// <summary>True once every template has been warmed.</summary>
    public bool IsDone { get; private set; }

    protected override void OnFrame()
    {
        if (IsDone) return;
        Engine engine = Engine;
        try
        {
            Step(engine);
        }
        finally
        {
            engine.MakeCurrent();
        }
    }

    private void Step(Engine engine)
    {
        if (_scratch == null)
        {
            // A frame of its own: making an engine is a first time too.
            _scratch = new Engine(new EngineOptions { ContentDirectory = engine.Options.ContentDirectory });
            return;
        }
        _scratch.MakeCurrent();
        if (_copyToPlay)
        {
            // The copy was marked for destruction when made: it goes at the end of this frame.
            _scratch.RunFrame(Clock.FixedStep);
            _copyToPlay = false;
        }
        if (_next < Names.Count)
        {
            Copy(_scratch, engine.Content.LoadTemplate(Names[_next++]));
            _copyToPlay = true;
            return;
        }
        if (_dropFrames == 0) Drop(_scratch);
        _scratch.RunFrame(Clock.FixedStep);
        if (++_dropFrames == DropFrames) Close();
    }

    protected override void OnDisabled() => Close();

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

    private void Close()
    {
        IsDone = true;
        Engine? scratch = _scratch;
        _scratch = null;
        _copyToPlay = false;
        if (scratch == null) return;
        scratch.Dispose();
        Engine.MakeCurrent();
        // The warm-up's garbage goes now, in a loading frame: the level's build, a few frames on, allocates
        // megabytes, and starts with the young generation's whole budget instead of paying for a collection.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }
}
