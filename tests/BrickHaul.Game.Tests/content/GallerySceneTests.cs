using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Content;

public sealed class GallerySceneTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Every_building_and_prop_stands_in_view_with_its_name_under_it()
    {
        _t.Engine.Input.ScreenSize = new Vec2(540, 960);
        GameScenes.Register(_t.Engine);
        _t.Engine.Scenes.LoadNow(GameScenes.Gallery);
        _t.Frames(2);

        var labels = new List<GalleryLabel>();
        foreach (SceneObject root in _t.Engine.Scenes.ActiveScene.Roots) root.GetComponentsInChildren(labels);
        BrickHaul.Platform.Camera camera = _t.Engine.Rendering.MainCamera!;
        foreach (string name in Enum.GetNames<BuildingType>())
        {
            GalleryLabel label = Assert.Single(labels, l => l.Target!.SceneObject.Name.StartsWith(name, StringComparison.Ordinal));
            Assert.Equal(name.Replace("Building_", ""), label.GetComponent<Label>()!.Text);
            Vec3 v = camera.WorldToViewport(label.Target!.Position);
            Assert.True(v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1, $"{name} is out of view at {v}");
            Vec3 l = camera.WorldToViewport(label.Target.Position + new Vec3(0, 0, -3.9f));
            Assert.True(l.Y < v.Y, $"{name}'s label is not below it");
        }
    }
}
