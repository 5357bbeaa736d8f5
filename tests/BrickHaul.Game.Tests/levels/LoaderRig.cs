/*
 * Gives a LevelLoader all it needs without the real level scene. The constructor fills a temporary
 * content folder with generated buildings and a few shipped files, starts an engine on it, stores
 * the level number, and creates the loader with its spawner, its completion handler and, if asked
 * for, a brick pool. Nothing is loaded at that point: a test calls LoadLevel or runs the first
 * frame on the host. Disposing closes the engine, clears the static event handlers and deletes the
 * folder.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Levels;

/// <summary>
/// A level loader over a content folder of its own: building templates of a chosen number of parts, one
/// prop, the shipped collection area, and levels and pools the test writes.
/// </summary>
internal sealed class LoaderRig : IDisposable
{
    /// <summary>The row's anchor; areas lie along x from it.</summary>
    public static readonly Vec3 Anchor = new(2f, 0f, -13f);

    /// <summary>
    /// Step is the distance between the centres of neighbouring areas, 2.4 + 4.6 = 7, and the tests
    /// divide by it to get offsets in whole or half steps.
    /// </summary>
    public const float Spacing = 2.4f, Width = 4.6f, Step = Spacing + Width;

    private readonly string _content = Directory.CreateTempSubdirectory("brickhaul-loader-").FullName;

    /// <summary>
    /// Without a stock the loader runs with no brick pool, and Pool stays null.
    /// </summary>
    public LoaderRig(LevelsData levels, List<BuildingPoolData> pools, int storedLevel, params (BuildingType Type, int Parts)[] buildings)
        : this(levels, pools, storedLevel, poolStock: null, buildings)
    {
    }

    /// <param name="poolStock">With a value, the loader gets a brick pool of that stock.</param>
    public LoaderRig(LevelsData levels, List<BuildingPoolData> pools, int storedLevel, int? poolStock, params (BuildingType Type, int Parts)[] buildings)
    {
        string templates = Path.Combine(_content, ContentStore.TemplatesFolder);
        Directory.CreateDirectory(templates);
        Directory.CreateDirectory(Path.Combine(_content, ContentStore.DataFolder));
        // These come from the shipped content so that the tests run against the real collection
        // area and brick.
        foreach (string fixedTemplate in new[] { "CollectionArea", "Arrow", "Brick" }) File.Copy(Path.Combine(ShippedContent, ContentStore.TemplatesFolder, fixedTemplate + ".json"), Path.Combine(templates, fixedTemplate + ".json"));
        File.Copy(Path.Combine(ShippedContent, ContentStore.DataFolder, "DebrisBooster.json"), Path.Combine(_content, ContentStore.DataFolder, "DebrisBooster.json"));
        // The file is named after the enum member, because the loader finds a building's template
        // by the name of its type.
        foreach ((BuildingType type, int parts) in buildings) File.WriteAllText(Path.Combine(templates, type + ".json"), Building(type.ToString(), parts, "Building"));
        File.WriteAllText(Path.Combine(templates, "Prop_4.json"), Building("Prop_4", 1, "Prop"));

        // Has to happen before any component is created, or the new subscriptions would be wiped
        // along with the stale ones.
        EventManager.ClearAllHandlers();
        Engine = new Engine(new EngineOptions { ContentDirectory = _content });
        GameComponents.Register(Engine.Content);
        Engine.Scenes.Register(0, "Test", _ => { });
        Engine.Scenes.LoadNow(0);
        // Stored before the loader exists, as the loader takes its level from this preference when
        // it loads.
        Engine.Prefs.SetInt("CurrentLevel", storedLevel);
        Host = new HeadlessHost(Engine, 0.02f);
        // The debris booster is loaded from the copied data file, so the folder must be complete
        // by now.
        Spawner = new BrickSpawnerController { _debrisBooster = Engine.Content.LoadData<BrickHaul.Game.Boosters.DebrisBooster>("DebrisBooster") };
        Completion = SceneObject.Create(Engine, "Completion").AddComponent<LevelCompletionHandler>();
        SceneObject level = SceneObject.Create(Engine, "Level");
        SceneObject anchor = SceneObject.Create(Engine, "Row");
        anchor.Node.Position = Anchor;
        // None and Prop are not colours that an area can collect, so they get no collector data.
        Collectors = Enum.GetValues<BrickType>().Where(t => t is not (BrickType.None or BrickType.Prop))
            .Select(t => new CollectorData { BrickType = t, Color = GameConstants.GetBrickColor(t) }).ToList();
        // The pool is created before the loader, whose setup below captures it.
        if (poolStock is int stock)
        {
            SceneObject free = SceneObject.Create(Engine, "FreeBricks");
            // Free bricks wait under an inactive node, which keeps them out of the scene until
            // they are handed out.
            free.SetActive(false);
            Pool = SceneObject.Create(Engine, "BrickPool").AddComponent<BrickPool>(p =>
            {
                p._initialPoolCount = stock;
                p._brickPrefab = Engine.Content.LoadTemplate("Brick");
                p._brickContainer = free.Node;
            });
        }
        Loader = level.AddComponent<LevelLoader>(l =>
        {
            l._brickPool = Pool;
            l._playerData = new PlayerData();
            l._levelsData = levels;
            l._collecterData = Collectors;
            l._buildingPool = pools;
            l._levelContainer = SceneObject.Create(Engine, "LevelContainer", level.Node).Node;
            l._collectorContainer = SceneObject.Create(Engine, "CollectorContainer", level.Node).Node;
            l._collectorPosition = anchor.Node;
            l._brickSpawner = Spawner;
            l.collectorSpacing = Spacing;
            l.collectorWidth = Width;
            l._levelCompletionHandler = Completion;
        });
    }

    /// <summary>
    /// Worked out once for all rigs, since finding it means starting an engine.
    /// </summary>
    public static string ShippedContent { get; } = FindShipped();

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public LevelLoader Loader { get; }
    public BrickSpawnerController Spawner { get; }
    public BrickPool? Pool { get; }
    public LevelCompletionHandler Completion { get; }
    public List<CollectorData> Collectors { get; }

    public Node LevelContainer => Loader._levelContainer;

    /// <summary>Levels whose counts are <paramref name="countsPerLevel"/> long, every count <paramref name="count"/>.</summary>
    public static LevelsData Levels(int count, params int[] countsPerLevel) => new()
    {
        Levels = countsPerLevel.Select(k => new LevelData { PartsCounts = Enumerable.Repeat(count, k).ToList() }).ToList(),
    };

    /// <summary>
    /// Only x varies between the buildings of a test; z is fixed at 10, on the far side of the
    /// origin from the row of areas at -13.
    /// </summary>
    public static DBuildingData At(BuildingType type, float x, params BrickType[] colours) =>
        new() { BuildingType = type, BuildingPosition = new Vec3(x, 0f, 10f), SpawnBricks = colours.ToList() };

    public static BuildingPools Arrangement(params DBuildingData[] buildings) => new() { Buildings = buildings.ToList() };

    public void Dispose()
    {
        Engine.Dispose();
        EventManager.ClearAllHandlers();
        // The folder can go only after the engine that reads from it has been disposed.
        Directory.Delete(_content, true);
    }

    /// <summary>A template of <paramref name="parts"/> boxes; every other one without a collider, which the loader gives one.</summary>
    private static string Building(string name, int parts, string kind)
    {
        // Parts are stacked 1.01 apart, at heights 0, 1.01, 2.02 and so on. Those with an even
        // index get a BoxCollider, so with 3 parts Part_0 and Part_2 have one and Part_1 does not.
        var children = Enumerable.Range(0, parts).Select(i =>
            $$"""{ "name": "Part_{{i}}", "position": [0, {{i * 1.01f}}, 0], "components": [ { "type": "MeshRenderer", "fields": { "Shape": "Box" } }{{(i % 2 == 0 ? """, { "type": "BoxCollider", "fields": {} }""" : "")}} ] }""");
        return $$"""
            { "name": "{{name}}", "root": { "name": "{{name}}", "position": [0, 0, 0],
              "components": [ { "type": "DemolishableObject", "fields": { "Kind": "{{kind}}" } } ],
              "children": [ {{string.Join(", ", children)}} ] } }
            """;
    }

    private static string FindShipped()
    {
        // An engine with default options resolves the shipped folder by itself; the path is read
        // before the engine is disposed and stays valid as a plain string.
        using var engine = new Engine();
        return engine.Content.RootDirectory;
    }
}
