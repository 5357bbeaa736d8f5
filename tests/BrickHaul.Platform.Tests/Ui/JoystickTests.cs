/*
 * Checks the joystick's direction vector and which input it is taken from. Tests build the control
 * with MakeJoystick, feed it keys, a gamepad stick, the pointer or a scripted vector through the
 * fixture, and compare Direction, Source and the knob's position. A scripted vector beats a held
 * key; among the devices the pointer beats the keys and the keys beat the gamepad. Direction has y
 * up, is limited to length 1, and has to be exactly zero at rest.
 */
namespace BrickHaul.Platform.Tests.Ui;

public class JoystickTests
{
    /// <summary>
    /// Each part of a unit vector at 45 degrees: 1 / √2.
    /// </summary>
    private const float Diagonal = 0.70710677f;

    /// <summary>A fixed joystick at the bottom centre, 300 units across with a knob that travels 100.</summary>
    private static (Joystick Joystick, RectTransform Knob) MakeJoystick(UiFixture ui)
    {
        // Anchor and pivot sit at the bottom centre, so the base spans 150 to 450 units above the
        // window's bottom edge and its centre is at 300.
        RectTransform rt = ui.Element("Joystick", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 150f), new Vec2(300f, 300f));
        // A radius of half the size turns the square into a circle; the knob does the same with 60
        // of 120.
        rt.SceneObject.AddComponent<Image>(i => i.CornerRadius = 150f);
        RectTransform knob = ui.Element("Knob", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(120f, 120f), rt.Node);
        knob.SceneObject.AddComponent<Image>(i => i.CornerRadius = 60f);
        Joystick joystick = rt.SceneObject.AddComponent<Joystick>(j =>
        {
            j.Knob = knob;
            // In canvas units: the knob's offset divided by this gives Direction, so 50 units to
            // the right read as 0.5.
            j.Range = 100f;
        });
        // Layout runs before the joystick is handed out, so its position can be read at once.
        ui.Layout();
        return (joystick, knob);
    }

    /// <summary>
    /// A comparison with a tolerance could let a tiny leftover pass. This one takes nothing but
    /// zero, where negative zero also counts as equal.
    /// </summary>
    private static void AssertExactlyZero(Vec2 v) => Assert.True(v.X == 0f && v.Y == 0f, $"expected exactly zero, got {v}");

    /// <summary>
    /// Keys add up per axis before the length is limited. W and D give (1, 1), which becomes 0.707
    /// each; A, Right and W give (0, 1), since the sideways parts cancel first.
    /// </summary>
    public static TheoryData<Key[], float, float> KeyCases => new()
    {
        { new[] { Key.W }, 0f, 1f },
        { new[] { Key.S }, 0f, -1f },
        { new[] { Key.A }, -1f, 0f },
        { new[] { Key.D }, 1f, 0f },
        { new[] { Key.Up }, 0f, 1f },
        { new[] { Key.Left }, -1f, 0f },
        { new[] { Key.W, Key.D }, Diagonal, Diagonal },
        { new[] { Key.Down, Key.Left }, -Diagonal, -Diagonal },
        { new[] { Key.Up, Key.D }, Diagonal, Diagonal },     // a WASD key and an arrow key together
        { new[] { Key.W, Key.S }, 0f, 0f },                  // opposite keys cancel
        { new[] { Key.A, Key.Right, Key.W }, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_give_the_joystick_vector_with_diagonals_of_length_one(Key[] keys, float x, float y)
    {
        using var ui = new UiFixture();
        var (joystick, _) = MakeJoystick(ui);
        foreach (Key k in keys) ui.Input.SetKey(k, true);
        ui.Frame();

        UiAssert.Near(new Vec2(x, y), joystick.Direction);
        // The margin is for float rounding, as the length of a normalized diagonal need not come
        // to exactly 1.
        Assert.True(joystick.Direction.Length <= 1f + 1e-6f);

        // Letting go leaves no run-out: one frame later the vector is exactly zero.
        foreach (Key k in keys) ui.Input.SetKey(k, false);
        ui.Frame();
        AssertExactlyZero(joystick.Direction);
    }

    /// <summary>
    /// The dead zone goes by the stick's length, not by each axis, and the travel beyond it is
    /// stretched to 0..1. With the edge at 0.15, a push of 0.575 gives (0.575 - 0.15) / (1 - 0.15)
    /// = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]        // inside the dead zone
    [InlineData(0.1f, 0.1f, 0f, 0f)]      // diagonal, length 0.141
    [InlineData(0.15f, 0f, 0f, 0f)]       // on its edge
    [InlineData(0.575f, 0f, 0.5f, 0f)]    // half way through the live travel
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.9f, 0.9f, Diagonal, Diagonal)] // beyond the stick's circle: clamped to length 1
    public void The_gamepad_stick_has_a_small_dead_zone(float sx, float sy, float x, float y)
    {
        using var ui = new UiFixture();
        var (joystick, _) = MakeJoystick(ui);
        ui.Input.GamepadLeftStick = new Vec2(sx, sy);
        ui.Frame();

        UiAssert.Near(new Vec2(x, y), joystick.Direction);
        if (x == 0f && y == 0f) AssertExactlyZero(joystick.Direction);
    }

    [Theory]
    [InlineData(1080f, 1920f)]
    [InlineData(540f, 960f)]
    [InlineData(1920f, 1080f)]
    public void Dragging_the_knob_gives_its_offset_over_the_travel_clamped_to_length_one(float w, float h)
    {
        using var ui = new UiFixture(w, h);
        var (joystick, knob) = MakeJoystick(ui);
        // Pixels per canvas unit. Offsets below are in units times this factor, so the same
        // expected values hold in each window: at 0.5, 50 units are 25 px.
        float s = ui.Canvas.ScaleFactor;
        Vec2 centre = ui.CentreOf(joystick.RectTransform);

        // A press on the exact centre starts a drag without any deflection, so IsDragging is true
        // while Direction is zero.
        ui.Press(centre);
        AssertExactlyZero(joystick.Direction);
        Assert.True(joystick.IsDragging);

        ui.DragTo(centre + new Vec2(50f * s, 0f)); // half the travel to the right
        UiAssert.Near(new Vec2(0.5f, 0f), joystick.Direction);
        UiAssert.Near(new Vec2(50f, 0f), knob.AnchoredPosition);

        ui.DragTo(centre + new Vec2(0f, -30f * s)); // window y runs down, the joystick's y up
        UiAssert.Near(new Vec2(0f, 0.3f), joystick.Direction);

        // The pointer has left the base but the drag goes on. The offset keeps its angle and is
        // cut to the 100-unit travel, which puts the knob at about (70.7, 70.7).
        ui.DragTo(centre + new Vec2(600f * s, -600f * s)); // far outside the base, up and right
        UiAssert.Near(new Vec2(Diagonal, Diagonal), joystick.Direction);
        Assert.Equal(1f, joystick.Direction.Length, 5);
        UiAssert.NearPosition(new Vec2(100f * Diagonal, 100f * Diagonal), knob.AnchoredPosition);
        Assert.Equal(JoystickSource.Pointer, joystick.Source);

        // The release counts although it happens far from the base: knob, vector and source return
        // to rest.
        ui.Release(centre + new Vec2(600f * s, -600f * s));
        AssertExactlyZero(joystick.Direction);
        Assert.Equal(Vec2.Zero, knob.AnchoredPosition);
        Assert.Equal(JoystickSource.None, joystick.Source);
    }

    [Fact]
    public void A_press_that_lands_on_a_button_over_the_joystick_reaches_the_button_and_not_the_joystick()
    {
        using var ui = new UiFixture(540f, 960f);
        var (joystick, _) = MakeJoystick(ui);
        Button button = ui.Button("Boost", new Vec2(0f, 0f), new Vec2(120f, 120f), joystick.Node);
        button.RectTransform.Place(new Vec2(1f, 1f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(120f, 120f)); // on the base's corner
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Vec2 onButton = ui.CentreOf(button.RectTransform);

        ui.Press(onButton);
        // Forty pixels exceed the button's 30 px half-width at this scale, so the pointer leaves
        // it. The press still belongs to the button, and the joystick beneath does not take it
        // over.
        ui.DragTo(onButton + new Vec2(-40f, 40f)); // towards the joystick's centre
        AssertExactlyZero(joystick.Direction);
        Assert.False(joystick.IsDragging);
        Assert.True(ui.Engine.Ui.PressLandedOnUi);
        ui.DragTo(onButton);
        ui.Release(onButton);

        Assert.Equal(1, clicks);
        AssertExactlyZero(joystick.Direction);
    }

    [Fact]
    public void A_press_on_a_panel_that_covers_the_joystick_is_kept_from_it()
    {
        using var ui = new UiFixture();
        var (joystick, _) = MakeJoystick(ui);
        RectTransform panel = ui.Element("Settings", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(4000f, 4000f));
        // The panel is half transparent and carries no control, yet it stops the press.
        // PressedControl is null because nothing there can be pressed.
        panel.SceneObject.AddComponent<Image>(i => i.Color = new Rgba(0f, 0f, 0f, 0.5f));
        Vec2 centre = ui.CentreOf(joystick.RectTransform);

        ui.Press(centre);
        ui.DragTo(centre + new Vec2(80f, 0f));

        AssertExactlyZero(joystick.Direction);
        Assert.Null(ui.Engine.Ui.PressedControl);
    }

    [Fact]
    public void A_press_beside_the_fixed_joystick_does_not_move_it()
    {
        using var ui = new UiFixture();
        var (joystick, _) = MakeJoystick(ui);
        Vec2 centre = ui.CentreOf(joystick.RectTransform);

        // The base reaches 150 px from its centre here, so this press hits nothing. Sliding onto
        // the base afterwards does not start a drag; that takes a press on the joystick itself.
        ui.Press(centre + new Vec2(0f, -400f)); // above the base
        ui.DragTo(centre);

        AssertExactlyZero(joystick.Direction);
        Assert.False(ui.Engine.Ui.PressLandedOnUi);
    }

    [Fact]
    public void The_pointer_wins_over_the_keys_and_the_keys_over_the_gamepad()
    {
        using var ui = new UiFixture();
        var (joystick, _) = MakeJoystick(ui);
        Vec2 centre = ui.CentreOf(joystick.RectTransform);
        // Three devices give different vectors at once, so each result below shows which one is in
        // charge.
        ui.Input.GamepadLeftStick = new Vec2(0f, -1f);
        ui.Input.SetKey(Key.A, true);
        ui.Press(centre + new Vec2(50f, 0f));
        UiAssert.Near(new Vec2(0.5f, 0f), joystick.Direction);

        // A was held throughout, so the keys take over once the pointer is up.
        ui.Release(centre);
        UiAssert.Near(new Vec2(-1f, 0f), joystick.Direction);
        Assert.Equal(JoystickSource.Keys, joystick.Source);

        ui.Input.SetKey(Key.A, false);
        ui.Frame();
        UiAssert.Near(new Vec2(0f, -1f), joystick.Direction);
        Assert.Equal(JoystickSource.Gamepad, joystick.Source);
    }

    [Fact]
    public void A_scripted_vector_overrides_every_device_while_set()
    {
        using var ui = new UiFixture();
        var (joystick, knob) = MakeJoystick(ui);
        ui.Input.SetKey(Key.D, true);
        ui.Input.ScriptedJoystick = new Vec2(0f, 0.4f);
        ui.Frame();
        UiAssert.Near(new Vec2(0f, 0.4f), joystick.Direction);
        UiAssert.Near(new Vec2(0f, 40f), knob.AnchoredPosition);
        Assert.Equal(JoystickSource.Script, joystick.Source);

        // Length 5, so both parts are divided by 5. Direction follows the new value without a
        // frame in between.
        ui.Input.ScriptedJoystick = new Vec2(3f, 4f);
        UiAssert.Near(new Vec2(0.6f, 0.8f), joystick.Direction); // clamped to length 1

        // Zero is a set value and still holds off the D key, which is down. Null is what hands
        // control back to the devices.
        ui.Input.ScriptedJoystick = Vec2.Zero;
        AssertExactlyZero(joystick.Direction);

        ui.Input.ScriptedJoystick = null;
        ui.Frame();
        UiAssert.Near(new Vec2(1f, 0f), joystick.Direction);
    }

    [Fact]
    public void Switching_the_joystick_off_mid_drag_drops_the_drag_and_zeroes_the_vector()
    {
        using var ui = new UiFixture();
        var (joystick, knob) = MakeJoystick(ui);
        Vec2 centre = ui.CentreOf(joystick.RectTransform);
        ui.Press(centre + new Vec2(80f, 0f));
        UiAssert.Near(new Vec2(0.8f, 0f), joystick.Direction);

        // Switching off ends the drag at once. The pointer is still down when the joystick
        // returns, and moving it must not revive the old drag.
        joystick.SceneObject.SetActive(false);
        AssertExactlyZero(joystick.Direction);
        joystick.SceneObject.SetActive(true);
        ui.DragTo(centre + new Vec2(80f, 0f));

        AssertExactlyZero(joystick.Direction);
        Assert.Equal(Vec2.Zero, knob.AnchoredPosition);
    }

    /// <summary>
    /// Records the direction that physics steps see in the middle of a frame. Joystick has to be
    /// set before the first step, hence in the AddComponent callback.
    /// </summary>
    private sealed class StepReader : Component
    {
        public Joystick? Joystick;
        public readonly List<Vec2> Seen = new();

        protected override void OnPhysicsStep() => Seen.Add(Joystick!.Direction);
    }

    [Fact]
    public void Physics_steps_see_the_input_of_their_own_frame()
    {
        using var ui = new UiFixture();
        var (joystick, _) = MakeJoystick(ui);
        StepReader reader = ui.Test.Create("Dozer").AddComponent<StepReader>(r => r.Joystick = joystick);
        ui.Frame(); // the reader's first frame: physics hooks start on the next

        ui.Input.SetKey(Key.W, true);
        ui.Frame();
        ui.Input.SetKey(Key.W, false);
        ui.Frame();

        // Two entries mean one step in each of the last two frames and none in the reader's first.
        // If physics ran ahead of the input, the list would lag by a frame and start with zero.
        Assert.Equal(new[] { new Vec2(0f, 1f), Vec2.Zero }, reader.Seen);
    }
}
