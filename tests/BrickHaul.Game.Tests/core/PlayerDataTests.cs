/*
 * Checks the player's saved progress: the defaults, the level cap, cash with its event, the two
 * switches, and survival across a restart. Level and cash are held in memory once read and written
 * through to the preference store, so the tests compare both places. The switches are static and
 * show the store's value directly. Handlers are cleared around each test because changing cash
 * raises a static event.
 */
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Core;

public sealed class PlayerDataTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly PlayerData _data = new();

    public PlayerDataTests() => EventManager.ClearAllHandlers();

    public void Dispose()
    {
        EventManager.ClearAllHandlers();
        _t.Dispose();
    }

    private PreferenceStore Prefs => _t.Engine.Prefs;

    [Fact]
    public void A_fresh_install_plays_level_1_with_10_cash_and_both_switches_on()
    {
        // Nothing has been stored and Load has not been called, so the getters supply these
        // defaults on their own.
        Assert.Equal(1, _data.CurrentLevel);
        Assert.Equal(10, _data.CashAmount);
        Assert.True(PlayerData.SoundOn);
        Assert.True(PlayerData.VibrationOn);
    }

    [Fact]
    public void The_shipped_asset_caps_the_level_at_50()
    {
        var asset = _t.Engine.Content.LoadData<PlayerData>(PlayerData.AssetName);
        Assert.Equal(50, asset._maxLevel);
        // Loading the asset again must hand back the same object, so callers share one set of
        // values.
        Assert.Same(asset, _t.Engine.Content.LoadData<PlayerData>(PlayerData.AssetName));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(49, 50)]
    [InlineData(50, 50)]
    [InlineData(77, 50)]
    public void Completing_a_level_advances_up_to_the_last_one(int stored, int expected)
    {
        Prefs.SetInt("CurrentLevel", stored);
        // The stored level is read as it is, even 77. Only completing a level applies the cap,
        // which brings 77 down to 50.
        Assert.Equal(stored, _data.CurrentLevel);

        _data.CompleteLevel();

        Assert.Equal(expected, Prefs.GetInt("CurrentLevel", -1));
        Assert.Equal(expected, _data.CurrentLevel);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(51)]
    [InlineData(-3)]
    public void Writing_the_level_stores_it_unbounded(int level)
    {
        // The setter applies no limits, so a caller that needs a level from 1 to 50 has to see to
        // that itself.
        _data.CurrentLevel = level;
        Assert.Equal(level, Prefs.GetInt("CurrentLevel", 999));
        Assert.Equal(level, _data.CurrentLevel);
    }

    [Fact]
    public void Spending_stores_the_new_sum_before_the_cash_event_fires_once()
    {
        Prefs.SetInt("Cash", 100);
        Assert.Equal(100, _data.CashAmount);
        var seen = new List<int>();
        // The handler looks into the store during the event. Seeing 70 proves that the sum was
        // written first, and a single entry proves that the event fired once.
        AddCashEventSignature handler = () => seen.Add(Prefs.GetInt("Cash", -1));
        EventManager.OnAddCashEvent += handler;

        _data.AddCash(-30);

        Assert.Equal(new[] { 70 }, seen);
        Assert.Equal(70, _data.CashAmount);
        EventManager.OnAddCashEvent -= handler;
    }

    [Fact]
    public void Adding_and_completing_start_from_the_values_in_memory()
    {
        // These reads are part of the setup: they bring 10 and 1 into memory before the store is
        // changed behind the object's back.
        Assert.Equal(10, _data.CashAmount);
        Assert.Equal(1, _data.CurrentLevel);
        Prefs.SetInt("Cash", 500);
        Prefs.SetInt("CurrentLevel", 20);

        _data.AddCash(5);
        _data.CompleteLevel();

        // 10 + 5 gives 15 and level 1 becomes 2; the 500 and the 20 in the store are overwritten,
        // not built upon.
        Assert.Equal(15, Prefs.GetInt("Cash", -1));
        Assert.Equal(2, Prefs.GetInt("CurrentLevel", -1));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_switch_is_on_exactly_when_it_holds_1(int stored, bool on)
    {
        Prefs.SetInt("SoundOn", stored);
        Prefs.SetInt("VibrationsOn", stored);
        Assert.Equal(on, PlayerData.SoundOn);
        Assert.Equal(on, PlayerData.VibrationOn);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Writing_a_switch_stores_1_or_0(bool on, int stored)
    {
        PlayerData.SoundOn = on;
        // The switches get opposite values, so mixing up their two keys would show.
        PlayerData.VibrationOn = !on;
        Assert.Equal(stored, Prefs.GetInt("SoundOn", -1));
        Assert.Equal(1 - stored, Prefs.GetInt("VibrationsOn", -1));
    }

    [Fact]
    public void Progress_survives_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brickhaul-pd-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first engine is disposed at the end of this block, before the second opens the
            // same directory, as in a real restart.
            using (var first = new TestEngine(dataDirectory: dir))
            {
                var data = new PlayerData();
                data.Load();
                data.AddCash(25);
                data.CompleteLevel();
                PlayerData.SoundOn = false;
            }
            // Disposed on leaving the try block, and so before the finally block deletes its
            // directory.
            using var second = new TestEngine(dataDirectory: dir);
            var again = new PlayerData();
            // The default 10 plus the 25 added; the new object was not told to load and reads the
            // store by itself.
            Assert.Equal(35, again.CashAmount);
            Assert.Equal(2, again.CurrentLevel);
            Assert.False(PlayerData.SoundOn);
            Assert.True(PlayerData.VibrationOn);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
