/*
 * Binds the capacity rows to TableBooster, and lets each row be read as a plain value and price
 * through IBoosterLevel.
 */
namespace BrickHaul.Game.Boosters;

/// <summary>How many bricks the dozer can carry (content/data/CapacityBooster.json).</summary>
public sealed class CapacityBooster : TableBooster<CapacityBoosterData>
{
    public const string AssetName = "CapacityBooster";

    public override void Load() => base.Load();

    public override void Save() => base.Save();
}

public sealed class CapacityBoosterData : IBoosterLevel
{
    public int Capacity;
    public int Price;

    /// <summary>
    /// The whole number widens to float implicitly.
    /// </summary>
    float IBoosterLevel.Value => Capacity;
    int IBoosterLevel.Price => Price;
}
