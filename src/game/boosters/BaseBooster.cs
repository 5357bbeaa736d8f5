using System.Text.Json.Serialization;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Boosters;

/// <summary>
/// An upgradeable booster: an authored table of levels (value and price of each) and the player's level in
/// it, kept in the preference store under "Booster_" + <see cref="Type"/>. Loads its level as soon as the
/// asset is read.
/// </summary>
public abstract class BaseBooster : IEngineAsset
{
    public BoosterType Type;

    private Engine? _engine;

    /// <summary>The player's level, 1-based; 0 until the asset has loaded.</summary>
    [JsonIgnore]
    public int CurrentLevel;

    /// <summary>The preference key of this booster's level.</summary>
    public string Key => "Booster_" + Type;

    /// <summary>
    /// Reads the stored level. A stored level outside 1 to <see cref="TotalLevels"/> (a table shortened after
    /// the player bought into it, a hand-edited file) is read as the nearest valid level, so
    /// <see cref="GetCurrentValue"/> never reads outside the table; the store keeps what it holds until the
    /// next purchase saves.
    /// </summary>
    public virtual void Load() => CurrentLevel = Math.Clamp(Prefs.GetInt(Key, 1), 1, Math.Max(1, TotalLevels()));

    public abstract float GetCurrentValue();

    /// <summary>Stores <see cref="CurrentLevel"/> under the booster's key; nothing else is written.</summary>
    public virtual void Save() => Prefs.SetInt(Key, CurrentLevel);

    public abstract int TotalLevels();

    /// <summary>The price of level <see cref="CurrentLevel"/> + 1, or −1 when the last level has been reached.</summary>
    public abstract int GetNextLevelPrice();

    /// <summary>Reading the asset enables it, and an enabled booster knows the player's level at once.</summary>
    void IEngineAsset.Attach(Engine engine)
    {
        _engine = engine;
        Load();
    }

    // A booster made in code rather than read from content uses the running engine's store.
    private PreferenceStore Prefs => (_engine ?? Engine.Current).Prefs;
}

/// <summary>One row of a booster table: the value the booster gives at that level and the cash that buys the level.</summary>
public interface IBoosterLevel
{
    float Value { get; }
    int Price { get; }
}

/// <summary>The table lookups the four kinds share; each kind only says what its rows hold.</summary>
public abstract class TableBooster<TLevel> : BaseBooster where TLevel : IBoosterLevel
{
    /// <summary>Entry i describes level i + 1; the first entry's price is never paid.</summary>
    public List<TLevel> Data = new();

    public override int TotalLevels() => Data.Count;

    public override float GetCurrentValue()
    {
        if (Data.Count == 0) throw new InvalidOperationException($"The {Type} booster has an empty table; content/data needs at least one level for it.");
        // Clamped like Load, for a level raised past the table by hand.
        return Data[Math.Clamp(CurrentLevel, 1, Data.Count) - 1].Value;
    }

    public override int GetNextLevelPrice() => CurrentLevel >= TotalLevels() ? -1 : Data[Math.Max(CurrentLevel, 0)].Price;
}
