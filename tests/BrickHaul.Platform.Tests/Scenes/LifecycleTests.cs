/*
 * Pins which lifecycle hooks a component receives, and in what order, as its object is created,
 * switched, reparented and destroyed. Recorder components write each hook into one shared list; a
 * test acts, steps frames, then compares what Take drained from the list with the exact sequence
 * expected. Within a frame the order is physics steps, first-frame hooks, frame hooks, after-frame
 * hooks, then pending destruction. xUnit makes a new instance for each test, so engine and list
 * start fresh.
 */
namespace BrickHaul.Platform.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    // 0.04 s frames: two physics steps of 0.02 s in every frame.
    private readonly TestEngine _t = new(frameTime: 0.04f);
    /// <summary>
    /// Shared by the recorders a test adds, so the order of hooks between different objects shows
    /// as well as the order within one.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The log is handed over in the setup callback, which runs before the created hook; set any
    /// later, the "created" line would land in the recorder's own list.
    /// </summary>
    private Recorder Add(SceneObject obj) => obj.AddComponent<Recorder>(r => r.Log = _log);

    private string[] Take()
    {
        // Empties the list as it reads, so the next assertion sees only hooks that ran since this
        // call. Tests also call it just to drop setup lines.
        string[] lines = _log.ToArray();
        _log.Clear();
        return lines;
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_the_first_frame_hook_comes_once_before_any_step()
    {
        Add(_t.Create("A"));
        Assert.Equal(new[] { "A.created", "A.enabled" }, Take());

        _t.Frames(1);
        // No physics lines here: the steps of a frame come before its first-frame hooks, and a
        // component gets no step until it has had that hook.
        Assert.Equal(new[] { "A.first", "A.frame", "A.after" }, Take());

        _t.Frames(2);
        Assert.Equal(new[] { "A.physics", "A.physics", "A.frame", "A.after", "A.physics", "A.physics", "A.frame", "A.after" }, Take());
    }

    [Fact]
    public void A_component_made_beforehand_gets_the_hooks_of_one_added_by_type_and_goes_on_one_object_only()
    {
        var made = new Recorder { Log = _log };
        SceneObject a = _t.Create("A");
        a.ReserveComponents(2);

        Assert.Same(made, a.AddComponent(made));
        Assert.Equal(new[] { "A.created", "A.enabled" }, Take());
        Assert.Same(made, a.GetComponent<Recorder>());
        _t.Frames(1);
        Assert.Equal(new[] { "A.first", "A.frame", "A.after" }, Take());

        // The refusal names the object that already holds the component, so the message must
        // mention A although the call was made on B.
        var e = Assert.Throws<InvalidOperationException>(() => _t.Create("B").AddComponent(made));
        Assert.Contains("on 'A' already", e.Message);
    }

    public enum Switch
    {
        OwnFlag,
        AncestorFlag,
        ComponentEnabled,
    }

    [Theory]
    [InlineData(Switch.OwnFlag)]
    [InlineData(Switch.AncestorFlag)]
    [InlineData(Switch.ComponentEnabled)]
    public void Switching_off_disables_and_silences_and_switching_on_resumes_without_a_second_first_frame(Switch how)
    {
        SceneObject root = _t.Create("Root");
        SceneObject a = _t.Create("A", root.Node);
        Recorder r = Add(a);
        _t.Frames(1);
        Take();
        void Set(bool on)
        {
            switch (how)
            {
                case Switch.OwnFlag: a.SetActive(on); break;
                case Switch.AncestorFlag: root.SetActive(on); break;
                default: r.Enabled = on; break;
            }
        }

        Set(false);
        Assert.Equal(new[] { "A.disabled" }, Take());
        Assert.False(r.IsActiveAndEnabled);
        _t.Frames(2);
        Assert.Empty(Take());

        Set(true);
        // The repeated call changes nothing, so only one "enabled" line may follow.
        Set(true);
        Assert.Equal(new[] { "A.enabled" }, Take());
        _t.Frames(1);
        // Having had its first-frame hook earlier, the component gets physics steps at once in the
        // frame after it resumes, unlike a new one.
        Assert.Equal(new[] { "A.physics", "A.physics", "A.frame", "A.after" }, Take());
    }

    [Fact]
    public void A_component_created_inactive_wakes_but_starts_only_once_it_is_active()
    {
        SceneObject a = _t.Create("A");
        a.SetActive(false);
        Add(a);
        Assert.Equal(new[] { "A.created" }, Take());
        _t.Frames(2);
        Assert.Empty(Take());

        a.SetActive(true);
        _t.Frames(1);
        // The two frames spent inactive do not count as a start: the first-frame hook is still
        // owed and arrives in the first active frame, again without physics steps before it.
        Assert.Equal(new[] { "A.enabled", "A.first", "A.frame", "A.after" }, Take());
    }

    [Fact]
    public void Components_added_during_a_frame_start_before_their_first_step()
    {
        Recorder a = Add(_t.Create("A"));
        _t.Frames(1);
        a.OnFrameOnce = () => Add(_t.Create("Late"));
        a.OnFirstFrameOnce = null;
        Recorder b = Add(_t.Create("B"));
        b.OnFirstFrameOnce = () => Add(_t.Create("Early"));
        Take();

        _t.Frames(2);

        // Early is added while first-frame hooks run, so it gets its own in the same pass and
        // joins that frame. Late is added while frame hooks run, so it is only created and enabled
        // there; in the next frame it misses the physics steps, gets its first-frame hook and then
        // runs with the others.
        Assert.Equal(new[]
        {
            "A.physics", "A.physics",
            "B.first", "Early.created", "Early.enabled", "Early.first",
            "A.frame", "Late.created", "Late.enabled", "B.frame", "Early.frame",
            "A.after", "B.after", "Early.after",
            "A.physics", "B.physics", "Early.physics", "A.physics", "B.physics", "Early.physics",
            "Late.first",
            "A.frame", "B.frame", "Early.frame", "Late.frame",
            "A.after", "B.after", "Early.after", "Late.after",
        }, Take());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children_disabled_then_destroyed()
    {
        SceneObject parent = _t.Create("P");
        SceneObject child = _t.Create("C", parent.Node);
        SceneObject other = _t.Create("O");
        // O's recorder is added first although O was created last. The hooks below run in the
        // order O, P, C, so they follow the adding of components.
        Recorder killer = Add(other);
        Add(parent);
        Add(child);
        _t.Frames(1);
        Take();

        killer.OnFrameOnce = () => SceneObject.Destroy(parent);
        _t.Frames(1);

        // The doomed objects still get their frame and after-frame hooks in this frame. Only then
        // are they taken down, the child completely before its parent.
        Assert.Equal(new[]
        {
            "O.physics", "P.physics", "C.physics", "O.physics", "P.physics", "C.physics",
            "O.frame", "P.frame", "C.frame",
            "O.after", "P.after", "C.after",
            "C.disabled", "C.destroyed", "P.disabled", "P.destroyed",
        }, Take());
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(parent, _t.Engine.Scenes.ActiveScene.Roots);

        _t.Frames(1);
        Assert.Equal(new[] { "O.physics", "O.physics", "O.frame", "O.after" }, Take());
    }

    [Fact]
    public void Destroying_an_inactive_object_skips_the_disabled_hook()
    {
        SceneObject a = _t.Create("A");
        Add(a);
        a.SetActive(false);
        Take();

        SceneObject.Destroy(a);
        // A second request in the same frame must have no further effect: one "destroyed" line is
        // expected, not two.
        SceneObject.Destroy(a);
        _t.Frames(1);

        Assert.Equal(new[] { "A.destroyed" }, Take());
    }

    [Fact]
    public void Active_in_hierarchy_is_the_own_flag_and_every_ancestors()
    {
        SceneObject root = _t.Create("Root");
        SceneObject mid = _t.Create("Mid", root.Node);
        SceneObject leaf = _t.Create("Leaf", mid.Node);
        Recorder r = Add(leaf);

        mid.SetActive(false);
        Assert.Equal((true, false, false), (root.ActiveInHierarchy, mid.ActiveInHierarchy, leaf.ActiveInHierarchy));
        Assert.True(leaf.ActiveSelf);

        // The root goes off before mid comes on, so the leaf stays inactive throughout and logs
        // nothing. In the reverse order it would be enabled and disabled once more, and the
        // sequence at the end would not match.
        root.SetActive(false);
        mid.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);

        // Leaving the inactive branch is enough to enable the leaf, since its own flag was on all
        // along. Moving it back under the root disables it again.
        leaf.Node.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.True(r.IsActiveAndEnabled);

        leaf.Node.SetParent(root.Node);
        Assert.False(r.IsActiveAndEnabled);
        Assert.Equal(new[] { "Leaf.created", "Leaf.enabled", "Leaf.disabled", "Leaf.enabled", "Leaf.disabled" }, Take());
    }

    [Fact]
    public void A_parent_is_disabled_after_its_children()
    {
        SceneObject parent = _t.Create("P");
        Add(parent);
        Add(_t.Create("C", parent.Node));
        Take();

        parent.SetActive(false);
        parent.SetActive(true);

        // Switching off goes from child to parent and switching on from parent to child, so a
        // child's enabled hook finds its parent already enabled.
        Assert.Equal(new[] { "C.disabled", "P.disabled", "P.enabled", "C.enabled" }, Take());
    }
}
