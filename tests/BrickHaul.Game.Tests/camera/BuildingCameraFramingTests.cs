using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.Cameras;

public class BuildingCameraFramingTests
{
    private readonly ITestOutputHelper _output;

    public BuildingCameraFramingTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_capacity_sign_stands_below_the_hud_while_the_dozer_stands_in_its_area()
    {
        using var run = new LevelSceneRun(1);
        // One nudge of the stick starts play.
        run.Host.JoystickScript = frame => frame <= 2 ? new Vec2(0f, 1f) : Vec2.Zero;
        run.Host.RunSeconds(0.1f);
        Scene scene = run.Engine.Scenes.ActiveScene;
        Node pad = scene.FindComponent<LevelLoader>()!._collectionAreas[0].Node;
        run.Dozer.Node.Position = pad.Position;
        run.Dozer.Node.Rotation = Quat.Euler(0f, 90f, 0f);
        run.Host.RunSeconds(3f);
        Assert.Equal(CameraState._build, scene.FindComponent<CameraController>()!._cameraState);

        Camera camera = run.Engine.Rendering.MainCamera!;
        float windowHeight = run.Engine.ScreenSize.Y;
        HudView hud = scene.FindComponent<HudView>()!;
        float hudBottom = new[] { hud._barFiller.Node.Parent!, hud._piggy.Node, hud._cashIcon.Node.Parent! }
            .Max(n => n.SceneObject.GetComponent<RectTransform>()!.GetWindowRect(windowHeight).YMax);

        // The sign turns to the camera, so its own up is the screen's.
        Node sign = run.Dozer.Node.Find("CapacitySign")!;
        float halfHeight = sign.SceneObject.GetComponent<RectTransform>()!.SizeDelta.Y * 0.5f;
        Vec3 top = camera.WorldToScreen(sign.TransformPoint(new Vec3(0f, halfHeight, 0f)));
        Vec3 bottom = camera.WorldToScreen(sign.TransformPoint(new Vec3(0f, -halfHeight, 0f)));
        _output.WriteLine($"HUD ends at {hudBottom:0} px; the sign spans {top.Y:0} to {bottom.Y:0} px of {windowHeight:0}");

        Assert.True(top.Y > hudBottom, $"the sign's top at {top.Y:0} px is under the HUD, which ends at {hudBottom:0} px");
        Assert.True(bottom.Y < windowHeight * 0.5f, $"the sign's bottom at {bottom.Y:0} px has sunk into the dozer's half of the screen");
    }
}
