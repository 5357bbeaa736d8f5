namespace BrickHaul.Platform;

/// <summary>
/// While a loading screen shows, makes a copy of each template in an engine of its own and plays a frame of
/// it (colliders built, buildings initialised, props set up, a physics step), then throws it away. The first
/// real copy of each template then finds it parsed, its code compiled, its types loaded and its hulls made,
/// instead of paying for all that in the frames that load the level (the first copy of the ground alone cost
/// 9 ms there). Each frame plays the copy made in the frame before and makes the next, so no frame takes
/// all of a first time; the order is fixed, so a run repeats. Templates with components from outside the
/// engine are left out: those may reach into the game's shared state, which a throwaway copy must not touch.
/// </summary>
public sealed class TemplateWarmer : Component
{
    private Engine? _scratch;
    private bool _copyToPlay;
    private int _next;

    /// <summary>The templates to warm, in order.</summary>
    public IReadOnlyList<string> Names { get; set; } = Array.Empty<string>();

    /// <summary>True once every template has been warmed (or left out).</summary>
    public bool IsDone => _next >= Names.Count && _scratch == null;

    protected override void OnFrame()
    {
        if (IsDone) return;
        Engine engine = Engine;
        try
        {
            if (_scratch == null)
            {
                // A frame of its own: making an engine is a first time too.
                _scratch = new Engine(new EngineOptions { ContentDirectory = engine.Options.ContentDirectory });
                return;
            }
            if (_copyToPlay)
            {
                // The copy was marked for destruction when made: it goes at the end of this frame.
                _scratch.RunFrame(Clock.FixedStep);
                _copyToPlay = false;
            }
            while (_next < Names.Count)
            {
                Template template = engine.Content.LoadTemplate(Names[_next++]);
                if (!EngineOnly(template.Root)) continue;
                Copy(_scratch, template);
                _copyToPlay = true;
                return;
            }
            Close();
        }
        finally
        {
            engine.MakeCurrent();
        }
    }

    protected override void OnDisabled() => Close();

    private static void Copy(Engine scratch, Template template)
    {
        scratch.MakeCurrent();
        SceneObject copy = template.Instantiate(scratch, null, keepWorldPose: false);
        var demolishable = new List<DemolishableObject>();
        copy.GetComponentsInChildren(demolishable);
        foreach (DemolishableObject d in demolishable)
        {
            if (d.Kind == DemolitionKind.Building) d.Initialise();
        }
        SceneObject.Destroy(copy);
    }

    private void Close()
    {
        Engine? scratch = _scratch;
        _scratch = null;
        _copyToPlay = false;
        _next = Names.Count;
        if (scratch == null) return;
        scratch.Dispose();
        Engine.MakeCurrent();
    }

    private static bool EngineOnly(TemplateNode node)
    {
        foreach (TemplateComponent c in node.Components)
        {
            if (c.Type.Assembly != typeof(Engine).Assembly) return false;
        }
        foreach (TemplateNode child in node.Children)
        {
            if (!EngineOnly(child)) return false;
        }
        return true;
    }
}
