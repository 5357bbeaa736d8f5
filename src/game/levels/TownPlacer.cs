/*
 * Turns the player's level number into standing buildings and a brick plan. On the first frame
 * PlaceTown resets the spawner, registers the colour counts of each building with it and then
 * calls its Load, collecting demolishable objects along the way. ActivateBuildings works through
 * that collected list, so placement has to come first. Building order in the arrangement matters:
 * it decides which of the level's brick counts each building receives.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>
/// Places the town of the stored level: the first arrangement of its pool, each building's parts named
/// after it and its colour slots handed to the planner, then the props; 0.1 s later the buildings'
/// demolishable objects are initialised.
/// </summary>
public sealed class TownPlacer : Component
{
    public PlayerData _playerData = null!;
    public LevelsData _levelsData = null!;
    public List<BuildingPoolData> _buildingPool = new();
    public Node _levelContainer = null!;
    public BrickSpawnerController _brickSpawner = null!;
    public List<DemolishableObject> _buildingRigidBodies = new();

    protected override void OnFirstFrame()
    {
        PlaceTown();
        StartRoutine(ActivateBuildings());
    }

    public void PlaceTown()
    {
        _brickSpawner.Reset();
        // Out-of-range numbers play the nearest level, and the stored number is left unchanged. An
        // empty level list makes Clamp throw, as its maximum of 0 is below its minimum of 1.
        int level = Math.Clamp(_playerData.CurrentLevel, 1, _levelsData.Levels.Count);
        LevelData data = _levelsData.Levels[level - 1];
        // PoolId is the level's number of brick counts, so a level with three counts takes the
        // pool at index 2.
        BuildingPools arrangement = _buildingPool[data.PoolId - 1].BuildingPools[0];
        ContentStore content = Engine.Content;

        // Offset of the current building's first colour in PartsCounts. With buildings of two and
        // one colours, the first reads counts 0 and 1, the second count 2.
        int slot = 0;
        foreach (DBuildingData b in arrangement.Buildings)
        {
            string name = b.BuildingType.ToString();
            SceneObject instance = Place(content, b);
            int partCount = instance.Node.ChildCount;
            DemolishableObject? rigid = instance.GetComponent<DemolishableObject>();
            if (rigid != null) _buildingRigidBodies.Add(rigid);
            UpdateChildNames(instance);

            var infos = new List<CollectorInfo>(b.SpawnBricks.Count);
            for (int j = 0; j < b.SpawnBricks.Count; j++)
            {
                // Whole-number division: 10 parts over 3 colours give 3 each, and the odd part
                // shows only in the partCount passed below. A building without colours never
                // reaches the division.
                infos.Add(new CollectorInfo
                {
                    BrickType = b.SpawnBricks[j],
                    BricksCount = data.PartsCounts[slot + j],
                    PartsCount = partCount / b.SpawnBricks.Count,
                });
            }
            _brickSpawner.SetBuildingData(name, infos, partCount);
            slot += b.SpawnBricks.Count;
        }

        foreach (PropsBuildingData p in arrangement.Props) Place(content, p);
        _brickSpawner.Load();
    }

    private SceneObject Place(ContentStore content, BaseBuildingData b)
    {
        SceneObject instance = content.Instantiate(b.BuildingType.ToString(), _levelContainer, keepWorldPose: true);
        instance.Node.Position = b.BuildingPosition;
        instance.Node.LocalRotation = Quat.Euler(b.BuildingRotation);
        return instance;
    }

    /// <summary>Every part carries its building's name, which is how the planner knows whose part it is.</summary>
    private static void UpdateChildNames(SceneObject building)
    {
        int count = building.Node.ChildCount;
        for (int i = 0; i < count; i++)
        {
            SceneObject part = building.Node.GetChild(i).SceneObject;
            // Only direct children are visited, and a part that already has a collider keeps it.
            if (part.GetComponent<Collider>() == null) part.AddComponent<MeshCollider>();
            part.Name = building.Name;
        }
    }

    private IEnumerator<Wait> ActivateBuildings()
    {
        yield return Wait.Seconds(0.1f);
        foreach (DemolishableObject rigid in _buildingRigidBodies) rigid.Initialise();
    }
}
