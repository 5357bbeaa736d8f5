using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrickHaul.Game.Audio;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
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
    public static readonly string[] FixedTemplates = { "CollectionArea", "Brick", "Dozer", "Ground", "Arrow" };

    /// <summary>The font every label is drawn with (the desktop's painter loads the same file).</summary>
    public const string UiFontFile = "fonts/Comfortaa-Bold.ttf";

    /// <summary>How many items of a list a message shows before it says how many more there are.</summary>
    public const int ListedItems = 12;

    /// <summary>The template whose node carrying the ground component is the play field.</summary>
    private const string GroundTemplate = "Ground";
    private const string BrickTemplate = "Brick";

    private readonly ContentStore _content;
    private readonly List<ContentError> _errors = new();
    private readonly Dictionary<string, JsonPlaces> _places = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int?> _partCounts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<int> _milestones = new();
    private PlayField? _field;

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
        _field = FindPlayField();
        CheckTemplatePoses();
        CheckBrickTemplates();
        int sounds = CheckSounds();
        CheckFont();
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
            if (pools[k - 1] is BuildingPoolData pool)
            {
                CheckPoolTemplates(k, pool);
                CheckPlacements(k, pool);
            }
        }
        int arrangements = pools.Sum(p => p?.BuildingPools.Count ?? 0);
        if (levels != null) CheckLevels(levels, player?._maxLevel ?? 50, pools, collectors, debris);

        string summary = _errors.Count == 0
            ? $"Content is sound: {levels?.Levels.Count ?? 0} levels, {pools.Length} building pools with {arrangements} arrangements, {templates} templates, {collectors.Count} collectors, 4 boosters, {sounds} sound files and the font; every level can be won."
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
        // The level loader takes each area's component from the root of its instance.
        string area = LevelLoader.CollectionAreaTemplate;
        if (_partCounts.GetValueOrDefault(area) != null && !_content.LoadTemplate(area).Root.Components.Any(c => c.Type == typeof(Collection.CollectionArea)))
        {
            string file = TemplateFile(area);
            var (line, position) = JsonPlaces.Read(file).Find("root.components");
            Add(new ContentError(file, "the root has no CollectionArea component, so the level loader cannot set up the areas it places", line, position, "root/components"));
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

    // --- Poses ---------------------------------------------------------------------------------------

    /// <summary>The ground's rectangle in world space; positions of placed objects must lie on it.</summary>
    private readonly record struct PlayField(float MinX, float MaxX, float MinZ, float MaxZ)
    {
        /// <summary>The field's longer side: no offset or scale inside a template needs to be larger.</summary>
        public float Extent => MathF.Max(MaxX - MinX, MaxZ - MinZ);

        public bool Contains(Vec3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ && MathF.Abs(p.Y) <= Extent;

        public override string ToString() => $"x {MinX:0.##} to {MaxX:0.##}, z {MinZ:0.##} to {MaxZ:0.##}";
    }

    /// <summary>The node of the ground template that carries the ground component, taken as a unit box scaled to the field.</summary>
    private PlayField? FindPlayField()
    {
        if (_partCounts.GetValueOrDefault(GroundTemplate) == null) return null; // missing or broken: reported already
        Template ground = _content.LoadTemplate(GroundTemplate);
        if (FindGround(ground.Root, Vec3.Zero, Vec3.One) is PlayField field && float.IsFinite(field.Extent) && field.Extent > 0f) return field;
        Add(new ContentError(ground.FilePath, "no node of the ground template carries a Ground component of finite, non-zero size, so the play field is unknown"));
        return null;
    }

    private static PlayField? FindGround(TemplateNode node, Vec3 parentPosition, Vec3 parentScale)
    {
        Vec3 position = parentPosition + Scale(parentScale, node.Position);
        Vec3 scale = Scale(parentScale, node.Scale);
        if (node.Components.Any(c => c.Type == typeof(Ground)))
        {
            float hx = MathF.Abs(scale.X) * 0.5f, hz = MathF.Abs(scale.Z) * 0.5f;
            return new PlayField(position.X - hx, position.X + hx, position.Z - hz, position.Z + hz);
        }
        foreach (TemplateNode child in node.Children)
        {
            if (FindGround(child, position, scale) is PlayField found) return found;
        }
        return null;
    }

    private static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>Every node of every template that reads has a finite position, rotation and scale no larger than the play field.</summary>
    private void CheckTemplatePoses()
    {
        float extent = _field?.Extent ?? float.MaxValue;
        foreach (var (name, parts) in _partCounts)
        {
            if (parts == null) continue;
            Template template = _content.LoadTemplate(name);
            CheckNodePose(template.FilePath, template.Root, "root", "root", extent);
        }
    }

    private void CheckNodePose(string file, TemplateNode node, string place, string jsonPath, float extent)
    {
        Quat r = node.Rotation;
        if (!Finite(node.Position) || MathF.Abs(node.Position.X) > extent || MathF.Abs(node.Position.Y) > extent || MathF.Abs(node.Position.Z) > extent)
        {
            TemplateError(file, place + ".position", jsonPath + ".position", $"position {Show(node.Position)} must be finite and within {extent:0.##} of its parent, the size of the play field");
        }
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z) || !float.IsFinite(r.W))
        {
            TemplateError(file, place + ".rotation", jsonPath + ".rotation", "the rotation must be finite angles in degrees");
        }
        if (!Finite(node.Scale) || MathF.Abs(node.Scale.X) > extent || MathF.Abs(node.Scale.Y) > extent || MathF.Abs(node.Scale.Z) > extent)
        {
            TemplateError(file, place + ".scale", jsonPath + ".scale", $"scale {Show(node.Scale)} must be finite and no larger than {extent:0.##}, the size of the play field");
        }
        for (int i = 0; i < node.Children.Count; i++)
        {
            TemplateNode child = node.Children[i];
            CheckNodePose(file, child, $"{place}/{child.Name}", $"{jsonPath}.children[{i}]", extent);
        }
    }

    /// <summary>Every building and prop of a pool stands on the play field, turned by finite angles.</summary>
    private void CheckPlacements(int k, BuildingPoolData pool)
    {
        string file = DataFile(BuildingPoolData.AssetName(k));
        for (int a = 0; a < pool.BuildingPools.Count; a++)
        {
            BuildingPools arr = pool.BuildingPools[a];
            for (int b = 0; b < arr.Buildings.Count; b++) CheckPlacement(file, $"BuildingPools[{a}].Buildings[{b}]", arr.Buildings[b]);
            for (int p = 0; p < arr.Props.Count; p++) CheckPlacement(file, $"BuildingPools[{a}].Props[{p}]", arr.Props[p]);
        }
    }

    private void CheckPlacement(string file, string place, BaseBuildingData placed)
    {
        Vec3 p = placed.BuildingPosition;
        if (!Finite(p) || (_field is PlayField field && !field.Contains(p)))
        {
            string where = _field is PlayField f ? $"on the play field ({f}, height within {f.Extent:0.##})" : "finite";
            Error(file, place + ".BuildingPosition", $"{placed.BuildingType} stands at {Show(p)}; it must stand {where}");
        }
        if (!Finite(placed.BuildingRotation)) Error(file, place + ".BuildingRotation", $"{placed.BuildingType} is turned by {Show(placed.BuildingRotation)}; the angles must be finite degrees");
    }

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static string Show(Vec3 v) => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]";

    // A number past the largest float reads as infinity: shown so, not as the word the runtime uses.
    private static string Show(float f) => float.IsNaN(f) ? "not a number" : float.IsPositiveInfinity(f) ? "∞" : float.IsNegativeInfinity(f) ? "-∞"
        : f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private void TemplateError(string file, string place, string jsonPath, string rule)
    {
        if (!_places.TryGetValue(file, out JsonPlaces? places)) _places[file] = places = JsonPlaces.Read(file);
        var (line, position) = places.Find(jsonPath);
        Add(new ContentError(file, rule, line, position, place));
    }

    // --- Bricks -------------------------------------------------------------------------------------

    /// <summary>
    /// The brick colours at least one renderer (its root's BrickObject lists them), and every brick stack's
    /// grid truncates to at least one cell per row and one row per layer, as the cell rule divides by both.
    /// </summary>
    private void CheckBrickTemplates()
    {
        foreach (var (name, parts) in _partCounts)
        {
            if (parts == null) continue;
            Template template = _content.LoadTemplate(name);
            if (name == BrickTemplate && !template.Root.Components.Any(c => c.Type == typeof(BrickObject)))
            {
                TemplateError(template.FilePath, "root/components", "root.components", "the brick's root carries no BrickObject, so a brick on the dozer could not take its colour; add { \"type\": \"BrickObject\" } listing its renderers in _bricksMat");
            }
            JsonNode? json = null;
            CheckBrickNode(template, template.Root, "root", "root", ref json);
        }
    }

    private void CheckBrickNode(Template template, TemplateNode node, string place, string jsonPath, ref JsonNode? json)
    {
        for (int i = 0; i < node.Components.Count; i++)
        {
            Type type = node.Components[i].Type;
            if (type != typeof(BrickObject) && type != typeof(DozerBrickAnimator)) continue;
            json ??= JsonNode.Parse(File.ReadAllBytes(template.FilePath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonNode? fields = (json == null ? null : Walk(json, jsonPath))?["components"]?[i]?["fields"];
            string at = $"{place}/components[{i}].fields", path = $"{jsonPath}.components[{i}].fields";
            if (type == typeof(BrickObject)) CheckBrickRenderers(template.FilePath, fields?["_bricksMat"] as JsonArray, at, path);
            else CheckStackGrid(template.FilePath, fields?["_gridSize"] as JsonArray, at, path);
        }
        for (int c = 0; c < node.Children.Count; c++)
        {
            TemplateNode child = node.Children[c];
            CheckBrickNode(template, child, $"{place}/{child.Name}", $"{jsonPath}.children[{c}]", ref json);
        }
    }

    private void CheckBrickRenderers(string file, JsonArray? renderers, string place, string path)
    {
        if (renderers == null || renderers.Count == 0)
        {
            TemplateError(file, place + "._bricksMat", path + "._bricksMat", "the brick lists no renderer in _bricksMat, so it could not take its colour; name at least one node with a MeshRenderer, such as \"Body\"");
            return;
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] == null) TemplateError(file, $"{place}._bricksMat[{i}]", $"{path}._bricksMat[{i}]", "entry is null; every entry of _bricksMat names a node with a MeshRenderer");
        }
    }

    private void CheckStackGrid(string file, JsonArray? grid, string place, string path)
    {
        float x = grid is { Count: 2 } && grid[0] is JsonValue a && a.TryGetValue(out float ax) ? ax : 0f;
        float y = grid is { Count: 2 } && grid[1] is JsonValue b && b.TryGetValue(out float by) ? by : 0f;
        // NaN compares false: it fails too.
        if (x >= 1f && y >= 1f && x < int.MaxValue && y < int.MaxValue) return;
        string given = grid == null ? "is not set" : $"is {grid.ToJsonString()}";
        TemplateError(file, place + "._gridSize", path + "._gridSize", $"the stack's _gridSize {given}; it is truncated to whole cells per row and rows per layer, and each must come to at least 1, such as [3, 3]");
    }

    /// <summary>The JSON node at a path of the form "root.children[2].children[0]".</summary>
    private static JsonNode? Walk(JsonNode root, string path)
    {
        JsonNode? node = root;
        foreach (string step in path.Split('.'))
        {
            int bracket = step.IndexOf('[');
            node = bracket < 0 ? node?[step] : node?[step[..bracket]]?[int.Parse(step[(bracket + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)];
        }
        return node;
    }

    // --- Sounds and the font ------------------------------------------------------------------------

    /// <summary>Every file the sound table names must exist and read as a WAV; returns how many files it names.</summary>
    private int CheckSounds()
    {
        string file = DataFile(SoundsData.AssetName);
        var named = new List<(string Path, string Place)>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("m_SoundEffectArray", out JsonElement rows) && rows.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (JsonElement row in rows.EnumerateArray())
                {
                    if (row.ValueKind == JsonValueKind.Object && row.TryGetProperty("Clip", out JsonElement clips) && clips.ValueKind == JsonValueKind.Array)
                    {
                        int j = 0;
                        foreach (JsonElement clip in clips.EnumerateArray())
                        {
                            if (clip.ValueKind == JsonValueKind.String) named.Add((clip.GetString()!, $"m_SoundEffectArray[{i}].Clip[{j}]"));
                            j++;
                        }
                    }
                    i++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The loader below says what is wrong with the file itself.
        }

        int before = _errors.Count;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, place) in named)
        {
            string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(_content.RootDirectory, path));
            if (!seen.Add(full)) continue;
            string? problem = WavProblem(full);
            if (problem != null) Error(file, place, $"the sound file {full} {problem}");
        }
        // Read as the game reads it (clips and all) only once every clip loads, so a broken one is said once, here.
        if (_errors.Count == before) Load<SoundsData>(SoundsData.AssetName);
        return seen.Count;
    }

    private static string? WavProblem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "does not exist";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
        return WavFile.TryParse(bytes, out _, out string error) ? null : $"does not decode: {error}";
    }

    /// <summary>The UI font must exist and read as a TrueType or OpenType font with the tables a renderer needs.</summary>
    private void CheckFont()
    {
        string path = Path.GetFullPath(Path.Combine(_content.RootDirectory, UiFontFile));
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Add(new ContentError(path, "the UI font is missing; every label is drawn with it"));
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Add(new ContentError(path, $"the UI font cannot be read ({e.Message})"));
            return;
        }
        if (FontProblem(bytes) is string problem) Add(new ContentError(path, $"the UI font does not decode: {problem}"));
    }

    /// <summary>Reads the font's table directory: the tables must lie inside the file, and the ones that map and draw glyphs must be there.</summary>
    internal static string? FontProblem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "the file is too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version != 0x00010000 && version != 0x74727565 /* true */ && version != 0x4F54544F /* OTTO */) return "it is not a TrueType or OpenType font (no font header)";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + 16 * tables > font.Length) return $"its table directory ({tables} tables) does not fit in the file";
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int t = 0; t < tables; t++)
        {
            ReadOnlySpan<byte> record = font.Slice(12 + 16 * t, 16);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > font.Length) return $"its '{tag.Trim()}' table runs past the end of the file";
            found.Add(tag);
        }
        string[] needed = found.Contains("CFF ") ? ["cmap", "head", "hhea", "hmtx", "maxp"] : ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];
        string[] missing = needed.Where(n => !found.Contains(n)).ToArray();
        return missing.Length == 0 ? null : $"it lacks the {string.Join(", ", missing)} table{(missing.Length == 1 ? "" : "s")}";
    }

    // --- Levels --------------------------------------------------------------------------------------

    private void CheckLevels(LevelsData data, int maxLevel, BuildingPoolData?[] pools, List<CollectorData> collectors, DebrisBooster? debris)
    {
        string file = DataFile(LevelsData.AssetName);
        if (data.Levels.Count < maxLevel) Error(file, "Levels", $"holds {data.Levels.Count} levels; the game plays up to level {maxLevel}, so it needs at least {maxLevel}");

        // Every debris value a player can reach changes the plans; a level must be winnable at each.
        var debrisValues = debris == null || debris.Data.Count == 0 ? new List<int> { 0 } : debris.Data.Select(d => d.Capacity).Distinct().ToList();
        // Levels of one pool take its arrangements in turn: counted as the list is walked, not again for each level.
        var turns = new int[pools.Length + 1];
        for (int i = 0; i < data.Levels.Count; i++)
        {
            LevelData level = data.Levels[i];
            string place = $"Levels[{i}]";
            int n = i + 1, k = level.PoolId;
            int firstError = _errors.Count;
            for (int c = 0; c < level.PartsCounts.Count; c++)
            {
                if (level.PartsCounts[c] < 0) Error(file, $"{place}.PartsCounts[{c}]", $"level {n} asks for {level.PartsCounts[c]} bricks; a count cannot be negative");
            }
            if (level.TotalPartsToCollect < 0) Error(file, $"{place}.TotalPartsToCollect", $"level {n} rewards {level.TotalPartsToCollect}; a reward cannot be negative");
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
            int turn = turns[k]++;
            BuildingPoolData? pool = pools[k - 1];
            if (pool == null) continue; // its file's own error is reported
            string poolFile = DataFile(BuildingPoolData.AssetName(k));
            if (pool.BuildingPools.Count == 0)
            {
                ErrorOnce(poolFile, "BuildingPools", $"pool {k} has no arrangements, but level {n} uses it");
                continue;
            }
            int a = turn % pool.BuildingPools.Count;
            BuildingPools arr = pool.BuildingPools[a];
            int slots = arr.SlotCount();
            if (slots > k)
            {
                ErrorOnce(poolFile, $"BuildingPools[{a}]", $"the arrangement has {slots} colour slots, but the levels of pool {k} (level {n} first) have only {k} brick counts");
                continue;
            }
            CheckWinnable(file, place, n, level, poolFile, a, arr, collectors, debrisValues, firstError);
        }
    }

    /// <summary>
    /// Plays a level's brick plan through: each slot must close for every debris value, and the bricks of
    /// each colour must reach what its area requires.
    /// </summary>
    private void CheckWinnable(string file, string place, int n, LevelData level, string poolFile, int a, BuildingPools arr,
        List<CollectorData> collectors, List<int> debrisValues, int firstError)
    {
        var required = new Dictionary<BrickType, long>();
        var yielded = new Dictionary<BrickType, int>();
        var registered = new List<string>();
        var unknown = new HashSet<BrickType>(); // colours with a slot in a broken template, already reported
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
                if (parts == null || owner != null || count < 0) continue;
                int slotParts = parts.Value / slotCount;
                int fewest = int.MaxValue;
                foreach (int d in debrisValues)
                {
                    long total = (long)count + BrickSpawnerController.BonusBricks + d;
                    if (Closes(slotParts, total))
                    {
                        fewest = Math.Min(fewest, _milestones.Count);
                        continue;
                    }
                    string asked = $"level {n}: slot {s} ({colour} of {name}, {slotParts} parts) asks for {count} bricks, {total} with the bonus of {BrickSpawnerController.BonusBricks} and debris {d}";
                    // Said before the search for a count that closes, which plans again.
                    string plan = _milestones.Count == 0
                        ? $"{asked}, but its {slotParts} parts yield at most {slotParts} bricks, so the slot never closes"
                        : $"{asked}, which gives the milestones {Few(_milestones)}; " +
                          (_milestones.Contains(0) ? "0 is never reached" : $"{FirstRepeat(_milestones)} comes twice and yields once") + ", so the slot never closes";
                    int most = MostBricks(slotParts, debrisValues);
                    Error(file, $"{place}.PartsCounts[{s}]", $"{plan}. " + (most > 0 ? $"Ask for at most {most}" : "No count closes at every debris level") + " or give the slot a building of another part count");
                    break;
                }
                if (fewest != int.MaxValue) yielded[colour] = yielded.GetValueOrDefault(colour) + fewest;
            }
            if (owner != null && slotCount > 0)
            {
                ErrorOnce(poolFile, $"BuildingPools[{a}].Buildings[{b}]", $"a second {name} in one arrangement: its parts count towards the first {owner}, so its own slots never yield a brick");
            }
        }
        bool countsBroken = false;
        for (int e = firstError; e < _errors.Count; e++)
        {
            if (_errors[e].File == file && _errors[e].Place is string p && p.StartsWith(place + ".", StringComparison.Ordinal)) countsBroken = true;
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
            if (count > int.MaxValue && !countsBroken)
            {
                Error(file, place, $"level {n}: its {colour} area requires {count} bricks together, more than an area can count");
                continue;
            }
            int got = yielded.GetValueOrDefault(colour);
            if (got < count && !unknown.Contains(colour) && !countsBroken)
            {
                Error(file, place, $"level {n}: its buildings yield at most {got} {colour} bricks, but its {colour} area requires {count}");
            }
        }
    }

    /// <summary>
    /// Whether a slot of <paramref name="parts"/> parts asked for <paramref name="total"/> bricks closes, its
    /// milestones left in the working list. A part yields at most one brick, so far more bricks than parts
    /// cannot close and are not planned at all: the plan would take time and memory in proportion to the count.
    /// </summary>
    private bool Closes(int parts, long total)
    {
        _milestones.Clear();
        if (total > 4L * parts + 16) return false;
        BrickMilestones.Plan(parts, (int)total, _milestones);
        return BrickMilestones.AllReachable(_milestones);
    }

    /// <summary>
    /// The largest count a slot of that many parts can ask for and still close at every debris value. It
    /// starts where the plan steps at least one part at a time (above that, some part would have to yield two
    /// bricks), and a few tries down from there are enough.
    /// </summary>
    private int MostBricks(int parts, List<int> debrisValues)
    {
        long top = Math.Min(parts, (long)parts - BrickSpawnerController.BonusBricks - debrisValues.Min());
        for (long count = top, tries = 0; count > 0 && tries < 64; count--, tries++)
        {
            if (debrisValues.All(d => Closes(parts, count + BrickSpawnerController.BonusBricks + d))) return (int)count;
        }
        return 0;
    }

    private static int FirstRepeat(List<int> milestones)
    {
        for (int i = 1; i < milestones.Count; i++)
        {
            if (milestones[i] <= milestones[i - 1]) return milestones[i];
        }
        return milestones.Count > 0 ? milestones[^1] : 0;
    }

    /// <summary>The first few items, then how many more there are, so a message stays a line however long the list.</summary>
    public static string Few<T>(IReadOnlyList<T> items)
    {
        if (items.Count <= ListedItems) return string.Join(", ", items);
        return $"{string.Join(", ", items.Take(ListedItems))} and {items.Count - ListedItems} more";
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
