/*
 * Builds the main menu on a test engine whose preferences live in a temporary folder. The
 * constructor stores the level and cash, fills one booster per table, lets MenuBuilder build the
 * menu over them and then empties the load log, so tests see only later loads. Tests step the
 * engine and read the menu through the small helpers, and Dispose removes the folder unless
 * KeepData is set. The analytics recorder keeps calls in memory for tests to inspect.
 */
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

/// <summary>The main menu as the level scene builds it, over booster tables the test chooses.</summary>
internal sealed class MenuRig : IDisposable
{
    /// <summary>
    /// Takes at most four tables: table i gets the i-th type listed below, and a fifth would run
    /// past the end of that array.
    /// </summary>
    public MenuRig(int level, int cash, params (int Value, int Price)[][] tables)
    {
        Dir = Directory.CreateTempSubdirectory("bh-menu-").FullName;
        Engine = new TestEngine(dataDirectory: Dir);
        EventManager.ClearAllHandlers();
        // Level and cash are stored before PlayerData and the menu are created, so both values are
        // in place for them.
        Engine.Engine.Prefs.SetInt("CurrentLevel", level);
        Engine.Engine.Prefs.SetInt("Cash", cash);
        Analytics = new RecordingAnalytics();
        Engine.Engine.Analytics = Analytics;
        PlayerData = new PlayerData();
        var types = new[] { BoosterType.Capacity, BoosterType.Power, BoosterType.Debris, BoosterType.Cash };
        foreach (var (table, i) in tables.Select((t, i) => (t, i)))
        {
            var booster = new RecordingBooster(LoadOrder) { Type = types[i] };
            // Every type uses the capacity row shape, so (12, 50) becomes Capacity 12 at Price 50
            // even for the Cash booster.
            foreach (var (value, price) in table) booster.Data.Add(new CapacityBoosterData { Capacity = value, Price = price });
            booster.Load();
            Boosters.Add(booster);
        }
        Canvas canvas = UiKit.Canvas("MenuCanvas", 10);
        Menu = MenuBuilder.Build(canvas.Node, PlayerData, Boosters);
        // Drops the entries that the Load calls above wrote to this shared list.
        LoadOrder.Clear();
    }

    public string Dir { get; }
    public TestEngine Engine { get; }
    public RecordingAnalytics Analytics { get; }
    public PlayerData PlayerData { get; }
    public List<BaseBooster> Boosters { get; } = new();
    public List<BoosterType> LoadOrder { get; } = new();
    public MainMenuView Menu { get; }

    /// <summary>Leaves the data folder behind, so a test can start a new engine on it.</summary>
    public bool KeepData { get; set; }

    public BoosterMainMenuButton Button(int i) => Menu._buttons[i];
    public bool ArrowShown(int i) => Button(i)._upArrow.SceneObject.ActiveInHierarchy;
    public bool PriceShown(int i) => Button(i)._priceContainer.ActiveSelf;

    public void Dispose()
    {
        // The engine is disposed while its folder still exists; with KeepData set, deleting the
        // folder is left to the test.
        Engine.Dispose();
        EventManager.ClearAllHandlers();
        if (!KeepData) Directory.Delete(Dir, true);
    }

    /// <summary>A capacity-shaped table that records the order in which buttons load it.</summary>
    internal sealed class RecordingBooster : TableBooster<CapacityBoosterData>
    {
        private readonly List<BoosterType> _log;

        public RecordingBooster(List<BoosterType> log) => _log = log;

        public override void Load()
        {
            // Logs the type before loading, so Type must be set before the first Load, as the
            // initializer in the rig does.
            _log.Add(Type);
            base.Load();
        }
    }
}

internal sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();
    public bool IsInitialized { get; private set; }
    public bool IsIPhonePlatform { get; set; }
    public int InitializeCalls { get; private set; }

    public void Initialize()
    {
        // Counts every call, while the flag below only stays true, so a repeated initialization
        // shows up in the count.
        InitializeCalls++;
        IsInitialized = true;
    }

    public void ProgressionStart(string id) => Events.Add("start " + id);
    public void ProgressionComplete(string id) => Events.Add("complete " + id);
    /// <summary>
    /// Invariant formatting keeps a value such as 1.5 written with a point whatever the machine's
    /// culture.
    /// </summary>
    public void DesignEvent(string id, float value) => Events.Add(FormattableString.Invariant($"design {id} {value}"));
    public event Action<TrackingAuthorization>? TrackingAuthorizationReceived;
    public void Report(TrackingAuthorization outcome) => TrackingAuthorizationReceived?.Invoke(outcome);
}
