using BrickHaul.Game.Core;

namespace BrickHaul.Game.Levels;

/// <summary>
/// The brick planner's working record for one colour slot of one building: its milestones (the collected
/// part counts that yield a brick) and how far it has got. Open while fewer bricks have come than it has
/// milestones.
/// </summary>
public sealed class BuildingSpawnData
{
    public BrickType BrickType;
    public int TotalBricksToBeSpawned;
    public int BricksSpawned;
    public int PartCollected;
    public List<int> PartCountToSpawnBricks = new();
}
