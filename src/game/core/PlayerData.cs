using BrickHaul.Platform;

namespace BrickHaul.Game.Core;

/// <summary>
/// The player's progress, kept in the preference store: level to play, cash, and the sound and vibration
/// switches. One data asset (content/data/PlayerData.json) that lives for the whole run.
/// </summary>
public sealed class PlayerData : IEngineAsset
{
    public const string AssetName = "PlayerData";

    private const string CurrentLevelKey = "CurrentLevel";
    private const string CashKey = "Cash";
    private const string SoundOnKey = "SoundOn";
    private const string VibrationsOnKey = "VibrationsOn";

    public int _currentLevel;
    public int _cashAmount;
    public int _maxLevel = 50;

    private Engine? _engine;

    /// <summary>Unlocks the hidden debug functions; never stored, so every run starts without them.</summary>
    public static bool IsDebugEnabled;

    /// <summary>The level to play next (1-based), re-read from the store; a write stores it as given, unbounded.</summary>
    public int CurrentLevel
    {
        get
        {
            Load();
            return _currentLevel;
        }
        set
        {
            _currentLevel = value;
            Prefs.SetInt(CurrentLevelKey, value);
        }
    }

    public int CashAmount
    {
        get
        {
            Load();
            return _cashAmount;
        }
    }

    /// <summary>On exactly when the store holds 1; the switches have no in-memory copy.</summary>
    public static bool SoundOn
    {
        get => RunningPrefs.GetInt(SoundOnKey, 1) == 1;
        set => RunningPrefs.SetInt(SoundOnKey, value ? 1 : 0);
    }

    public static bool VibrationOn
    {
        get => RunningPrefs.GetInt(VibrationsOnKey, 1) == 1;
        set => RunningPrefs.SetInt(VibrationsOnKey, value ? 1 : 0);
    }

    void IEngineAsset.Attach(Engine engine) => _engine = engine;

    // Player data made in code rather than read from content uses the running engine's store, as the static switches do.
    private PreferenceStore Prefs => (_engine ?? Engine.Current).Prefs;
    private static PreferenceStore RunningPrefs => Engine.Current.Prefs;

    public void Load()
    {
        _currentLevel = Prefs.GetInt(CurrentLevelKey, 1);
        _cashAmount = Prefs.GetInt(CashKey, 10);
    }

    /// <summary>Adds to the in-memory cash (no reload first), stores the sum, then tells the bus.</summary>
    public void AddCash(int cash)
    {
        _cashAmount += cash;
        Prefs.SetInt(CashKey, _cashAmount);
        EventManager.DoFireAddCashEvent();
    }

    /// <summary>Advances to the next level, staying on the last one once it is reached.</summary>
    public void CompleteLevel()
    {
        _currentLevel = Math.Min(_currentLevel + 1, _maxLevel);
        Prefs.SetInt(CurrentLevelKey, _currentLevel);
    }
}
