/*
 * Guards the tween runner against heap allocation during play and checks the pool of tween bodies
 * behind that. One test measures looping tweens once they have settled. The others call Reserve
 * first and then play bursts of growing size through SteadyAllocation, so that bodies come from
 * the stock, not from an earlier burst. In those bursts the runner is updated directly, which
 * keeps the rest of the engine's frame out of the measured action.
 */
namespace BrickHaul.Platform.Tests.Tweening;

public class TweenAllocationTests
{
    private sealed class Faded : Component, IHasAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void Steady_state_of_every_kind_of_looping_tween_allocates_nothing()
    {
        using var te = new TestEngine();
        var tweens = te.Engine.Tweens;
        float f = 0f;
        int i = 0;
        Vec3 v = Vec3.Zero;
        // Several of these tweens write the same position or scale and so overrule one another.
        // That is harmless here because the test looks at memory and the tween count, not at
        // values.
        for (int k = 0; k < 4; k++)
        {
            var obj = te.Create("obj" + k);
            Node n = obj.Node;
            n.TweenMove(new Vec3(1f, 2f, 3f), 0.3f).SetLoops(-1, LoopType.Yoyo);
            n.TweenLocalMoveY(2f, 0.2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCubic);
            n.TweenLocalRotate(new Vec3(0f, 90f, 0f), 0.4f).SetLoops(-1);
            n.TweenScale(1.2f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
            n.TweenPunchScale(new Vec3(0.5f, 0.5f, 0.5f), 0.25f, 10, 1f).SetLoops(-1);
            n.TweenShakeLocalPosition(0.1f, new Vec3(0.1f, 0.1f, 0.1f), 1, 0f, false, false).SetLoops(-1);
            n.TweenLocalJump(new Vec3(0f, 0f, 3f), 1f, 2, 0.7f).SetLoops(-1);
            obj.AddComponent<Faded>().TweenFade(0f, 0.2f).SetLoops(-1, LoopType.Yoyo);
            obj.AddComponent<RectTransform>().TweenSize(new Vec2(5f, 5f), 0.5f).SetLoops(-1, LoopType.Yoyo);
            tweens.To(() => f, x => f = x, 10f, 0.5f).SetLoops(-1).OnUpdate(() => { });
            tweens.To(() => i, x => i = x, 10, 0.5f).SetLoops(-1);
            tweens.To(() => v, x => v = x, Vec3.One, 0.5f).SetLoops(-1, LoopType.Yoyo);
            tweens.Sequence()
                .Append(n.TweenLocalMoveX(1f, 0.2f))
                .Join(n.TweenScale(2f, 0.1f))
                .AppendInterval(0.1f)
                .AppendCallback(() => { })
                .SetLoops(-1, LoopType.Yoyo);
        }
        // With the default frame of 0.02 s this is 2.4 s, longer than two there-and-back trips of
        // the slowest yoyo (2 * 0.5 s). First-time costs of starting, looping and turning round
        // are then behind us.
        te.Frames(120);

        // A window now and then picks up the runtime's own work (tiering) when the machine is loaded; a real
        // allocation in the tweens shows in every window.
        var windows = new List<long>();
        // Stops at the first window that allocated nothing, after three at most. The count is
        // tested first because windows[^1] would throw on an empty list.
        for (int w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 300; frame++) tweens.Update(1f / 60f);
            // The counter is read before Add runs, so growth of the list itself does not enter the
            // figure.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(windows[^1] == 0, $"bytes allocated per 300-frame window: {string.Join(", ", windows)}");
        // Thirteen per object: seven on the node, the fade, the resize, three To tweens and the
        // sequence, and 4 * 13 = 52. The two tweens inside the sequence are not counted.
        Assert.Equal(52, tweens.Count);
    }

    [Fact]
    public void A_reserved_pool_holds_every_kind_of_tween()
    {
        using var te = new TestEngine();
        // Counts the concrete tween classes by reflection, so a new kind that Reserve does not
        // stock makes this test fail.
        int kinds = typeof(TweenCore).Assembly.GetTypes().Count(t => t.IsSubclassOf(typeof(TweenCore)) && !t.IsAbstract);

        te.Engine.Tweens.Reserve(3);
        Assert.Equal(3 * kinds, te.Engine.Tweens.PooledCount);
        te.Engine.Tweens.Reserve(2); // what is free already counts
        Assert.Equal(3 * kinds, te.Engine.Tweens.PooledCount);
    }

    [Fact]
    public void Bursts_of_tweens_within_the_reserve_allocate_nothing()
    {
        using var te = new TestEngine();
        TweenRunner tweens = te.Engine.Tweens;
        tweens.Reserve(64);
        float f = 0f;
        // Made once out here, because a lambda that captures a local would allocate a new delegate
        // each time Burst ran and spoil the measurement.
        Func<float> get = () => f;
        Action<float> set = x => f = x;
        var objects = new List<SceneObject>();
        for (int k = 0; k < 32; k++)
        {
            SceneObject obj = te.Create("obj" + k);
            obj.AddComponent<Faded>();
            obj.AddComponent<RectTransform>();
            objects.Add(obj);
        }
        int burst = 4;
        void Burst()
        {
            for (int k = 0; k < burst; k++)
            {
                SceneObject obj = objects[k];
                Node n = obj.Node;
                n.TweenScale(1.2f, 0.3f);
                n.TweenLocalRotate(new Vec3(0f, 90f, 0f), 0.4f);
                n.TweenPunchScale(new Vec3(0.5f, 0.5f, 0.5f), 0.25f, 10, 1f);
                n.TweenShakeLocalPosition(0.1f, new Vec3(0.1f, 0.1f, 0.1f), 1, 0f, false, false);
                n.TweenLocalJump(new Vec3(0f, 0f, 3f), 1f, 2, 0.7f);
                obj.GetComponent<Faded>()!.TweenFade(0f, 0.2f);
                obj.GetComponent<RectTransform>()!.TweenSize(new Vec2(5f, 5f), 0.5f);
                // To receives nothing but delegates and cannot know an owner. Without SetTarget
                // the Kill by object below would miss this tween, and it would keep its body into
                // the next burst.
                tweens.To(get, set, 10f, 0.5f).SetTarget(obj);
                tweens.Sequence().Append(n.TweenLocalMoveX(1f, 0.2f)).AppendInterval(0.1f).SetTarget(obj);
            }
            tweens.Update(0.01f);
        }
        // Every burst is twice the one before, so it needs bodies no earlier burst made.
        SteadyAllocation.AssertNone(Burst, "a burst of tweens", before: () =>
        {
            foreach (SceneObject obj in objects) Tweens.Kill(obj);
            tweens.Update(0.01f);
            // Doubling from 4 gives 8, 16 and 32, which is as many objects as the list holds. A
            // fourth doubling would index past its end.
            burst *= 2;
        });
    }

    [Fact]
    public void Delayed_calls_reserved_past_the_stock_of_each_kind_wait_together_without_allocating()
    {
        // A building's collapse keeps far more marks waiting at once than any other kind of tween plays.
        using var te = new TestEngine();
        TweenRunner tweens = te.Engine.Tweens;
        // The second argument sets a larger stock for delayed calls than the 8 given to each kind,
        // enough for the biggest burst.
        tweens.Reserve(8, 200);
        int calls = 0;
        Action call = () => calls++;
        var objects = new List<SceneObject>();
        for (int k = 0; k < 200; k++) objects.Add(te.Create("obj" + k));
        int burst = 20, made = 0;
        void Burst()
        {
            // The first update lets the calls begin and the second carries them past their 0.5 s,
            // so a burst leaves nothing waiting. That is why made and calls can be compared at the
            // end.
            made += burst;
            for (int k = 0; k < burst; k++) tweens.DelayedCall(0.5f, call).SetTarget(objects[k]);
            tweens.Update(0.01f);
            tweens.Update(0.6f);
        }
        // Every burst is larger than the one before, up to the reserve.
        SteadyAllocation.AssertNone(Burst, "a burst of delayed calls", tries: 4, before: () => burst += 60);
        Assert.Equal(made, calls);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void Bodies_made_past_the_reserve_go_back_to_the_pool_without_allocating()
    {
        using var te = new TestEngine();
        TweenRunner tweens = te.Engine.Tweens;
        tweens.Reserve(4);
        Action call = () => { };
        int burst = 4;
        // Every burst is twice the one before, so more bodies go back to the pool than it ever held.
        SteadyAllocation.AssertNone(() => tweens.Update(1f), "bodies going back to the pool", before: () =>
        {
            burst *= 2;
            for (int k = 0; k < burst; k++) tweens.DelayedCall(0.5f, call);
            tweens.Update(0.01f);
        });
        Assert.Equal(0, tweens.Count);
        Assert.True(tweens.PooledCount >= burst);
    }
}
