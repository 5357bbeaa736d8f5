/*
 * Pins the behaviour of UI events and of the button, toggle and slider built on them. The event
 * tests call UiEvent directly, while the control tests set up components in a UiFixture and drive
 * them through properties or simulated pointer input. Two rules run through the file: listeners
 * hear a control's value only when it really changes, and the WithoutNotify setters change the
 * state silently. Controls also drive other objects, such as a checkmark, a fill or a handle, and
 * these must match the value straight after it is set.
 */
namespace BrickHaul.Platform.Tests.Ui;

public class ControlTests
{
    [Fact]
    public void Listeners_run_scene_bound_first_then_run_time_ones_in_the_order_added()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        // The scene-bound listener is added between the two others on purpose, so plain insertion
        // order would give a, scene, b and fail.
        e.AddListener(() => calls.Add("a"));
        e.AddPersistentListener(() => calls.Add("scene"));
        e.AddListener(() => calls.Add("b"));

        e.Invoke();

        Assert.Equal(new[] { "scene", "a", "b" }, calls);
    }

    [Fact]
    public void Removing_listeners_removes_run_time_ones_only()
    {
        var e = new UiEvent();
        int scene = 0, a = 0, b = 0;
        Action onA = () => a++;
        e.AddPersistentListener(() => scene++);
        e.AddListener(onA);
        // Registered twice, so that the single removal below can be seen to take away one
        // registration and leave the other: a still counts 1.
        e.AddListener(onA);
        e.AddListener(() => b++);

        e.RemoveListener(onA);
        e.Invoke();
        Assert.Equal((1, 1, 1), (scene, a, b));

        e.RemoveListener(() => b++); // a different delegate: nothing to remove
        e.RemoveAllListeners();
        e.Invoke();
        // Only the scene-bound count moves on, from 1 to 2. RemoveAllListeners leaves persistent
        // listeners in place, so code that clears a button keeps what the scene wired up.
        Assert.Equal((2, 1, 1), (scene, a, b));
        Assert.Equal(0, e.ListenerCount);
        Assert.Equal(1, e.PersistentListenerCount);
    }

    [Fact]
    public void A_listener_that_removes_all_listeners_lets_the_current_click_finish_and_stops_the_next()
    {
        using var ui = new UiFixture();
        Button button = ui.Button("Continue", Vec2.Zero, new Vec2(300f, 120f));
        var calls = new List<string>();
        button.OnClick.AddListener(() =>
        {
            calls.Add("first");
            // Changes the list while it is being invoked. The call under way must still reach
            // "second", and the next click must reach neither, so the list ends with two entries
            // instead of three or four.
            button.OnClick.RemoveAllListeners();
        });
        button.OnClick.AddListener(() => calls.Add("second"));
        Vec2 p = ui.CentreOf(button.RectTransform);

        ui.Click(p);
        ui.Click(p);

        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void A_null_listener_is_refused()
    {
        var e = new UiEvent<bool>();
        // The refusal has to come when the listener is added, not at a later Invoke. Assert.Throws
        // accepts this exact exception type, not a derived one.
        Assert.Throws<ArgumentNullException>(() => e.AddListener(null!));
    }

    [Fact]
    public void Toggle_set_without_notify_shows_the_state_and_runs_no_listener()
    {
        using var ui = new UiFixture();
        RectTransform rt = ui.Element("Sound", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(160f, 80f));
        SceneObject check = ui.Test.Create("Check", rt.Node);
        Image background = rt.SceneObject.AddComponent<Image>();
        Rgba on = Rgba.FromBytes(80, 200, 90), off = Rgba.FromBytes(170, 170, 170);
        Toggle toggle = rt.SceneObject.AddComponent<Toggle>(t =>
        {
            t.Checkmark = check;
            t.Background = background;
            t.OnColor = on;
            t.OffColor = off;
        });
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // Nothing has set IsOn yet and no frame has run, so adding the component must itself apply
        // the off state to the checkmark and the background.
        Assert.False(check.ActiveSelf);
        Assert.Equal(off, background.Color);

        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);
        Assert.Equal(on, background.Color);

        // The silent change has already made it true, so this assignment must not notify. The next
        // one reports false and the click flips it back and reports true, which gives exactly the
        // two entries checked below.
        toggle.IsOn = true; // no change, no call
        toggle.IsOn = false;
        ui.Click(ui.CentreOf(rt));

        Assert.Equal(new[] { false, true }, seen);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_switch_toggle_slides_its_handle_to_the_side_of_its_state()
    {
        using var ui = new UiFixture();
        RectTransform track = ui.Element("Switch", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(160f, 80f));
        RectTransform handle = ui.Element("Handle", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(70f, 70f), track.Node);
        Toggle toggle = track.SceneObject.AddComponent<Toggle>(t =>
        {
            t.Handle = handle;
            t.HandleTravel = 80f;
        });
        // The travel is the whole distance between the two ends, centred on the anchor: 80 / 2 =
        // 40, so off is -40 and on is 40. Both are checked without a layout pass.
        Assert.Equal(new Vec2(-40f, 0f), handle.AnchoredPosition);

        toggle.IsOn = true;

        Assert.Equal(new Vec2(40f, 0f), handle.AnchoredPosition);
    }

    /// <summary>
    /// Whole numbers must still respect fractional limits. In 0.5 to 2.5, an input of 0.5 rounds to
    /// 0, which is below the range, so the result is 1. In 0.2 to 0.8, 0.7 rounds to 1, which is
    /// outside, and with no whole number to fall back on the end 0.8 is used.
    /// </summary>
    [Theory]
    // min, max, whole numbers, input -> value
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, false, -2f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, true, 3.3f, 3f)]
    [InlineData(0f, 10f, true, 3.7f, 4f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)]   // halfway goes to the even neighbour
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 10.4f, 10f)]
    [InlineData(1f, 50f, true, -7.9f, 1f)]
    [InlineData(0.5f, 2.5f, true, 0.5f, 1f)] // rounding would leave the range: the nearest whole number inside
    [InlineData(0.5f, 2.5f, true, 2.5f, 2f)]
    [InlineData(0.2f, 0.8f, true, 0.7f, 0.8f)] // no whole number inside: the nearest end
    public void Slider_values_are_clamped_to_the_range_and_rounded_when_whole(float min, float max, bool whole, float input, float expected)
    {
        using var ui = new UiFixture();
        Slider slider = ui.Element("Level", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600f, 60f))
            .SceneObject.AddComponent<Slider>(s =>
            {
                s.SetRange(min, max);
                s.WholeNumbers = whole;
            });

        slider.Value = input;

        Assert.Equal(expected, slider.Value, 5);
    }

    [Fact]
    public void Slider_listeners_run_only_when_the_value_changes()
    {
        using var ui = new UiFixture();
        Slider slider = ui.Test.Create("Level").AddComponent<Slider>(s =>
        {
            s.SetRange(1f, 50f);
            s.WholeNumbers = true;
        });
        var seen = new List<float>();
        // Subscribed after the range is set, so a change of value caused by the setup is not
        // recorded.
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 7.2f;
        slider.Value = 6.8f;   // rounds to 7 again: no change
        // Moves the value to 20 without a call, so 20 is missing from the list. The following 80
        // is clamped to 50 and reported, and lowering Max to 30 then pulls the value down and
        // reports it too.
        slider.SetValueWithoutNotify(20f);
        slider.Value = 80f;
        slider.Max = 30f;      // the value follows the smaller range

        Assert.Equal(new[] { 7f, 50f, 30f }, seen);
        Assert.Equal(30f, slider.Value);
    }

    /// <summary>
    /// Infinity is refused as well, not clamped to the maximum the way an ordinary large number is.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Slider_refuses_a_value_that_is_not_a_number(float bad)
    {
        using var ui = new UiFixture();
        Slider slider = ui.Test.Create("Level").AddComponent<Slider>();

        var e = Assert.Throws<ArgumentException>(() => slider.Value = bad);
        Assert.Contains("finite", e.Message);
        // A reversed range is refused with the same exception type. After both failures the value
        // must still be 0, so a refused call leaves nothing half applied.
        Assert.Throws<ArgumentException>(() => slider.SetRange(5f, 1f));
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer_and_moves_fill_and_handle()
    {
        using var ui = new UiFixture(540f, 960f);
        RectTransform track = ui.Element("Track", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600f, 60f));
        RectTransform fill = ui.Element("Fill", new Vec2(0f, 0f), new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, track.Node);
        // Together with the minimum anchor (0, 0) this makes a strip of full track height and no
        // width, which the slider widens by moving AnchorMax.X.
        fill.AnchorMax = new Vec2(0f, 1f);
        RectTransform handle = ui.Element("Handle", new Vec2(0f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(60f, 60f), track.Node);
        Slider slider = track.SceneObject.AddComponent<Slider>(s =>
        {
            s.SetRange(0f, 10f);
            s.WholeNumbers = true;
            s.Fill = fill;
            s.Handle = handle;
        });
        // The track's window rectangle is read next and the pointer positions derive from it, so
        // the layout has to run first. At a scale of 0.5 the 600 unit track is 300 pixels wide.
        ui.Layout();
        RectF r = ui.WindowRect(track);

        ui.Press(new Vec2(r.X + r.Width * 0.25f, r.Center.Y)); // 2.5 rounds to 2
        Assert.Equal(2f, slider.Value);
        ui.DragTo(new Vec2(r.X + r.Width * 0.75f, r.Center.Y + 300f)); // off the track vertically still drags
        Assert.Equal(8f, slider.Value); // 7.5 rounds to 8
        // Far beyond the right end the value must stop at the maximum of 10, and releasing there
        // must not change it.
        ui.DragTo(new Vec2(r.XMax + 500f, r.Center.Y));
        ui.Release(new Vec2(r.XMax + 500f, r.Center.Y));

        Assert.Equal(10f, slider.Value);
        // The slider places both parts through their anchors, as the value's share of the range:
        // 10 of 0 to 10 is 1. The handle's vertical anchor of 0.5 is left alone.
        Assert.Equal(1f, fill.AnchorMax.X);
        Assert.Equal(new Vec2(1f, 0.5f), handle.AnchorMin);
        // The new anchors reach the window rectangle only through another layout. The handle's
        // centre then lies on the track's right edge, not inside it.
        ui.Layout();
        Assert.Equal(r.XMax, ui.WindowRect(handle).Center.X, 3);
    }
}
