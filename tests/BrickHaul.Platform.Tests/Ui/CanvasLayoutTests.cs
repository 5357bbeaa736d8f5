/*
 * Pins how UI rectangles are placed: the scale a canvas picks for its window, the rectangle that
 * anchors, pivot, anchored position and size delta produce, and how changes to a node feed back
 * into its anchored position. Except for the scale formula at the end, a test builds its own
 * UiFixture, adds elements and compares them with values worked out by hand. A Frame or Layout
 * call comes before window rectangles or the draw order are read. Two coordinate systems meet
 * here: anchored positions are in canvas units with y up, window rectangles in pixels with y down
 * from the top left, so expectations multiply by the scale factor and flip y.
 */
namespace BrickHaul.Platform.Tests.Ui;

public class CanvasLayoutTests
{
    private const float Tolerance = 0.01f;

    /// <summary>
    /// The allowed error is 1% of the expected value but never below 0.01, so 1080 passes within
    /// 10.8 and 0 within 0.01. A NaN result fails, since its comparison is false.
    /// </summary>
    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= Tolerance * MathF.Max(1f, MathF.Abs(expected)), $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Compares one side at a time and extends the label, so a failure says which of the four is
    /// off.
    /// </summary>
    private static void Near(RectF expected, RectF actual, string what)
    {
        Near(expected.X, actual.X, what + " x");
        Near(expected.Y, actual.Y, what + " y");
        Near(expected.Width, actual.Width, what + " width");
        Near(expected.Height, actual.Height, what + " height");
    }

    /// <summary>
    /// The scale is the smaller of w/1080 and h/1920, and the canvas size is the window divided by
    /// it. For 1920x1080 that is min(1.778, 0.5625) = 0.5625, giving 1920/0.5625 = 3413.33 by 1920
    /// units. The canvas never gets smaller than 1080x1920 on either axis, and it still covers the
    /// whole window.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 1f, 1080f, 1920f)]          // the reference portrait
    [InlineData(540f, 960f, 0.5f, 1080f, 1920f)]          // the default desktop window
    [InlineData(1170f, 2532f, 1.083333f, 1080f, 2337.231f)] // a taller phone: more room above and below
    [InlineData(1920f, 1080f, 0.5625f, 3413.333f, 1920f)]  // landscape: the reference height fits, width grows
    [InlineData(1000f, 1000f, 0.5208333f, 1920f, 1920f)]   // square
    public void Canvas_fits_the_reference_layout_inside_the_window(float w, float h, float scale, float canvasW, float canvasH)
    {
        using var ui = new UiFixture(w, h);
        ui.Frame();
        Near(scale, ui.Canvas.ScaleFactor, "scale");
        Near(canvasW, ui.Canvas.Size.X, "canvas width");
        Near(canvasH, ui.Canvas.Size.Y, "canvas height");
        Near(new RectF(0f, 0f, w, h), ui.WindowRect(ui.Canvas.RectTransform), "canvas on the window");
    }

    [Theory]
    [InlineData(1080f, 1920f)]
    [InlineData(1920f, 1080f)]
    [InlineData(1000f, 1000f)]
    public void Elements_anchored_to_edges_stay_at_those_edges(float w, float h)
    {
        using var ui = new UiFixture(w, h);
        RectTransform topRight = ui.Element("TopRight", new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-20f, -30f), new Vec2(200f, 100f));
        RectTransform bottom = ui.Element("Joystick", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 150f), new Vec2(300f, 300f));
        RectTransform left = ui.Element("Left", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(40f, 0f), new Vec2(100f, 200f));
        // Created on a single anchor point, then stretched by the two anchor assignments below.
        // From then on the -80 is relative to the canvas width: 80 units narrower, so 40 free on
        // each side with the centred pivot.
        RectTransform topBar = ui.Element("TopBar", new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -20f), new Vec2(-80f, 160f));
        topBar.AnchorMin = new Vec2(0f, 1f);
        topBar.AnchorMax = new Vec2(1f, 1f);
        ui.Frame();

        // Offsets and sizes are canvas units, so each is multiplied by the scale, while w and h
        // are already pixels.
        float s = ui.Canvas.ScaleFactor;
        Near(new RectF(w - 220f * s, 30f * s, 200f * s, 100f * s), ui.WindowRect(topRight), "top right");
        // The pivot is the bottom edge, 150 above the window's bottom. The rectangle's top is
        // therefore 150 + 300 = 450 units up, which is h - 450s with y down.
        Near(new RectF(w / 2f - 150f * s, h - 450f * s, 300f * s, 300f * s), ui.WindowRect(bottom), "bottom centre");
        Near(new RectF(40f * s, h / 2f - 100f * s, 100f * s, 200f * s), ui.WindowRect(left), "left middle");
        Near(new RectF(40f * s, 20f * s, w - 80f * s, 160f * s), ui.WindowRect(topBar), "stretched top bar");
    }

    [Fact]
    public void Resizing_the_window_moves_anchored_elements_with_their_edges_and_keeps_their_anchored_position()
    {
        using var ui = new UiFixture(1080f, 1920f);
        RectTransform topRight = ui.Element("TopRight", new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-20f, -30f), new Vec2(200f, 100f));
        ui.Frame();
        Vec3 portraitLocal = topRight.Node.LocalPosition;

        ui.Engine.ScreenSize = new Vec2(1920f, 1080f);
        ui.Frame();

        // The canvas widens from 1080 to 3413.33 units, so the right edge lies farther out and the
        // local position must be recomputed. The anchored position is the stored intent and has to
        // survive that.
        Assert.NotEqual(portraitLocal, topRight.Node.LocalPosition);
        UiAssert.Near(new Vec2(-20f, -30f), topRight.AnchoredPosition);
        float s = ui.Canvas.ScaleFactor;
        Near(new RectF(1920f - 220f * s, 30f * s, 200f * s, 100f * s), ui.WindowRect(topRight), "after resize");
    }

    /// <summary>
    /// The parent is 400x200 with a centred pivot, so its local space runs from -200 to 200 and
    /// -100 to 100. In the second row the anchor is the corner (-200, 100), and adding (10, -20)
    /// gives (-190, 80). On a stretched axis the size is the anchor span plus the delta: 400 - 40 =
    /// 360.
    /// </summary>
    [Theory]
    // anchor min, anchor max, pivot, anchored position, size delta -> local position of the pivot, size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, -190f, 80f, 100f, 50f)]   // top left corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 0f, 0f, 360f, 180f)]   // stretched, inset
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 5f, 5f, 0f, 30f, -195f, -95f, 400f, 30f)]      // stretched along the bottom
    public void Anchors_pivot_and_size_delta_place_the_rectangle_in_its_parent(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sdX, float sdY, float localX, float localY, float width, float height)
    {
        using var ui = new UiFixture();
        RectTransform parent = ui.Element("Parent", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400f, 200f));
        SceneObject obj = ui.Test.Create("Child", parent.Node);
        RectTransform rt = obj.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vec2(aMinX, aMinY);
            r.AnchorMax = new Vec2(aMaxX, aMaxY);
            r.Pivot = new Vec2(pivX, pivY);
            r.SizeDelta = new Vec2(sdX, sdY);
            r.AnchoredPosition = new Vec2(posX, posY);
        });

        // Read without a Frame or Layout call, so position and size must be current as soon as the
        // component is added.
        Assert.Equal(new Vec3(localX, localY, 0f), rt.Node.LocalPosition);
        Assert.Equal(new Vec2(width, height), rt.Size);
        Assert.Equal(new Vec2(posX, posY), rt.AnchoredPosition);
    }

    [Fact]
    public void Width_and_height_change_one_side_of_a_stretched_rectangle_and_keep_the_other()
    {
        using var ui = new UiFixture();
        RectTransform parent = ui.Element("Bar", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400f, 40f));
        RectTransform fill = ui.Element("Fill", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(0f, 0f), parent.Node);
        fill.AnchorMin = new Vec2(0f, 0f);
        fill.AnchorMax = new Vec2(0f, 1f); // full height of the bar, width from the size delta

        // Both anchors share x = 0, so the width goes into the size delta unchanged.
        fill.Width = 250f;
        Assert.Equal(new Vec2(250f, 40f), fill.Size);
        // Vertically the anchors span the 40 unit bar, so a height of 30 is stored as 30 - 40 =
        // -10.
        fill.Height = 30f;
        Assert.Equal(new Vec2(250f, 30f), fill.Size);
        Assert.Equal(new Vec2(250f, -10f), fill.SizeDelta);
    }

    [Fact]
    public void Moving_the_node_moves_the_anchored_position_and_the_drawn_rectangle()
    {
        using var ui = new UiFixture(540f, 960f);
        RectTransform icon = ui.Element("Icon", new Vec2(0f, 0f), new Vec2(0.5f, 0.5f), new Vec2(100f, 100f), new Vec2(50f, 50f));
        Vec3 local = icon.Node.LocalPosition;

        // Writes to the node instead of the RectTransform, so the anchored position must be
        // measured back from it: 100 + 40 = 140. The next layout must not put the icon back.
        icon.Node.LocalPosition = local + new Vec3(40f, 0f, 0f); // a tween of the local x does this
        ui.Frame();

        Assert.Equal(new Vec2(140f, 100f), icon.AnchoredPosition);
        Near(new RectF((140f - 25f) * 0.5f, 960f - (100f + 25f) * 0.5f, 25f, 25f), ui.WindowRect(icon), "moved icon");
        // The node's world position is the pivot in window pixels with y up.
        Assert.Equal(new Vec3(70f, 50f, 0f), icon.Node.Position);
    }

    /// <summary>
    /// The expected numbers rely on the fixture's default window giving a scale of 1 and a centre
    /// at (540, 960).
    /// </summary>
    [Fact]
    public void Scale_and_rotation_of_a_parent_carry_to_its_children()
    {
        using var ui = new UiFixture();
        RectTransform panel = ui.Element("Panel", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400f, 400f));
        RectTransform child = ui.Element("Child", new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), Vec2.Zero, new Vec2(100f, 50f), panel.Node);
        panel.Node.LocalScale = new Vec3(0.5f, 0.5f, 1f);
        ui.Layout();
        // Halved, the panel reaches 100 from the centre, so its right edge is at 640. The child
        // hangs from that edge by its right pivot and is 50x25, which puts its left side at 590.
        Near(new RectF(540f + 100f - 50f, 960f - 12.5f, 50f, 25f), ui.WindowRect(child), "scaled");

        panel.Node.LocalRotation = Quat.Euler(0f, 0f, 90f); // a quarter turn counter-clockwise: the right edge goes up
        ui.Layout();
        // The child's edge is now the panel's top at 960 - 100 = 860. It hangs down from there
        // with width and height swapped, as window rectangles are axis aligned.
        Near(new RectF(540f - 12.5f, 960f - 100f, 25f, 50f), ui.WindowRect(child), "rotated");
    }

    [Fact]
    public void Inactive_elements_are_neither_laid_out_nor_drawn_and_draw_order_is_parent_first()
    {
        using var ui = new UiFixture();
        RectTransform panel = ui.Element("Panel", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400f, 400f));
        RectTransform a = ui.Element("A", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(10f, 10f), panel.Node);
        RectTransform b = ui.Element("B", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(10f, 10f), panel.Node);
        RectTransform later = ui.Element("Later", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(10f, 10f));
        a.SceneObject.SetActive(false);
        ui.Layout();

        // Order is depth first, with siblings in creation order: the panel's remaining child comes
        // before the panel's next sibling.
        Assert.Equal(new[] { ui.Canvas.RectTransform, panel, b, later }, ui.Engine.Ui.DrawOrder);
    }

    [Fact]
    public void Reparenting_keeping_the_world_pose_keeps_the_element_in_place_and_remeasures_its_anchored_position()
    {
        using var ui = new UiFixture(540f, 960f);
        RectTransform left = ui.Element("Left", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(50f, 0f), new Vec2(300f, 300f));
        RectTransform right = ui.Element("Right", new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-50f, 0f), new Vec2(300f, 300f));
        RectTransform icon = ui.Element("Icon", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(10f, 20f), new Vec2(40f, 40f), left.Node);
        ui.Frame();
        RectF before = ui.WindowRect(icon);

        icon.Node.SetParent(right.Node, keepWorldPose: true);
        ui.Frame();

        Near(before, ui.WindowRect(icon), "kept in place");
        // The left panel's centre is at 50 + 150 = 200, so the icon sits at 210. The right panel's
        // centre is at 1080 - 50 - 150 = 880, so the new anchored x is 210 - 880 = -670.
        UiAssert.NearPosition(new Vec2(10f + 50f + 150f - (1080f - 50f - 150f), 20f), icon.AnchoredPosition);

        Vec2 underRight = icon.AnchoredPosition;
        icon.Node.SetParent(left.Node, keepWorldPose: false); // local values kept, as a template placed under a parent
        ui.Frame();
        // Both panels have the same size and pivot, so keeping the local position also keeps the
        // anchored one at -670, now measured from the left panel.
        UiAssert.NearPosition(underRight, icon.AnchoredPosition);
    }

    /// <summary>
    /// The axis scales are 1920/1080 = 1.778 and 1080/1920 = 0.5625. Their product is 1, so an even
    /// match gives exactly 1, where an arithmetic mean would give about 1.17.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.7777778f)] // match width
    [InlineData(1f, 0.5625f)]    // match height
    [InlineData(0.5f, 1f)]       // the geometric mean
    public void Match_mode_blends_the_width_and_height_scales(float match, float expected)
    {
        Near(expected, Canvas.ComputeScale(new Vec2(1920f, 1080f), CanvasScaleMode.MatchWidthOrHeight, match), "scale");
    }
}
