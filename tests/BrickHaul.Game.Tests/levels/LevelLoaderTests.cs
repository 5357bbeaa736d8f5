/*
 * Exercises LevelLoader from the stored level number to a standing level: which arrangement is
 * chosen, where buildings, props and collection areas go, how bricks are planned and pooled, and
 * what the loader answers on the event bus. Each test writes its own levels and pools and hands
 * them to a LoaderRig. Most then call LoadLevel directly to look at the result at once; those
 * about timing, waking or the pool let the host run frames, and the loader loads in its first one.
 * Pools are found by position, so pool n stands at index n - 1 and empty entries fill the places
 * before it.
 */
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Levels;

public sealed class LevelLoaderTests
{
    // Pools 3 and 4 with two arrangements each, told apart by their one building.
    private static List<BuildingPoolData> TwoArrangementPools() => new()
    {
        new(),
        new(),
        new() { BuildingPools = { LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Blue_1, 0f, BrickType.Blue)), LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Pink_1, 0f, BrickType.Pink)) } },
        new() { BuildingPools = { LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Green_1, 0f, BrickType.Green)), LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Yellow_1, 0f, BrickType.Yellow)) } },
    };

    /// <summary>
    /// All four types get a template, because the level under test decides which one is loaded.
    /// Their twelve parts play no role in these tests.
    /// </summary>
    private static readonly (BuildingType, int)[] FourBuildings =
        { (BuildingType.Building_Blue_1, 12), (BuildingType.Building_Pink_1, 12), (BuildingType.Building_Green_1, 12), (BuildingType.Building_Yellow_1, 12) };

    [Theory]
    [InlineData(1, BuildingType.Building_Blue_1)]
    [InlineData(2, BuildingType.Building_Pink_1)]
    [InlineData(3, BuildingType.Building_Green_1)]
    [InlineData(4, BuildingType.Building_Blue_1)] // two earlier levels of pool 3: 2 modulo 2 is 0
    [InlineData(5, BuildingType.Building_Yellow_1)]
    public void Levels_of_one_pool_play_its_arrangements_in_turn(int level, BuildingType placed)
    {
        using var rig = new LoaderRig(LoaderRig.Levels(5, 3, 3, 4, 3, 4), TwoArrangementPools(), level, FourBuildings);

        rig.Loader.LoadLevel();

        // The arrangements hold one building each, so the name of the only child tells which
        // arrangement was played.
        Node building = Assert.Single(rig.LevelContainer.Children);
        Assert.Equal(placed.ToString(), building.SceneObject.Name);
        Assert.Equal(level, rig.Loader.Level);
    }

    /// <summary>
    /// The stored number is clamped to the five levels of the list: 0 and -7 become 1, while 6 and
    /// int.MaxValue become 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1, BuildingType.Building_Blue_1)]
    [InlineData(-7, 1, BuildingType.Building_Blue_1)]
    [InlineData(6, 5, BuildingType.Building_Yellow_1)]
    [InlineData(int.MaxValue, 5, BuildingType.Building_Yellow_1)]
    public void A_stored_level_outside_the_list_plays_the_nearest_level_says_so_once_and_stays_stored(int stored, int played, BuildingType placed)
    {
        using var rig = new LoaderRig(LoaderRig.Levels(5, 3, 3, 4, 3, 4), TwoArrangementPools(), stored, FourBuildings);

        rig.Loader.LoadLevel();

        Assert.Equal(played, rig.Loader.Level);
        Assert.Equal(placed.ToString(), Assert.Single(rig.LevelContainer.Children).SceneObject.Name);
        // Exactly one log line may name both numbers, the stored one and the one played instead.
        Assert.Single(rig.Engine.Log.Lines, l => l.Contains($"stored level {stored}", StringComparison.Ordinal) && l.Contains($"playing level {played}", StringComparison.Ordinal));
        // The preference keeps the number out of range; only the level being played is clamped.
        Assert.Equal(stored, rig.Engine.Prefs.GetInt("CurrentLevel", 1));
    }

    [Fact]
    public void Areas_come_in_the_order_colours_first_appear_with_their_totals_alternating_right_and_left_of_the_anchor()
    {
        var levels = new LevelsData { Levels = { new LevelData { PartsCounts = { 4, 5, 6, 7 } } } };
        var pools = new List<BuildingPoolData> { new(), new(), new(), new() };
        // Four counts mean pool 4, hence index 3. The counts are dealt to the slots in order: pink
        // 4 and blue 5 in the first building, blue 6 and yellow 7 in the second.
        pools[3].BuildingPools.Add(LoaderRig.Arrangement(
            LoaderRig.At(BuildingType.Building_Mix_1, -6f, BrickType.Pink, BrickType.Blue),
            LoaderRig.At(BuildingType.Building_Mix_2, 6f, BrickType.Blue, BrickType.Yellow)));
        using var rig = new LoaderRig(levels, pools, 1, (BuildingType.Building_Mix_1, 20), (BuildingType.Building_Mix_2, 20));

        rig.Loader.LoadLevel();

        List<CollectionArea> areas = rig.Loader._collectionAreas;
        Assert.Equal(new[] { BrickType.Pink, BrickType.Blue, BrickType.Yellow }, areas.Select(a => a.CollectorData.BrickType));
        // Blue has a slot in both buildings, so its single area needs 5 + 6 = 11, and it keeps
        // second place, where blue first appeared.
        Assert.Equal(new[] { 4, 11, 7 }, areas.Select(a => a.RequiredParts));
        Assert.Equal(new[] { 4, 11, 7 }, areas.Select(a => a.CollectorData.BricksCount));
        // Measured in steps of 7 from the anchor at x = 2: pink stands at 2, blue at 9 and yellow
        // at -5.
        Assert.Equal(new[] { 0f, 1f, -1f }, areas.Select(a => MathF.Round((a.Node.Position.X - LoaderRig.Anchor.X) / LoaderRig.Step, 4)));
        Assert.All(areas, a => Assert.Equal(LoaderRig.Anchor.Z, a.Node.Position.Z, 4));
        Assert.All(areas, a => Assert.Same(rig.Loader._collectorContainer, a.Node.Parent));
        Assert.Equal("0/11", areas[1]._counterText.Text);
        // The completion handler has to be told the number of areas, since the level ends when
        // that many have reported themselves full.
        Assert.Equal(3, rig.Completion.totalCollectors);
        Assert.Same(areas[2].Node, rig.Loader.GetCollectorPosition(BrickType.Yellow));
        // Green has no slot in this level, so there is no area to point at and the answer is null.
        Assert.Null(rig.Loader.GetCollectorPosition(BrickType.Green));
    }

    /// <summary>
    /// An odd number of areas puts the first on the anchor and the rest at whole steps either side.
    /// An even number leaves the anchor between the first two, so the offsets end in a half: -0.5,
    /// 0.5, -1.5, 1.5.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -0.5f, 0.5f })]
    [InlineData(3, new[] { 0f, 1f, -1f })]
    [InlineData(4, new[] { -0.5f, 0.5f, -1.5f, 1.5f })]
    [InlineData(5, new[] { 0f, 1f, -1f, 2f, -2f })]
    public void The_row_of_areas_is_centred_on_the_anchor(int areas, float[] steps)
    {
        // The pools can be empty because LoadLevel is not called; the position follows from the
        // index and the number of areas alone.
        using var rig = new LoaderRig(LoaderRig.Levels(1, 1), new List<BuildingPoolData>(), 1);

        // Rounded to four places so that float error in the division does not break the exact
        // comparison below.
        float[] offsets = Enumerable.Range(0, areas).Select(i => MathF.Round((rig.Loader.GetCollectorPosition(i, areas).X - LoaderRig.Anchor.X) / LoaderRig.Step, 4)).ToArray();

        Assert.Equal(steps, offsets);
    }

    [Fact]
    public void Parts_are_named_after_their_building_and_shared_out_over_its_slots_rounded_down()
    {
        var levels = new LevelsData { Levels = { new LevelData { PartsCounts = { 2, 3, 4 } } } };
        var pools = new List<BuildingPoolData> { new(), new(), new() };
        pools[2].BuildingPools.Add(LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Mix_1, 0f, BrickType.Pink, BrickType.Blue, BrickType.Green)));
        using var rig = new LoaderRig(levels, pools, 1, (BuildingType.Building_Mix_1, 10));

        rig.Loader.LoadLevel();

        Node building = Assert.Single(rig.LevelContainer.Children);
        Assert.Equal(10, building.ChildCount);
        // The parts carry the building's name because the spawner is later asked by that name. The
        // template leaves every other part without a collider, so this also shows that the loader
        // adds the missing ones.
        Assert.All(building.Children, part =>
        {
            Assert.Equal("Building_Mix_1", part.SceneObject.Name);
            Assert.NotNull(part.SceneObject.GetComponent<Collider>());
        });
        var spawner = Assert.Single(rig.Spawner._brickSpawners);
        Assert.Equal("Building_Mix_1", spawner.BuildingName);
        // Ten parts over three slots give 10 / 3 = 3 each, with one part left over that belongs to
        // no slot.
        Assert.Equal(new[] { 3, 3, 3 }, spawner.CollectorInfos.Select(c => c.PartsCount));
        // The bricks come from the level's counts, one per slot in order, and do not depend on how
        // many parts a slot has.
        Assert.Equal(new[] { 2, 3, 4 }, spawner.CollectorInfos.Select(c => c.BricksCount));
        Assert.Equal(3, spawner.SpawnDatas.Count);
    }

    [Fact]
    public void Props_are_placed_but_neither_woken_nor_planned()
    {
        var pools = new List<BuildingPoolData> { new() };
        BuildingPools arrangement = LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Blue_1, 0f, BrickType.Blue));
        arrangement.Props.Add(new PropsBuildingData { BuildingType = BuildingType.Prop_4, BuildingPosition = new Vec3(5f, 0f, 1f), BuildingRotation = new Vec3(0f, 90f, 0f) });
        pools[0].BuildingPools.Add(arrangement);
        using var rig = new LoaderRig(LoaderRig.Levels(3, 1), pools, 1, (BuildingType.Building_Blue_1, 12));

        // The loader builds the level in its first frame. Buildings are placed before props, so
        // the prop is child 1.
        rig.Host.RunFrames(1);
        Node prop = rig.LevelContainer.GetChild(1);
        Assert.Equal("Prop_4", prop.SceneObject.Name);
        Assert.Equal(new Vec3(5f, 0f, 1f), prop.Position);
        // Compared by angle rather than by components, since two quaternions of opposite sign
        // describe the same rotation and float error creeps in.
        Assert.True(Quat.Angle(Quat.Euler(0f, 90f, 0f), prop.LocalRotation) < 0.01f);
        // Longer than the tenth of a second after which the buildings are woken, so a prop that
        // was to be woken would have been by now.
        rig.Host.RunSeconds(0.15f);

        Assert.Equal(DemolitionState.Inactive, rig.LevelContainer.GetChild(0).SceneObject.GetComponent<DemolishableObject>()!.State);
        Assert.Equal(new[] { rig.LevelContainer.GetChild(0).SceneObject.GetComponent<DemolishableObject>() }, rig.Loader._buildingRigidBodies);
        Assert.Equal("Building_Blue_1", Assert.Single(rig.Spawner._brickSpawners).BuildingName);
        // The spawner has no plan under this name, and it answers such a name with BrickType.Prop.
        Assert.Equal(BrickType.Prop, rig.Spawner.CollectPart("Prop_4"));
        // Only the parts of buildings are renamed, so the prop's part keeps the name from its
        // template.
        Assert.Equal("Part_0", prop.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void The_list_an_entry_stands_in_decides_whether_it_yields_bricks_not_its_type()
    {
        // A prop model among the buildings and a building model among the props.
        var pools = new List<BuildingPoolData> { new() };
        // The Prop_4 template is written by the rig itself, so only the building type has to be
        // passed to it below.
        BuildingPools arrangement = LoaderRig.Arrangement(new DBuildingData { BuildingType = BuildingType.Prop_4, BuildingPosition = new Vec3(-4f, 0f, 10f), SpawnBricks = { BrickType.Blue } });
        arrangement.Props.Add(new PropsBuildingData { BuildingType = BuildingType.Building_Blue_1, BuildingPosition = new Vec3(4f, 0f, 10f) });
        pools[0].BuildingPools.Add(arrangement);
        using var rig = new LoaderRig(LoaderRig.Levels(3, 1), pools, 1, (BuildingType.Building_Blue_1, 12));

        rig.Loader.LoadLevel();

        SceneObject prop = rig.LevelContainer.GetChild(0).SceneObject, building = rig.LevelContainer.GetChild(1).SceneObject;
        Assert.Equal(("Prop_4", "Building_Blue_1"), (prop.Name, building.Name));
        Assert.Equal(new[] { prop.GetComponent<DemolishableObject>() }, rig.Loader._buildingRigidBodies);
        Assert.All(prop.Node.Children, part => Assert.Equal("Prop_4", part.SceneObject.Name));
        // The building model stands in the props list, so its parts were not renamed and cannot be
        // matched to a plan.
        Assert.Equal("Part_0", building.Node.GetChild(0).SceneObject.Name);
        Assert.Equal("Prop_4", Assert.Single(rig.Spawner._brickSpawners).BuildingName);
        CollectionArea area = Assert.Single(rig.Loader._collectionAreas);
        // The area takes its colour and its total from the one slot of the prop model: blue, with
        // the level's single count of 3.
        Assert.Equal((BrickType.Blue, 3), (area.CollectorData.BrickType, area.RequiredParts));
        Assert.Equal(BrickType.Prop, rig.Spawner.CollectPart(building.Node.GetChild(0).SceneObject.Name));
    }

    [Fact]
    public void The_first_frame_builds_the_level_wakes_the_buildings_a_tenth_of_a_second_later_and_starts_the_level_for_analytics()
    {
        var pools = new List<BuildingPoolData> { new() };
        pools[0].BuildingPools.Add(LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Blue_1, 0f, BrickType.Blue)));
        // The first 3 is the count and the seven ones are the levels, all of pool 1. Its only
        // arrangement serves level 7 too, as 6 modulo 1 is 0.
        using var rig = new LoaderRig(LoaderRig.Levels(3, 1, 1, 1, 1, 1, 1, 1), pools, 7, (BuildingType.Building_Blue_1, 12));
        var analytics = new RecordingAnalytics();
        // Set before the first frame, because that is when the loader reports the start.
        rig.Engine.Analytics = analytics;
        // A function rather than a value, since the container has no child until the first frame
        // has run.
        var rigid = () => rig.LevelContainer.GetChild(0).SceneObject.GetComponent<DemolishableObject>()!;

        rig.Host.RunFrames(1);
        Assert.Equal(new[] { "start level_7" }, analytics.Events);
        Assert.Equal(DemolitionState.Waiting, rigid().State);
        // Three frames of 0.02 s make 0.06 s, still short of a tenth; the next three bring it to
        // 0.12 s and past it.
        rig.Host.RunSeconds(0.06f);
        Assert.Equal(DemolitionState.Waiting, rigid().State);
        rig.Host.RunSeconds(0.06f);
        Assert.Equal(DemolitionState.Inactive, rigid().State);
    }

    [Fact]
    public void Progress_is_what_the_areas_hold_over_what_they_need_and_the_remaining_count_is_per_colour()
    {
        var pools = new List<BuildingPoolData> { new(), new() };
        pools[1].BuildingPools.Add(LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Mix_1, 0f, BrickType.Blue, BrickType.Pink)));
        var levels = new LevelsData { Levels = { new LevelData { PartsCounts = { 10, 30 } } } };
        using var rig = new LoaderRig(levels, pools, 1, (BuildingType.Building_Mix_1, 40));
        rig.Loader.LoadLevel();
        CollectionArea blue = rig.Loader._collectionAreas[0], pink = rig.Loader._collectionAreas[1];

        Assert.Equal(0f, rig.Loader.LevelProgress());
        // The fields are set directly, so no brick has to travel to an area: 5 + 15 collected out
        // of 10 + 30 needed is 0.5.
        blue._collectedParts = 5;
        pink._collectedParts = 15;
        Assert.Equal(0.5f, rig.Loader.LevelProgress());
        Assert.Equal(5, EventManager.GetRemainingBrickCountEvent(BrickType.Blue));
        // No area collects green, and -1 keeps that apart from the 0 of a colour that is complete,
        // as blue is below.
        Assert.Equal(-1, EventManager.GetRemainingBrickCountEvent(BrickType.Green));
        blue._collectedParts = 10;
        Assert.Equal(0, rig.Loader.GetRemainingBrickType(BrickType.Blue));
    }

    [Theory]
    [InlineData(BoosterType.Capacity, false)]
    [InlineData(BoosterType.Power, false)]
    [InlineData(BoosterType.Cash, false)]
    [InlineData(BoosterType.Debris, true)]
    public void Only_a_debris_upgrade_plans_the_bricks_again(BoosterType upgraded, bool replanned)
    {
        var pools = new List<BuildingPoolData> { new() };
        pools[0].BuildingPools.Add(LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Blue_1, 0f, BrickType.Blue)));
        using var rig = new LoaderRig(LoaderRig.Levels(3, 1), pools, 1, (BuildingType.Building_Blue_1, 12));
        rig.Loader.LoadLevel();
        // Four collected parts leave a mark on the plan. A new plan starts again at 0, so the
        // counter shows whether one was made.
        for (int i = 0; i < 4; i++) rig.Spawner.CollectPart("Building_Blue_1");
        Assert.Equal(4, rig.Spawner._brickSpawners[0].SpawnDatas[0].PartCollected);

        EventManager.DoFireBoosterLevelChangedEvent(upgraded);

        Assert.Equal(replanned ? 0 : 4, rig.Spawner._brickSpawners[0].SpawnDatas[0].PartCollected);
    }

    [Fact]
    public void The_pool_holds_every_brick_the_plan_can_yield_once_loaded_and_again_after_a_debris_upgrade()
    {
        var pools = new List<BuildingPoolData> { new(), new() };
        pools[1].BuildingPools.Add(LoaderRig.Arrangement(
            LoaderRig.At(BuildingType.Building_Blue_1, 0f, BrickType.Blue),
            LoaderRig.At(BuildingType.Building_Pink_1, 8f, BrickType.Pink)));
        // A stock of 2 is less than the plan needs, so the pool can only reach the planned number
        // by growing.
        using var rig = new LoaderRig(LoaderRig.Levels(3, 2), pools, 1, poolStock: 2, (BuildingType.Building_Blue_1, 20), (BuildingType.Building_Pink_1, 20));
        BrickPool pool = rig.Pool!;

        rig.Host.RunFrames(1); // the loader's first frame, then the pool's

        int planned = rig.Spawner.PlannedBricks();
        // Two slots of 3 bricks, each with the bonus bricks on top.
        Assert.Equal(2 * (3 + BrickSpawnerController.BonusBricks), planned);
        Assert.Equal(planned, pool.FreeCount);

        // Bricks already handed out are not free; a new plan can yield all of its bricks again.
        for (int i = 0; i < 4; i++) pool.GetBrick().SetParent(rig.LevelContainer);
        var debris = rig.Spawner._debrisBooster!;
        // The level has to be raised before the event is fired, because the new plan reads the
        // booster's value while the event is handled.
        debris.CurrentLevel = 3;
        EventManager.DoFireBoosterLevelChangedEvent(BoosterType.Debris);

        int replanned = rig.Spawner.PlannedBricks();
        // The debris value is added once per slot, cut to a whole number, and there are two slots.
        // The first plan held none of it.
        Assert.Equal(planned + 2 * (int)debris.GetCurrentValue(), replanned);
        Assert.Equal(replanned, pool.FreeCount);
    }

    [Fact]
    public void A_disabled_loader_answers_nothing_on_the_bus()
    {
        var pools = new List<BuildingPoolData> { new() };
        pools[0].BuildingPools.Add(LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Blue_1, 0f, BrickType.Blue)));
        using var rig = new LoaderRig(LoaderRig.Levels(3, 1), pools, 1, (BuildingType.Building_Blue_1, 12));
        rig.Loader.LoadLevel();
        // Shows that the loader does answer while enabled, so the changed answer below comes from
        // disabling it.
        Assert.Equal(3, EventManager.GetRemainingBrickCountEvent(BrickType.Blue));
        int handlers = EventManager.TotalHandlerCount;

        rig.Loader.Enabled = false;

        Assert.Equal(EventManager.NoRemainingBrickCountAnswer, EventManager.GetRemainingBrickCountEvent(BrickType.Blue));
        // The loader holds four subscriptions on the bus, and disabling it has to take back all of
        // them; a new subscription changes this number.
        Assert.Equal(handlers - 4, EventManager.TotalHandlerCount);
    }

    /// <summary>
    /// Keeps the progression and design events as text in call order, so a test can compare the
    /// whole list at once. The value of a design event is dropped.
    /// </summary>
    private sealed class RecordingAnalytics : IAnalytics
    {
        public List<string> Events { get; } = new();
        public bool IsInitialized => true;
        public bool IsIPhonePlatform => false;
        public void Initialize() { }
        public void ProgressionStart(string id) => Events.Add("start " + id);
        public void ProgressionComplete(string id) => Events.Add("complete " + id);
        public void DesignEvent(string id, float value) => Events.Add("design " + id);
#pragma warning disable CS0067
        /// <summary>
        /// The interface demands this event but nothing here raises it, which would otherwise give
        /// the unused-event warning CS0067.
        /// </summary>
        public event Action<TrackingAuthorization>? TrackingAuthorizationReceived;
#pragma warning restore CS0067
    }
}
