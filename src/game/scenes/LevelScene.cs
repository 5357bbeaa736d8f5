using BrickHaul.Game.Audio;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Scene 1: one level of the town, with the dozer, the cameras, the HUD and the main menu.</summary>
public static class LevelScene
{
    // Where the intro camera frames the waiting town from: behind the start, low enough that the sky shows
    // over the town, looking north along the avenue, with the dozer just above the booster cards.
    private static readonly Vec3 IntroCameraPosition = new(0f, 12f, -27f);
    private static readonly Vec3 IntroLookAhead = new(0f, 0f, 13f);

    // The collection pads are 4.6 wide; 2.4 between them leaves the dozer (2.3 wide) a lane between two
    // pads, and a row of five spans 32.6 of the plaza's 39.
    private const float CollectorWidth = 4.6f;
    private const float CollectorSpacing = 2.4f;

    // World size of the guidance arrow's model units.
    private const float ArrowScale = 0.35f;
    private const float ArrowRestAhead = 2.5f;

    // Tween bodies of each kind made with the scene (the pool keeps them across loads): a level's busiest
    // moments, a stream of pick-ups, landings and their markers, take them rather than making them in play.
    private const int TweensPerKind = 64;

    // Delayed calls waiting at once: every part knocked loose and every fragment waits a moment for its mark,
    // up to 165 at the busiest moment of the fifty levels.
    private const int DelayedCalls = 256;

    /// <summary>The tween bodies a level's play takes, made now; a town built for play elsewhere takes the same.</summary>
    internal static void ReserveTweens(Engine engine) => engine.Tweens.Reserve(TweensPerKind, DelayedCalls);

    public static void Build(Engine engine)
    {
        ContentStore content = engine.Content;
        ReserveTweens(engine);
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
        // The country around the town, so the world does not end at the walls.
        WorldEdge.Build(engine, ground);

        Canvas stickCanvas = UiKit.Canvas("StickCanvas", sortOrder: 0);
        Joystick joystick = BuildJoystick(stickCanvas.Node);

        Canvas menuCanvas = UiKit.Canvas("MenuCanvas", sortOrder: 10);
        MainMenuView menu = MenuBuilder.Build(menuCanvas.Node, playerData, boosters);

        var spawner = content.LoadData<BrickSpawnerController>(BrickSpawnerController.AssetName);
        SceneObject level = SceneObject.Create("Level");
        SceneObject levelContainer = SceneObject.Create("LevelContainer", level.Node);
        SceneObject collectorContainer = SceneObject.Create("CollectorContainer", level.Node);
        var pools = new List<BuildingPoolData>();
        for (int k = 1; k <= BuildingPoolData.PoolCount; k++) pools.Add(content.LoadData<BuildingPoolData>(BuildingPoolData.AssetName(k)));
        var collectors = CollectorData.AssetNames.Select(content.LoadData<CollectorData>).ToList();
        LevelLoader loader = level.AddComponent<LevelLoader>(l =>
        {
            l._playerData = playerData;
            l._levelsData = content.LoadData<LevelsData>(LevelsData.AssetName);
            l._collecterData = collectors;
            l._buildingPool = pools;
            l._levelContainer = levelContainer.Node;
            l._collectorContainer = collectorContainer.Node;
            l._collectorPosition = ground.Node.Find("CollectorRow") ?? ground.Node;
            l._brickSpawner = spawner;
            l.collectorSpacing = CollectorSpacing;
            l.collectorWidth = CollectorWidth;
        });
        // One component hears the demolition of every building of the level.
        level.AddComponent<Building>(b => b._brickSpawner = spawner);

        Vec3 start = ground.Node.Find("DozerStart")?.Position ?? Vec3.Zero;
        SceneObject dozer = DozerBuilder.Build(engine, start, menu, joystick, (PowerBooster)boosters[1]);
        BDozerArrow arrow = BuildArrow(engine, dozer.Node, loader);
        Juice.Add(dozer, loader);
        BrickPool brickPool = BuildBrickPool(content);
        loader._brickPool = brickPool;

        (Camera mainCamera, VirtualCamera followCam, CameraController cameras) =
            BuildCameras(engine, dozer.Node);

        // The HUD sits over the main menu, so its settings button answers while the menu waits for a tap;
        // the panels sit over everything and keep presses from reaching the level beneath.
        Canvas panelCanvas = UiKit.Canvas("PanelCanvas", sortOrder: 30);
        SettingsView settings = PanelBuilder.BuildSettings(panelCanvas.Node);
        DebugMenu debugMenu = PanelBuilder.BuildDebug(panelCanvas.Node, playerData, followCam);
        Canvas hudCanvas = UiKit.Canvas("HudCanvas", sortOrder: 20);
        HudView hud = HudBuilder.Build(engine, hudCanvas, playerData, settings, debugMenu, mainCamera, cameras);
        loader._hudView = hud;
        loader._mainMenu = menu;
        hud._levelsData = loader._levelsData;
        DozerBuilder.AddCollector(dozer, brickPool, (CapacityBooster)boosters[0], hud, arrow, cameras);

        // After the HUD, so a reward left over from the last run is paid to a HUD that counts it up.
        loader._levelCompletionHandler = BuildLevelEnd(content, hud, playerData, (CashBooster)boosters[3], dozer, joystick);
    }

    /// <summary>The guidance arrow: at the scene root, since its turn is a world heading, and hidden until the dozer is full.</summary>
    private static BDozerArrow BuildArrow(Engine engine, Node dozer, LevelLoader loader)
    {
        SceneObject obj = SceneObject.Create("DozerArrow");
        // The model is about 4.7 units long: 1.6 in the world, and its bob of 6 units nudges it 2.1 towards the area.
        obj.Node.LocalScale = new Vec3(ArrowScale, ArrowScale, ArrowScale);
        SceneObject model = engine.Content.Instantiate("Arrow", obj.Node);
        // Resting a little ahead towards the target keeps it off the capacity label over the dozer's middle.
        model.Node.LocalPosition = new Vec3(0f, ArrowRestAhead, 0f);
        // One material for the whole model, tinted in the brick colour it points the way for.
        var material = new Material { Name = "Arrow", LinearColor = true };
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (MeshRenderer r in renderers)
        {
            r.Material = material;
            r.CastShadows = false;
        }
        BDozerArrow arrow = obj.AddComponent<BDozerArrow>(a =>
        {
            a._levelLoader = loader;
            a.Dozer = dozer;
            a.Arrow = model.Node;
            a._material = material;
        });
        obj.SetActive(false);
        return arrow;
    }

    /// <summary>The bricks for the dozer's stack, made on the first frame; the free ones wait out of sight.</summary>
    private static BrickPool BuildBrickPool(ContentStore content)
    {
        SceneObject pool = SceneObject.Create("BrickPool");
        SceneObject free = SceneObject.Create("FreeBricks", pool.Node);
        free.SetActive(false);
        return pool.AddComponent<BrickPool>(p =>
        {
            p._brickPrefab = content.LoadTemplate("Brick");
            p._brickContainer = free.Node;
        });
    }

    private static (Camera Main, VirtualCamera Follow, CameraController Director) BuildCameras(Engine engine, Node dozer)
    {
        RenderEnvironment env = engine.Rendering.Environment;
        // Sun from the upper left and behind: buildings throw their shadows across the streets towards the player.
        env.SunDirection = new Vec3(0.6f, -1f, 0.35f).Normalized;
        env.ShadowDistance = 60f;

        // The live virtual camera places the main camera.
        SceneObject main = SceneObject.Create("Main Camera");
        Camera mainCamera = main.AddComponent<Camera>(c => c.FieldOfView = 55f);
        main.Node.Position = IntroCameraPosition;

        SceneObject rig = SceneObject.Create("Cameras");
        VirtualCamera intro = SceneObject.Create("Intro Camera", rig.Node).AddComponent<VirtualCamera>(c =>
        {
            // High behind the start, so the menu shows the town waiting to be knocked down.
            c.FieldOfView = 55f;
            c.LookAt = dozer;
            c.TrackedObjectOffset = IntroLookAhead;
        });
        intro.Node.Position = IntroCameraPosition;
        VirtualCamera follow = SceneObject.Create("Follow Camera", rig.Node).AddComponent<VirtualCamera>(c =>
        {
            // Behind and above the dozer; the damping lets it lag a little so turns feel smooth.
            c.Follow = dozer;
            c.LookAt = dozer;
            c.FollowOffset = new Vec3(0f, 15f, -11f);
            c.TrackedObjectOffset = new Vec3(0f, 0f, 2f);
            c.Damping = 0.4f;
            c.FieldOfView = 55f;
        });
        VirtualCamera build = SceneObject.Create("Building Camera", rig.Node).AddComponent<VirtualCamera>(c =>
        {
            // Steeper than the follow camera on the dozer standing in its area, the area's counter in front in
            // view; it slides along the row with the dozer from one area to the next. Looking down this
            // steeply keeps the capacity sign over the dozer below the HUD's top rows.
            c.Follow = dozer;
            c.LookAt = dozer;
            c.FollowOffset = new Vec3(0f, 14f, -8f);
            c.TrackedObjectOffset = new Vec3(0f, 0f, -1.5f);
            c.Damping = 0.4f;
            c.FieldOfView = 55f;
        });
        SceneObject director = SceneObject.Create("CameraController");
        CameraController controller = director.AddComponent<CameraController>(c =>
        {
            c._introCam = intro;
            c._followCam = follow;
            c._buildingCam = build;
        });
        // A building between the camera and the dozer turns see-through while it is in the way.
        director.AddComponent<CameraOccluderFader>(f => f._target = dozer);
        return (mainCamera, follow, controller);
    }

    /// <summary>The reward screen, the dozer's confetti and the handler that ends the level with them.</summary>
    private static LevelCompletionHandler BuildLevelEnd(ContentStore content, HudView hud, PlayerData playerData, CashBooster cashBooster, SceneObject dozer, Joystick joystick)
    {
        // Under the HUD, so the cash the coins fly into stays bright over the dimmed level; under the panels too.
        Canvas canvas = UiKit.Canvas("RewardCanvas", sortOrder: 15);
        LevelCompleteView view = RewardScreen.Build(canvas.Node, hud, playerData, cashBooster);

        BDozerConfetti confetti = RewardScreen.AddDozerConfetti(dozer);
        Node sign = dozer.Node.Find("CapacitySign")!;
        sign.SceneObject.AddComponent<HiddenUnderScreen>(h =>
        {
            h._screen = view.SceneObject;
            h._sign = sign.Find("Pill")!.SceneObject;
        });
        // The stick only fades: it keeps working under the screen as it did.
        CanvasGroup stickGroup = joystick.SceneObject.AddComponent<CanvasGroup>();
        joystick.SceneObject.AddComponent<HiddenUnderScreen>(h =>
        {
            h._screen = view.SceneObject;
            h._group = stickGroup;
        });
        return SceneObject.Create("LevelCompletionHandler").AddComponent<LevelCompletionHandler>(h =>
        {
            h._levelsData = content.LoadData<LevelsData>(LevelsData.AssetName);
            h._playerData = playerData;
            h._levelCompleteView = view;
            h._dozerConfetti = confetti;
        });
    }

    private static Joystick BuildJoystick(Node canvas)
    {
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
