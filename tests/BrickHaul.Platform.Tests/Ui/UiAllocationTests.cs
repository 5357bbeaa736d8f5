/*
 * Checks that a settled UI allocates no managed memory on the test's thread from frame to frame.
 * Each test builds a headless screen with UiFixture, runs 120 unmeasured frames so that buffers
 * and first-time work are out of the way, then passes a window of 300 frames to
 * SteadyAllocation.AssertNone, which repeats it until one allocates nothing or its tries run out.
 * The nested components write their labels from OnFrame, inside the engine's own frame. The
 * closing asserts on the text prove that those writes really happened.
 */
using System.Globalization;

namespace BrickHaul.Platform.Tests.Ui;

public class UiAllocationTests
{
    /// <summary>
    /// Formats the same number every frame, to cover a label whose text is set again without
    /// changing. Label has to be assigned before the first frame, since OnFrame dereferences it
    /// unchecked.
    /// </summary>
    private sealed class CounterLabel : Component
    {
        public Label? Label;
        public int Value;

        protected override void OnFrame() => Label!.SetText("{0}", Value);
    }

    private sealed class CountingLabel : Component
    {
        public Label? Label;
        public string Format = "{0}";
        public bool AsFloat;
        public int Frame;

        // Starts high so the text is already as long as it gets: the label's buffer grows once, before the windows.
        protected override void OnFrame()
        {
            // The increment comes after the read, so the first frame shows 1000000 and the last
            // number shown is always 1000000 + Frame - 1.
            int value = 1_000_000 + Frame++;
            if (AsFloat) Label!.SetText(Format, value * 0.5f);
            else Label!.SetText(Format, value);
        }
    }

    [Theory]
    [InlineData("{0}", false)]
    [InlineData("x {0}", false)]
    [InlineData("Cash collected on this level: {0}", false)]
    [InlineData("Level :{0}", true)]
    public void A_label_whose_number_changes_every_frame_allocates_nothing(string format, bool asFloat)
    {
        using var ui = new UiFixture(540f, 960f);
        RectTransform rect = ui.Element("Cash", new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -40f), new Vec2(400f, 100f));
        Label label = rect.SceneObject.AddComponent<Label>(l =>
        {
            l.OutlineWidth = 4f;
            l.ShrinkToFit = true;
        });
        CountingLabel counter = ui.Test.Create("Counter").AddComponent<CountingLabel>(c =>
        {
            c.Label = label;
            c.Format = format;
            c.AsFloat = asFloat;
        });
        Engine engine = ui.Engine;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                engine.RunFrame(1f / 60f);
                engine.Ui.Layout();
                _ = label.EffectiveFontSize; // what the painter reads: the lines and their widths
                _ = label.GetLineTopLeft(0, label.EffectiveFontSize);
            }
        }

        Run(120);
        // The delegate and the message are built before AssertNone takes its first reading, so
        // neither counts against the window.
        SteadyAllocation.AssertNone(() => Run(300), $"300 frames of \"{format}\" counting up");
        // Taken from the counter because the number of windows run can vary. After one window
        // Frame is 120 + 300 = 420, so the last number is 1000419, or 500209.5 as a float.
        int last = 1_000_000 + counter.Frame - 1;
        Assert.Equal(asFloat
            ? string.Format(CultureInfo.InvariantCulture, format, last * 0.5f)
            : string.Format(CultureInfo.InvariantCulture, format, last), label.Text);
    }

    [Fact]
    public void A_steady_screen_allocates_nothing_per_frame_while_a_control_is_dragged()
    {
        using var ui = new UiFixture(540f, 960f);
        RectTransform panel = ui.Element("Panel", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900f, 1200f));
        panel.SceneObject.AddComponent<CanvasGroup>();
        panel.SceneObject.AddComponent<Image>(i => i.CornerRadius = 40f);
        RectTransform cash = ui.Element("Cash", new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -40f), new Vec2(400f, 100f), panel.Node);
        Label cashLabel = cash.SceneObject.AddComponent<Label>(l => l.OutlineWidth = 4f);
        ui.Test.Create("Counter").AddComponent<CounterLabel>(c =>
        {
            c.Label = cashLabel;
            c.Value = 1250;
        });
        ui.Button("Play", new Vec2(0f, -300f), new Vec2(400f, 140f), panel.Node).OnClick.AddListener(static () => { });
        ui.Element("Sound", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0f, 100f), new Vec2(160f, 80f), panel.Node)
            .SceneObject.AddComponent<Toggle>();
        Slider slider = ui.Element("Level", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600f, 60f), panel.Node)
            .SceneObject.AddComponent<Slider>(s => s.SetRange(1f, 50f));
        RectTransform stick = ui.Element("Joystick", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 150f), new Vec2(300f, 300f));
        RectTransform knob = ui.Element("Knob", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(120f, 120f), stick.Node);
        stick.SceneObject.AddComponent<Joystick>(j => j.Knob = knob);

        Vec2 centre = ui.CentreOf(stick);
        ui.Input.SetKey(Key.W, true);
        ui.Input.SetPointer(centre, true);
        Engine engine = ui.Engine;
        // Kept outside Run so that the circle carries on from the warm-up into each window. At
        // 0.05 radians a frame a turn takes about 126 frames, so one window covers more than two
        // turns.
        long frame = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // A slow circle on the joystick: the knob moves every frame.
                float a = frame * 0.05f;
                // A radius of 40 pixels stays on the joystick, which is 300 units wide, or 150
                // pixels at this window's scale of 0.5.
                ui.Input.SetPointer(centre + new Vec2(MathF.Cos(a) * 40f, MathF.Sin(a) * 40f), true);
                engine.RunFrame(0.02f);
                engine.Ui.Layout(); // the painter lays out again before it draws
            }
        }

        Run(120);
        SteadyAllocation.AssertNone(() => Run(300), "300 frames of the joystick circling");
        Assert.Equal("1250", cashLabel.Text);
        // The drag belongs to the joystick, so the slider stays at the bottom of its range.
        Assert.Equal(1f, slider.Value);
    }
}
