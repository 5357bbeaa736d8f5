/*
 * Runs the same measurement three times: tweens alone, routines alone, then both together, so a
 * cost can be traced to one system or to their sum. Each pass builds its own engine with an empty
 * scene, fills it through AddTweens and AddRoutines, and steps frames until the load has settled.
 * Only then does it read the allocation counter, collection count and clock around a fixed number
 * of frames. A pass is good when not one byte was allocated, and Run turns the three results into
 * exit code 0 or 1.
 */
using System.Diagnostics;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// The tween runner and the routine scheduler under a level's worth of load: 1,000 live tweens of every
/// kind looping forever and 200 routines waiting seconds and frames, for 600 frames after a warm-up.
/// Prints nanoseconds and bytes allocated per frame; fails when the steady state allocates.
/// </summary>
public static class TweenBench
{
    /// <summary>
    /// The sequence counts as one of the ten; the two tweens inside it are left out of the 1,000
    /// that Run prints.
    /// </summary>
    private const int TweenObjects = 100; // ten tweens each
    private const int Routines = 200;
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;
    private const float FrameTime = 1f / 60f;

    private sealed class Faded : Component, IHasAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    private sealed class Waiter : Component
    {
        public float Seconds;
        public int Resumes;

        protected override void OnFirstFrame() => StartRoutine(Loop());

        /// <summary>
        /// One enumerator per waiter serves the whole run, because the loop never ends. Seconds is
        /// read again on each pass, and Resumes counts the timed waits only, not the two frame
        /// waits.
        /// </summary>
        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(Seconds);
                Resumes++;
                yield return Wait.Frame;
                yield return Wait.Frame;
            }
        }
    }

    public static int Run(string[] args)
    {
        Console.WriteLine($"tweens: {TweenObjects * 10} tweens, {Routines} routines, {MeasuredFrames} frames after a warm-up of {WarmupFrames} frames and 1 s");
        bool clean = true;
        // &= evaluates its right side even when clean is already false, so a failed pass does not
        // keep the later ones from running and printing.
        clean &= Measure("tweens only", tweens: true, routines: false);
        clean &= Measure("routines only", tweens: false, routines: true);
        clean &= Measure("tweens + routines", tweens: true, routines: true);
        if (!clean) Console.WriteLine("FAIL: the steady state allocates.");
        return clean ? 0 : 1;
    }

    private static bool Measure(string label, bool tweens, bool routines)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register(0, "Bench", _ => { });
        engine.Scenes.LoadNow(0);
        if (tweens) AddTweens(engine);
        if (routines) AddRoutines(engine);

        // At least the frames, and long enough for the JIT to settle on optimised code.
        long warmupEnd = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        // Both conditions must be met before the loop stops. At 1/60 s a frame, 120 frames are 2 s
        // of game time, while the longest single tween lasts 1 s, so first-loop work is over
        // before measuring starts.
        for (int i = 0; i < WarmupFrames || Stopwatch.GetTimestamp() < warmupEnd; i++) engine.RunFrame(FrameTime);

        // The byte counter covers this thread only. The clock is read last before the loop and
        // first after it, which keeps the other readings out of the time.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredFrames; i++) engine.RunFrame(FrameTime);
        long ticks = Stopwatch.GetTimestamp() - start;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        // With a Stopwatch frequency of 10,000,000, one tick is 100 ns, so 60,000 ticks over 600
        // frames give 10,000 ns a frame.
        double nsPerFrame = ticks * (1e9 / Stopwatch.Frequency) / MeasuredFrames;
        double bytesPerFrame = bytes / (double)MeasuredFrames;
        Console.WriteLine(FormattableString.Invariant(
            $"  {label,-18} {nsPerFrame,10:0} ns/frame  {bytesPerFrame,8:0.##} B/frame  gen0 GCs {gcs}  live tweens {engine.Tweens.Count}  routines {engine.Routines.Count}"));
        // Tests the raw total, not the rounded figure printed above: a single 24-byte object in
        // 600 frames shows as 0.04 B/frame and fails the pass.
        return bytes == 0;
    }

    private static void AddTweens(Engine engine)
    {
        // Declared outside the loop, so all the value tweens below capture and overwrite this one
        // variable.
        float f = 0f;
        for (int i = 0; i < TweenObjects; i++)
        {
            float d = 0.2f + (i % 17) * 0.05f; // so the loops do not turn over in the same frame
            var obj = SceneObject.Create(engine, "Tweened " + i);
            Node n = obj.Node;
            n.TweenMove(new Vec3(i, 2f, 3f), d).SetLoops(-1, LoopType.Yoyo);
            n.TweenLocalMoveY(6f, d).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCubic);
            n.TweenLocalRotate(new Vec3(0f, 90f, 0f), d).SetLoops(-1);
            n.TweenScale(1.2f, d).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
            n.TweenPunchScale(new Vec3(0.5f, 0.5f, 0.5f), 0.25f, 10, 1f).SetLoops(-1);
            n.TweenShakeLocalPosition(0.1f, new Vec3(0.05f, 0.05f, 0.05f), 1, 0f, false, false).SetLoops(-1).SetEase(Ease.InOutSine);
            n.TweenLocalJump(new Vec3(0f, 0f, 3f), 1f, 1, d).SetLoops(-1).SetEase(Ease.InQuad);
            obj.AddComponent<Faded>().TweenFade(0f, d).SetLoops(-1, LoopType.Yoyo);
            engine.Tweens.To(() => f, v => f = v, 100f, d).SetLoops(-1).OnUpdate(() => { });
            var rect = obj.AddComponent<RectTransform>();
            engine.Tweens.Sequence()
                .Append(rect.TweenSize(new Vec2(500f, 40f), d))
                .Join(rect.TweenAnchorPos(new Vec2(0f, 400f), d * 0.5f))
                .AppendInterval(0.05f)
                .AppendCallback(() => { })
                .SetLoops(-1, LoopType.Restart);
        }
    }

    private static void AddRoutines(Engine engine)
    {
        for (int i = 0; i < Routines; i++)
        {
            // Thirteen different waits from 0.05 to 0.41 s, which spreads the resumes over many
            // frames. Being local to the loop body, s is captured separately for each waiter.
            float s = 0.05f + (i % 13) * 0.03f;
            SceneObject.Create(engine, "Waiter " + i).AddComponent<Waiter>(w => w.Seconds = s);
        }
    }
}
