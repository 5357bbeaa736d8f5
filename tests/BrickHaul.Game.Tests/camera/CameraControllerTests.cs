/*
 * Runs a CameraController with three virtual cameras in a TestEngine and checks which camera is on
 * after each state change. Build assembles the rig, and the tests then change state through the
 * static EventManager or by calling UpdateCamera directly. A Switches component on each camera
 * counts how often it goes on and off, which shows needless toggling that the end state would
 * hide. Each test runs at least one frame after Build before it changes state.
 */
using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Cameras;

public sealed class CameraControllerTests : IDisposable
{
    private readonly TestEngine _t = new();

    /// <summary>
    /// EventManager is static, so a handler left by another test would react to the events raised
    /// here and spoil the check for a handler count of zero.
    /// </summary>
    public CameraControllerTests() => EventManager.ClearAllHandlers();

    public void Dispose()
    {
        EventManager.ClearAllHandlers();
        _t.Dispose();
    }

    /// <summary>Counts how often its camera object is switched on and off.</summary>
    private sealed class Switches : Component
    {
        public int On;
        public int Off;

        protected override void OnEnabled() => On++;
        protected override void OnDisabled() => Off++;
    }

    private sealed class Rig
    {
        public CameraController Controller = null!;
        public VirtualCamera Intro = null!, Follow = null!, Build = null!;
        public Camera Main = null!;

        public Switches Of(VirtualCamera c) => c.GetComponent<Switches>()!;
        public IEnumerable<VirtualCamera> All => [Intro, Follow, Build];
        /// <summary>
        /// Keeps the order of All, so comparing with a one-element array proves both that this
        /// camera is on and that the other two are off.
        /// </summary>
        public VirtualCamera[] Active => All.Where(c => c.SceneObject.ActiveSelf).ToArray();

        /// <summary>
        /// One clean switch adds 2: the old camera goes off once and the new one comes on once.
        /// </summary>
        public int Toggles => All.Sum(c => Of(c).On + Of(c).Off);
    }

    private Rig Build(CameraState inScene = CameraState._intro)
    {
        var rig = new Rig { Main = _t.Create("Main Camera").AddComponent<Camera>() };
        VirtualCamera Cam(string name, Vec3 at)
        {
            SceneObject o = _t.Create(name);
            o.Node.Position = at;
            o.AddComponent<Switches>();
            return o.AddComponent<VirtualCamera>();
        }
        rig.Intro = Cam("Intro Camera", new Vec3(0f, 20f, -20f));
        rig.Follow = Cam("Follow Camera", new Vec3(0f, 12f, -8f));
        rig.Build = Cam("Building Camera", new Vec3(10f, 8f, 0f));
        rig.Controller = _t.Create("CameraController").AddComponent<CameraController>(c =>
        {
            // Stands for the state saved in the scene, which the controller is expected to replace
            // with _intro when it starts.
            c._cameraState = inScene;
            c._introCam = rig.Intro;
            c._followCam = rig.Follow;
            c._buildingCam = rig.Build;
        });
        return rig;
    }

    /// <summary>
    /// Start-up and the first change of state have already toggled cameras, so the counters are
    /// zeroed to let a test count only what follows.
    /// </summary>
    private static void Reset(Rig rig)
    {
        foreach (VirtualCamera c in rig.All)
        {
            rig.Of(c).On = 0;
            rig.Of(c).Off = 0;
        }
    }

    [Theory]
    [InlineData(CameraState._intro)]
    [InlineData(CameraState._follow)]
    [InlineData(CameraState._build)]
    public void At_scene_start_only_the_intro_camera_is_active_whatever_the_scene_set(CameraState inScene)
    {
        Rig rig = Build(inScene);
        _t.Frames(1);
        Assert.Equal([rig.Intro], rig.Active);
        Assert.Equal(CameraState._intro, rig.Controller._cameraState);
        Assert.Same(rig.Intro, _t.Engine.Rendering.LiveVirtualCamera);
        Assert.True(rig.Main.Node.Position == rig.Intro.Node.Position, "the main camera starts on the intro camera");
    }

    [Fact]
    public void Build_raised_every_physics_step_switches_once()
    {
        Rig rig = Build();
        _t.Frames(1);
        EventManager.DoFireChangeCameraState(CameraState._follow, null);
        Reset(rig);

        // Only the first of the fifty events may switch: Follow goes off, Build comes on, and
        // Toggles stays at 2. Switching off and on again at each event would end in the same
        // active camera but a far higher count.
        for (int step = 0; step < 50; step++)
        {
            EventManager.DoFireChangeCameraState(CameraState._build, null);
            _t.Frames(1);
        }
        Assert.Equal([rig.Build], rig.Active);
        Assert.Equal(1, rig.Of(rig.Build).On);
        Assert.Equal(1, rig.Of(rig.Follow).Off);
        Assert.Equal(2, rig.Toggles);
    }

    [Fact]
    public void Leaving_an_area_and_entering_another_switches_build_follow_build_once_each()
    {
        Rig rig = Build();
        _t.Frames(1);
        EventManager.DoFireChangeCameraState(CameraState._follow, null);
        Reset(rig);
        var seen = new List<VirtualCamera[]>();
        // Starting from follow, the five events hold three real changes: to build, to follow, to
        // build. Build therefore comes on twice and goes off once, Follow the reverse, and the
        // repeats add nothing.
        foreach (CameraState s in new[] { CameraState._build, CameraState._build, CameraState._follow, CameraState._follow, CameraState._build })
        {
            EventManager.DoFireChangeCameraState(s, null);
            seen.Add(rig.Active);
        }
        Assert.Equal([rig.Build], seen[0]);
        Assert.Equal([rig.Follow], seen[2]);
        Assert.Equal([rig.Build], seen[4]);
        Assert.Equal((2, 1), (rig.Of(rig.Build).On, rig.Of(rig.Build).Off));
        Assert.Equal((1, 2), (rig.Of(rig.Follow).On, rig.Of(rig.Follow).Off));
        Assert.Equal((0, 0), (rig.Of(rig.Intro).On, rig.Of(rig.Intro).Off));
    }

    [Fact]
    public void An_unknown_state_is_stored_and_leaves_every_camera_off()
    {
        Rig rig = Build();
        _t.Frames(1);
        // The value matches none of the three cameras, yet it is stored and the old camera goes
        // off. The next valid state must still bring its camera back.
        rig.Controller.UpdateCamera((CameraState)7, null);
        Assert.Equal((CameraState)7, rig.Controller._cameraState);
        Assert.Empty(rig.Active);
        rig.Controller.UpdateCamera(CameraState._follow, null);
        Assert.Equal([rig.Follow], rig.Active);
    }

    [Fact]
    public void A_disabled_controller_stops_listening()
    {
        Rig rig = Build();
        _t.Frames(1);
        rig.Controller.Enabled = false;
        EventManager.DoFireChangeCameraState(CameraState._follow, null);
        Assert.Equal([rig.Intro], rig.Active);
        // The constructor cleared all other handlers, so zero means that disabling the controller
        // removed its own subscription.
        Assert.Equal(0, EventManager.TotalHandlerCount);
    }

    [Fact]
    public void A_switch_hands_the_view_to_the_new_camera_through_a_blend()
    {
        Rig rig = Build();
        _t.Frames(2);
        EventManager.DoFireChangeCameraState(CameraState._follow, null);
        _t.Frames(1);
        // The new camera is live within a frame, while the main camera is still on its way there.
        // After 1.1 seconds the blend must be over and the two positions equal.
        Assert.Same(rig.Follow, _t.Engine.Rendering.LiveVirtualCamera);
        Assert.True(rig.Main.IsBlending);
        _t.Seconds(1.1f);
        Assert.False(rig.Main.IsBlending);
        Assert.True(rig.Main.Node.Position == rig.Follow.Node.Position, $"{rig.Main.Node.Position}");
    }
}
