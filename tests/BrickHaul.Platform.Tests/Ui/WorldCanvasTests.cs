/*
 * Checks canvases that stand in the scene instead of filling the window: they keep their authored
 * size and pose, map their units onto the node's plane, and stay out of the window's draw order
 * and presses. SceneCanvas builds one beside the fixture's window canvas, and a frame must run
 * before any layout or list is read. Expected rectangles are in canvas units with the origin at
 * the canvas's centre and y up.
 */
namespace BrickHaul.Platform.Tests.Ui;

public class WorldCanvasTests
{
    /// <summary>A scene canvas of 400 × 100 units at a pose, beside the fixture's window canvas.</summary>
    private static Canvas SceneCanvas(UiFixture ui, Vec3 position, Quat rotation, float scale, Vec2? pivot = null)
    {
        SceneObject obj = ui.Test.Create("Sign");
        obj.Node.LocalPosition = position;
        obj.Node.LocalRotation = rotation;
        obj.Node.LocalScale = new Vec3(scale, scale, scale);
        Canvas canvas = obj.AddComponent<Canvas>(c => c.Space = CanvasSpace.World);
        canvas.RectTransform.SizeDelta = new Vec2(400f, 100f);
        if (pivot is Vec2 p) canvas.RectTransform.Pivot = p;
        return canvas;
    }

    /// <summary>An element's laid-out rectangle in its canvas's units (y up).</summary>
    private static RectF CanvasRect(RectTransform rt)
    {
        // Two opposite corners are enough only while the layout leaves the sides parallel to the
        // axes. Min and Abs keep the size positive if an axis is flipped.
        RectF local = rt.LocalRect;
        Vec2 a = rt.Layout.Apply(local.X, local.Y);
        Vec2 b = rt.Layout.Apply(local.XMax, local.YMax);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static void Near(RectF expected, RectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Tighter than the rectangle check because these are world units: at a scale of 0.01, a
    /// hundredth of a canvas unit is 1e-4 in the world.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1080f, 1920f, 0.5f, 0.5f)]
    [InlineData(540f, 960f, 0.5f, 0.5f)]
    [InlineData(1920f, 1080f, 0f, 0f)]   // a pivot set by its builder is put back to the middle
    [InlineData(1000f, 1000f, 1f, 0.25f)]
    public void A_scene_canvas_keeps_its_authored_size_and_pose_whatever_the_window_and_is_centred_on_its_node(
        float w, float h, float pivotX, float pivotY)
    {
        using var ui = new UiFixture(w, h);
        Quat turn = Quat.Euler(0f, 90f, 0f);
        Canvas canvas = SceneCanvas(ui, new Vec3(3f, 2f, -1f), turn, 0.01f, new Vec2(pivotX, pivotY));
        RectTransform corner = ui.Element("Corner", new Vec2(1f, 1f), new Vec2(1f, 1f), Vec2.Zero, new Vec2(40f, 20f), canvas.Node);
        RectTransform stretched = ui.Element("Bar", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 10f), new Vec2(-20f, 30f), canvas.Node);
        // Element pins both anchors to one point, so they are spread here along the bottom edge.
        // SizeDelta.X then counts relative to the canvas's width: 400 - 20 = 380.
        stretched.AnchorMin = Vec2.Zero;
        stretched.AnchorMax = new Vec2(1f, 0f);
        ui.Frame();

        Assert.Equal(new Vec2(400f, 100f), canvas.Size);
        Assert.Equal(1f, canvas.ScaleFactor);
        Near(new Vec3(3f, 2f, -1f), canvas.Node.Position);
        Assert.True(canvas.Node.LocalRotation.Equals(turn));
        Assert.Equal(new Vec3(0.01f, 0.01f, 0.01f), canvas.Node.LocalScale);
        // Centred on the node whatever pivot was set: 400 × 100 units start at (-200, -50).
        Near(new RectF(-200f, -50f, 400f, 100f), CanvasRect(canvas.RectTransform));
        // The canvas's top right corner is (200, 50), and an element of 40 × 20 with its pivot
        // there starts at (160, 30).
        Near(new RectF(160f, 30f, 40f, 20f), CanvasRect(corner));
        // The bar is 380 wide about x = 0, so it starts at -190, and its bottom is 10 above the
        // canvas's edge at -50.
        Near(new RectF(-190f, -40f, 380f, 30f), CanvasRect(stretched));
    }

    [Fact]
    public void Canvas_units_lie_on_the_nodes_local_xy_plane_at_its_world_scale()
    {
        using var ui = new UiFixture();
        SceneObject parent = ui.Test.Create("Dozer");
        parent.Node.LocalPosition = new Vec3(10f, 0f, 5f);
        parent.Node.LocalScale = new Vec3(2f, 2f, 2f);
        Canvas canvas = SceneCanvas(ui, new Vec3(0f, 1f, 0f), Quat.Euler(0f, 90f, 0f), 0.01f);
        // The local pose is kept and read again under the parent: a height of 1 doubles to 2,
        // giving a world position of (10, 2, 5), and the scale becomes 0.01 * 2 = 0.02.
        canvas.Node.SetParent(parent.Node, keepWorldPose: false);
        ui.Frame();

        // 100 units at a world scale of 0.02 are 2 world units; the node's +X points along the world's -Z after a quarter turn.
        Vec3 origin = new(10f, 2f, 5f);
        Near(origin, canvas.CanvasToWorld(Vec2.Zero));
        Near(origin + canvas.Node.Rotation * Vec3.Right * 2f, canvas.CanvasToWorld(new Vec2(100f, 0f)));
        // 50 units at 0.02 are 1 world unit, and a turn about y leaves the up direction alone.
        Near(origin + Vec3.Up * 1f, canvas.CanvasToWorld(new Vec2(0f, 50f)));
        Near(new Vec3(0f, 0f, -1f), canvas.Node.Rotation * Vec3.Right);
    }

    [Fact]
    public void A_scene_canvas_is_laid_out_apart_from_the_window_and_never_takes_a_press()
    {
        using var ui = new UiFixture(1080f, 1920f);
        Canvas canvas = SceneCanvas(ui, Vec3.Zero, Quat.Identity, 1f);
        RectTransform rt = ui.Element("Button", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400f, 100f), canvas.Node);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        SceneObject fade = ui.Test.Create("Fade", canvas.Node);
        fade.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        RectTransform text = ui.Element("Text", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200f, 60f), fade.Node);
        Label label = text.SceneObject.AddComponent<Label>(l => l.Text = "3/10");
        ui.Frame();

        // Only the window canvas is in the window's order; the sign and its elements are all in
        // the world lists.
        Assert.Equal([ui.Canvas.RectTransform], ui.Engine.Ui.DrawOrder);
        Assert.Equal([canvas], ui.Engine.Ui.WorldCanvases);
        // Parents come before their children and siblings in the order they were created, so Text
        // follows Fade, not the button.
        Assert.Equal([canvas.RectTransform, rt, fade.GetComponent<RectTransform>()!, text], ui.Engine.Ui.WorldDrawOrder);
        // Start and count mark out this canvas's run within WorldDrawOrder: the canvas itself, the
        // button, Fade and Text.
        Assert.Equal(0, canvas.WorldDrawStart);
        Assert.Equal(4, canvas.WorldDrawCount);
        Assert.Equal(1, label.LineCount);
        // The label sets no alpha itself; the half comes from the CanvasGroup on its parent.
        Assert.Equal(0.5f, label.EffectiveColor.A);
        Assert.False(rt.Dimmed);

        // The sign sits at the window's middle in canvas numbers; a press there reaches nothing.
        ui.Click(new Vec2(540f, 960f));
        Assert.Equal(0, clicks);
        Assert.Null(ui.Engine.Ui.HitTest(new Vec2(540f, 960f)));
        Assert.False(ui.Engine.Ui.PressLandedOnUi);
    }

    [Fact]
    public void Switching_a_canvas_between_the_window_and_the_scene_moves_it_between_the_lists()
    {
        using var ui = new UiFixture(540f, 960f);
        ui.Canvas.Space = CanvasSpace.World;
        ui.Canvas.RectTransform.SizeDelta = new Vec2(300f, 80f);
        ui.Frame();
        // The fixture's canvas is the only one here, so moving it to the scene leaves the window
        // nothing to draw.
        Assert.Empty(ui.Engine.Ui.DrawOrder);
        Assert.Equal(new Vec2(300f, 80f), ui.Canvas.Size);

        ui.Canvas.Space = CanvasSpace.Screen;
        ui.Frame();
        Assert.Empty(ui.Engine.Ui.WorldDrawOrder);
        // Back in the window, the canvas takes its size from the window again and not from the 300
        // × 80 set above: 540 × 960 pixels at a scale of 0.5 are 1080 × 1920 units.
        Assert.Equal(new Vec2(1080f, 1920f), ui.Canvas.Size);
    }
}
