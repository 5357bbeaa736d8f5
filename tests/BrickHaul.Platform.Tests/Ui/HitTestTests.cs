/*
 * Checks which UI element receives a pointer press and whether that press ends as a click.
 * Typically a test places elements in a UiFixture, sends window points through Press, DragTo,
 * Release or Click, then reads click counters or asks the engine's HitTest and ControlAt.
 * Positions and sizes of elements are in canvas units with y up, while window points are in pixels
 * with y down, so expected points depend on the canvas scale. A fixture made without a size
 * behaves as a 1080 x 1920 window, where one unit is one pixel.
 */
namespace BrickHaul.Platform.Tests.Ui;

public class HitTestTests
{
    /// <summary>
    /// The first row is the layout's own size at scale 1, where a mix-up of units and pixels would
    /// go unnoticed. The half-size, landscape and square rows are there to expose it.
    /// </summary>
    public static TheoryData<float, float> Windows => new()
    {
        { 1080f, 1920f },
        { 540f, 960f },
        { 1920f, 1080f },
        { 1000f, 1000f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_click_inside_a_button_clicks_it_once_and_a_click_just_outside_does_not(float w, float h)
    {
        using var ui = new UiFixture(w, h);
        Button button = ui.Button("Play", new Vec2(200f, -300f), new Vec2(300f, 120f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();
        // Window y runs down, so r.Y is the top edge and r.YMax the bottom one. Taking the points
        // from this rectangle keeps them right for each window size.
        RectF r = ui.WindowRect(button.RectTransform);

        ui.Click(r.Center);
        Assert.Equal(1, clicks);

        // Two pixels past the right edge, then two above the top. The count stays at 1, so neither
        // miss clicks.
        ui.Click(new Vec2(r.XMax + 2f, r.Center.Y));
        ui.Click(new Vec2(r.Center.X, r.Y - 2f));
        Assert.Equal(1, clicks);

        ui.Click(new Vec2(r.X + 1f, r.YMax - 1f)); // the bottom left corner, inside
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Three sequences share one counter, so a stray click in an early one would also spoil the
    /// counts after it.
    /// </summary>
    [Fact]
    public void Only_a_press_and_a_release_both_on_the_button_click_it()
    {
        using var ui = new UiFixture(540f, 960f);
        Button button = ui.Button("Play", Vec2.Zero, new Vec2(300f, 120f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Vec2 inside = ui.CentreOf(button.RectTransform);
        // At half scale the button is 60 px high and reaches 30 px from its centre, so 200 px down
        // is well outside.
        Vec2 outside = inside + new Vec2(0f, 200f);

        ui.Press(inside);
        Assert.True(button.IsPressed);
        ui.DragTo(outside);
        ui.Release(outside);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);

        // A press that begins outside does not adopt the button when the pointer slides onto it
        // while still down.
        ui.Press(outside);
        ui.DragTo(inside);
        ui.Release(inside);
        Assert.Equal(0, clicks);

        // Leaving the button does not cancel the press for good: coming back before the release
        // still gives a click.
        ui.Press(inside);
        ui.DragTo(outside);
        ui.DragTo(inside);
        ui.Release(inside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        using var ui = new UiFixture();
        Button button = ui.Button("Play", Vec2.Zero, new Vec2(300f, 120f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Vec2 p = ui.CentreOf(button.RectTransform);

        // Both changes come before the frame, so the pointer is already up when the frame runs.
        // Looking at the current state alone would show no press, so the down and the up have to
        // be remembered.
        ui.Input.SetPointer(p, true);
        ui.Input.SetPointer(p, false);
        ui.Frame();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_element_takes_the_press()
    {
        using var ui = new UiFixture();
        // In x the lower button spans 390 to 690 and the upper one 490 to 790. The point at 590
        // lies in both, the one at 420 in the lower alone.
        Button below = ui.Button("Below", Vec2.Zero, new Vec2(300f, 300f));
        Button above = ui.Button("Above", new Vec2(100f, 0f), new Vec2(300f, 300f)); // later sibling, drawn on top
        var clicked = new List<string>();
        below.OnClick.AddListener(() => clicked.Add("below"));
        above.OnClick.AddListener(() => clicked.Add("above"));
        ui.Layout();

        ui.Click(new Vec2(540f + 50f, 960f));   // where they overlap
        ui.Click(new Vec2(540f - 120f, 960f));  // only the one below
        Assert.Equal(new[] { "above", "below" }, clicked);
    }

    [Theory]
    [InlineData("panel", false)]          // an image is a raycast target: the button beneath is covered
    [InlineData("label", true)]           // labels let presses through by default
    [InlineData("group-off", true)]       // a group that does not block raycasts lets presses through
    [InlineData("button-off", false)]     // a non-interactable button still stops the press
    [InlineData("inactive-panel", true)]  // an inactive panel is not there at all
    public void What_covers_a_button_decides_whether_it_is_reached(string cover, bool reached)
    {
        using var ui = new UiFixture(540f, 960f);
        Button button = ui.Button("Play", Vec2.Zero, new Vec2(300f, 120f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // 600 units are 300 px here, so the cover spans the whole 150 x 60 px button. It is
        // created after the button, which puts it on top.
        RectTransform over = ui.Element("Cover", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600f, 600f));
        int coverClicks = 0;
        switch (cover)
        {
            case "panel":
                over.SceneObject.AddComponent<Image>();
                break;
            case "label":
                over.SceneObject.AddComponent<Label>(l => l.Text = "Over the button");
                break;
            case "group-off":
                over.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
                over.SceneObject.AddComponent<Image>();
                break;
            case "button-off":
                over.SceneObject.AddComponent<Image>();
                // This is the one case where coverClicks could rise. It must stay 0: the disabled
                // button swallows the press without acting on it.
                over.SceneObject.AddComponent<Button>(b => b.Interactable = false).OnClick.AddListener(() => coverClicks++);
                break;
            case "inactive-panel":
                over.SceneObject.AddComponent<Image>();
                over.SceneObject.SetActive(false);
                break;
        }

        ui.Click(ui.CentreOf(button.RectTransform));

        Assert.Equal(reached ? 1 : 0, clicks);
        Assert.Equal(0, coverClicks);
    }

    [Fact]
    public void A_press_on_a_child_graphic_reaches_the_button_it_belongs_to()
    {
        using var ui = new UiFixture();
        Button button = ui.Button("Upgrade", Vec2.Zero, new Vec2(300f, 120f));
        // Anchor and pivot are both at the middle of the left edge, so the icon covers x 10 to 90
        // of the button.
        RectTransform icon = ui.Element("Icon", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(10f, 0f), new Vec2(80f, 80f), button.Node);
        icon.SceneObject.AddComponent<Image>(i => i.Icon = UiIcon.Coin);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(ui.CentreOf(icon));

        Assert.Equal(1, clicks);
        // HitTest returns the element under the point, here the icon, while the click goes to its
        // parent button. Finding the control is thus a step beyond the hit test.
        Assert.Same(icon, ui.Engine.Ui.HitTest(ui.CentreOf(icon)));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_takes_presses_first()
    {
        using var ui = new UiFixture();
        Button hudButton = ui.Button("Hud", Vec2.Zero, new Vec2(300f, 300f));
        SceneObject popupObj = ui.Test.Create("Popup");
        // Both buttons cover the same rectangle, so sort order decides. The fixture's canvas has
        // to lie between -1 and 10 for the second click to change hands.
        popupObj.AddComponent<Canvas>(c => c.SortOrder = 10);
        Button popupButton = ui.Button("Ok", Vec2.Zero, new Vec2(300f, 300f), popupObj.Node);
        var clicked = new List<string>();
        hudButton.OnClick.AddListener(() => clicked.Add("hud"));
        popupButton.OnClick.AddListener(() => clicked.Add("popup"));

        ui.Click(new Vec2(540f, 960f));
        popupObj.GetComponent<Canvas>()!.SortOrder = -1;
        ui.Click(new Vec2(540f, 960f));

        Assert.Equal(new[] { "popup", "hud" }, clicked);
    }

    // A canvas inside another canvas's tree keeps its own place among the canvases, yet goes with its parent:
    // here a backdrop under a second canvas's button, hidden together with the tree it sits in.
    [Theory]
    [MemberData(nameof(Windows))]
    public void A_canvas_in_another_canvas_takes_presses_by_its_own_order_and_hides_with_its_parent(float w, float h)
    {
        using var ui = new UiFixture(w, h);
        // Three canvases are stacked: the fixture's at 10 with the card, the stick's at its
        // default order in between, and the nested backdrop's at -1. The backdrop sits in the
        // menu's tree, yet for presses it lies below the stick.
        ui.Canvas.SortOrder = 10;
        SceneObject menu = ui.Element("Menu", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600f, 600f)).SceneObject;
        SceneObject backObj = ui.Test.Create("Back", menu.Node);
        backObj.AddComponent<RectTransform>();
        backObj.AddComponent<Canvas>(c => c.SortOrder = -1);
        Button back = ui.Button("Backdrop", Vec2.Zero, new Vec2(1080f, 1920f), backObj.Node);
        Button card = ui.Button("Card", new Vec2(0f, -400f), new Vec2(300f, 200f), menu.Node);
        SceneObject stickObj = ui.Test.Create("Stick");
        stickObj.AddComponent<Canvas>();
        Button stick = ui.Button("Stick", new Vec2(0f, -400f), new Vec2(500f, 500f), stickObj.Node);
        ui.Frame();

        Assert.Same(card, ui.Engine.Ui.ControlAt(ui.CentreOf(card.RectTransform)));
        RectF stickRect = ui.WindowRect(stick.RectTransform);
        // Card and stick share a centre, but the stick reaches 250 units to the side and the card
        // 150. Just inside the stick's left edge there is no card, so the stick answers, ahead of
        // the backdrop behind it.
        Assert.Same(stick, ui.Engine.Ui.ControlAt(new Vec2(stickRect.X + 5f, stickRect.Center.Y)));
        // This point is above the window's centre, while card and stick lie below it, so the
        // backdrop is what remains.
        Assert.Same(back, ui.Engine.Ui.ControlAt(new Vec2(w * 0.5f, h * 0.2f)));
        // Its elements stand in the world at their window points, y up, as a top canvas's do.
        Vec3 backCentre = back.Node.Position;
        Vec2 drawn = ui.CentreOf(back.RectTransform);
        Assert.Equal(drawn.X, backCentre.X, 2);
        Assert.Equal(h - drawn.Y, backCentre.Y, 2);
        // The nested canvas must not apply its scale on top of its parent's: in the 540 x 960
        // window the result is 0.5, where scaling twice would give 0.25.
        Assert.Equal(ui.Canvas.ScaleFactor, back.Node.LossyScale.X, 4);

        // Switching the menu off takes the backdrop with it, although that has a canvas of its
        // own, and leaves the stick, which stands outside the menu's tree.
        menu.SetActive(false);
        ui.Frame();
        Assert.Null(ui.Engine.Ui.ControlAt(new Vec2(w * 0.5f, h * 0.2f)));
        Assert.Same(stick, ui.Engine.Ui.ControlAt(new Vec2(stickRect.X + 5f, stickRect.Center.Y)));
    }

    [Fact]
    public void A_scaled_button_is_hit_where_it_is_drawn()
    {
        using var ui = new UiFixture(540f, 960f);
        Button button = ui.Button("Pulsing", Vec2.Zero, new Vec2(200f, 200f));
        button.Node.LocalScale = new Vec3(2f, 2f, 1f); // 400 canvas units across, 200 pixels
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(new Vec2(270f + 90f, 480f)); // 90 px right of the centre: outside the unscaled 50 px half-width
        Assert.Equal(1, clicks);
        // The doubled button reaches 100 px from its centre, so 110 px is a miss and the count
        // stays.
        ui.Click(new Vec2(270f + 110f, 480f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_pressed_button_shrinks_on_screen_without_touching_its_node_and_springs_back()
    {
        using var ui = new UiFixture();
        Button button = ui.Button("Play", Vec2.Zero, new Vec2(300f, 120f));
        Vec2 p = ui.CentreOf(button.RectTransform);

        ui.Press(p);
        // Holding the pointer at one point lets time pass, until the shrink has reached
        // PressedScale.
        ui.DragTo(p);
        ui.DragTo(p);
        ui.DragTo(p);
        ui.DragTo(p);
        ui.DragTo(p); // 0.1 s pressed
        ui.Layout();
        // The shrink shows in the drawn rectangle alone. Layout rectangle and node scale keep
        // their values, so a scale set on the node is not overwritten by a press.
        Assert.Equal(300f * button.PressedScale, button.RectTransform.GetDrawnWindowRect(ui.WindowHeight).Width, 3);
        Assert.Equal(300f, ui.WindowRect(button.RectTransform).Width, 3); // presses still land on the full rectangle
        Assert.Equal(Vec3.One, button.Node.LocalScale);

        ui.Release(p);
        ui.Test.Frames(5);
        ui.Layout();
        Assert.Equal(300f, button.RectTransform.GetDrawnWindowRect(ui.WindowHeight).Width, 3);
    }

    [Fact]
    public void Switching_a_button_off_while_it_is_pressed_cancels_the_press()
    {
        using var ui = new UiFixture();
        Button button = ui.Button("Play", Vec2.Zero, new Vec2(300f, 120f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Vec2 p = ui.CentreOf(button.RectTransform);

        ui.Press(p);
        // Switching off takes effect with no frame in between. The button is switched on again
        // before the release, so a zero count proves that the press was dropped and not merely
        // blocked while the button was off.
        button.Interactable = false;
        Assert.False(button.IsPressed);
        Assert.Null(ui.Engine.Ui.PressedControl);
        button.Interactable = true;
        ui.Release(p);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Two_graphics_on_one_element_are_refused_with_a_message_naming_it()
    {
        using var ui = new UiFixture();
        RectTransform rt = ui.Element("Badge", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(10f, 10f));
        rt.SceneObject.AddComponent<Image>();

        // The second graphic is refused at the moment it is added. The message has to name the
        // element and mention a child, which is where another graphic can go.
        var e = Assert.Throws<InvalidOperationException>(() => rt.SceneObject.AddComponent<Label>());
        Assert.Contains("'Badge'", e.Message);
        Assert.Contains("child", e.Message);
    }
}
