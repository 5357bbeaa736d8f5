/*
 * Sets up an engine in which a test can finish a level and watch what follows. The constructor
 * writes a throwaway content folder, puts recording devices in place for sound, haptics and
 * analytics, stores a level and cash, and loads scene 0, whose builder assembles the HUD, the
 * reward screen and the handler. Tests then fill areas, press keys or click, let frames run, and
 * read back the stored values and the recordings. The handlers live on the static EventManager,
 * which is cleared at both ends, so a second rig would cut off one still in use.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Tests.Audio;
using BrickHaul.Game.Tests.Ui;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Levels;

/// <summary>
/// The end of a level as the level scene builds it: the completion handler, the reward screen, the HUD
/// and the dozer's confetti, over fifty levels whose reward is 100 + the level number. Each sound
/// type has a clip of its own name, so the recording device tells which effects played. Scene 1 counts
/// its loads and builds nothing.
/// </summary>
internal sealed class LevelEndRig : IDisposable
{
    public const float Frame = 0.02f;

    private readonly string _content;

    /// <summary>
    /// With a dataDirectory from an earlier rig, the preferences found there win and level and cash
    /// are ignored, which lets a test play a restart of the game.
    /// </summary>
    public LevelEndRig(int level = 1, int cash = 10, float multiplier = 1f, string? dataDirectory = null)
    {
        _content = Directory.CreateTempSubdirectory("bh-end-content-").FullName;
        Dir = dataDirectory ?? Directory.CreateTempSubdirectory("bh-end-data-").FullName;
        WriteSounds(_content);
        // Handlers left over from an earlier test would still react to events, so they go before
        // this engine's components subscribe.
        EventManager.ClearAllHandlers();
        Engine = new Engine(new EngineOptions { Seed = 3, DataDirectory = Dir, ContentDirectory = _content });
        GameComponents.Register(Engine.Content);
        // The HUD's floating counters come from the shipped templates.
        Directory.CreateDirectory(Path.Combine(_content, "templates"));
        // A second engine with default options is opened just to learn where the shipped content
        // lies; it is gone again before the rig's own engine is made current.
        using (var shipped = new Engine())
        {
            foreach (string name in new[] { "FloaterBrick", "FloaterCash" })
            {
                File.Copy(Path.Combine(shipped.Content.RootDirectory, "templates", name + ".json"), Path.Combine(_content, "templates", name + ".json"));
            }
        }
        Engine.MakeCurrent();
        Engine.Audio.UseDevice(Sounds);
        Engine.Haptics = Haptics;
        Engine.Analytics = Analytics;
        // Written only when absent, so a rig on a kept data folder goes on from what the last one
        // stored.
        if (!Engine.Prefs.HasKey("CurrentLevel")) Engine.Prefs.SetInt("CurrentLevel", level);
        if (!Engine.Prefs.HasKey("Cash")) Engine.Prefs.SetInt("Cash", cash);

        // Three counts put all fifty levels in pool 3; the reward differs per level, so a payout
        // shows which level it came from: level 7 pays 107 before any multiplier.
        for (int i = 1; i <= 50; i++) LevelsData.Levels.Add(new LevelData { PartsCounts = { 10, 10, 10 }, TotalPartsToCollect = 100 + i });
        // The row must be in Data before Load is called, and with a single row the multiplier is
        // the one the test asked for.
        CashBooster.Data.Add(new CashBoosterData { CashMultiplier = multiplier });
        CashBooster.Load();

        Engine.Scenes.Register(0, "End", _ => Build());
        // Builds no objects, so after the move to the next level only the counter tells that the
        // scene was loaded, and how often.
        Engine.Scenes.Register(GameScenes.Level, "Next", _ => LevelLoads++);
        Engine.Scenes.LoadNow(0);
        Host = new HeadlessHost(Engine, Frame);
    }

    public string Dir { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public RecordingDevice Sounds { get; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public PlayerData PlayerData { get; } = new();
    public LevelsData LevelsData { get; } = new();
    public CashBooster CashBooster { get; } = new() { Type = BoosterType.Cash };
    public int LevelLoads { get; private set; }

    /// <summary>
    /// Null until Build runs, which happens inside LoadNow(0) in the constructor, so tests can rely
    /// on these from the start.
    /// </summary>
    public LevelCompletionHandler Handler { get; private set; } = null!;
    public LevelCompleteView View { get; private set; } = null!;
    public HudView Hud { get; private set; } = null!;
    public RectTransform HudCashIcon { get; private set; } = null!;
    public BDozerConfetti DozerConfetti { get; private set; } = null!;

    /// <summary>Whether the tests should leave the data folder, for a later rig on the same one.</summary>
    public bool KeepData { get; set; }

    /// <summary>
    /// The -1 marks a key that was never stored, as distinct from a stored 0.
    /// </summary>
    public int StoredCash => Engine.Prefs.GetInt("Cash", -1);
    public int StoredLevel => Engine.Prefs.GetInt("CurrentLevel", -1);
    /// <summary>
    /// Null means that no reward is pending at all; a pending reward of 0 would come back as 0.
    /// </summary>
    public int? Pending => Engine.Prefs.HasKey(PendingReward.Key) ? Engine.Prefs.GetInt(PendingReward.Key, 0) : null;

    /// <summary>The effects played so far, in order.</summary>
    public List<SoundType> Played => Sounds.Starts.Select(s => Enum.Parse<SoundType>(Path.GetFileNameWithoutExtension(s.Clip))).ToList();

    public int Count(SoundType type) => Played.Count(t => t == type);

    public void Seconds(float s) => Host.RunSeconds(s);
    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Every area of the level reports itself full, one after another in this frame.</summary>
    public void FillAreas(int areas)
    {
        // No frame runs between the calls, so the handler gets all the reports before any time has
        // passed.
        for (int i = 0; i < areas; i++) EventManager.DoFireOnBrickCollectionCompleted();
    }

    /// <summary>A press and release of a key, over two frames.</summary>
    public void PressKey(Key key)
    {
        // The script feeds the input of the frame that follows. Down and up need a frame each, or
        // the press would be overwritten before the game could see it.
        Host.InputScript = (_, input) => input.SetKey(key, true);
        Host.RunFrame();
        Host.InputScript = (_, input) => input.SetKey(key, false);
        Host.RunFrame();
        Host.InputScript = null;
    }

    /// <summary>A click at a point of the window (pixels from its top left), over two frames.</summary>
    public void Click(Vec2 at)
    {
        Host.InputScript = (_, input) => input.SetPointer(at, down: true);
        Host.RunFrame();
        Host.InputScript = (_, input) => input.SetPointer(at, down: false);
        Host.RunFrame();
        // Cleared so that later frames do not go on setting the pointer.
        Host.InputScript = null;
    }

    public void Dispose()
    {
        // The engine goes first because it works on both folders; they are deleted only once it is
        // closed.
        Engine.Dispose();
        EventManager.ClearAllHandlers();
        Directory.Delete(_content, true);
        // A test that restarts on the same data sets KeepData on the first rig and leaves the
        // deletion to the last one.
        if (!KeepData) Directory.Delete(Dir, true);
    }

    /// <summary>
    /// The order follows the arguments: the settings and debug panels go into the HUD, the HUD goes
    /// into the reward screen, and the handler needs the view and the confetti.
    /// </summary>
    private void Build()
    {
        SceneObject.Create("SoundsController").AddComponent<SoundsController>();
        var camera = SceneObject.Create("Main Camera").AddComponent<Camera>();
        var follow = SceneObject.Create("Follow Camera").AddComponent<VirtualCamera>();
        Canvas panels = UiKit.Canvas("PanelCanvas", sortOrder: 30);
        SettingsView settings = PanelBuilder.BuildSettings(panels.Node);
        DebugMenu debugMenu = PanelBuilder.BuildDebug(panels.Node, PlayerData, follow);
        Hud = HudBuilder.Build(Engine, UiKit.Canvas("HudCanvas", sortOrder: 20), PlayerData, settings, debugMenu, camera);
        HudCashIcon = Hud.CashIcon;

        Canvas canvas = UiKit.Canvas("RewardCanvas", sortOrder: 15);
        View = RewardScreen.Build(canvas.Node, Hud, PlayerData, CashBooster);
        DozerConfetti = RewardScreen.AddDozerConfetti(SceneObject.Create("Dozer"));
        Handler = SceneObject.Create("LevelCompletionHandler").AddComponent<LevelCompletionHandler>(h =>
        {
            h._levelsData = LevelsData;
            h._playerData = PlayerData;
            h._levelCompleteView = View;
            h._dozerConfetti = DozerConfetti;
        });
    }

    /// <summary>
    /// Must run before the engine is used, since it creates the sounds and data folders and the
    /// sound table that SoundsController plays from.
    /// </summary>
    private static void WriteSounds(string content)
    {
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        Directory.CreateDirectory(Path.Combine(content, "data"));
        var rows = new List<string>();
        foreach (SoundType type in Enum.GetValues<SoundType>())
        {
            // The samples are all zero, so the clip is silent; only its file name matters, which
            // Played parses back into the SoundType.
            using (FileStream f = File.Create(Path.Combine(content, "sounds", type + ".wav"))) WavFile.Write(f, new short[400], 8000);
            rows.Add(SoundRig.Row(type.ToString(), [type.ToString()]));
        }
        File.WriteAllText(Path.Combine(content, "data", "Sounds.json"), SoundRig.Table(rows.ToArray()));
    }
}

/// <summary>
/// Notes each impact in call order instead of vibrating. It reports itself as supported, so code
/// that asks first still goes on to make the call.
/// </summary>
internal sealed class RecordingHaptics : IHaptics
{
    public bool IsSupported => true;
    public List<HapticKind> Played { get; } = new();
    public void LightImpact() => Played.Add(HapticKind.Light);
    public void HeavyImpact() => Played.Add(HapticKind.Heavy);
}
