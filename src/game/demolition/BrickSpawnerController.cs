using System.Text.Json.Serialization;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>
/// The brick planner (content/data/BrickSpawnerController.json): for every building of the level it plans
/// which demolished parts yield a brick of which colour, then answers part by part. The plan is run-time
/// state held in the asset; the level loader resets it for every level.
/// </summary>
public sealed class BrickSpawnerController : IEngineAsset
{
    public const string AssetName = "BrickSpawnerController";

    /// <summary>Bricks every colour of every building yields on top of what the level asks.</summary>
    public const int BonusBricks = 2;

    [JsonIgnore]
    public List<BuildingBrickSpawner> _brickSpawners = new();

    /// <summary>The same booster object the upgrade button raises, found by the asset name the file gives.</summary>
    [JsonIgnore]
    public DebrisBooster? _debrisBooster;

    /// <summary>Taken off the bonus; nothing but <see cref="Reset"/> writes it, so in play the bonus is 2.</summary>
    public int levelDifficultyDebris;

    // The file names the booster's asset; the store's attach finds the object.
    [JsonInclude, JsonPropertyName("_debrisBooster")]
    private string? DebrisBoosterName { get; set; }

    private Engine? _engine;

    public void Reset()
    {
        _brickSpawners.Clear();
        levelDifficultyDebris = 0;
    }

    /// <summary>Registers a placed building's colour slots under its name; <paramref name="totalParts"/> is not used.</summary>
    public void SetBuildingData(string buildingName, List<CollectorInfo> collectorInfos, int totalParts)
    {
        _ = totalParts;
        _brickSpawners.Add(new BuildingBrickSpawner(Random) { BuildingName = buildingName, CollectorInfos = collectorInfos });
    }

    /// <summary>Plans every building again from scratch with the current debris value, dropping all counts so far.</summary>
    public void Load()
    {
        for (int i = 0; i < _brickSpawners.Count; i++) _brickSpawners[i].Load(_debrisBooster, levelDifficultyDebris);
    }

    /// <summary>Bricks the current plans can still yield, over every building and colour.</summary>
    public int PlannedBricks()
    {
        int n = 0;
        for (int i = 0; i < _brickSpawners.Count; i++)
        {
            foreach (BuildingSpawnData d in _brickSpawners[i].SpawnDatas) n += Math.Max(0, d.TotalBricksToBeSpawned - d.BricksSpawned);
        }
        return n;
    }

    /// <summary>The brick one demolished part yields: its building's answer, or Prop when no building owns the name.</summary>
    public BrickType CollectPart(string buildingName)
    {
        for (int i = 0; i < _brickSpawners.Count; i++)
        {
            // The first registered name that the part's name contains; an empty name owns every part.
            if (buildingName.Contains(_brickSpawners[i].BuildingName, StringComparison.Ordinal)) return _brickSpawners[i].CanAddBrick();
        }
        return BrickType.Prop;
    }

    /// <summary>The store that reads the planner hands it the booster its file names and the random source it draws from.</summary>
    void IEngineAsset.Attach(Engine engine)
    {
        _engine = engine;
        if (DebrisBoosterName != null) _debrisBooster = engine.Content.LoadData<DebrisBooster>(DebrisBoosterName);
    }

    // A planner made in code rather than read from content draws from the running engine's source.
    private RandomSource Random => (_engine ?? Engine.Current).Random;
}

/// <summary>One building's wish (bricks per colour slot) and its plan.</summary>
public sealed class BuildingBrickSpawner
{
    public List<CollectorInfo> CollectorInfos = new();
    public List<BuildingSpawnData> SpawnDatas = new();
    public string BuildingName = "";

    private readonly RandomSource _random;
    private readonly List<BuildingSpawnData> _open = new();

    /// <summary>A record whose choices of colour come from <paramref name="random"/>, the engine's shared source.</summary>
    public BuildingBrickSpawner(RandomSource random)
    {
        _random = random;
    }

    public void Load(DebrisBooster? debrisBooster, int levelDifficultyDebris)
    {
        SpawnDatas.Clear();
        int bonus = BrickSpawnerController.BonusBricks - levelDifficultyDebris;
        int debris = debrisBooster == null ? 0 : (int)debrisBooster.GetCurrentValue();
        foreach (CollectorInfo c in CollectorInfos)
        {
            var data = new BuildingSpawnData { BrickType = c.BrickType };
            BrickMilestones.Plan(c.PartsCount, c.BricksCount + bonus + debris, data.PartCountToSpawnBricks);
            // Repeated milestones count: such a slot never closes.
            data.TotalBricksToBeSpawned = data.PartCountToSpawnBricks.Count;
            SpawnDatas.Add(data);
        }
        // Every slot open at once fits, so drawing a colour in play makes nothing.
        _open.EnsureCapacity(SpawnDatas.Count);
    }

    /// <summary>Counts one part towards a randomly chosen open colour; its brick when that colour reaches a milestone, else None.</summary>
    public BrickType CanAddBrick()
    {
        _open.Clear();
        foreach (BuildingSpawnData d in SpawnDatas)
        {
            if (d.BricksSpawned < d.TotalBricksToBeSpawned) _open.Add(d);
        }
        if (_open.Count == 0) return BrickType.None;
        BuildingSpawnData r = _open[_random.Range(0, _open.Count)];
        r.PartCollected++;
        if (!r.PartCountToSpawnBricks.Contains(r.PartCollected)) return BrickType.None;
        r.BricksSpawned++;
        return r.BrickType;
    }
}
