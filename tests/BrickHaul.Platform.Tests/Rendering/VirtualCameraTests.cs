/*
 * Checks how the main camera takes its view from the virtual cameras: which one is live, how a
 * switch blends, and how a camera follows and aims at a target. Each test builds a Rig, which owns
 * an engine with 0.05 s frames and one real camera, adds virtual cameras, toggles their objects
 * and steps time. The results are read from the main camera or from the render world's live
 * camera. A one-second blend therefore spans 20 frames.
 */
namespace BrickHaul.Platform.Tests.Rendering;

public class VirtualCameraTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f) =>
        Assert.True((expected - actual).Length < tol, $"expected {expected}, got {actual}");

    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T = new(frameTime: 0.05f);
        public readonly Camera Main;

        public Rig()
        {
            Main = T.Create("Main Camera").AddComponent<Camera>();
        }

        public VirtualCamera Cam(string name, Vec3 position, Vec3 euler, float fov = 50f, int priority = 10, bool active = true)
        {
            SceneObject obj = T.Create(name);
            obj.Node.Position = position;
            obj.Node.EulerAngles = euler;
            // The active flag is set before the component is added, so a camera made inactive does
            // not compete for the view until the test switches its object on.
            obj.SetActive(active);
            return obj.AddComponent<VirtualCamera>(c =>
            {
                c.FieldOfView = fov;
                c.Priority = priority;
            });
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_first_live_camera_cuts_in_without_a_blend()
    {
        using var rig = new Rig();
        rig.Cam("a", new Vec3(1f, 2f, 3f), new Vec3(10f, 20f, 0f), fov: 40f);
        rig.T.Frames(1);
        Near(new Vec3(1f, 2f, 3f), rig.Main.Node.Position);
        Assert.Equal(40f, rig.Main.FieldOfView, 3);
        Assert.False(rig.Main.IsBlending);
    }

    [Fact]
    public void A_switch_blends_over_a_second_with_the_half_way_view_between_the_two()
    {
        using var rig = new Rig();
        VirtualCamera a = rig.Cam("a", new Vec3(0f, 10f, -10f), new Vec3(45f, 0f, 0f), fov: 40f);
        VirtualCamera b = rig.Cam("b", new Vec3(20f, 4f, 0f), new Vec3(10f, 270f, 0f), fov: 60f, active: false);
        rig.T.Frames(2);

        // Both switches happen between frames, so the next frame finds b live and starts a blend
        // from a, without a frame that has no live camera.
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        rig.T.Seconds(0.5f);

        // Ease in-out is half-way at half time, so the view is the midpoint in place, angle and lens.
        CameraView mid = rig.Main.View;
        Near(new Vec3(10f, 7f, -5f), mid.Position, 1e-2f);
        Assert.Equal(50f, mid.FieldOfView, 1);
        float fromA = Quat.Angle(a.Node.Rotation, mid.Rotation), toB = Quat.Angle(mid.Rotation, b.Node.Rotation);
        // The two part angles add up to the whole only if the view turns along the shortest arc
        // from a to b. That they are equal as well puts the view at its middle.
        Assert.Equal(Quat.Angle(a.Node.Rotation, b.Node.Rotation), fromA + toB, 1);
        Assert.Equal(fromA, toB, 1);
        Assert.True(rig.Main.IsBlending);

        rig.T.Seconds(0.5f);
        Assert.False(rig.Main.IsBlending);
        Near(b.Node.Position, rig.Main.Node.Position);
    }

    [Fact]
    public void Ease_in_out_starts_and_ends_slowly()
    {
        Assert.Equal(0f, Camera.EaseInOut(0f));
        Assert.Equal(0.5f, Camera.EaseInOut(0.5f), 5);
        Assert.Equal(1f, Camera.EaseInOut(1f));
        // A straight line would return the input itself, so lying below it at a quarter and above
        // it at three quarters shows the slow start and the slow end.
        Assert.True(Camera.EaseInOut(0.25f) < 0.25f);
        Assert.True(Camera.EaseInOut(0.75f) > 0.75f);
    }

    [Fact]
    public void Higher_priority_wins_and_among_equals_the_last_activated()
    {
        using var rig = new Rig();
        VirtualCamera low = rig.Cam("low", Vec3.Zero, Vec3.Zero, priority: 5);
        VirtualCamera a = rig.Cam("a", Vec3.Zero, Vec3.Zero);
        VirtualCamera b = rig.Cam("b", Vec3.Zero, Vec3.Zero);
        RenderWorld w = rig.T.Engine.Rendering;
        // No frame has run yet: the live camera is already right once the components are added.
        // Both a and b have the default priority 10, so b wins as the later one and low, with 5,
        // loses.
        Assert.Same(b, w.LiveVirtualCamera);

        // Switching a off and on makes it the last activated, so it now beats b at equal priority.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Same(a, w.LiveVirtualCamera);

        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(false);
        Assert.Same(low, w.LiveVirtualCamera);
        low.SceneObject.SetActive(false);
        Assert.Null(w.LiveVirtualCamera);
    }

    [Fact]
    public void The_body_follows_its_target_with_damping_and_the_aim_tracks_the_offset_point()
    {
        using var rig = new Rig();
        SceneObject target = rig.T.Create("target");
        VirtualCamera cam = rig.Cam("follow", Vec3.Zero, Vec3.Zero);
        cam.Follow = target.Node;
        cam.LookAt = target.Node;
        cam.FollowOffset = new Vec3(0f, 8f, -6f);
        cam.TrackedObjectOffset = new Vec3(0f, 1f, 0f);
        cam.Damping = 0.5f;
        rig.T.Frames(1);
        // The first frame puts the camera at its full offset in spite of the damping, so a new
        // camera does not glide in from where it was created.
        Near(new Vec3(0f, 8f, -6f), cam.Node.Position);
        Near((new Vec3(0f, 1f, 0f) - new Vec3(0f, 8f, -6f)).Normalized, cam.Node.Forward);

        target.Node.Position = new Vec3(10f, 0f, 0f);
        rig.T.Frames(1);
        float x = cam.Node.Position.X;
        // The target jumped 10 units, but one frame is only 0.05 s against a damping of 0.5. The
        // camera must have started to move without arriving; the wide range leaves the exact
        // damping curve open.
        Assert.InRange(x, 0.5f, 9.5f);
        rig.T.Seconds(2f);
        Near(new Vec3(10f, 8f, -6f), cam.Node.Position, 1e-2f);
        // The aim point is the target plus the tracked offset, (10, 1, 0), so the camera looks
        // along (0, -7, 6) once it has settled.
        Near((new Vec3(10f, 1f, 0f) - new Vec3(10f, 8f, -6f)).Normalized, cam.Node.Forward, 1e-2f);
        Near(cam.Node.Position, rig.Main.Node.Position);
    }

    [Fact]
    public void A_switch_during_a_blend_starts_from_the_view_on_screen()
    {
        using var rig = new Rig();
        VirtualCamera a = rig.Cam("a", new Vec3(0f, 0f, 0f), Vec3.Zero);
        VirtualCamera b = rig.Cam("b", new Vec3(10f, 0f, 0f), Vec3.Zero, active: false);
        rig.T.Frames(1);
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        rig.T.Seconds(0.5f);
        // Half a second into the blend the view is near x = 5. If the switch back restarted from a
        // camera's own pose, the view would jump about 5 units, well over the limit of 1 checked
        // below.
        Vec3 onScreen = rig.Main.Node.Position;

        b.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        rig.T.Frames(1);
        // No jump back to a: the next frame is close to where the view already was.
        Assert.True(Vec3.Distance(onScreen, rig.Main.Node.Position) < 1f, $"{onScreen} -> {rig.Main.Node.Position}");
    }
}
