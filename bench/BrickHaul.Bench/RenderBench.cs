using System.Diagnostics;
using BrickHaul.Desktop;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// The renderer on a crowded scene: 2,000 boxes in 30 materials on a ground plane, lit by the sun with
/// shadows, drawn in a real window (run it under Xvfb when there is no desktop). The same scene is drawn
/// batched (one instanced draw per mesh and colour) and with one draw per box, side by side, and the
/// figures are printed with their ratio. Fails when the batched frame needs more than 40 draw calls, or
/// allocates.
/// </summary>
public static class RenderBench
{
    private const int Boxes = 2000;
    private const int Materials = 30;
    private const int MaxBatchedDrawCalls = 40;
    private const int WarmupFrames = 30;
    private const int MeasuredFrames = 150;
    private const int Width = 540;
    private const int Height = 960;

    private sealed record Figures(double MeanMs, double P95Ms, double SubmitMs, int DrawCalls, int ShadowDrawCalls, double BytesPerFrame);

    public static int Run(string[] args)
    {
        _ = args;
        using DesktopWindow? window = DesktopWindow.TryOpen(Width, Height, vsync: false, out string? error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("The render benchmark needs a window: run it on a desktop or under xvfb-run -a -s \"-screen 0 1920x1200x24\".");
            return 2;
        }
        Console.WriteLine($"render: {Boxes} boxes in {Materials} materials, shadows on, {Width}x{Height}, {MeasuredFrames} frames after {WarmupFrames}");
        Figures batched = Measure(window, DrawMode.Batched);
        Figures single = Measure(window, DrawMode.PerObject);

        Console.WriteLine($"  {"",-16} {"batched",12} {"one per box",12} {"ratio",8}");
        Row("frame ms (mean)", batched.MeanMs, single.MeanMs, "0.00");
        Row("frame ms (p95)", batched.P95Ms, single.P95Ms, "0.00");
        Row("submit ms (CPU)", batched.SubmitMs, single.SubmitMs, "0.00");
        Row("draw calls", batched.DrawCalls, single.DrawCalls, "0");
        Row("  of which shadow", batched.ShadowDrawCalls, single.ShadowDrawCalls, "0");
        Row("bytes per frame", batched.BytesPerFrame, single.BytesPerFrame, "0");

        bool ok = true;
        if (batched.DrawCalls > MaxBatchedDrawCalls)
        {
            Console.WriteLine($"FAIL: the batched frame takes {batched.DrawCalls} draw calls, more than {MaxBatchedDrawCalls}.");
            ok = false;
        }
        if (batched.BytesPerFrame > 0)
        {
            Console.WriteLine("FAIL: the batched frame allocates.");
            ok = false;
        }
        return ok ? 0 : 1;
    }

    private static void Row(string label, double batched, double single, string format)
    {
        string ratio = batched > 0 ? (single / batched).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "x" : "-";
        Console.WriteLine(FormattableString.Invariant($"  {label,-16} {batched.ToString(format, System.Globalization.CultureInfo.InvariantCulture),12} {single.ToString(format, System.Globalization.CultureInfo.InvariantCulture),12} {ratio,8}"));
    }

    private static Figures Measure(DesktopWindow window, DrawMode mode)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register(0, "Bench", BuildScene);
        engine.Scenes.LoadNow(0);
        engine.Input.ScreenSize = new Vec2(window.Width, window.Height);

        using SceneRenderer renderer = SceneRenderer.Create(engine.Log, SceneRenderer.ShadowMapSizeFor(Width, Height), mode, out string? failure)
            ?? throw new InvalidOperationException(failure);
        if (!renderer.Stats.ShadowsOn) Console.WriteLine($"  note: shadows are off on this GPU: {string.Join(" ", engine.Log.Lines)}");
        engine.Render = () => renderer.DrawFrame(engine, window.Width, window.Height, null, null);

        for (int i = 0; i < WarmupFrames; i++) engine.RunFrame(1f / 60f);
        var ms = new double[MeasuredFrames];
        double submit = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.RunFrame(1f / 60f);
            ms[i] = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
            submit += renderer.Stats.SubmitMs;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        engine.Render = null;
        Array.Sort(ms);
        return new Figures(ms.Average(), ms[(int)(ms.Length * 0.95)], submit / MeasuredFrames, renderer.Stats.DrawCalls, renderer.Stats.ShadowDrawCalls, bytes / (double)MeasuredFrames);
    }

    private static void BuildScene(Engine engine)
    {
        SceneObject cam = SceneObject.Create(engine, "Main Camera");
        cam.Node.Position = new Vec3(0f, 38f, -42f);
        cam.Node.Rotation = Quat.LookRotation(new Vec3(0f, -38f, 48f), Vec3.Up);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        engine.Rendering.Environment.ShadowDistance = 90f;

        SceneObject ground = SceneObject.Create(engine, "Ground");
        ground.Node.LocalScale = new Vec3(200f, 1f, 200f);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = PrimitiveShape.Plane;
            r.Color = new Rgba(0.55f, 0.8f, 0.4f);
            r.CastShadows = false;
        });

        var materials = new Material[Materials];
        for (int m = 0; m < Materials; m++)
        {
            float h = m / (float)Materials;
            materials[m] = new Material(new Rgba(0.5f + 0.5f * MathF.Sin(6.283f * h), 0.5f + 0.5f * MathF.Sin(6.283f * (h + 0.33f)), 0.5f + 0.5f * MathF.Sin(6.283f * (h + 0.66f))));
        }
        // A 50 x 40 grid of boxes of varied heights, a little turned, like a packed town of parts.
        for (int i = 0; i < Boxes; i++)
        {
            int x = i % 50, z = i / 50;
            SceneObject box = SceneObject.Create(engine, "Box");
            float height = 0.6f + (i * 7 % 11) * 0.25f;
            box.Node.Position = new Vec3((x - 24.5f) * 1.6f, height * 0.5f, z * 1.6f);
            box.Node.LocalScale = new Vec3(1f, height, 1f);
            box.Node.EulerAngles = new Vec3(0f, (i * 13) % 90, 0f);
            Material shared = materials[i % Materials];
            box.AddComponent<MeshRenderer>(r => r.Material = shared);
        }
    }
}
