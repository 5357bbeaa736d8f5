/*
 * Lets the autopilot play level 3 until the next scene loads, checking before each frame that
 * exactly one of the three cameras is active, that it is the one for the director's state, and
 * that the renderer uses it. State changes are collected on the way, and their order is judged
 * once the level is over.
 */
using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

public class LevelCamerasTests
{
    [Fact]
    public void Play_goes_from_the_intro_to_the_follow_camera_and_to_the_building_camera_at_each_pad_with_one_camera_live()
    {
        using var run = new LevelSceneRun(level: 3, cash: 100);
        Autopilot.Attach(run.Engine);
        Scene scene = run.Engine.Scenes.ActiveScene;
        run.Host.RunFrame();
        CameraController director = scene.FindComponent<CameraController>()!;
        int areas = scene.FindComponent<LevelLoader>()!._collectionAreas.Count;
        Assert.True(areas >= 2, $"level 3 has {areas} areas");
        VirtualCamera CameraOf(CameraState s) => s switch
        {
            CameraState._intro => director._introCam,
            CameraState._follow => director._followCam,
            _ => director._buildingCam,
        };

        var states = new List<CameraState> { director._cameraState };
        // Leaves on the scene change or after 120 s on the clock; the first assertion after the
        // loop tells the two apart.
        while (run.Engine.Scenes.ActiveScene == scene && run.Engine.Clock.Time < 120)
        {
            VirtualCamera[] active = new[] { director._introCam, director._followCam, director._buildingCam }
                .Where(c => c.SceneObject.ActiveSelf).ToArray();
            Assert.Equal(new[] { CameraOf(director._cameraState) }, active);
            Assert.Same(active[0], run.Engine.Rendering.LiveVirtualCamera);
            if (director._cameraState != states[^1]) states.Add(director._cameraState);
            run.Host.RunFrame();
        }

        Assert.True(run.Engine.Scenes.ActiveScene != scene, "the next level never loaded");
        Assert.Equal(new[] { CameraState._intro, CameraState._follow }, states.Take(2));
        // From then on the building view at every pad and the follow view on leaving it, nothing else.
        for (int i = 2; i < states.Count; i++) Assert.Equal(i % 2 == 0 ? CameraState._build : CameraState._follow, states[i]);
        Assert.True(states.Count(s => s == CameraState._build) >= areas, string.Join(", ", states));
    }
}
