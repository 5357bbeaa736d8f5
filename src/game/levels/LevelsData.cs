using System.Text.Json.Serialization;

namespace BrickHaul.Game.Levels;

/// <summary>The ordered level list (content/data/LevelsData.json): level N is entry N − 1.</summary>
public sealed class LevelsData
{
    public const string AssetName = "LevelsData";

    public List<LevelData> Levels = new();

    /// <summary>
    /// How many levels before level <paramref name="levelNumber"/> (1-based) use its pool: levels of one
    /// pool take the pool's arrangements in turn, so this modulo the arrangement count picks its arrangement.
    /// </summary>
    public int ArrangementTurn(int levelNumber)
    {
        int pool = Levels[levelNumber - 1].PoolId, turn = 0;
        for (int i = 0; i < levelNumber - 1; i++)
        {
            if (Levels[i].PoolId == pool) turn++;
        }
        return turn;
    }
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
