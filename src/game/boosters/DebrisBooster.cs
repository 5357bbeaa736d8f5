/*
 * Binds the extra-brick rows to TableBooster, with each row readable through IBoosterLevel.
 */
namespace BrickHaul.Game.Boosters;

/// <summary>Extra bricks for every colour of every building (content/data/DebrisBooster.json).</summary>
public sealed class DebrisBooster : TableBooster<DebrisBoosterData>
{
    public const string AssetName = "DebrisBooster";

    public override void Load() => base.Load();

    public override void Save() => base.Save();
}

public sealed class DebrisBoosterData : IBoosterLevel
{
    public int Capacity;
    public int Price;

    /// <summary>
    /// Capacity stays an int in the row and becomes a float only here.
    /// </summary>
    float IBoosterLevel.Value => Capacity;
    int IBoosterLevel.Price => Price;
}
