/*
 * Checks the four booster types against a real preference store: the value and next price at a
 * level, and how levels are saved and loaded. Read builds a booster from JSON and attaches it to
 * the test's engine, which also loads its stored level, so a test that needs a stored level writes
 * it to Prefs first. Levels count from 1, and a level's value comes from the table entry at that
 * position, while the next price comes from the entry after it. A next price of -1 means that
 * there is none.
 */
using System.Text.Json;
using BrickHaul.Game.Boosters;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Boosters;

public sealed class BoosterTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private PreferenceStore Prefs => _t.Engine.Prefs;

    /// <summary>Reads a booster the way the content store does, which loads its level straight away.</summary>
    private T Read<T>(string json) where T : BaseBooster
    {
        // Deserializing fills in the table; the stored level comes with Attach, which needs the
        // engine for its preferences. Changing Prefs after this has no effect on the booster until
        // Load is called.
        T booster = JsonSerializer.Deserialize<T>(json, ContentJson.Options)!;
        ((IEngineAsset)booster).Attach(_t.Engine);
        return booster;
    }

    /// <summary>
    /// Three levels with values 10, 12 and 16. The prices asked are 40 at level 1 and 90 at level
    /// 2; the first entry's 0 is not asked, as level 1 is where a booster starts.
    /// </summary>
    private const string Capacity = """
        { "Type": "Capacity", "Data": [ { "Capacity": 10, "Price": 0 }, { "Capacity": 12, "Price": 40 }, { "Capacity": 16, "Price": 90 } ] }
        """;

    [Fact]
    public void A_fresh_install_is_at_level_1_with_the_first_value_and_the_second_price()
    {
        var power = Read<PowerBooster>("""{ "Type": "Power", "Data": [ { "PowerValue": 1.0, "Price": 0 }, { "PowerValue": 1.25, "Price": 60 } ] }""");
        // The first entry costs 5 here, to show that the next price is read from the second entry,
        // 75, even when the first is not free.
        var cash = Read<CashBooster>("""{ "Type": "Cash", "Data": [ { "CashMultiplier": 1.0, "Price": 5 }, { "CashMultiplier": 1.5, "Price": 75 } ] }""");

        Assert.Equal(1, power.CurrentLevel);
        Assert.Equal(1.0f, power.GetCurrentValue());
        Assert.Equal(60, power.GetNextLevelPrice());
        Assert.Equal(1.0f, cash.GetCurrentValue());
        Assert.Equal(75, cash.GetNextLevelPrice());
    }

    [Fact]
    public void Reading_the_asset_loads_the_stored_level_and_a_booster_not_yet_read_is_at_0()
    {
        Prefs.SetInt("Booster_Capacity", 2);

        // 0 lies outside the valid levels, so a booster that has not been attached can be told
        // from one at level 1.
        Assert.Equal(0, new CapacityBooster().CurrentLevel);
        Assert.Equal(2, Read<CapacityBooster>(Capacity).CurrentLevel);
    }

    [Fact]
    public void At_the_last_level_the_value_is_the_last_entry_and_there_is_no_next_price()
    {
        Prefs.SetInt("Booster_Capacity", 3);
        var b = Read<CapacityBooster>(Capacity);

        Assert.Equal(16f, b.GetCurrentValue());
        Assert.Equal(-1, b.GetNextLevelPrice());
    }

    [Fact]
    public void A_table_of_one_entry_has_no_next_price_from_the_start()
    {
        // The price in the table is 0, which would be a valid free level, so the end of the table
        // needs a value of its own, -1.
        var b = Read<DebrisBooster>("""{ "Type": "Debris", "Data": [ { "Capacity": 0, "Price": 0 } ] }""");

        Assert.Equal(1, b.TotalLevels());
        Assert.Equal(-1, b.GetNextLevelPrice());
        Assert.Equal(0f, b.GetCurrentValue());
    }

    [Fact]
    public void A_table_of_k_entries_sells_k_minus_1_levels_and_each_saved_level_survives_a_reload()
    {
        var b = Read<CapacityBooster>(Capacity);
        var paid = new List<int>();
        // What the upgrade button does: buy while there is a next price, one level at a time, saving each.
        while (b.GetNextLevelPrice() >= 0)
        {
            paid.Add(b.GetNextLevelPrice());
            b.CurrentLevel++;
            b.Save();
            b.Load();
        }

        Assert.Equal(new[] { 40, 90 }, paid);
        Assert.Equal(3, Prefs.GetInt("Booster_Capacity", -1));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(0)]
    public void Capacity_and_debris_give_whole_number_values(int value)
    {
        // With two dollar signs the single braces are plain JSON and only the doubled ones insert
        // the value.
        var capacity = Read<CapacityBooster>($$"""{ "Type": "Capacity", "Data": [ { "Capacity": {{value}}, "Price": 0 } ] }""");
        var debris = Read<DebrisBooster>($$"""{ "Type": "Debris", "Data": [ { "Capacity": {{value}}, "Price": 0 } ] }""");

        Assert.Equal((float)value, capacity.GetCurrentValue());
        Assert.Equal((float)value, debris.GetCurrentValue());
        Assert.Equal(MathF.Floor(capacity.GetCurrentValue()), capacity.GetCurrentValue());
    }

    [Fact]
    public void The_four_keys_are_spelled_after_the_type_and_independent()
    {
        BaseBooster[] all =
        {
            Read<CapacityBooster>(Capacity),
            Read<PowerBooster>("""{ "Type": "Power", "Data": [ { "PowerValue": 1, "Price": 0 }, { "PowerValue": 2, "Price": 1 } ] }"""),
            Read<DebrisBooster>("""{ "Type": "Debris", "Data": [ { "Capacity": 0, "Price": 0 }, { "Capacity": 1, "Price": 1 } ] }"""),
            Read<CashBooster>("""{ "Type": "Cash", "Data": [ { "CashMultiplier": 1, "Price": 0 }, { "CashMultiplier": 2, "Price": 1 } ] }"""),
        };
        Assert.Equal(new[] { "Booster_Capacity", "Booster_Power", "Booster_Debris", "Booster_Cash" }, all.Select(b => b.Key));

        // Only the first booster is changed and saved. The other keys must then be absent
        // altogether, which also shows that reading a booster does not write its default level to
        // the store.
        all[0].CurrentLevel = 3;
        all[0].Save();

        Assert.Equal(3, Prefs.GetInt("Booster_Capacity", -1));
        foreach (string key in new[] { "Booster_Power", "Booster_Debris", "Booster_Cash" }) Assert.False(Prefs.HasKey(key), key);
        foreach (BaseBooster b in all.Skip(1))
        {
            b.Load();
            Assert.Equal(1, b.CurrentLevel);
        }
    }

    /// <summary>
    /// 4 and 0 are the nearest levels outside a table of three, one on each side, so a limit that
    /// is off by one fails here.
    /// </summary>
    [Theory]
    [InlineData(9, 3, 16f, -1)] // a table shortened from 9 levels to 3: the last level
    [InlineData(4, 3, 16f, -1)]
    [InlineData(0, 1, 10f, 40)] // a hand-edited 0 or below: the first level
    [InlineData(-5, 1, 10f, 40)]
    public void A_stored_level_outside_the_table_reads_as_the_nearest_valid_level(int stored, int level, float value, int nextPrice)
    {
        Prefs.SetInt("Booster_Capacity", stored);

        var b = Read<CapacityBooster>(Capacity);

        Assert.Equal(level, b.CurrentLevel);
        Assert.Equal(value, b.GetCurrentValue());
        Assert.Equal(nextPrice, b.GetNextLevelPrice());
        // The store keeps what it holds until a purchase saves.
        Assert.Equal(stored, Prefs.GetInt("Booster_Capacity", 99));
    }
}
