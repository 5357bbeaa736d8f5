/*
 * Binds the cash multiplier rows to TableBooster, with each row readable through IBoosterLevel.
 */
namespace BrickHaul.Game.Boosters;

/// <summary>The multiplier of the level reward (content/data/CashBooster.json).</summary>
public sealed class CashBooster : TableBooster<CashBoosterData>
{
    public const string AssetName = "CashBooster";

    public override void Load() => base.Load();

    public override void Save() => base.Save();
}

public sealed class CashBoosterData : IBoosterLevel
{
    public float CashMultiplier;
    public int Price;

    float IBoosterLevel.Value => CashMultiplier;
    /// <summary>
    /// Implemented explicitly because the class already has a field called Price.
    /// </summary>
    int IBoosterLevel.Price => Price;
}
