using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Levels;

/// <summary>Every shipped level as the real loader builds it, not as the content check reads it.</summary>
public sealed class ShippedLevelsTests
{
    [Fact]
    public void Every_level_the_loader_builds_can_be_won_at_every_debris_level()
    {
        var problems = new List<string>();
        var turns = new Dictionary<int, int>();
        int secondTurns = 0;
        for (int n = 1; n <= 50; n++)
        {
            using var t = new TestEngine();
            EventManager.ClearAllHandlers();
            ContentStore content = t.Engine.Content;
            var levels = content.LoadData<LevelsData>(LevelsData.AssetName);
            var pools = Enumerable.Range(1, BuildingPoolData.PoolCount).Select(k => content.LoadData<BuildingPoolData>(BuildingPoolData.AssetName(k))).ToList();
            var spawner = content.LoadData<BrickSpawnerController>(BrickSpawnerController.AssetName);
            var debris = content.LoadData<DebrisBooster>(DebrisBooster.AssetName);
            t.Engine.Prefs.SetInt("CurrentLevel", n);
            SceneObject level = t.Create("Level");
            LevelLoader loader = level.AddComponent<LevelLoader>(l =>
            {
                l._playerData = content.LoadData<PlayerData>(PlayerData.AssetName);
                l._levelsData = levels;
                l._collecterData = CollectorData.AssetNames.Select(content.LoadData<CollectorData>).ToList();
                l._buildingPool = pools;
                l._levelContainer = t.Create("LevelContainer", level.Node).Node;
                l._collectorContainer = t.Create("CollectorContainer", level.Node).Node;
                l._collectorPosition = level.Node;
                l._brickSpawner = spawner;
            });

            loader.LoadLevel();

            // Levels of one pool take its arrangements in turn: the buildings placed are those of that turn.
            int k = levels.Levels[n - 1].PoolId;
            int turn = turns.GetValueOrDefault(k);
            turns[k] = turn + 1;
            int arrangement = turn % pools[k - 1].BuildingPools.Count;
            if (arrangement > 0) secondTurns++;
            Assert.Equal(pools[k - 1].BuildingPools[arrangement].Buildings.Select(b => b.BuildingType.ToString()),
                loader._levelContainer.Children.Take(loader._levelBuildings.Count).Select(c => c.SceneObject.Name));

            // What the planner was given can fill every area, whatever the debris booster is at.
            foreach (int extra in debris.Data.Select(d => d.Capacity).Distinct())
            {
                var yielded = new Dictionary<BrickType, int>();
                var milestones = new List<int>();
                var seen = new HashSet<string>();
                foreach (BuildingBrickSpawner b in spawner._brickSpawners)
                {
                    // Parts go to the first building registered under a name they contain.
                    if (!seen.Add(b.BuildingName)) continue;
                    foreach (CollectorInfo slot in b.CollectorInfos)
                    {
                        milestones.Clear();
                        BrickMilestones.Plan(slot.PartsCount, slot.BricksCount + BrickSpawnerController.BonusBricks + extra, milestones);
                        if (!BrickMilestones.AllReachable(milestones)) problems.Add($"level {n}, debris {extra}: a {slot.BrickType} slot of {b.BuildingName} never closes");
                        yielded[slot.BrickType] = yielded.GetValueOrDefault(slot.BrickType) + milestones.Distinct().Count(m => m > 0);
                    }
                }
                foreach (var area in loader._collectionAreas)
                {
                    // What an area needs lies in one layer of its grid, every brick in sight of the camera.
                    if (area.RequiredParts > (int)area._gridSize.X * (int)area._gridSize.Y) problems.Add($"level {n}: {area.RequiredParts} bricks do not fit one layer of the {area.CollectorData.BrickType} area");
                    int got = yielded.GetValueOrDefault(area.CollectorData.BrickType);
                    if (got < area.RequiredParts) problems.Add($"level {n}, debris {extra}: {got} {area.CollectorData.BrickType} bricks for an area that needs {area.RequiredParts}");
                }
            }
        }

        Assert.Empty(problems);
        // Most levels do not play their pool's first arrangement, so checking only the first would miss them.
        Assert.True(secondTurns > 12, $"{secondTurns} levels play a later arrangement");
    }
}
