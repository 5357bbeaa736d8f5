using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>What a content check found: every broken rule with its file and place, and a one-line summary.</summary>
public sealed record ContentCheck(IReadOnlyList<ContentError> Errors, string Summary)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Checks all of the game's authored content at once: that every data asset and template reads, and that
/// together they make fifty levels a player can win. Run by the validate-content command and at every
/// program start, so broken content stops the program before play instead of failing inside a level.
/// </summary>
public sealed class ContentValidator
{
    /// <summary>Templates the game loads by name besides those of the buildings and props.</summary>
    public static readonly string[] FixedTemplates = { "CollectionArea", "Brick", "Dozer" };

    private readonly ContentStore _content;
    private readonly List<ContentError> _errors = new();
    private readonly Dictionary<string, JsonPlaces> _places = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int?> _partCounts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private ContentValidator(ContentStore content)
    {
        _content = content;
    }

    public static ContentCheck Run(Engine engine)
    {
        ContentStore content;
        try
        {
            content = engine.Content;
            _ = content.RootDirectory;
        }
        catch (ContentException e)
        {
            return new ContentCheck(e.Errors, "");
        }
        return new ContentValidator(content).Check();
    }

    private ContentCheck Check()
    {
        int templates = CheckTemplates();
        PlayerData? player = Load<PlayerData>(PlayerData.AssetName);
        LevelsData? levels = Load<LevelsData>(LevelsData.AssetName);
        var pools = new BuildingPoolData?[BuildingPoolData.PoolCount];
        for (int k = 1; k <= pools.Length; k++) pools[k - 1] = Load<BuildingPoolData>(BuildingPoolData.AssetName(k));
        var collectors = new List<CollectorData>();
        foreach (string name in CollectorData.AssetNames)
        {
            if (Load<CollectorData>(name) is CollectorData c) collectors.Add(c);
        }
        DebrisBooster? debris = CheckBoosters();
        CheckSpawner();

        for (int k = 1; k <= pools.Length; k++)
        {
            if (pools[k - 1] is BuildingPoolData pool) CheckPoolTemplates(k, pool);
        }
        int arrangements = pools.Sum(p => p?.BuildingPools.Count ?? 0);
        if (levels != null) CheckLevels(levels, player?._maxLevel ?? 50, pools, collectors, debris);

        string summary = _errors.Count == 0
            ? $"Content is sound: {levels?.Levels.Count ?? 0} levels, {pools.Length} building pools with {arrangements} arrangements, {templates} templates, {collectors.Count} collectors, 4 boosters; every level can be won."
            : $"{_errors.Count} content error{(_errors.Count == 1 ? "" : "s")}.";
        return new ContentCheck(_errors, summary);
    }

    // --- Files ---------------------------------------------------------------------------------------

    private T? Load<T>(string name) where T : class
    {
        try
        {
            return _content.LoadData<T>(name);
        }
        catch (ContentException e)
        {
            foreach (ContentError error in e.Errors) Add(error);
            return null;
        }
    }

    /// <summary>Every template on disk must parse, with its components' fields and node paths resolving.</summary>
    private int CheckTemplates()
    {
        IReadOnlyList<string> names = _content.TemplateNames();
        foreach (string name in names)
        {
            IReadOnlyList<ContentError> errors = _content.ValidateTemplate(name);
            foreach (ContentError e in errors) Add(e);
            if (errors.Count == 0) _partCounts[name] = _content.LoadTemplate(name).Root.Children.Count;
            else _partCounts[name] = null;
        }
        foreach (string name in FixedTemplates)
        {
            if (!_partCounts.ContainsKey(name)) Add(new ContentError(TemplateFile(name), $"template '{name}' not found: the game loads it by name"));
        }
        return names.Count;
    }

    private void CheckPoolTemplates(int k, BuildingPoolData pool)
    {
        string file = DataFile(BuildingPoolData.AssetName(k));
        for (int a = 0; a < pool.BuildingPools.Count; a++)
        {
            BuildingPools arr = pool.BuildingPools[a];
            for (int b = 0; b < arr.Buildings.Count; b++) CheckPlaced(file, $"BuildingPools[{a}].Buildings[{b}].BuildingType", arr.Buildings[b].BuildingType);
            for (int p = 0; p < arr.Props.Count; p++) CheckPlaced(file, $"BuildingPools[{a}].Props[{p}].BuildingType", arr.Props[p].BuildingType);
        }
    }

    private void CheckPlaced(string file, string place, BuildingType type)
    {
        string name = type.ToString();
        if (!_partCounts.ContainsKey(name)) Error(file, place, $"{name} has no template: expected {TemplateFile(name)}");
    }

    private DebrisBooster? CheckBoosters()
    {
        CheckBooster(Load<CapacityBooster>(CapacityBooster.AssetName), CapacityBooster.AssetName, BoosterType.Capacity);
        CheckBooster(Load<PowerBooster>(PowerBooster.AssetName), PowerBooster.AssetName, BoosterType.Power);
        DebrisBooster? debris = Load<DebrisBooster>(DebrisBooster.AssetName);
        CheckBooster(debris, DebrisBooster.AssetName, BoosterType.Debris);
        CheckBooster(Load<CashBooster>(CashBooster.AssetName), CashBooster.AssetName, BoosterType.Cash);
        if (debris != null)
        {
            for (int i = 0; i < debris.Data.Count; i++)
            {
                if (debris.Data[i].Capacity < 0) Error(DataFile(DebrisBooster.AssetName), $"Data[{i}].Capacity", $"extra bricks {debris.Data[i].Capacity} is negative; the debris booster can only add bricks");
            }
        }
        return debris;
    }

    private void CheckBooster<T>(TableBooster<T>? booster, string asset, BoosterType type) where T : IBoosterLevel
    {
        if (booster == null) return;
        string file = DataFile(asset);
        // The type names the preference key; another type would store this booster's level under a neighbour's key.
        if (booster.Type != type) Error(file, "Type", $"the {asset} asset has Type {booster.Type}; it must be {type}");
        if (booster.Data.Count == 0) Error(file, "Data", "the table is empty; it needs at least one level (level 1, where every player starts)");
        for (int i = 0; i < booster.Data.Count; i++)
        {
            if (booster.Data[i].Price < 0) Error(file, $"Data[{i}].Price", $"price {booster.Data[i].Price} is negative");
        }
    }

    private void CheckSpawner()
    {
        if (Load<BrickSpawnerController>(BrickSpawnerController.AssetName) is BrickSpawnerController spawner && spawner._debrisBooster == null)
        {
            Error(DataFile(BrickSpawnerController.AssetName), "_debrisBooster", $"names no debris booster; expected \"_debrisBooster\": \"{DebrisBooster.AssetName}\"");
        }
    }

    // --- Levels --------------------------------------------------------------------------------------

    private void CheckLevels(LevelsData data, int maxLevel, BuildingPoolData?[] pools, List<CollectorData> collectors, DebrisBooster? debris)
    {
        string file = DataFile(LevelsData.AssetName);
        if (data.Levels.Count < maxLevel) Error(file, "Levels", $"holds {data.Levels.Count} levels; the game plays up to level {maxLevel}, so it needs at least {maxLevel}");

        // Every debris value a player can reach changes the plans; a level must be winnable at each.
        var debrisValues = debris == null || debris.Data.Count == 0 ? new List<int> { 0 } : debris.Data.Select(d => d.Capacity).Distinct().ToList();
        for (int i = 0; i < data.Levels.Count; i++)
        {
            LevelData level = data.Levels[i];
            string place = $"Levels[{i}]";
            int n = i + 1, k = level.PoolId;
            for (int c = 0; c < level.PartsCounts.Count; c++)
            {
                if (level.PartsCounts[c] < 0) Error(file, $"{place}.PartsCounts[{c}]", $"level {n} asks for {level.PartsCounts[c]} bricks; a count cannot be negative");
            }
            if (k == 0)
            {
                Error(file, $"{place}.PartsCounts", $"level {n} has no brick counts, so it has no building pool (pool 1 to {pools.Length} is picked by the number of counts)");
                continue;
            }
            if (k > pools.Length)
            {
                Error(file, $"{place}.PartsCounts", $"level {n} has {k} brick counts and so needs building pool {k}, but there are only pools 1 to {pools.Length}");
                continue;
            }
            BuildingPoolData? pool = pools[k - 1];
            if (pool == null) continue; // its file's own error is reported
            string poolFile = DataFile(BuildingPoolData.AssetName(k));
            if (pool.BuildingPools.Count == 0)
            {
                ErrorOnce(poolFile, "BuildingPools", $"pool {k} has no arrangements, but level {n} uses it");
                continue;
            }
            int a = data.ArrangementTurn(n) % pool.BuildingPools.Count;
            BuildingPools arr = pool.BuildingPools[a];
            int slots = arr.SlotCount();
            if (slots > k)
            {
                ErrorOnce(poolFile, $"BuildingPools[{a}]", $"the arrangement has {slots} colour slots, but the levels of pool {k} (level {n} first) have only {k} brick counts");
                continue;
            }
            CheckWinnable(file, place, n, level, poolFile, a, arr, collectors, debrisValues);
        }
    }

    /// <summary>
    /// Plays a level's brick plan through: each slot must close for every debris value, and the bricks of
    /// each colour must reach what its area requires.
    /// </summary>
    private void CheckWinnable(string file, string place, int n, LevelData level, string poolFile, int a, BuildingPools arr,
        List<CollectorData> collectors, List<int> debrisValues)
    {
        var required = new Dictionary<BrickType, int>();
        var yielded = new Dictionary<BrickType, int>();
        var registered = new List<string>();
        var unknown = new HashSet<BrickType>(); // colours with a slot in a broken template, already reported
        var milestones = new List<int>();
        int s = 0;
        for (int b = 0; b < arr.Buildings.Count; b++)
        {
            DBuildingData building = arr.Buildings[b];
            string name = building.BuildingType.ToString();
            int slotCount = building.SpawnBricks.Count;
            // The planner gives a part to the first building whose name it contains: a later building of the same model yields nothing.
            string? owner = registered.FirstOrDefault(r => name.Contains(r, StringComparison.Ordinal));
            registered.Add(name);
            int? parts = _partCounts.GetValueOrDefault(name);
            for (int j = 0; j < slotCount; j++, s++)
            {
                BrickType colour = building.SpawnBricks[j];
                int count = level.PartsCounts[s];
                required[colour] = required.GetValueOrDefault(colour) + count;
                if (parts == null) unknown.Add(colour);
                if (parts == null || owner != null) continue;
                int slotParts = parts.Value / slotCount;
                int fewest = int.MaxValue;
                foreach (int d in debrisValues)
                {
                    milestones.Clear();
                    BrickMilestones.Plan(slotParts, count + BrickSpawnerController.BonusBricks + d, milestones);
                    if (!BrickMilestones.AllReachable(milestones))
                    {
                        int most = MostBricks(slotParts, debrisValues);
                        int total = count + BrickSpawnerController.BonusBricks + d;
                        string why = milestones.Contains(0) ? "0 is never reached" : "a repeat is never reached";
                        Error(file, $"{place}.PartsCounts[{s}]",
                            $"level {n}: slot {s} ({colour} of {name}, {slotParts} parts) asks for {count} bricks, {total} with the bonus of {BrickSpawnerController.BonusBricks} and debris {d}, " +
                            $"which gives the milestones {string.Join(", ", milestones)}; {why}, so the slot never closes. " +
                            (most > 0 ? $"Ask for at most {most}" : "No count closes at every debris level") + " or give the slot a building of another part count");
                        break;
                    }
                    fewest = Math.Min(fewest, milestones.Count);
                }
                if (fewest != int.MaxValue) yielded[colour] = yielded.GetValueOrDefault(colour) + fewest;
            }
            if (owner != null && slotCount > 0)
            {
                ErrorOnce(poolFile, $"BuildingPools[{a}].Buildings[{b}]", $"a second {name} in one arrangement: its parts count towards the first {owner}, so its own slots never yield a brick");
            }
        }
        foreach (var (colour, count) in required)
        {
            if (!collectors.Any(c => c.BrickType == colour))
            {
                ErrorOnce(poolFile, $"BuildingPools[{a}]", $"the arrangement has {colour} slots (level {n} first), but no collector record has BrickType {colour}; add content/data/Collector_{colour}.json");
                continue;
            }
            if (count == 0)
            {
                // An area that needs nothing never has a landing to report it full, so the level never ends.
                Error(file, place, $"level {n}: its {colour} area requires 0 bricks and would never report itself full; every colour needs at least 1");
                continue;
            }
            int got = yielded.GetValueOrDefault(colour);
            if (got < count && !unknown.Contains(colour) && _errors.All(e => e.File != file || e.Place == null || !e.Place.StartsWith(place + ".", StringComparison.Ordinal)))
            {
                Error(file, place, $"level {n}: its buildings yield at most {got} {colour} bricks, but its {colour} area requires {count}");
            }
        }
    }

    /// <summary>The largest count a slot of that many parts can ask for and still close at every debris value.</summary>
    private static int MostBricks(int parts, List<int> debrisValues)
    {
        var milestones = new List<int>();
        for (int count = parts; count >= 0; count--)
        {
            bool ok = true;
            foreach (int d in debrisValues)
            {
                milestones.Clear();
                BrickMilestones.Plan(parts, count + BrickSpawnerController.BonusBricks + d, milestones);
                if (!BrickMilestones.AllReachable(milestones)) { ok = false; break; }
            }
            if (ok) return count;
        }
        return 0;
    }

    // --- Reporting -----------------------------------------------------------------------------------

    private string DataFile(string name) => Path.Combine(_content.RootDirectory, ContentStore.DataFolder, name + ".json");

    private string TemplateFile(string name) => Path.Combine(_content.RootDirectory, ContentStore.TemplatesFolder, name + ".json");

    private void Add(ContentError error)
    {
        if (_reported.Add(error.ToString())) _errors.Add(error);
    }

    private void Error(string file, string place, string rule)
    {
        if (!_places.TryGetValue(file, out JsonPlaces? places)) _places[file] = places = JsonPlaces.Read(file);
        var (line, position) = places.Find(place);
        Add(new ContentError(file, rule, line, position, place));
    }

    /// <summary>For a rule of a shared record that many levels would repeat: the first level's message is enough.</summary>
    private void ErrorOnce(string file, string place, string rule)
    {
        if (_reported.Add(file + "|" + place)) Error(file, place, rule);
    }
}
