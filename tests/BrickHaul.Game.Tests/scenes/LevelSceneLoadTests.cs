/*
 * Checks what the level scene builds from a stored level number, against the same data assets the
 * game loads. The first test works out the expected arrangement itself, then compares the placed
 * nodes, their demolition state before and after the wake-up, and the spawner's building names.
 * The second stores numbers outside the level list and checks the level played, the label, the log
 * and the untouched preference. Both rely on LevelSceneRun writing the number to the preferences
 * before the scene loads.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

public class LevelSceneLoadTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(30)]
    [InlineData(50)]
    public void The_level_scene_places_the_arrangement_the_level_takes_in_turn_and_wakes_it_at_a_tenth_of_a_second(int level)
    {
        using var run = new LevelSceneRun(level);
        var content = run.Engine.Content;
        var levels = content.LoadData<LevelsData>(LevelsData.AssetName);
        LevelData data = levels.Levels[level - 1];
        var pool = content.LoadData<BuildingPoolData>(BuildingPoolData.AssetName(data.PoolId));
        // The turn wraps round the pool: turn 5 in a pool of 3 arrangements takes index 2.
        BuildingPools arrangement = pool.BuildingPools[levels.ArrangementTurn(level) % pool.BuildingPools.Count];

        // One frame is a sixtieth of a second, enough to place the nodes but short of the wake-up,
        // so the Waiting check below still holds.
        run.Host.RunFrames(1);
        Node container = run.Engine.Scenes.ActiveScene.Find("LevelContainer")!.Node;
        // Buildings come first and props after, the order of the container's children, so one
        // index serves both lists and the first Buildings.Count children are the buildings.
        var placed = arrangement.Buildings.Cast<BaseBuildingData>().Concat(arrangement.Props).ToList();
        Assert.Equal(placed.Count, container.ChildCount);
        for (int i = 0; i < placed.Count; i++)
        {
            Node instance = container.GetChild(i);
            Assert.StartsWith(placed[i].BuildingType.ToString(), instance.SceneObject.Name, StringComparison.Ordinal);
            Assert.True(Vec3.Distance(placed[i].BuildingPosition, instance.Position) < 1e-3f);
            Assert.True(Quat.Angle(Quat.Euler(placed[i].BuildingRotation), instance.LocalRotation) < 0.01f);
        }

        var buildings = Enumerable.Range(0, arrangement.Buildings.Count).Select(i => container.GetChild(i).SceneObject).ToList();
        Assert.All(buildings, b => Assert.All(b.Node.Children, part => Assert.Equal(b.Name, part.SceneObject.Name)));
        Assert.All(buildings, b => Assert.Equal(DemolitionState.Waiting, b.GetComponent<DemolishableObject>()!.State));

        // With the first frame this makes about 0.137 s, just past the tenth of a second.
        run.Host.RunSeconds(0.12f);
        Assert.All(buildings, b => Assert.Equal(DemolitionState.Inactive, b.GetComponent<DemolishableObject>()!.State));

        // The planner knows every building by its template name, and props by none.
        var spawner = content.LoadData<BrickSpawnerController>(BrickSpawnerController.AssetName);
        // Compares order as well as names, so two swapped buildings would fail.
        Assert.Equal(arrangement.Buildings.Select(b => b.BuildingType.ToString()), spawner._brickSpawners.Select(s => s.BuildingName));
        Assert.Equal(BrickType.Prop, spawner.CollectPart("Prop_1"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(77, 50)]
    public void A_stored_level_outside_the_list_is_played_and_shown_as_the_nearest_level_and_stays_stored(int stored, int played)
    {
        using var run = new LevelSceneRun(stored);

        run.Host.RunFrames(2);

        LevelLoader loader = run.Engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!;
        Assert.Equal(played, loader.Level);
        Assert.Equal($"Level {played}", run.Engine.Scenes.ActiveScene.FindComponent<BrickHaul.Game.Ui.HudView>()!._levelText.Text);
        Assert.Single(run.Engine.Log.Lines, l => l.Contains("playing level", StringComparison.Ordinal));
        // The fallback of 1 differs from each stored case, so a removed key would fail here as
        // surely as an overwritten one.
        Assert.Equal(stored, run.Engine.Prefs.GetInt("CurrentLevel", 1));
    }
}
