using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>
/// One building pool (content/data/BuildingPool_K.json): the arrangements that levels with K colour slots
/// take in turn.
/// </summary>
public sealed class BuildingPoolData
{
    /// <summary>Pool K's asset name; the level scene holds pools 1 to <see cref="PoolCount"/>.</summary>
    public static string AssetName(int poolId) => $"BuildingPool_{poolId}";

    public const int PoolCount = 5;

    public List<BuildingPools> BuildingPools = new();
}

/// <summary>One arrangement of a pool: the buildings, whose colour slots the level's counts fill, and the props.</summary>
public sealed class BuildingPools
{
    public List<DBuildingData> Buildings = new();
    public List<PropsBuildingData> Props = new();

    /// <summary>The colour slots of all buildings together.</summary>
    public int SlotCount()
    {
        int n = 0;
        foreach (DBuildingData b in Buildings) n += b.SpawnBricks.Count;
        return n;
    }
}

/// <summary>A placed object: which template, where, and turned how (Euler degrees, relative to the level container).</summary>
public abstract class BaseBuildingData
{
    public BuildingType BuildingType;
    public Vec3 BuildingPosition;
    public Vec3 BuildingRotation;
}

/// <summary>A demolishable building with its colour slots, one per brick colour it yields.</summary>
public sealed class DBuildingData : BaseBuildingData
{
    public List<BrickType> SpawnBricks = new();
}

/// <summary>A prop: placed, but with no colour slots.</summary>
public sealed class PropsBuildingData : BaseBuildingData
{
}
