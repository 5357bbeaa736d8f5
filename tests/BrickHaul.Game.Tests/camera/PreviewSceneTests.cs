/*
 * Plays the preview scene at 60 frames a second and checks how the C key cycles the cameras and
 * how well the follow camera frames the dozer. The constructor clears the static event handlers
 * before it loads the scene, because clearing them later would also drop those the scene needs.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Cameras;

public sealed class PreviewSceneTests : IDisposable
{
    private readonly TestEngine _t = new(frameTime: 1f / 60f);

    public PreviewSceneTests()
    {
        EventManager.ClearAllHandlers();
        _t.Engine.Scenes.Register(GameScenes.Preview, "Preview", PreviewScene.Build);
        _t.Engine.Scenes.LoadNow(GameScenes.Preview);
    }

    public void Dispose()
    {
        EventManager.ClearAllHandlers();
        _t.Dispose();
    }

    [Fact]
    public void C_steps_the_director_through_intro_follow_building_and_back()
    {
        var pressed = new HashSet<long> { 30, 120, 210 };
        // The key is down for single frames only, so each of the three counts as a separate press.
        _t.Host.InputScript = (frame, input) => input.SetKey(Key.C, pressed.Contains(frame));
        var live = new List<string>();
        // Samples one frame before each press and 90 frames after the last, so each name shows the
        // result of the press before it.
        foreach (int until in new[] { 29, 119, 209, 300 })
        {
            while (_t.Engine.Clock.FrameCount < until) _t.Frames(1);
            live.Add(_t.Engine.Rendering.LiveVirtualCamera!.SceneObject.Name);
        }
        Assert.Equal(["Intro Camera", "Follow Camera", "Building Camera", "Intro Camera"], live);
    }

    [Fact]
    public void The_follow_camera_keeps_the_driving_dozer_in_the_middle_of_the_picture()
    {
        _t.Frames(1);
        EventManager.DoFireChangeCameraState(CameraState._follow, null);
        _t.Seconds(3f);
        SceneObject dozer = _t.Engine.Scenes.ActiveScene.Find("Dozer")!;
        Vec3 v = _t.Engine.Rendering.MainCamera!.WorldToViewport(dozer.Node.Position);
        // The middle of the viewport is 0.5, so the dozer may be off by 0.1 sideways and 0.2 in
        // height.
        Assert.InRange(v.X, 0.4f, 0.6f);
        Assert.InRange(v.Y, 0.3f, 0.7f);
        Assert.True(_t.Engine.Rendering.Renderers.Count > 200, "the street is drawn from a few hundred parts");
        Assert.True(_t.Engine.Rendering.ParticleSystems[0].ParticleCount > 0, "the dozer leaves dust");
    }
}
