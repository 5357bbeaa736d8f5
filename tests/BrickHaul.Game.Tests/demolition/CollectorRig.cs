using BrickHaul.Game.Boosters;
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Demolition;

/// <summary>
/// The dozer's template on a still body, wired as the level scene wires it (pool, collector, label, HUD and
/// arrow), on a ground, with marked parts dropped into its trigger and the haptics it plays counted.
/// </summary>
internal sealed class CollectorRig : IDisposable
{
    public CollectorRig(params int[] capacities)
    {
        EventManager.ClearAllHandlers();
        T = new TestEngine(frameTime: 0.02f);
        T.Engine.Haptics = Haptics;
        SceneObject ground = T.Create("Ground");
        ground.AddComponent<BoxCollider>(b => b.Size = new Vec3(60f, 1f, 60f));
        ground.Node.Position = new Vec3(0f, -0.5f, 0f);

        Capacity = new CapacityBooster { Type = BoosterType.Capacity, CurrentLevel = 1 };
        foreach (int c in capacities.Length == 0 ? new[] { 10 } : capacities) Capacity.Data.Add(new CapacityBoosterData { Capacity = c });

        SceneObject free = T.Create("FreeBricks");
        free.SetActive(false);
        BrickPool pool = T.Create("BrickPool").AddComponent<BrickPool>(p =>
        {
            p._brickPrefab = T.Engine.Content.LoadTemplate("Brick");
            p._brickContainer = free.Node;
        });
        // Only the HUD's full message: the rest of the HUD is not needed here, so it is left switched off.
        RectTransform fullText = T.Create("FullText").AddComponent<RectTransform>();
        Hud = T.Create("Hud").AddComponent<HudView>(h =>
        {
            h.Enabled = false;
            h._fullText = fullText;
        });

        // Built as the dozer builder builds it: a body on the root, the template turned to drive along +X.
        Dozer = T.Create("Dozer");
        Dozer.Tag = "Player";
        Dozer.Node.Rotation = Quat.Euler(0f, 270f, 0f);
        SceneObject body = T.Engine.Content.Instantiate("Dozer", Dozer.Node);
        body.Name = "DozerBody";
        body.Node.LocalRotation = Quat.Euler(0f, 90f, 0f);
        Dozer.AddComponent<RigidBody>(r => r.IsKinematic = true);

        // The arrow asks the level loader for the area of a colour: one area per colour, idle, far off.
        LevelLoader loader = T.Create("LevelLoader").AddComponent<LevelLoader>(l => l.Enabled = false);
        foreach (BrickType colour in new[] { BrickType.Blue, BrickType.Pink, BrickType.Green, BrickType.Yellow, BrickType.Red })
        {
            SceneObject area = T.Create("CollectionArea_" + colour);
            area.Node.Position = new Vec3(-20f + 8f * (int)colour, 0f, 30f);
            area.SetActive(false);
            loader._collectionAreas.Add(area.AddComponent<CollectionArea>(a => a.CollectorData = new CollectorData { BrickType = colour }));
        }
        SceneObject arrow = T.Create("DozerArrow");
        SceneObject model = T.Engine.Content.Instantiate("Arrow", arrow.Node);
        Arrow = arrow.AddComponent<BDozerArrow>(a =>
        {
            a._levelLoader = loader;
            a.Dozer = Dozer.Node;
            a.Arrow = model.Node;
            a._material = new Material();
        });
        arrow.SetActive(false);
        Areas = loader._collectionAreas;

        Collector = DozerBuilder.AddCollector(Dozer, pool, Capacity, Hud, Arrow);
        Stack = body.GetComponent<DozerBrickAnimator>()!;
        Trigger = body.Node.Find("Collector")!;
        T.Frames(2);
    }

    public TestEngine T { get; }
    public CountingHaptics Haptics { get; } = new();
    public CapacityBooster Capacity { get; }
    public HudView Hud { get; }
    public SceneObject Dozer { get; }
    public CollectorDemolishedObjects Collector { get; }
    public DozerBrickAnimator Stack { get; }
    public BDozerArrow Arrow { get; }
    public List<CollectionArea> Areas { get; }

    /// <summary>The area the arrow points at while shown, or null while hidden.</summary>
    public BrickType? ArrowPointsAt => Arrow.SceneObject.ActiveSelf ? Areas.First(a => a.Node == Arrow.Target).CollectorData.BrickType : null;
    public Node Trigger { get; }

    public string Label => Collector._capacityCount.Text;

    /// <summary>A small marked part resting in the trigger volume, a little to the side by <paramref name="slot"/>.</summary>
    public SceneObject Part(BrickType type, int slot = 0, bool collectible = true)
    {
        SceneObject part = T.Create("Building_Blue_1(part)");
        // Across the blade (the trigger is 2.8 wide), in two rows.
        part.Node.Position = Trigger.Position + new Vec3(0f, -0.5f, 0f)
            + Trigger.Right * ((slot % 5 - 2) * 0.5f) + Trigger.Forward * (slot / 5 % 2 * 0.4f - 0.2f);
        part.Node.LocalScale = new Vec3(0.3f, 0.3f, 0.3f);
        part.AddComponent<BoxCollider>();
        part.AddComponent<RigidBody>(r => r.Mass = 5f);
        part.AddComponent<BuildingBrokenPart>(p =>
        {
            p.Type = type;
            p.CollectiblePart = collectible;
        });
        return part;
    }

    /// <summary>Bricks already on the stack.</summary>
    public void Stacked(BrickType type, int count)
    {
        for (int i = 0; i < count; i++) Stack.AddInBricks(1, type);
    }

    public void Dispose()
    {
        T.Dispose();
        EventManager.ClearAllHandlers();
    }
}

/// <summary>A device that supports haptics and counts the impacts it is asked for.</summary>
internal sealed class CountingHaptics : IHaptics
{
    public int Light { get; private set; }
    public bool IsSupported => true;
    public void LightImpact() => Light++;
    public void HeavyImpact() { }
}
