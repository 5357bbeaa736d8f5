using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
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

    /// <summary>
    /// A full dozer stands in one area (under the building camera) or on the plaza just north of it (under the
    /// follow camera) while the arrow points at another area along the row, and the HUD shows its full
    /// message. Through the arrow's pop-in, a whole bob and the message's pulse, the capacity sign keeps clear
    /// of both on screen, and the message keeps clear of the arrow and of the joystick.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, true)]
    [InlineData(1, 0, true)]
    [InlineData(2, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    public void The_capacity_sign_the_guidance_arrow_and_the_full_message_keep_clear_of_each_other(int standsBy, int pointsAt, bool inTheArea)
    {
        // Level 7 has three areas; the bricks are put on the stack by hand, so the books are not held.
        using var run = new LevelSceneRun(7, holdBooks: false);
        run.Host.JoystickScript = frame => frame <= 2 ? new Vec2(0f, 1f) : Vec2.Zero;
        run.Host.RunSeconds(0.1f);
        Scene scene = run.Engine.Scenes.ActiveScene;
        List<BrickHaul.Game.Collection.CollectionArea> areas = scene.FindComponent<LevelLoader>()!._collectionAreas;
        BrickType colour = areas[pointsAt].CollectorData.BrickType;
        run.Dozer.Node.Position = areas[standsBy].Node.Position + (inTheArea ? Vec3.Zero : new Vec3(0f, 0f, 7f));
        // Full, with the colour of the other area: the message and the arrow show, and nothing is unloaded.
        scene.FindComponent<DozerBrickAnimator>()!.AddInBricks(10, colour);
        run.Host.RunSeconds(2f);
        BDozerArrow arrow = scene.FindComponent<BDozerArrow>()!;
        HudView hud = scene.FindComponent<HudView>()!;
        Assert.Equal(inTheArea ? CameraState._build : CameraState._follow, scene.FindComponent<CameraController>()!._cameraState);
        Assert.True(hud._fullText.SceneObject.ActiveSelf, "the full message is not up");

        // Hidden and shown again, so the check starts from the pop-in at the arrow's rest.
        arrow.Hide();
        arrow.Show(colour);
        Assert.Same(areas[pointsAt].Node, arrow.Target);
        Camera camera = run.Engine.Rendering.MainCamera!;
        Node sign = run.Dozer.Node.Find("CapacitySign")!;
        var renderers = new List<MeshRenderer>();
        arrow.Arrow.SceneObject.GetComponentsInChildren(renderers);
        float windowHeight = run.Engine.ScreenSize.Y;
        RectF stick = scene.FindComponent<Joystick>()!.RectTransform.GetWindowRect(windowHeight);
        (float Gap, int Frame, RectF Arrow, RectF Sign) toArrow = (float.MaxValue, 0, default, default);
        (float Gap, int Frame, RectF Message, RectF Sign) toMessage = (float.MaxValue, 0, default, default);
        (float Gap, int Frame, RectF Message, RectF Arrow) messageToArrow = (float.MaxValue, 0, default, default);
        (float Gap, RectF Message) messageToStick = (float.MaxValue, default);
        for (int frame = 0; frame < 90; frame++)
        {
            run.Host.RunFrame();
            RectF signRect = SignRect(camera, sign);
            RectF arrowRect = ArrowRect(camera, renderers);
            RectF messageRect = hud._fullText.GetWindowRect(windowHeight);
            float gap = Gap(signRect, arrowRect);
            if (gap < toArrow.Gap) toArrow = (gap, frame, arrowRect, signRect);
            gap = Gap(signRect, messageRect);
            if (gap < toMessage.Gap) toMessage = (gap, frame, messageRect, signRect);
            gap = Gap(messageRect, arrowRect);
            if (gap < messageToArrow.Gap) messageToArrow = (gap, frame, messageRect, arrowRect);
            gap = Gap(messageRect, stick);
            if (gap < messageToStick.Gap) messageToStick = (gap, messageRect);
        }
        _output.WriteLine($"closest to the arrow at frame {toArrow.Frame}: {toArrow.Gap:0.0} px between {toArrow.Arrow} and the sign {toArrow.Sign}");
        _output.WriteLine($"closest to the message at frame {toMessage.Frame}: {toMessage.Gap:0.0} px between {toMessage.Message} and the sign {toMessage.Sign}");
        _output.WriteLine($"the message closest to the arrow at frame {messageToArrow.Frame}: {messageToArrow.Gap:0.0} px between {messageToArrow.Message} and the arrow {messageToArrow.Arrow}");
        Assert.True(toArrow.Gap > 0f, $"frame {toArrow.Frame} after the arrow showed: the arrow {toArrow.Arrow} overlaps the sign {toArrow.Sign} by {-toArrow.Gap:0} px");
        Assert.True(toMessage.Gap > 0f, $"frame {toMessage.Frame}: the full message {toMessage.Message} overlaps the sign {toMessage.Sign} by {-toMessage.Gap:0} px");
        Assert.True(messageToArrow.Gap > 0f, $"frame {messageToArrow.Frame}: the full message {messageToArrow.Message} overlaps the arrow {messageToArrow.Arrow} by {-messageToArrow.Gap:0} px");
        Assert.True(messageToStick.Gap > 0f, $"the full message {messageToStick.Message} overlaps the joystick {stick} by {-messageToStick.Gap:0} px");
    }

    /// <summary>The message makes way for the arrow on the pad and stands above the dozer again once it has left.</summary>
    [Fact]
    public void The_full_message_goes_back_above_the_dozer_when_the_dozer_leaves_the_area()
    {
        using var run = new LevelSceneRun(7, holdBooks: false);
        run.Host.JoystickScript = frame => frame <= 2 ? new Vec2(0f, 1f) : Vec2.Zero;
        run.Host.RunSeconds(0.1f);
        Scene scene = run.Engine.Scenes.ActiveScene;
        List<BrickHaul.Game.Collection.CollectionArea> areas = scene.FindComponent<LevelLoader>()!._collectionAreas;
        CameraController cameras = scene.FindComponent<CameraController>()!;
        RectTransform message = scene.FindComponent<HudView>()!._fullText;
        float windowHeight = run.Engine.ScreenSize.Y;
        // The colour of another area, so nothing is unloaded and the dozer stays full.
        scene.FindComponent<DozerBrickAnimator>()!.AddInBricks(10, areas[1].CollectorData.BrickType);
        Vec3 plaza = areas[0].Node.Position + new Vec3(0f, 0f, 7f);
        run.Dozer.Node.Position = plaza;
        run.Host.RunSeconds(2f);
        Assert.Equal(CameraState._follow, cameras._cameraState);
        Vec2 above = message.GetWindowRect(windowHeight).Center;

        run.Dozer.Node.Position = areas[0].Node.Position;
        run.Host.RunSeconds(2f);
        Assert.Equal(CameraState._build, cameras._cameraState);
        Vec2 below = message.GetWindowRect(windowHeight).Center;
        Assert.True(below.Y > windowHeight * 0.5f, $"on the pad the message stands at {below.Y:0} px, in the top half of the screen");

        run.Dozer.Node.Position = plaza;
        run.Host.RunSeconds(2f);
        Assert.Equal(CameraState._follow, cameras._cameraState);
        Vec2 back = message.GetWindowRect(windowHeight).Center;
        _output.WriteLine($"the message's centre: {above} above the dozer, {below} on the pad, {back} after");
        Assert.Equal(above.X, back.X, 1);
        Assert.Equal(above.Y, back.Y, 1);
        Assert.True(message.SceneObject.ActiveSelf, "the full message went down while the dozer was full");
    }

    [Fact]
    public void The_capacity_sign_reads_the_same_size_under_the_follow_and_the_building_camera()
    {
        using var run = new LevelSceneRun(1);
        run.Host.JoystickScript = frame => frame <= 2 ? new Vec2(0f, 1f) : Vec2.Zero;
        run.Host.RunSeconds(0.1f);
        Scene scene = run.Engine.Scenes.ActiveScene;
        Node pad = scene.FindComponent<LevelLoader>()!._collectionAreas[0].Node;
        Camera camera = run.Engine.Rendering.MainCamera!;
        Node sign = run.Dozer.Node.Find("CapacitySign")!;
        CameraController cameras = scene.FindComponent<CameraController>()!;

        run.Dozer.Node.Position = pad.Position + new Vec3(0f, 0f, 7f);
        run.Host.RunSeconds(3f);
        Assert.Equal(CameraState._follow, cameras._cameraState);
        RectF follow = SignRect(camera, sign);
        run.Dozer.Node.Position = pad.Position;
        run.Host.RunSeconds(3f);
        Assert.Equal(CameraState._build, cameras._cameraState);
        RectF build = SignRect(camera, sign);

        _output.WriteLine($"the sign is {follow.Width:0} x {follow.Height:0} px under the follow camera, {build.Width:0} x {build.Height:0} px under the building camera");
        Assert.InRange(build.Height / follow.Height, 0.95f, 1.05f);
        Assert.InRange(build.Width / follow.Width, 0.95f, 1.05f);
    }

    /// <summary>The sign's face on screen; it turns to the camera, so its corners project to a box.</summary>
    private static RectF SignRect(Camera camera, Node sign)
    {
        Vec2 half = sign.SceneObject.GetComponent<RectTransform>()!.SizeDelta * 0.5f;
        Vec3 a = camera.WorldToScreen(sign.TransformPoint(new Vec3(-half.X, -half.Y, 0f)));
        Vec3 b = camera.WorldToScreen(sign.TransformPoint(new Vec3(half.X, half.Y, 0f)));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The screen box of the arrow model's world boxes, their eight corners each.</summary>
    private static RectF ArrowRect(Camera camera, List<MeshRenderer> renderers)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (MeshRenderer r in renderers)
        {
            r.GetWorldBounds(out Vec3 min, out Vec3 max);
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vec3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                Vec3 s = camera.WorldToScreen(corner);
                x0 = MathF.Min(x0, s.X);
                y0 = MathF.Min(y0, s.Y);
                x1 = MathF.Max(x1, s.X);
                y1 = MathF.Max(y1, s.Y);
            }
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How far apart two boxes are along the axis that parts them most; negative when they overlap.</summary>
    private static float Gap(RectF a, RectF b) =>
        MathF.Max(MathF.Max(b.X - a.XMax, a.X - b.XMax), MathF.Max(b.Y - a.YMax, a.Y - b.YMax));
}
