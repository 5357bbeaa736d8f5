using BrickHaul.Game.Audio;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Scene 1: one level of the town, with the dozer, the cameras, the HUD and the main menu.</summary>
public static class LevelScene
{
    // Where the intro camera frames the waiting town from: high and behind the start, looking north.
    private static readonly Vec3 IntroCameraPosition = new(0f, 34f, -34f);
    private static readonly Vec3 IntroLookAt = new(0f, 0f, 6f);

    public static void Build(Engine engine)
    {
        ContentStore content = engine.Content;
        var playerData = content.LoadData<PlayerData>(PlayerData.AssetName);
        var boosters = new List<BaseBooster>
        {
            content.LoadData<CapacityBooster>("CapacityBooster"),
            content.LoadData<PowerBooster>("PowerBooster"),
            content.LoadData<DebrisBooster>("DebrisBooster"),
            content.LoadData<CashBooster>("CashBooster"),
        };

        // The first level scene creates the controller; it survives loads and later copies remove themselves.
        SceneObject.Create("SoundsController").AddComponent<SoundsController>();

        SceneObject ground = content.Instantiate("Ground");

        SceneObject mainCamera = SceneObject.Create("Main Camera");
        mainCamera.AddComponent<BrickHaul.Platform.Camera>(c => c.FieldOfView = 50f);
        mainCamera.Node.Position = IntroCameraPosition;

        SceneObject cameras = SceneObject.Create("Cameras");
        VirtualCamera intro = SceneObject.Create("IntroCamera", cameras.Node).AddComponent<VirtualCamera>(v =>
        {
            v.FieldOfView = 50f;
        });
        intro.Node.Position = IntroCameraPosition;
        intro.Node.Rotation = Quat.LookRotation(IntroLookAt - IntroCameraPosition, Vec3.Up);

        Canvas hud = UiKit.Canvas("HudCanvas", sortOrder: 0);
        Joystick joystick = BuildHud(hud.Node, playerData);

        Canvas menuCanvas = UiKit.Canvas("MenuCanvas", sortOrder: 10);
        MainMenuView menu = MenuBuilder.Build(menuCanvas.Node, playerData, boosters);

        var spawner = content.LoadData<BrickSpawnerController>(BrickSpawnerController.AssetName);
        SceneObject level = SceneObject.Create("Level");
        SceneObject levelContainer = SceneObject.Create("LevelContainer", level.Node);
        var pools = new List<BuildingPoolData>();
        for (int k = 1; k <= BuildingPoolData.PoolCount; k++) pools.Add(content.LoadData<BuildingPoolData>(BuildingPoolData.AssetName(k)));
        level.AddComponent<TownPlacer>(t =>
        {
            t._playerData = playerData;
            t._levelsData = content.LoadData<LevelsData>(LevelsData.AssetName);
            t._buildingPool = pools;
            t._levelContainer = levelContainer.Node;
            t._brickSpawner = spawner;
        });
        // One component hears the demolition of every building of the level.
        level.AddComponent<Building>(b => b._brickSpawner = spawner);

        Vec3 start = ground.Node.Find("DozerStart")?.Position ?? Vec3.Zero;
        DozerBuilder.Build(engine, start, menu, joystick, (PowerBooster)boosters[1]);
    }

    private static Joystick BuildHud(Node canvas, PlayerData playerData)
    {
        RectTransform cashPill = UiKit.Element("Cash", canvas, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-40f, -60f), new Vec2(300f, 96f));
        UiKit.Panel(cashPill, new Rgba(0.05f, 0.12f, 0.3f, 0.55f), cornerRadius: 48f).RaycastTarget = false;
        UiKit.Icon(UiKit.Element("Coin", cashPill.Node, new Vec2(0f, 0.5f), new Vec2(52f, 0f), new Vec2(72f, 72f)), UiIcon.Coin, Rgba.White);
        Label cash = UiKit.Text(UiKit.Element("CashText", cashPill.Node, new Vec2(0.5f, 0.5f), new Vec2(36f, 0f), new Vec2(190f, 70f)), "0", 56f, Rgba.White, outline: 5f);
        cash.RaycastTarget = false;
        cashPill.SceneObject.AddComponent<CashLabel>(c =>
        {
            c._playerData = playerData;
            c._label = cash;
        });

        RectTransform levelPill = UiKit.Element("Level", canvas, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -60f), new Vec2(300f, 96f));
        UiKit.Panel(levelPill, new Rgba(0.05f, 0.12f, 0.3f, 0.55f), cornerRadius: 48f).RaycastTarget = false;
        Label level = UiKit.Text(UiKit.Element("LevelText", levelPill.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(280f, 70f)),
            "LEVEL " + playerData.CurrentLevel, 56f, Rgba.White, outline: 5f);
        level.RaycastTarget = false;

        // The fixed joystick near the bottom of the screen.
        RectTransform stick = UiKit.Element("Joystick", canvas, new Vec2(0.5f, 0f), new Vec2(0f, 330f), new Vec2(340f, 340f));
        UiKit.Panel(stick, new Rgba(1f, 1f, 1f, 0.22f), cornerRadius: 170f);
        RectTransform knob = UiKit.Element("Knob", stick.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(150f, 150f));
        UiKit.Panel(knob, new Rgba(1f, 1f, 1f, 0.85f), cornerRadius: 75f, shadow: true).RaycastTarget = false;
        return stick.SceneObject.AddComponent<Joystick>(j =>
        {
            j.Knob = knob;
            j.Range = 120f;
        });
    }
}
