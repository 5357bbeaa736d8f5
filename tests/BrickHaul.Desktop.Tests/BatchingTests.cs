using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Desktop.Tests;

/// <summary>How many draws a frame costs and where the instances go, drawn in a real window.</summary>
public sealed class BatchingTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Frames as the window runs them: update, draw, end of frame.</summary>
    private void DrawnFrames(int n, Action draw)
    {
        for (int i = 0; i < n; i++)
        {
            _t.Engine.Update(_t.Host.FrameTime);
            draw();
            _t.Engine.EndFrame();
        }
    }

    /// <summary>Boxes and balls in as many colours as there are of them, half of the balls casting no shadow.</summary>
    private void Crowd(int boxes, int balls)
    {
        SceneObject cam = _t.Create("Main Camera");
        cam.Node.Position = new Vec3(0f, 10f, -20f);
        cam.Node.EulerAngles = new Vec3(25f, 0f, 0f);
        cam.AddComponent<Camera>();
        for (int i = 0; i < boxes + balls; i++)
        {
            SceneObject o = _t.Create("Thing");
            o.Node.Position = new Vec3(i % 10 * 2f - 9f, 0.5f, i / 10 * 2f);
            bool ball = i >= boxes;
            float hue = i / (float)(boxes + balls);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Shape = ball ? PrimitiveShape.Sphere : PrimitiveShape.Box;
                r.Color = new Rgba(hue, 1f - hue, 0.5f);
                r.CastShadows = !ball || i % 2 == 0;
            });
        }
    }

    private RenderStats Draw(DrawMode mode)
    {
        using DesktopWindow window = DesktopWindow.TryOpen(320, 320, vsync: false, out string? error)
            ?? throw new InvalidOperationException(error);
        using SceneRenderer renderer = SceneRenderer.Create(_t.Engine.Log, 512, mode, out string? failure)
            ?? throw new InvalidOperationException(failure);
        _t.Engine.ScreenSize = new Vec2(window.Width, window.Height);
        DrawnFrames(3, () => renderer.DrawFrame(_t.Engine, window.Width, window.Height, null, null));
        RenderStats s = renderer.Stats;
        return new RenderStats
        {
            DrawCalls = s.DrawCalls,
            ShadowDrawCalls = s.ShadowDrawCalls,
            Instances = s.Instances,
            SubmitMs = s.SubmitMs,
            ObjectDrawMs = s.ObjectDrawMs,
        };
    }

    [DisplayTheory]
    // boxes, balls -> draws batched (shadow per shape + solid per shape: the view looks down, below the
    // horizon, so there is no sky to draw), draws one per object
    [InlineData(30, 10, 4, 35 + 40)]
    [InlineData(1, 0, 2, 1 + 1)]
    [InlineData(200, 0, 2, 200 + 200)]
    public void A_frame_costs_a_draw_per_shape_and_pass_whatever_the_colours(int boxes, int balls, int batched, int single)
    {
        Crowd(boxes, balls);
        RenderStats b = Draw(DrawMode.Batched);
        Assert.Equal(batched, b.DrawCalls);
        Assert.Equal(balls > 0 ? 2 : 1, b.ShadowDrawCalls);
        Assert.Equal(boxes + balls, b.Instances);

        RenderStats s = Draw(DrawMode.PerObject);
        Assert.Equal(single, s.DrawCalls);
        Assert.Equal(boxes + balls, s.Instances);

        // The object draws are part of the frame's own, counted afresh each frame.
        foreach (RenderStats f in new[] { b, s })
        {
            Assert.InRange(f.ObjectDrawMs, 1e-6, f.SubmitMs);
        }
    }

    [DisplayFact]
    public void Meshes_out_of_view_are_left_out_of_every_pass_but_the_shadows()
    {
        SceneObject cam = _t.Create("Main Camera");
        cam.AddComponent<Camera>();
        void Thing(Vec3 at, bool casts, PrimitiveShape shape = PrimitiveShape.Box)
        {
            SceneObject o = _t.Create("Thing");
            o.Node.Position = at;
            o.AddComponent<MeshRenderer>(r =>
            {
                r.CastShadows = casts;
                r.Shape = shape;
            });
        }
        Thing(new Vec3(0f, 0f, 10f), casts: true);
        Thing(new Vec3(0f, 0f, -10f), casts: true);
        Thing(new Vec3(0f, 0f, -12f), casts: false);
        Thing(new Vec3(30f, 0f, 10f), casts: false);
        // Far behind, past the sun's square: its shadow could fall on nothing drawn.
        Thing(new Vec3(0f, 0f, -500f), casts: true, PrimitiveShape.Sphere);

        RenderStats b = Draw(DrawMode.Batched);
        Assert.Equal(1, b.Instances);
        Assert.Equal(1, b.ShadowDrawCalls);
        RenderStats s = Draw(DrawMode.PerObject);
        Assert.Equal(1, s.Instances);
        // The one in view, and both casters near it for the shadows.
        Assert.Equal(3, s.DrawCalls - 1);
    }

    [DisplayFact]
    public void Meshes_fading_for_the_first_time_and_coming_back_allocate_nothing()
    {
        Crowd(300, 0);
        using DesktopWindow window = DesktopWindow.TryOpen(320, 320, vsync: false, out string? error)
            ?? throw new InvalidOperationException(error);
        using SceneRenderer renderer = SceneRenderer.Create(_t.Engine.Log, 512, DrawMode.Batched, out string? failure)
            ?? throw new InvalidOperationException(failure);
        _t.Engine.ScreenSize = new Vec2(window.Width, window.Height);
        long bytes = 0;
        void Draw()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            renderer.DrawFrame(_t.Engine, window.Width, window.Height, null, null);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        IReadOnlyList<MeshRenderer> boxes = _t.Engine.Rendering.Renderers;
        void Fade(int count, float alpha)
        {
            for (int i = 0; i < count; i++) boxes[i].Color = boxes[i].Color with { A = alpha };
        }

        // Frames with nothing faded, then the whole town fades behind the dozer for the first time and shows
        // again: the see-through pass's first run must not fall on that frame.
        DrawnFrames(3, Draw);
        bytes = 0;
        Fade(boxes.Count, 0.5f);
        DrawnFrames(2, Draw);
        Fade(boxes.Count, 1f);
        DrawnFrames(2, Draw);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// A level played by the autopilot at a fixed frame time, drawn in a 540 x 960 window with its HUD and the
    /// figures line: after the warm-up, every stretch of frames polls input and draws without allocating.
    /// Each stretch is counted on its own, so one that allocates names itself.
    /// </summary>
    [DisplayTheory]
    [InlineData(1)]
    [InlineData(50)]
    public void A_level_in_play_is_drawn_frame_after_frame_without_allocating(int level)
    {
        const int Warmup = 240, Stretches = 4, StretchFrames = 90;
        string dir = Directory.CreateTempSubdirectory("brickhaul-draw-bytes-").FullName;
        try
        {
            using DesktopWindow window = DesktopWindow.TryOpen(540, 960, vsync: false, out string? error)
                ?? throw new InvalidOperationException(error);
            using var engine = new Engine(new EngineOptions { Seed = 5, DataDirectory = dir });
            engine.Prefs.SetInt("CurrentLevel", level);
            GameScenes.Register(engine);
            using Autopilot pilot = Autopilot.Attach(engine);
            engine.Scenes.LoadNow(GameScenes.Level);
            using SceneRenderer renderer = SceneRenderer.Create(engine.Log, SceneRenderer.ShadowMapSizeFor(540, 960), DrawMode.Batched, out string? failure)
                ?? throw new InvalidOperationException(failure);
            using UiPainter ui = UiPainter.Load(engine);
            var overlay = new StatsOverlay();

            long bytes = 0;
            void Play(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    engine.ScreenSize = new Vec2(window.Width, window.Height);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    DesktopInput.Fill(engine.Input);
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    engine.Update(1f / 60f);
                    // Laying out labels whose text changed is the UI system's work, measured in its own tests.
                    engine.Ui.Layout();
                    before = GC.GetAllocatedBytesForCurrentThread();
                    renderer.DrawFrame(engine, window.Width, window.Height, ui, overlay, null);
                    overlay.Count(16.7, renderer.Stats.DrawCalls);
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    engine.EndFrame();
                }
            }

            Play(Warmup);
            var stretches = new long[Stretches];
            for (int k = 0; k < Stretches; k++)
            {
                bytes = 0;
                Play(StretchFrames);
                stretches[k] = bytes;
            }
            Assert.True(renderer.Stats.Instances > 50, $"only {renderer.Stats.Instances} meshes drawn: not a level in play");
            Assert.True(stretches.All(b => b == 0), $"bytes drawing each {StretchFrames} frames: {string.Join(", ", stretches)}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [DisplayFact]
    public void Instance_buffers_are_kept_and_refilled_in_place_in_turn_until_they_must_grow()
    {
        using DesktopWindow window = DesktopWindow.TryOpen(64, 64, vsync: false, out string? error)
            ?? throw new InvalidOperationException(error);
        using var list = new InstanceList();
        uint Fill(int n)
        {
            list.Clear();
            for (int i = 0; i < n; i++) list.Add(System.Numerics.Matrix4x4.Identity);
            list.Upload();
            return list.Buffer;
        }

        uint[] first = [Fill(10), Fill(256), Fill(3)];
        Assert.DoesNotContain(0u, first);
        Assert.Equal(3, first.Distinct().Count());
        // Three frames later each buffer comes round again, refilled where it is.
        Assert.Equal(first, new[] { Fill(12), Fill(1), Fill(200) });

        // More instances than a buffer holds: each gets a bigger one when its turn comes, then keeps it.
        uint[] grown = [Fill(300), Fill(300), Fill(300)];
        Assert.Equal(grown, new[] { Fill(20), Fill(512), Fill(2) });
    }
}
