/*
 * Binds the pushing-force rows to TableBooster, with each row readable through IBoosterLevel.
 */
namespace BrickHaul.Game.Boosters;

/// <summary>The dozer's pushing force, as a factor (content/data/PowerBooster.json).</summary>
public sealed class PowerBooster : TableBooster<PowerBoosterData>
{
    public const string AssetName = "PowerBooster";

    public override void Load() => base.Load();

    public override void Save() => base.Save();
}

public sealed class PowerBoosterData : IBoosterLevel
{
    public float PowerValue;
    public int Price;

    /// <summary>
    /// Reachable only through the interface; code holding the row itself reads PowerValue.
    /// </summary>
    float IBoosterLevel.Value => PowerValue;
    int IBoosterLevel.Price => Price;
}
