/*
 * Checks the planner that decides which collected building parts yield a brick and of what colour.
 * SetBuildingData registers a building with its colour slots, Load turns the slots into milestones
 * and clears the counts, and CollectPart then counts one part and answers with a colour, None or
 * Prop. The calls are made in that order here, and a changed booster takes effect only at the next
 * Load. Most assertions read the answers together with the counters kept in _brickSpawners.
 */
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Demolition;

public sealed class BrickSpawnerControllerTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly BrickSpawnerController _spawner = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds a booster at level 1 with a single data row, so that its value is the number of extra
    /// bricks given to a colour.
    /// </summary>
    private static DebrisBooster Debris(int extra) => new()
    {
        Type = BoosterType.Debris,
        CurrentLevel = 1,
        Data = { new DebrisBoosterData { Capacity = extra } },
    };

    private static List<CollectorInfo> Slots(params (BrickType Type, int Bricks, int Parts)[] slots) =>
        slots.Select(s => new CollectorInfo { BrickType = s.Type, BricksCount = s.Bricks, PartsCount = s.Parts }).ToList();

    /// <summary>
    /// ToList runs the lazy Select once, here. Left lazy, the query would collect the parts anew
    /// each time a test enumerated it.
    /// </summary>
    private List<BrickType> Collect(string name, int parts) => Enumerable.Range(0, parts).Select(_ => _spawner.CollectPart(name)).ToList();

    [Fact]
    public void One_brick_over_ten_parts_comes_at_the_3rd_7th_and_10th_part()
    {
        _spawner._debrisBooster = Debris(0);
        _spawner.SetBuildingData("Building_Blue_1", Slots((BrickType.Blue, 1, 10)), 10);
        _spawner.Load();

        List<BrickType> got = Collect("Building_Blue_1", 11);

        // Turns zero-based positions into part numbers. One brick plus the bonus of 2 makes 3 over
        // 10 parts, a step of about 3.33, so the milestones 3.33, 6.67 and 10 round to 3, 7 and
        // 10.
        int[] bricks = got.Select((b, i) => (b, i + 1)).Where(x => x.b == BrickType.Blue).Select(x => x.Item2).ToArray();
        Assert.Equal(new[] { 3, 7, 10 }, bricks);
        Assert.Equal(BrickType.None, got[^1]); // closed: every further part yields nothing
    }

    [Theory]
    [InlineData(10, 5, 5, 5)]
    [InlineData(10, 3, 3, 3)]
    [InlineData(5, 2, 2, 2)]
    [InlineData(3, 2, 2, 2)]
    [InlineData(7, 6, 7, 6)] // 7 repeats: a slot that never closes
    [InlineData(2, 4, 4, 2)] // 0 is never reached and 2 repeats
    [InlineData(0, 3, 0, 0)]
    public void A_slot_plans_one_milestone_a_step_and_yields_a_brick_at_each_one_it_reaches(int parts, int total, int milestones, int bricks)
    {
        _spawner._debrisBooster = Debris(0);
        // Load adds the bonus back, so taking it off here leaves exactly the wanted total. With a
        // total of 2 the slot asks for 0 bricks.
        _spawner.SetBuildingData("Building_Blue_1", Slots((BrickType.Blue, total - BrickSpawnerController.BonusBricks, parts)), parts);
        _spawner.Load();
        BuildingSpawnData slot = _spawner._brickSpawners[0].SpawnDatas[0];
        // The target is the number of planned milestones, which can differ from the bricks asked
        // for: 6 bricks over 7 parts plan seven.
        Assert.Equal(milestones, slot.TotalBricksToBeSpawned);

        // The five parts past the end show that a slot which never closes yields nothing more
        // either.
        List<BrickType> got = Collect("Building_Blue_1", parts + 5);

        Assert.Equal(bricks, got.Count(b => b == BrickType.Blue));
        Assert.Equal(bricks, slot.BricksSpawned);
        // A slot closes only when all its milestones were reached. For 7 parts and 6 bricks it
        // stops at 6 of 7 and stays open.
        Assert.Equal(bricks == milestones, slot.BricksSpawned >= slot.TotalBricksToBeSpawned);
    }

    [Fact]
    public void The_debris_value_adds_bricks_to_every_colour_at_the_next_load()
    {
        _spawner._debrisBooster = Debris(0);
        _spawner.SetBuildingData("Building_Mix_1", Slots((BrickType.Blue, 3, 12), (BrickType.Pink, 4, 12)), 24);
        _spawner.Load();
        Assert.Equal(new[] { 5, 6 }, _spawner._brickSpawners[0].SpawnDatas.Select(d => d.TotalBricksToBeSpawned));

        _spawner._debrisBooster = Debris(2);
        _spawner.Load();

        // Blue is 3 asked + 2 bonus + 2 debris = 7, and pink is 4 + 2 + 2 = 8. The earlier plan of
        // 5 and 6 is replaced, not added to.
        Assert.Equal(new[] { 7, 8 }, _spawner._brickSpawners[0].SpawnDatas.Select(d => d.TotalBricksToBeSpawned));
    }

    [Fact]
    public void Every_part_of_a_building_counts_and_its_colours_all_close_with_their_bricks()
    {
        _spawner._debrisBooster = Debris(1);
        _spawner.SetBuildingData("Building_Mix_2", Slots((BrickType.Green, 4, 17), (BrickType.Yellow, 6, 17)), 35);
        _spawner.Load();

        // The name carries a suffix that the registered one lacks, yet its parts count for that
        // building. The slots hold 17 parts each, so 34 calls fill both, in whatever order the
        // colours are drawn.
        List<BrickType> got = Collect("Building_Mix_2(Clone)", 34);

        Assert.Equal(4 + 2 + 1, got.Count(b => b == BrickType.Green));
        Assert.Equal(6 + 2 + 1, got.Count(b => b == BrickType.Yellow));
        Assert.All(_spawner._brickSpawners[0].SpawnDatas, d => Assert.Equal(d.TotalBricksToBeSpawned, d.BricksSpawned));
    }

    [Fact]
    public void A_part_of_no_registered_building_is_a_prop_and_counts_nothing()
    {
        _spawner.SetBuildingData("Building_Blue_1", Slots((BrickType.Blue, 1, 10)), 10);
        _spawner.Load();

        Assert.Equal(BrickType.Prop, _spawner.CollectPart("Prop_3"));
        Assert.Equal(0, _spawner._brickSpawners[0].SpawnDatas[0].PartCollected);
    }

    [Fact]
    public void A_slot_of_no_parts_is_closed_and_the_other_colour_takes_every_part()
    {
        _spawner.SetBuildingData("Building_Mix_1", Slots((BrickType.Blue, 3, 0), (BrickType.Pink, 1, 6)), 6);
        _spawner.Load();

        List<BrickType> got = Collect("Building_Mix_1", 6);

        Assert.Equal(0, _spawner._brickSpawners[0].SpawnDatas[0].TotalBricksToBeSpawned);
        // No booster is set here, so pink gets its 1 brick and the bonus of 2. Blue has an empty
        // plan and can take no part away from it.
        Assert.Equal(3, got.Count(b => b == BrickType.Pink));
        Assert.DoesNotContain(BrickType.Blue, got);
    }

    [Fact]
    public void Two_buildings_of_one_model_share_the_record_registered_first()
    {
        _spawner.SetBuildingData("Building_Blue_2", Slots((BrickType.Blue, 1, 5)), 5);
        _spawner.SetBuildingData("Building_Blue_2", Slots((BrickType.Pink, 1, 5)), 5);
        _spawner.Load();

        // Ten parts are twice what the first record holds. Once it is closed, the rest still do
        // not pass to the second record, whose count stays at 0.
        List<BrickType> got = Collect("Building_Blue_2", 10);

        Assert.Equal(3, got.Count(b => b == BrickType.Blue));
        Assert.DoesNotContain(BrickType.Pink, got);
        Assert.Equal(0, _spawner._brickSpawners[1].SpawnDatas[0].PartCollected);
    }

    [Fact]
    public void Loading_again_starts_every_record_from_nothing_and_reset_forgets_the_buildings()
    {
        _spawner.SetBuildingData("Building_Blue_1", Slots((BrickType.Blue, 1, 10)), 10);
        _spawner.Load();
        Collect("Building_Blue_1", 4);

        _spawner.Load();
        BuildingSpawnData d = _spawner._brickSpawners[0].SpawnDatas[0];
        Assert.Equal((0, 0), (d.PartCollected, d.BricksSpawned));

        _spawner.levelDifficultyDebris = 1;
        _spawner.Reset();
        Assert.Empty(_spawner._brickSpawners);
        Assert.Equal(0, _spawner.levelDifficultyDebris);
        // The name was registered before the reset, so the answer Prop shows that the record
        // itself is gone and not only its counts.
        Assert.Equal(BrickType.Prop, _spawner.CollectPart("Building_Blue_1"));
    }

    [Fact]
    public void The_planner_read_from_content_holds_the_shared_booster_and_draws_from_the_engine_that_read_it()
    {
        BrickSpawnerController planner = _t.Engine.Content.LoadData<BrickSpawnerController>(BrickSpawnerController.AssetName);
        Assert.Same(_t.Engine.Content.LoadData<DebrisBooster>(DebrisBooster.AssetName), planner._debrisBooster);

        planner.Reset();
        planner.SetBuildingData("Building_Mix_1", Slots((BrickType.Blue, 3, 12), (BrickType.Pink, 4, 12)), 24);
        planner.Load();
        using var other = new TestEngine(seed: 1); // now the running engine, with the same seed as the reader
        for (int i = 0; i < 5; i++) planner.CollectPart("Building_Mix_1");

        // The engine created last still gives the first number of seed 1, so the five draws did
        // not touch it. The reader's engine no longer does, so the draws came from there.
        Assert.Equal(new RandomSource(1).NextUInt(), other.Engine.Random.NextUInt());
        Assert.NotEqual(new RandomSource(1).NextUInt(), _t.Engine.Random.NextUInt());
    }

    [Fact]
    public void A_buildings_first_parts_draw_their_colours_without_allocating()
    {
        // A fresh plan each window: the first draws of a building are what allocated, once per building.
        _spawner._debrisBooster = Debris(0);
        // Planning may allocate, so it is done in the before callback, and only the twelve
        // CollectPart calls are held to the check.
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 12; i++) _spawner.CollectPart("Building_Mix_1");
        }, "a building's first parts", before: () =>
        {
            _spawner.Reset();
            _spawner.SetBuildingData("Building_Mix_1", Slots((BrickType.Blue, 3, 12), (BrickType.Pink, 4, 12), (BrickType.Green, 2, 12), (BrickType.Yellow, 2, 12), (BrickType.Red, 2, 12)), 60);
            _spawner.Load();
        });
    }
}
