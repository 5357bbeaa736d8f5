/*
 * Checks the tween shortcuts on nodes, rect transforms and things with an alpha by running them in
 * a stepped engine and reading the object back. Tests look at the final value, often with exact
 * equality, and many also sample the path through OnUpdate to judge its shape: arcs, overshoot,
 * swings and bounds. Where the path matters, the frame time is set so that samples fall on known
 * points or close together. The last tests turn to lifetime, where a shortcut has to stop when its
 * object's tweens are killed or its node is destroyed.
 */
namespace BrickHaul.Platform.Tests.Tweening;

public class ShortcutTests
{
    /// <summary>
    /// Being a component, it gives the fade an owning object, so killing the tweens of that
    /// object's node reaches the fade too.
    /// </summary>
    private sealed class FadingThing : Component, IHasAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Used where a world value passes through a parent's transform and rounding may creep in. The
    /// message prints both points, which a bare Assert.True would not.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_move_ends_on_the_world_point_under_a_moved_parent()
    {
        using var te = new TestEngine();
        var parent = te.Create("parent");
        parent.Node.LocalPosition = new Vec3(10f, 0f, 0f);
        parent.Node.LocalScale = new Vec3(2f, 2f, 2f);
        var child = te.Create("child", parent.Node);
        child.Node.TweenMove(new Vec3(0f, 4f, 0f), 0.2f);
        te.Seconds(0.2f);
        Near(new Vec3(0f, 4f, 0f), child.Node.Position);
        // The parent sits at x = 10 with scale 2, so world (0, 4, 0) is local ((0 - 10) / 2, 4 /
        // 2, 0) = (-5, 2, 0). Writing the world point straight into the local position would fail
        // here.
        Near(new Vec3(-5f, 2f, 0f), child.Node.LocalPosition);
    }

    /// <summary>
    /// A row holds the axis that is tweened to 7 and the position expected at the end, in which the
    /// other two numbers are those written by hand during the tween.
    /// </summary>
    [Theory]
    [InlineData(0, 7f, 1f, 2f)]
    [InlineData(1, 1f, 7f, 2f)]
    [InlineData(2, 1f, 2f, 7f)]
    public void One_axis_local_move_leaves_the_other_axes_to_others(int axis, float ex, float ey, float ez)
    {
        using var te = new TestEngine(frameTime: 0.1f);
        var obj = te.Create("obj");
        obj.Node.LocalPosition = new Vec3(1f, 2f, 3f);
        Node n = obj.Node;
        Tween t = axis switch
        {
            0 => n.TweenLocalMoveX(7f, 0.3f),
            1 => n.TweenLocalMoveY(7f, 0.3f),
            _ => n.TweenLocalMoveZ(7f, 0.3f),
        };
        te.Frames(1);
        // Someone else moves the node meanwhile: the axis tween must not undo that on the other axes.
        Vec3 p = n.LocalPosition;
        // For axis 0 this changes Y from 2 to 1 and Z from 3 to 2 after the first step. A tween
        // that wrote back a whole remembered vector would restore 2 and 3, and the end would not
        // be (7, 1, 2).
        if (axis == 0) p.Y = 1f; else p.X = 1f;
        if (axis == 2) p.Y = 2f; else p.Z = 2f;
        n.LocalPosition = p;
        te.Seconds(0.3f);
        Assert.False(t.IsActive);
        Assert.Equal(new Vec3(ex, ey, ez), n.LocalPosition);
    }

    [Fact]
    public void Local_rotate_ends_exactly_on_the_euler_angles_by_the_shortest_arc()
    {
        using var te = new TestEngine(frameTime: 0.05f);
        var obj = te.Create("obj");
        obj.Node.LocalEulerAngles = new Vec3(0f, 350f, 0f);
        var yaws = new List<float>();
        obj.Node.TweenLocalRotate(new Vec3(0f, 90f, 0f), 0.2f).SetEase(Ease.Linear).OnUpdate(() => yaws.Add(obj.Node.LocalEulerAngles.Y));
        te.Seconds(0.2f);
        Assert.True(Quat.Angle(Quat.Euler(0f, 90f, 0f), obj.Node.LocalRotation) < 1e-3f);
        // From 350 to 90 the short way is 100 degrees up through 360. Four linear frames give 25
        // each: 375, which reads as 15, then 40, 65 and 90. The long way round would run down
        // through 325 instead.
        Assert.Equal(new[] { 15f, 40f, 65f, 90f }, yaws.Select(y => MathF.Round(y, 2)));
    }

    [Fact]
    public void World_rotate_ends_on_the_world_rotation()
    {
        using var te = new TestEngine();
        var parent = te.Create("parent");
        parent.Node.LocalEulerAngles = new Vec3(0f, 45f, 0f);
        var child = te.Create("child", parent.Node);
        child.Node.TweenRotate(new Vec3(0f, 180f, 0f), 0.1f);
        te.Seconds(0.1f);
        Assert.True(Quat.Angle(Quat.Euler(0f, 180f, 0f), child.Node.Rotation) < 0.01f);
        // The parent already turns 45 degrees about the same axis, so a world yaw of 180 leaves
        // 180 - 45 = 135 for the child's local rotation.
        Assert.True(Quat.Angle(Quat.Euler(0f, 135f, 0f), child.Node.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Scale_with_overshoot_passes_the_end_and_settles_on_it()
    {
        using var te = new TestEngine();
        var obj = te.Create("obj");
        obj.Node.LocalScale = Vec3.Zero;
        float max = 0f;
        // The peak has to be caught while the tween runs, since the final value says nothing about
        // the overshoot. OutBack goes beyond its end before it settles, so a scale clamped at 1
        // would fail the peak check.
        obj.Node.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).OnUpdate(() => max = MathF.Max(max, obj.Node.LocalScale.X));
        te.Seconds(0.25f);
        Assert.True(max > 1.05f, $"peak {max}");
        Assert.Equal(Vec3.One, obj.Node.LocalScale);
    }

    /// <summary>
    /// The rows cover many elastic swings, a single kick without elasticity, and a middle case.
    /// Only the first and last are expected to dip below the start.
    /// </summary>
    [Theory]
    [InlineData(10, 1f)]
    [InlineData(1, 0f)]
    [InlineData(4, 0.5f)]
    public void Punch_scale_kicks_out_rings_and_returns_exactly_to_the_start(int vibrato, float elasticity)
    {
        // Frames this short give about 30 samples in the 0.25 s, enough to catch the peaks and
        // dips of ten vibrations.
        using var te = new TestEngine(frameTime: 1f / 120f);
        var obj = te.Create("button");
        var start = new Vec3(1f, 2f, 1f);
        obj.Node.LocalScale = start;
        float max = float.MinValue, min = float.MaxValue;
        obj.Node.TweenPunchScale(new Vec3(0.5f, 0.5f, 0.5f), 0.25f, vibrato, elasticity).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                max = MathF.Max(max, obj.Node.LocalScale.X);
                min = MathF.Min(min, obj.Node.LocalScale.X);
            });
        te.Seconds(0.25f);
        Assert.Equal(start, obj.Node.LocalScale);
        // X starts at 1 and the punch is 0.5, so it may reach 1.5 but not pass it. The lower bound
        // of 1.2 shows that the kick is clearly felt even when no sample lands on the peak.
        Assert.True(max > 1.2f && max <= 1.5f, $"peak {max}");
        // Elasticity says how far it swings back past the start.
        if (elasticity == 0f || vibrato == 1) Assert.True(min >= 1f - 1e-5f, $"dip {min}");
        else Assert.True(min < 0.95f, $"dip {min}");
    }

    [Fact]
    public void Shake_stays_within_its_strength_ends_at_the_start_and_repeats_with_the_seed()
    {
        // Builds a fresh engine per call, so the seed is the one thing that differs between runs,
        // and returns the visited positions for comparison.
        List<Vec3> Run(int seed)
        {
            using var te = new TestEngine(seed: seed, frameTime: 0.01f);
            var obj = te.Create("model");
            var start = new Vec3(3f, 1f, -2f);
            obj.Node.LocalPosition = start;
            var path = new List<Vec3>();
            obj.Node.TweenShakeLocalPosition(0.5f, new Vec3(1f, 0.5f, 0f), vibrato: 10, randomness: 90f)
                .OnUpdate(() => path.Add(obj.Node.LocalPosition));
            te.Seconds(0.5f);
            foreach (Vec3 p in path)
            {
                Vec3 d = p - start;
                // Strength is a limit per axis: 1 on X, 0.5 on Y. With a strength of 0 on Z that
                // axis must not move at all, so it is compared without a tolerance.
                Assert.True(MathF.Abs(d.X) <= 1f + 1e-4f && MathF.Abs(d.Y) <= 0.5f + 1e-4f && d.Z == 0f, $"offset {d}");
            }
            Assert.Equal(start, obj.Node.LocalPosition);
            return path;
        }
        List<Vec3> a = Run(7);
        // Guards against a shake that hardly moves, which would pass the bounds check and repeat
        // perfectly.
        Assert.Contains(a, p => Vec3.Distance(p, new Vec3(3f, 1f, -2f)) > 0.2f);
        // The lists are compared point by point without tolerance, so the shake must draw its
        // randomness from the engine's seed and from nothing that varies between runs.
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
    }

    [Fact]
    public void Shake_without_randomness_swings_back_and_forth_on_one_line()
    {
        using var te = new TestEngine(frameTime: 0.005f);
        var obj = te.Create("model");
        var offsets = new List<Vec3>();
        // The node starts at zero, so its position is the offset itself. With fadeOut off the
        // swings keep their strength to the end, which the 0.9 checks below rely on.
        obj.Node.TweenShakeLocalPosition(0.4f, 1f, vibrato: 4, randomness: 0f, fadeOut: false).SetEase(Ease.Linear)
            .OnUpdate(() => offsets.Add(obj.Node.LocalPosition));
        te.Seconds(0.4f);
        // The largest offset gives the steadiest direction, as normalising one close to zero would
        // magnify rounding. The cross product with this unit vector is the distance from the line,
        // and the dot product is the signed distance along it.
        Vec3 axis = offsets.OrderByDescending(o => o.SqrLength).First().Normalized;
        foreach (Vec3 o in offsets) Assert.True(Vec3.Cross(axis, o).Length < 1e-3f, $"{o} is off the line {axis}");
        Assert.Contains(offsets, o => Vec3.Dot(o, axis) > 0.9f);
        Assert.Contains(offsets, o => Vec3.Dot(o, axis) < -0.9f);
        Assert.Equal(Vec3.Zero, obj.Node.LocalPosition);
    }

    [Fact]
    public void Shake_looping_forever_keeps_shaking_around_the_start()
    {
        using var te = new TestEngine(frameTime: 0.02f);
        var obj = te.Create("model");
        var start = new Vec3(0f, 1f, 0f);
        obj.Node.LocalPosition = start;
        // One cycle is 0.1 s, or five frames, so the 100 frames below run through about twenty
        // cycles.
        Tween t = obj.Node.TweenShakeLocalPosition(0.1f, new Vec3(0.1f, 0.1f, 0.1f), 1, 0f, false, false)
            .SetLoops(-1).SetEase(Ease.InOutSine);
        var seen = new HashSet<Vec3>();
        for (int i = 0; i < 100; i++)
        {
            te.Frames(1);
            Vec3 d = obj.Node.LocalPosition - start;
            // The limit is the length of the strength vector: 0.1 on three axes gives 0.1 *
            // sqrt(3), about 0.173.
            Assert.True(d.Length <= 0.1f * MathF.Sqrt(3f) + 1e-4f);
            seen.Add(obj.Node.LocalPosition);
        }
        Assert.True(t.IsPlaying);
        // Cycles that repeated the same path would leave about five distinct positions however
        // long the loop ran.
        Assert.True(seen.Count > 20, "each cycle shakes a new way");
        t.Kill();
        // The node is put back by hand after the kill. If the tween still wrote anything, the next
        // two frames would move it off the start.
        obj.Node.LocalPosition = start;
        te.Frames(2);
        Assert.Equal(start, obj.Node.LocalPosition);
    }

    [Theory]
    [InlineData(1, 6f)]
    [InlineData(3, 2f)]
    public void Jump_arcs_up_to_its_power_and_lands_exactly_on_the_end(int jumps, float power)
    {
        using var te = new TestEngine(frameTime: 0.001f);
        var obj = te.Create("part");
        var end = new Vec3(4f, 0f, -8f);
        float peak = float.MinValue;
        int landings = 0;
        float prevY = 0f;
        bool rising = true;
        obj.Node.TweenJump(end, power, jumps, 0.6f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            float y = obj.Node.Position.Y;
            peak = MathF.Max(peak, y);
            // Follows the height from frame to frame. A change from falling to rising marks a
            // touch-down between hops; the final landing has no rise after it and so is not
            // counted, which gives jumps - 1.
            if (rising && y < prevY) rising = false;
            else if (!rising && y > prevY)
            {
                rising = true;
                landings++;
            }
            prevY = y;
        });
        te.Seconds(0.6f);
        Assert.Equal(end, obj.Node.Position);
        // Start and end are both at height 0, so the peak equals the power itself. The 600 short
        // frames bring a sample close enough to the top for two decimals.
        Assert.Equal(power, peak, 2);
        Assert.Equal(jumps - 1, landings); // touch-downs between the hops
    }

    [Fact]
    public void Local_jump_hops_along_the_parents_up()
    {
        using var te = new TestEngine(frameTime: 0.01f);
        var parent = te.Create("container");
        parent.Node.LocalEulerAngles = new Vec3(0f, 0f, 90f); // the parent's up points along world -x
        var part = te.Create("part", parent.Node);
        float maxLocalY = 0f;
        // The height is read in the parent's space. A hop along the world's up would show on local
        // X under this parent and leave local Y at 0.
        part.Node.TweenLocalJump(new Vec3(0f, 0f, 2f), 1f, 1, 0.4f).SetEase(Ease.Linear)
            .OnUpdate(() => maxLocalY = MathF.Max(maxLocalY, part.Node.LocalPosition.Y));
        te.Seconds(0.4f);
        Assert.Equal(1f, maxLocalY, 2);
        Assert.Equal(new Vec3(0f, 0f, 2f), part.Node.LocalPosition);
    }

    [Fact]
    public void Fade_and_resize_end_exactly_on_their_ends()
    {
        using var te = new TestEngine();
        var obj = te.Create("label");
        var label = obj.AddComponent<FadingThing>();
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vec2(700f, 0f);
        label.TweenFade(0.3f, 0.2f).SetEase(Ease.InSine);
        rect.TweenSize(new Vec2(700f, 800f), 0.6f).SetEase(Ease.OutSine);
        rect.TweenAnchorPos(new Vec2(0f, 400f), 0.6f);
        te.Seconds(0.1f);
        // At half its time the fade must have left 1 and not yet reached 0.3. InSine gives about
        // 0.29 of the way there, an alpha near 0.8.
        Assert.InRange(label.Alpha, 0.31f, 0.99f);
        te.Seconds(0.5f);
        Assert.Equal(0.3f, label.Alpha);
        Assert.Equal(new Vec2(700f, 800f), rect.SizeDelta);
        Assert.Equal(new Vec2(0f, 400f), rect.AnchoredPosition);
    }

    [Fact]
    public void Shortcuts_are_bound_to_their_object_so_killing_it_stops_them()
    {
        using var te = new TestEngine();
        var obj = te.Create("arrow");
        var label = obj.AddComponent<FadingThing>();
        Tween move = obj.Node.TweenLocalMoveY(6f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        Tween fade = label.TweenFade(0f, 1f);
        te.Frames(2);
        Vec3 at = obj.Node.LocalPosition;
        // Nobody called SetTarget, so the count of 2 shows that the move is bound through its node
        // and the fade through its component, and that both lead to the same object.
        Assert.Equal(2, obj.Node.KillTweens());
        te.Frames(5);
        Assert.False(move.IsActive || fade.IsActive);
        Assert.Equal(at, obj.Node.LocalPosition);
    }

    [Fact]
    public void Destroying_the_node_mid_tween_stops_it_without_errors()
    {
        using var te = new TestEngine();
        var parent = te.Create("brick parent");
        var brick = te.Create("brick", parent.Node);
        int updates = 0;
        // SetTarget ties the jump to an unrelated object, so it can no longer be found through the
        // brick. It must still stop when the node it moves is gone. The rotation below keeps its
        // usual binding.
        brick.Node.TweenJump(new Vec3(0f, 0f, 5f), 7f, 1, 0.6f).SetTarget(new object()).OnUpdate(() => updates++);
        brick.Node.TweenLocalRotate(new Vec3(0f, 90f, 0f), 0.2f);
        te.Frames(3);
        SceneObject.Destroy(parent); // the child goes with it
        te.Frames(1);
        // Read after the frame in which the destroy takes effect, because the tween may still step
        // during that frame.
        int seen = updates;
        te.Seconds(1f);
        Assert.Equal(seen, updates);
        Assert.Equal(0, te.Engine.Tweens.Count);
    }
}
