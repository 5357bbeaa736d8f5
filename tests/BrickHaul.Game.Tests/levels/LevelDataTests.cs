/*
 * Checks the level content types as plain data, with no engine running: how a level's counts
 * select its pool, how levels sharing a pool rotate through its arrangements, and which numbers
 * the building types hold. The JSON tests go through ContentJson.Options, so they also pin how
 * strict those options are. The tests share no state and can run in any order.
 */
using System.Text.Json;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Levels;

public sealed class LevelDataTests
{
    /// <summary>
    /// Only the length of the counts matters here, because a level's pool is that length: Levels(3,
    /// 4) gives one level of pool 3 and one of pool 4, with the fives as filler.
    /// </summary>
    private static LevelsData Levels(params int[] countsPerLevel) => new()
    {
        Levels = countsPerLevel.Select(k => new LevelData { PartsCounts = Enumerable.Repeat(5, k).ToList() }).ToList(),
    };

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 7 }, 1)]
    [InlineData(new[] { 4, 5, 6, 7 }, 4)]
    public void The_pool_is_the_number_of_counts_and_no_counts_mean_no_pool(int[] counts, int pool)
    {
        Assert.Equal(pool, new LevelData { PartsCounts = counts.ToList() }.PoolId);
    }

    [Fact]
    public void Levels_of_one_pool_take_its_arrangements_in_turn()
    {
        // Levels 1 to 5 with 3, 3, 4, 3 and 4 counts; pools 3 and 4 have two arrangements each.
        LevelsData data = Levels(3, 3, 4, 3, 4);

        // The turn is the number of earlier levels with the same pool. Level 4 comes after levels
        // 1 and 2 in pool 3, so its turn is 2, and 2 % 2 brings it back to arrangement 0.
        int[] arrangement = Enumerable.Range(1, 5).Select(n => data.ArrangementTurn(n) % 2).ToArray();

        Assert.Equal(new[] { 0, 1, 0, 0, 1 }, arrangement);
    }

    [Fact]
    public void An_arrangement_reads_with_types_colours_and_places_by_name()
    {
        const string json = """
            { "BuildingPools": [ {
                "Buildings": [ { "BuildingType": "Building_Mix_1", "BuildingPosition": [1, 0, 2.5], "BuildingRotation": [0, 90, 0], "SpawnBricks": ["Pink", "Blue"] } ],
                "Props": [ { "BuildingType": "Prop_4", "BuildingPosition": [-3, 0, 0], "BuildingRotation": [0, 0, 0] } ] } ] }
            """;

        var pool = JsonSerializer.Deserialize<BuildingPoolData>(json, ContentJson.Options)!;

        BuildingPools arr = Assert.Single(pool.BuildingPools);
        DBuildingData b = Assert.Single(arr.Buildings);
        Assert.Equal(BuildingType.Building_Mix_1, b.BuildingType);
        Assert.Equal(new Vec3(1, 0, 2.5f), b.BuildingPosition);
        Assert.Equal(new[] { BrickType.Pink, BrickType.Blue }, b.SpawnBricks);
        Assert.Equal(BuildingType.Prop_4, Assert.Single(arr.Props).BuildingType);
        // Slots are the entries of SpawnBricks, so one building with two colours gives 2 and the
        // prop adds none.
        Assert.Equal(2, arr.SlotCount());
    }

    [Theory]
    [InlineData("""{ "Levels": [ { "PartsCounts": [5], "TotalPartsToCollect": "ten" } ] }""", "$.Levels[0].TotalPartsToCollect")]
    [InlineData("""{ "Levels": [ { "PartsCounts": [5], "Reward": 10 } ] }""", "$.Levels[0].Reward")]
    [InlineData("""{ "BuildingPools": [ { "Buildings": [ { "BuildingType": "Building_Blue_7" } ] } ] }""", "$.BuildingPools[0].Buildings[0].BuildingType")]
    public void Wrong_types_unknown_fields_and_unknown_names_are_refused_at_their_place(string json, string path)
    {
        // The root type must match the root property of the row; otherwise the root property
        // itself would be the unknown field and the path would end there.
        Type type = json.Contains("BuildingPools") ? typeof(BuildingPoolData) : typeof(LevelsData);
        var e = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize(json, type, ContentJson.Options));
        Assert.Equal(path, e.Path);
    }

    [Theory]
    [InlineData("Building_Green_", 0, 5)]
    [InlineData("Building_Pink_", 10, 3)]
    [InlineData("Building_Yellow_", 20, 3)]
    [InlineData("Building_Blue_", 30, 6)]
    [InlineData("Building_Mix_", 40, 2)]
    [InlineData("Building_White_", 60, 5)]
    [InlineData("Prop_", 100, 5)]
    public void Building_types_keep_their_numbers(string family, int first, int count)
    {
        // Stored content may name them by number one day; the rows and gaps must not shift.
        for (int i = 0; i < count; i++) Assert.Equal(first + i, (int)Enum.Parse<BuildingType>(family + (i + 1)));
    }

    [Fact]
    public void The_gaps_between_the_rows_hold_no_building_type()
    {
        int[] values = Enum.GetValues<BuildingType>().Select(t => (int)t).ToArray();
        // The seven families above add up to 5 + 3 + 3 + 6 + 2 + 5 + 5 = 29, so a new type has to
        // change this number as well as its row.
        Assert.Equal(29, values.Length);
        // Range takes a start and a length: Range(13, 7) covers 13 to 19, between the last pink
        // type at 12 and the first yellow one at 20.
        int[] gaps = Enumerable.Range(5, 5).Concat(Enumerable.Range(13, 7)).Concat(Enumerable.Range(23, 7))
            .Concat(Enumerable.Range(36, 4)).Concat(Enumerable.Range(42, 18)).Concat(Enumerable.Range(65, 35)).ToArray();
        Assert.Empty(values.Intersect(gaps));
    }
}
