/*
 * Checks the camera's mapping from world to viewport to window, and which camera the engine treats
 * as main. Viewport coordinates run from 0 to 1 with y upwards and carry the depth in Z, while
 * window pixels count down from the top left. Every test gets its cameras from one helper that
 * fixes the window at 1000 × 500 unless told otherwise, so the expected numbers depend on that 2:1
 * shape.
 */
namespace BrickHaul.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Passes when the distance between the two points is below tol, so depth counts as much as x
    /// and y.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f) =>
        Assert.True((expected - actual).Length < tol, $"expected {expected}, got {actual}");

    private static Camera MainCamera(TestEngine t, Vec3 position, Vec3 euler, float fov = 60f, float width = 1000f, float height = 500f)
    {
        t.Engine.ScreenSize = new Vec2(width, height);
        SceneObject obj = t.Create("Main Camera");
        obj.Node.Position = position;
        obj.Node.EulerAngles = euler;
        return obj.AddComponent<Camera>(c => c.FieldOfView = fov);
    }

    // tan(30°) = 0.57735: with a 60° vertical view and a 2:1 window, at depth 10 the view spans
    // y ±5.7735 and x ±11.547.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f, 10f)]
    [InlineData(0f, 5.7735f, 10f, 0.5f, 1f, 10f)]
    [InlineData(0f, -5.7735f, 10f, 0.5f, 0f, 10f)]
    [InlineData(11.547f, 0f, 10f, 1f, 0.5f, 10f)]
    [InlineData(-5.7735f, 2.8868f, 10f, 0.25f, 0.75f, 10f)]
    [InlineData(0f, 0f, 20f, 0.5f, 0.5f, 20f)]
    public void World_points_land_where_the_lens_puts_them(float x, float y, float z, float vx, float vy, float depth)
    {
        using var t = new TestEngine();
        Camera cam = MainCamera(t, Vec3.Zero, Vec3.Zero);
        // For x = -5.7735 at depth 10, half of the half-width 11.547 to the left, the viewport x
        // is (1 - 0.5) / 2 = 0.25.
        Near(new Vec3(vx, vy, depth), cam.WorldToViewport(new Vec3(x, y, z)));
    }

    [Fact]
    public void Projection_follows_the_camera_pose()
    {
        using var t = new TestEngine();
        // Turned to look along +X from (0, 0, 5): a point ahead on its axis is centred, one towards −Z is on its right.
        Camera cam = MainCamera(t, new Vec3(0f, 0f, 5f), new Vec3(0f, 90f, 0f));
        Near(new Vec3(0.5f, 0.5f, 8f), cam.WorldToViewport(new Vec3(8f, 0f, 5f)));
        // Two metres to the side at depth 8, which gives about 0.61.
        Vec3 right = cam.WorldToViewport(new Vec3(8f, 0f, 3f));
        Assert.True(right.X > 0.5f, $"{right}");

        // Looking down at the ground from above: a point further along +Z is higher in the view.
        Camera down = MainCamera(t, new Vec3(0f, 10f, 0f), new Vec3(60f, 0f, 0f));
        // Pitched 60° down from 10 m, the view axis meets the ground at z ≈ 5.8, so these points
        // lie on either side of the centre.
        Assert.True(down.WorldToViewport(new Vec3(0f, 0f, 8f)).Y > down.WorldToViewport(new Vec3(0f, 0f, 4f)).Y);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        using var t = new TestEngine();
        Camera cam = MainCamera(t, Vec3.Zero, Vec3.Zero);
        Assert.True(cam.WorldToViewport(new Vec3(0f, 0f, -3f)).Z < 0f);
        // A point at depth 0 would divide by zero; the result must stay finite and still lie off
        // the right edge.
        Vec3 onPlane = cam.WorldToViewport(new Vec3(1f, 0f, 0f));
        Assert.True(float.IsFinite(onPlane.X) && onPlane.X > 1f, $"{onPlane}");
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 500f, 250f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1000f, 500f)]
    [InlineData(0.25f, 0.75f, 250f, 125f)]
    public void Viewport_maps_to_window_pixels_from_the_top_left(float vx, float vy, float sx, float sy)
    {
        using var t = new TestEngine();
        Camera cam = MainCamera(t, Vec3.Zero, Vec3.Zero);
        // Y is flipped: 0.75 up the view is (1 - 0.75) × 500 = 125 pixels from the top. The depth
        // 7 passes through unchanged both ways.
        Near(new Vec3(sx, sy, 7f), cam.ViewportToScreen(new Vec3(vx, vy, 7f)));
        Near(new Vec3(vx, vy, 7f), cam.ScreenToViewport(new Vec3(sx, sy, 7f)));
    }

    [Fact]
    public void The_first_enabled_camera_is_main()
    {
        using var t = new TestEngine();
        Assert.Null(t.Engine.Rendering.MainCamera);
        Camera first = MainCamera(t, Vec3.Zero, Vec3.Zero);
        MainCamera(t, Vec3.One, Vec3.Zero);
        Assert.Same(first, t.Engine.Rendering.MainCamera);
        // With the first camera inactive, the second has to take over.
        first.SceneObject.SetActive(false);
        Assert.NotSame(first, t.Engine.Rendering.MainCamera);
        Assert.NotNull(t.Engine.Rendering.MainCamera);
    }
}
