using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using BrickHaul.Desktop;
using BrickHaul.Game.Core;
using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// The renderer on the real level scene: the town of a level with the dozer driving itself into the
/// buildings, its HUD and its collection areas, drawn in a 540 x 960 window (run it under Xvfb when there
/// is no desktop). Each level is played from a fixed seed with a fixed frame time, and the frames are drawn
/// in turn batched (a draw per shape and pass) and with one draw per object, so both draw the same scene
/// under the same load of the machine. Each level's play is played twice unmeasured first, so every path the
/// measured frames take has run, and been recompiled by the runtime, before they are measured. Fails when a
/// batched frame takes more than 40 draw calls, when the renderer allocates in steady state, or when
/// drawing the scene's objects batched is not at least 5x faster than with one draw per object.
/// <para>
/// The 5x is checked on the object draws (<see cref="RenderStats.ObjectDrawMs"/>): the drawing thread's CPU
/// time in every pass's mesh draws, with the per-object setup of one draw per object and the instance upload
/// of batching, which is what batching changes. The whole frame and the whole submit are printed beside it
/// with their ratios, not checked: on a software display (Xvfb with llvmpipe) most of a frame is the driver
/// filling pixels, the same in both modes, and the submit holds work both modes share (clears, the switches
/// to the shadow map and back, the sky, the UI, and on a software driver the wait for the shadow map's
/// pixels), which batching cannot change either.
/// </para>
/// With --quick it plays fewer frames
/// and checks only what does not depend on the machine's speed (draw calls and allocation), printing the
/// times, as a shared or busy machine cannot time reliably. With --shots DIR it saves the batched frame after
/// the last measured one of each level there, the same picture every run of the same build and options, so
/// two builds' pictures compare pixel for pixel.
/// </summary>
public static class RenderBench
{
    private const int MaxDrawCalls = 40;
    private const double MinSpeedUp = 5.0;
    private const int Width = 540;
    private const int Height = 960;
    private const float FrameTime = 1f / 60f;
    private const int Seed = 11;
    private const int WarmPlays = 2;

    private static readonly int[] Levels = [1, 50];

    private sealed record Figures(double MedianMs, double P95Ms, double SubmitMs, double ObjectDrawMs, double DrawCalls, int MaxDrawCalls,
        double UiDrawCalls, double Instances, double RendererBytesPerFrame);

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int shotsAt = Array.IndexOf(args, "--shots");
        string? shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null;
        int warmup = quick ? 60 : 240;
        int measured = quick ? 60 : 300;
        using DesktopWindow? window = DesktopWindow.TryOpen(Width, Height, vsync: false, out string? error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("The render benchmark needs a window: run it on a desktop or under xvfb-run -a -s \"-screen 0 1920x1200x24\".");
            return 2;
        }
        Console.WriteLine($"render: the level scene with the dozer on autopilot, {Width}x{Height}, shadows on, {window.AntiAliasingNote}");
        Console.WriteLine($"  each level played from seed {Seed} at a fixed {1f / FrameTime:0} frames a second: {warmup} frames to warm up, then {measured} drawn each way in turn;");
        Console.WriteLine($"  the same play is played {WarmPlays} times unmeasured first, and the runtime's compiler left to go quiet before the measured frames");
        Console.WriteLine(ThreadClock.CountsCpu
            ? "  object draws: the drawing thread's CPU time in every pass's mesh draws (the driver's waits left out); checked at 5x"
            : "  object draws: wall-clock time in every pass's mesh draws (this system gives no thread CPU clock, so the driver's waits are in it); checked at 5x");

        bool ok = true;
        foreach (int level in Levels)
        {
            (Figures batched, Figures single, long compiled, long compiledDrawing) = Measure(window, level, warmup, measured, shots);
            double speedUp = single.ObjectDrawMs / Math.Max(batched.ObjectDrawMs, 1e-6);
            double frameRatio = single.MedianMs / Math.Max(batched.MedianMs, 1e-6);

            Console.WriteLine($"level {level}: {compiled} methods compiled by the runtime while measuring, {compiledDrawing} of them on the drawing thread while it drew");
            Console.WriteLine($"  {"",-30} {"batched",12} {"one per object",15} {"ratio",8}");
            Row("frame ms (median)", batched.MedianMs, single.MedianMs, "0.00");
            Row("frame ms (p95)", batched.P95Ms, single.P95Ms, "0.00");
            Row("draw submit ms (mean)", batched.SubmitMs, single.SubmitMs, "0.000");
            Row("object draws ms (CPU, mean)", batched.ObjectDrawMs, single.ObjectDrawMs, "0.000");
            Row("draw calls (mean)", batched.DrawCalls, single.DrawCalls, "0.0");
            Row("draw calls (most)", batched.MaxDrawCalls, single.MaxDrawCalls, "0");
            Row("  of which UI (mean)", batched.UiDrawCalls, single.UiDrawCalls, "0.0");
            Row("instances (mean)", batched.Instances, single.Instances, "0");
            Row("renderer bytes/frame", batched.RendererBytesPerFrame, single.RendererBytesPerFrame, "0");

            if (batched.MaxDrawCalls > MaxDrawCalls)
            {
                Console.WriteLine($"FAIL: level {level}: a batched frame took {batched.MaxDrawCalls} draw calls, more than {MaxDrawCalls}.");
                ok = false;
            }
            if (batched.RendererBytesPerFrame > 0)
            {
                Console.WriteLine($"FAIL: level {level}: the batched renderer allocates {batched.RendererBytesPerFrame:0.#} bytes a frame in steady state.");
                ok = false;
            }
            string frames = $"(the whole frame: {frameRatio:0.0}x, mostly the driver's pixel work, the same in both)";
            if (speedUp < MinSpeedUp && quick)
            {
                Console.WriteLine($"note: level {level}: batched object draws are {speedUp:0.0}x faster than one draw per object {frames}; the full run checks {MinSpeedUp:0}x.");
            }
            else if (speedUp < MinSpeedUp)
            {
                Console.WriteLine($"FAIL: level {level}: batched object draws are only {speedUp:0.0}x faster than one draw per object, not {MinSpeedUp:0}x {frames}.");
                ok = false;
            }
            else
            {
                Console.WriteLine($"level {level}: batched object draws are {speedUp:0.0}x faster than one draw per object {frames}.");
            }
        }
        return ok ? 0 : 1;
    }

    private static void Row(string label, double batched, double single, string format)
    {
        string ratio = batched > 0 ? (single / batched).ToString("0.0", CultureInfo.InvariantCulture) + "x" : "-";
        Console.WriteLine(FormattableString.Invariant(
            $"  {label,-30} {batched.ToString(format, CultureInfo.InvariantCulture),12} {single.ToString(format, CultureInfo.InvariantCulture),15} {ratio,8}"));
    }

    /// <summary>
    /// Plays the level <see cref="WarmPlays"/> times unmeasured, then once more from the same seed, measured.
    /// The runtime compiles a busy method again, optimised, only after it has run a number of times and the
    /// process has had a quiet spell, and it does so twice for most (first with counting probes); a method
    /// first busy in the measured frames would otherwise be recompiled inside them, at a moment the machine's
    /// load sets, and that can allocate on the drawing thread. Replaying the same frames first runs every
    /// path the measured frames take, as often as they take it.
    /// </summary>
    private static (Figures Batched, Figures Single, long Compiled, long CompiledDrawing) Measure(DesktopWindow window, int level,
        int warmup, int measured, string? shots)
    {
        for (int i = 0; i < WarmPlays; i++) Play(window, level, warmup, measured, null, report: false);
        return Play(window, level, warmup, measured, shots, report: true);
    }

    /// <summary>
    /// Plays the level once with both renderers on the same window, taking turns frame by frame, so both
    /// draw the same scene under the same load of the machine. Before the measured frames it waits for the
    /// runtime to finish compiling what is queued; it counts the methods compiled while they were played, in
    /// all and on the drawing thread.
    /// </summary>
    private static (Figures Batched, Figures Single, long Compiled, long CompiledDrawing) Play(DesktopWindow window, int level,
        int warmup, int measured, string? shots, bool report)
    {
        using var game = new BenchGame(Seed, level);
        Engine engine = game.Engine;
        using Autopilot pilot = Autopilot.Attach(engine);
        engine.Scenes.LoadNow(GameScenes.Level);
        engine.ScreenSize = new Vec2(window.Width, window.Height);

        int shadowMap = SceneRenderer.ShadowMapSizeFor(Width, Height);
        using SceneRenderer batched = SceneRenderer.Create(engine.Log, shadowMap, DrawMode.Batched, out string? failure)
            ?? throw new InvalidOperationException(failure);
        using SceneRenderer single = SceneRenderer.Create(engine.Log, shadowMap, DrawMode.PerObject, out failure)
            ?? throw new InvalidOperationException(failure);
        using UiPainter ui = UiPainter.Load(engine);
        if (!batched.Stats.ShadowsOn && report) Console.WriteLine($"  note: shadows are off on this GPU: {string.Join(" ", engine.Log.Lines)}");

        SceneRenderer current = batched;
        var bytes = new long[2];
        bool counting = false;
        long compiledDrawing = 0;
        void Frame()
        {
            engine.Update(FrameTime);
            // The UI system lays out what changed this frame (it has a benchmark of its own); do that first so
            // the count is the drawing's alone.
            engine.Ui.Layout();
            long compiledBefore = JitInfo.GetCompiledMethodCount(currentThread: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            current.DrawFrame(engine, window.Width, window.Height, ui, null);
            if (counting)
            {
                bytes[current == batched ? 0 : 1] += GC.GetAllocatedBytesForCurrentThread() - before;
                compiledDrawing += JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore;
            }
            engine.EndFrame();
        }

        for (int i = 0; i < warmup; i++)
        {
            current = i % 2 == 0 ? batched : single;
            Frame();
        }
        QuietCompiler.Wait();
        var samples = new[] { new Samples(measured), new Samples(measured) };
        counting = true;
        long compiledAtStart = JitInfo.GetCompiledMethodCount();
        for (int i = 0; i < 2 * measured; i++)
        {
            int k = i % 2;
            current = k == 0 ? batched : single;
            long start = Stopwatch.GetTimestamp();
            Frame();
            samples[k].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, current.Stats);
        }
        long compiled = JitInfo.GetCompiledMethodCount() - compiledAtStart;
        if (shots != null)
        {
            // The same frame of the same play every run: pictures of two builds compare pixel for pixel.
            string path = Path.Combine(shots, $"level-{level}.png");
            engine.Update(FrameTime);
            engine.Ui.Layout();
            batched.DrawFrame(engine, window.Width, window.Height, ui, () => Console.WriteLine(DesktopHost.SavePng(path) ?? $"  saved {path}"));
            engine.EndFrame();
        }
        return (samples[0].Figures(bytes[0]), samples[1].Figures(bytes[1]), compiled, compiledDrawing);
    }

    private sealed class Samples(int count)
    {
        private readonly double[] _ms = new double[count];
        private int _n;
        private double _submit, _objects, _calls, _ui, _instances;
        private int _maxCalls;

        public void Add(double ms, RenderStats s)
        {
            _ms[_n++] = ms;
            _submit += s.SubmitMs;
            _objects += s.ObjectDrawMs;
            _calls += s.DrawCalls;
            _ui += s.UiDrawCalls;
            _instances += s.Instances;
            _maxCalls = Math.Max(_maxCalls, s.DrawCalls);
        }

        public Figures Figures(long bytes)
        {
            Array.Sort(_ms, 0, _n);
            return new Figures(_ms[_n / 2], _ms[(int)(_n * 0.95)], _submit / _n, _objects / _n, _calls / _n, _maxCalls, _ui / _n, _instances / _n, bytes / (double)_n);
        }
    }
}
