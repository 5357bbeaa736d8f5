using System.Text.Json.Serialization;

namespace BrickHaul.Game.Levels;

/// <summary>The ordered level list (content/data/LevelsData.json): level N is entry N − 1.</summary>
public sealed class LevelsData
{
    public const string AssetName = "LevelsData";

    public List<LevelData> Levels = new();
}

/// <summary>One level: the brick count of each colour slot, in slot order, and the reward for winning it.</summary>
public sealed class LevelData
{
    public List<int> PartsCounts = new();
    public int TotalPartsToCollect;

    /// <summary>The number of counts, which picks the building pool; 0 (no counts) has no pool.</summary>
    [JsonIgnore]
    public int PoolId => PartsCounts.Count;
}
