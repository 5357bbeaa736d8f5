using BrickHaul.Game.Collection;
using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>
/// Builds the level of the level scene from the stored level number: its pool's arrangement in turn, the
/// buildings with their parts named and their colour slots handed to the planner, one collection area per
/// colour in a row, the props. Afterwards it answers what the areas still need and feeds the HUD's
/// progress bar.
/// </summary>
public sealed class LevelLoader : Component
{
    public const string CollectionAreaTemplate = "CollectionArea";

    public PlayerData _playerData = null!;
    public HudView? _hudView;
    /// <summary>The main menu: the pads' counters stay hidden while it shows.</summary>
    public MainMenuView? _mainMenu;
    public LevelsData _levelsData = null!;
    public List<CollectorData> _collecterData = new();
    public List<BuildingPoolData> _buildingPool = new();
    public Node _levelContainer = null!;
    public Node _collectorContainer = null!;
    public Node _collectorPosition = null!;
    public List<CollectionArea> _collectionAreas = new();
    public BrickSpawnerController _brickSpawner = null!;
    public LevelData? _currentLevelData;
    public List<DBuildingData> _levelBuildings = new();
    public List<DemolishableObject> _buildingRigidBodies = new();
    public float collectorSpacing;
    public float collectorWidth;
    public LevelCompletionHandler? _levelCompletionHandler;

    /// <summary>The dozer's bricks; the loader has it make every brick the level can yield while loading.</summary>
    public BrickPool? _brickPool;

    // The level the stored number stands for, worked out once by LoadLevel.
    private int _level;

    /// <summary>The level being played: the stored number, or the nearest level the list holds.</summary>
    public int Level => _level;

    protected override void OnEnabled()
    {
        EventManager.OnGetRemainingBrickCountEvent += GetRemainingBrickType;
        EventManager.OnLevelCompleted += LevelCompleted;
        EventManager.OnCollectionAreaBrickCountChanged += UpdateLevelProgress;
        EventManager.OnBoosterLevelChangedEvent += OnBoosterLevelChanged;
    }

    protected override void OnDisabled()
    {
        EventManager.OnGetRemainingBrickCountEvent -= GetRemainingBrickType;
        EventManager.OnLevelCompleted -= LevelCompleted;
        EventManager.OnCollectionAreaBrickCountChanged -= UpdateLevelProgress;
        EventManager.OnBoosterLevelChangedEvent -= OnBoosterLevelChanged;
    }

    protected override void OnFirstFrame()
    {
        LoadLevel();
        StartRoutine(IActivateBuilding());
        Engine.Analytics.ProgressionStart("level_" + _level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void LoadLevel()
    {
        _brickSpawner.Reset();

        int stored = _playerData.CurrentLevel;
        if (_levelsData.Levels.Count == 0) throw ContentError(LevelsData.AssetName, "Levels", "the level list is empty, so there is no level to play");
        // The stored number stays as it is: only completing a level writes it again.
        _level = _levelsData.NearestLevel(stored);
        if (_level != stored) Engine.Log.Warning($"The stored level {stored} is not one of levels 1 to {_levelsData.Levels.Count}; playing level {_level}.");
        _currentLevelData = _levelsData.Levels[_level - 1];

        int k = _currentLevelData.PoolId;
        string levelPlace = $"Levels[{_level - 1}]";
        if (k < 1 || k > _buildingPool.Count) throw ContentError(LevelsData.AssetName, levelPlace + ".PartsCounts", $"level {_level} has {k} brick counts, so it needs building pool {k}, but there are pools 1 to {_buildingPool.Count}");
        BuildingPoolData pool = _buildingPool[k - 1];
        if (pool.BuildingPools.Count == 0) throw ContentError(BuildingPoolData.AssetName(k), "BuildingPools", $"pool {k} has no arrangements, but level {_level} uses it");
        int a = GetPoolBuildingIndex();
        BuildingPools arrangement = pool.BuildingPools[a];
        if (arrangement.SlotCount() > k) throw ContentError(BuildingPoolData.AssetName(k), $"BuildingPools[{a}]", $"the arrangement has {arrangement.SlotCount()} colour slots, but level {_level} has only {k} brick counts");
        _levelBuildings = arrangement.Buildings;

        ContentStore content = Engine.Content;
        var totals = new List<CollectorInfo>();
        int s = 0;
        foreach (DBuildingData b in _levelBuildings)
        {
            string name = b.BuildingType.ToString();
            // Placed as it is made: its hundreds of colliders then join the simulation where they stand.
            SceneObject instance = content.InstantiateLocal(name, _levelContainer, b.BuildingPosition, Quat.Euler(b.BuildingRotation));
            int partCount = instance.Node.ChildCount;
            if (instance.GetComponent<DemolishableObject>() is DemolishableObject rigid) _buildingRigidBodies.Add(rigid);
            UpdateChildNames(instance);

            var infos = new List<CollectorInfo>(b.SpawnBricks.Count);
            for (int j = 0; j < b.SpawnBricks.Count; j++)
            {
                var info = new CollectorInfo
                {
                    BrickType = b.SpawnBricks[j],
                    BricksCount = _currentLevelData.PartsCounts[s + j],
                    PartsCount = partCount / b.SpawnBricks.Count,
                };
                // The totals keep the order in which each colour first appears; the areas follow it.
                CollectorInfo? total = totals.Find(t => t.BrickType == info.BrickType);
                if (total == null) totals.Add(total = new CollectorInfo { BrickType = info.BrickType });
                total.BricksCount += info.BricksCount;
                infos.Add(info);
            }
            _brickSpawner.SetBuildingData(name, infos, partCount);
            s += b.SpawnBricks.Count;
        }

        int c = totals.Count;
        foreach (CollectorInfo total in totals)
        {
            CollectorData data = GetCollectorData(total.BrickType)
                ?? throw ContentError("Collector_" + total.BrickType, "BrickType", $"level {_level} has {total.BrickType} bricks, but no collector record has BrickType {total.BrickType}");
            SceneObject obj = content.Instantiate(CollectionAreaTemplate, _collectorContainer, keepWorldPose: true);
            obj.Node.Position = GetCollectorPosition(_collectionAreas.Count, c);
            CollectionArea area = obj.GetComponent<CollectionArea>()
                ?? throw new ContentException(new ContentError(TemplateFile(CollectionAreaTemplate), "the template has no CollectionArea component on its root"));
            area.CollectorData = data;
            data.BricksCount = total.BricksCount;
            area.Setup();
            HideCounterUnderMenu(area);
            _collectionAreas.Add(area);
        }

        foreach (PropsBuildingData p in arrangement.Props)
        {
            content.InstantiateLocal(p.BuildingType.ToString(), _levelContainer, p.BuildingPosition, Quat.Euler(p.BuildingRotation));
        }

        _brickSpawner.Load();
        ReservePlannedBricks();
        _levelCompletionHandler?.SetCollectorCount(_collectionAreas.Count);
        SoundsController.Instance?.Reserve(SoundsController.BusySources);
    }

    /// <summary>The area of that colour, for the arrow to point at; null when the level has none.</summary>
    public Node? GetCollectorPosition(BrickType type)
    {
        foreach (CollectionArea area in _collectionAreas)
        {
            if (area.CollectorData.BrickType == type) return area.Node;
        }
        return null;
    }

    /// <summary>Bricks the area of that colour still needs; −1 when the level has no area of that colour.</summary>
    public int GetRemainingBrickType(BrickType brickType)
    {
        foreach (CollectionArea area in _collectionAreas)
        {
            if (area.CollectorData.BrickType == brickType) return area.RequiredParts - area.CollectedParts;
        }
        return -1;
    }

    /// <summary>
    /// The counters stand at the pads' near edge, which the menu's view of the town cuts off at the bottom of
    /// the screen, under the cards: hidden from the start until play begins.
    /// </summary>
    private void HideCounterUnderMenu(CollectionArea area)
    {
        if (_mainMenu == null) return;
        SceneObject counter = area._counterText.SceneObject;
        counter.SetActive(!_mainMenu.SceneObject.ActiveInHierarchy);
        area.SceneObject.AddComponent<HiddenUnderScreen>(h =>
        {
            h._screen = _mainMenu.SceneObject;
            h._sign = counter;
        });
    }

    public void UpdateLevelProgress(int brickCount, Vec3 position)
    {
        _ = brickCount;
        _ = position;
        _hudView?.OnUpdateProgress(LevelProgress());
    }

    public void OnBoosterLevelChanged(BoosterType type)
    {
        // Only the debris booster changes how many bricks a building yields.
        if (type != BoosterType.Debris) return;
        _brickSpawner.Load();
        ReservePlannedBricks();
    }

    /// <summary>
    /// Every brick the plans can yield, made in the pool now; and as any of them may end up in an area,
    /// counted or surplus, room for it there.
    /// </summary>
    private void ReservePlannedBricks()
    {
        int planned = _brickSpawner.PlannedBricks();
        _brickPool?.Reserve(planned);
        foreach (CollectionArea area in _collectionAreas) area.ReserveBricks(planned);
    }

    public void LevelCompleted()
    {
    }

    /// <summary>Bricks counted over bricks required, over all areas, 0 to 1.</summary>
    internal float LevelProgress()
    {
        int required = 0, collected = 0;
        foreach (CollectionArea area in _collectionAreas)
        {
            required += area.RequiredParts;
            collected += area.CollectedParts;
        }
        // A level whose areas need nothing has no progress to show rather than a division by zero.
        return required <= 0 ? 0f : Math.Clamp((float)collected / required, 0f, 1f);
    }

    /// <summary>Levels of one pool take its arrangements in turn.</summary>
    internal int GetPoolBuildingIndex()
    {
        int k = _currentLevelData!.PoolId;
        return _levelsData.ArrangementTurn(_level) % _buildingPool[k - 1].BuildingPools.Count;
    }

    /// <summary>Every part carries its building's name, which is how the planner knows whose part it is.</summary>
    internal static void UpdateChildNames(SceneObject building)
    {
        int count = building.Node.ChildCount;
        for (int i = 0; i < count; i++)
        {
            SceneObject part = building.Node.GetChild(i).SceneObject;
            if (part.GetComponent<Collider>() == null) part.AddComponent<MeshCollider>();
            part.Name = building.Name;
        }
    }

    /// <summary>Area <paramref name="currentIndex"/> of a row centred on the anchor, alternating right and left of it.</summary>
    internal Vec3 GetCollectorPosition(int currentIndex, int totalCollectors)
    {
        Vec3 basePosition = _collectorPosition.Position;
        Vec3 left = new(-1f, 0f, 0f);
        float step = collectorSpacing + collectorWidth;
        float sign = currentIndex % 2 == 0 ? 1f : -1f;
        int k = (currentIndex + 1) / 2;
        if (totalCollectors % 2 == 1) return basePosition + left * (sign * k * step);
        return basePosition + left * (0.5f * step) + left * (sign * k * step);
    }

    private CollectorData? GetCollectorData(BrickType type) => _collecterData.Find(d => d.BrickType == type);

    private IEnumerator<Wait> IActivateBuilding()
    {
        yield return Wait.Seconds(0.1f);
        foreach (DemolishableObject rigid in _buildingRigidBodies) rigid.Initialise();
    }

    private ContentException ContentError(string asset, string place, string rule) =>
        new(new ContentError(Path.Combine(Engine.Content.RootDirectory, ContentStore.DataFolder, asset + ".json"), rule, Place: place));

    private string TemplateFile(string name) => Path.Combine(Engine.Content.RootDirectory, ContentStore.TemplatesFolder, name + ".json");
}
