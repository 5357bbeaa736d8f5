using BrickHaul.Game.Collection;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class HudInPlayTests
{
    [Fact]
    public void Delivered_bricks_grow_the_bar_fly_a_marker_each_and_add_up_on_the_piggy_in_the_real_level()
    {
        // Throws bricks from outside the pool into the areas: off the books.
        using var run = new LevelSceneRun(level: 1, holdBooks: false);
        run.Host.RunSeconds(0.5f);
        Scene scene = run.Engine.Scenes.ActiveScene;
        HudView hud = scene.FindComponent<HudView>()!;
        LevelLoader loader = scene.FindComponent<LevelLoader>()!;
        FloaterBricks floater = scene.FindComponent<FloaterBricks>()!;
        int required = loader._collectionAreas.Sum(a => a.RequiredParts);
        Assert.True(required >= 3, $"level 1 needs {required} bricks");
        Assert.Equal(0f, hud._barFiller.Width);

        // Every brick the level needs, thrown in by the areas themselves as if the dozer stood on each in turn.
        var widths = new List<float> { 0f };
        for (int k = 1; k <= required; k++)
        {
            CollectionArea area = loader._collectionAreas.First(a => a.CollectedParts < a.RequiredParts);
            SceneObject brick = run.Engine.Content.Instantiate("Brick");
            brick.Node.Position = run.Dozer.Node.Position + new Vec3(0f, 1.5f, 0f);
            area.AnimateBrick(brick.Node);

            run.Host.RunSeconds(0.62f); // the brick's jump into the grid takes 0.6 s
            Assert.Equal(k, loader._collectionAreas.Sum(a => a.CollectedParts));
            Assert.Contains(floater._container.Node.Children(), m => m.SceneObject.ActiveSelf && m.SceneObject.Name == "FloaterBrick");
            Assert.Equal(k - 1, hud.PiggyAmount); // this brick's marker is still in flight

            run.Host.RunSeconds(0.8f);
            widths.Add(hud._barFiller.Width);
            Assert.Equal(400f * k / required, hud._barFiller.Width, 2);
            Assert.Equal(400f * k / required - 200f, hud._cashIconFiller.Node.LocalPosition.X, 2);
            Assert.Equal(k, hud.PiggyAmount);
            Assert.Equal(k.ToString(System.Globalization.CultureInfo.InvariantCulture), hud._piggyText.Text);
        }

        Assert.Equal(400f, widths[^1], 2);
        Assert.Equal(widths.Order(), widths);
        Assert.Equal(widths.Count, widths.Distinct().Count());
        // One marker served every delivery, the flights never overlapping.
        Assert.Single(floater._cache);
    }
}

internal static class NodeChildren
{
    public static IEnumerable<Node> Children(this Node node)
    {
        for (int i = 0; i < node.ChildCount; i++) yield return node.GetChild(i);
    }
}
