using System.Diagnostics;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// The UI's per-frame work on a busy screen: 60 cards of an image, two labels and a button each (about 250
/// elements), counters that change every few frames, and a pointer dragging the joystick. Each frame lays
/// the canvas out twice (for input, then for the painter), as the desktop host does. Prints nanoseconds and
/// bytes allocated per frame at three window shapes; fails when the steady state allocates.
/// </summary>
public static class UiBench
{
    private const int Cards = 60;
    private const int WarmupFrames = 1200;

    // Long enough for the JIT to settle on optimised code.
    private static readonly TimeSpan WarmupTime = TimeSpan.FromMilliseconds(800);
    private const int MeasuredFrames = 600;
    private const float FrameTime = 1f / 60f;

    private sealed class Counter : Component
    {
        public Label? Label;
        private int _value;

        // A count-up: the text changes every fourth frame, as a cash label does while it counts.
        protected override void OnFrame() => Label!.SetText("{0}", _value++ / 4);
    }

    public static int Run(string[] args)
    {
        Console.WriteLine($"ui: {Cards} cards (~{Cards * 4 + 3} elements), {MeasuredFrames} frames after a warm-up of {WarmupFrames} frames and {WarmupTime.TotalSeconds:0.#} s");
        bool clean = true;
        clean &= Measure("portrait 540x960", new Vec2(540f, 960f), countUp: false);
        clean &= Measure("landscape 1920x1080", new Vec2(1920f, 1080f), countUp: false);
        clean &= Measure("square 1000x1000", new Vec2(1000f, 1000f), countUp: false);
        clean &= Measure("portrait, labels counting up", new Vec2(540f, 960f), countUp: true);
        if (!clean) Console.WriteLine("FAIL: the steady state allocates.");
        return clean ? 0 : 1;
    }

    private static bool Measure(string name, Vec2 window, bool countUp)
    {
        using var engine = new Engine();
        engine.Scenes.Register(0, "Bench", _ => { });
        engine.Scenes.LoadNow(0);
        engine.ScreenSize = window;
        SceneObject canvas = SceneObject.Create(engine, "Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Cards; i++)
        {
            RectTransform card = Element(canvas.Node, "Card", new Vec2((i % 6 + 0.5f) / 6f, (i / 6 + 0.5f) / 10f), new Vec2(160f, 170f));
            card.SceneObject.AddComponent<Image>(im => im.CornerRadius = 24f);
            card.SceneObject.AddComponent<Button>();
            Label title = Element(card.Node, "Title", new Vec2(0.5f, 0.75f), new Vec2(150f, 50f)).SceneObject.AddComponent<Label>(l =>
            {
                l.Text = "Lvl 3";
                l.OutlineWidth = 3f;
            });
            Label price = Element(card.Node, "Price", new Vec2(0.5f, 0.25f), new Vec2(150f, 50f)).SceneObject.AddComponent<Label>();
            if (countUp) title.SceneObject.AddComponent<Counter>(c => c.Label = price);
            else price.SetText("{0}", 250);
        }
        RectTransform stick = Element(canvas.Node, "Joystick", new Vec2(0.5f, 0.08f), new Vec2(300f, 300f));
        RectTransform knob = Element(stick.Node, "Knob", new Vec2(0.5f, 0.5f), new Vec2(120f, 120f));
        stick.SceneObject.AddComponent<Joystick>(j => j.Knob = knob);
        engine.Ui.Layout();
        Vec2 centre = stick.GetWindowRect(window.Y).Center;

        long frame = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                float a = frame * 0.05f;
                engine.Input.SetPointer(centre + new Vec2(MathF.Cos(a) * 30f, MathF.Sin(a) * 30f), true);
                engine.RunFrame(FrameTime);
                engine.Ui.Layout();
            }
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmupTime || frame < WarmupFrames) Run(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        Run(MeasuredFrames);
        double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / MeasuredFrames;
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)MeasuredFrames;
        Console.WriteLine($"  {name,-30} {ns,10:0} ns/frame {allocated,10:0.0} bytes/frame   joystick {stick.SceneObject.GetComponent<Joystick>()!.Direction}");
        return allocated == 0;
    }

    private static RectTransform Element(Node parent, string name, Vec2 anchor, Vec2 size)
    {
        SceneObject obj = SceneObject.Create(parent.SceneObject.Engine, name, parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.Place(anchor, new Vec2(0.5f, 0.5f), Vec2.Zero, size);
        return rt;
    }
}
