using BrickHaul.Game.Boosters;
using BrickHaul.Game.Cameras;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Builds the dozer: its body and drive on the root, the authored model turned to drive along +X.</summary>
internal static class DozerBuilder
{
    // Force per unit of power: with drag 9 and mass 500 the top speed is about speed / 3800 m/s: ≈ 8 m/s, and
    // 18 m/s with the strongest power booster, quick in a small town yet slow enough to aim at a wall.
    private const float Speed = 30000f;

    // Degrees per second the dozer turns towards the stick, doubled while it is far off its heading.
    private const float RotationSpeed = 300f;
    private const float RotationSpeedMult = 2f;
    private const float RotationSpeedDelta = 60f;

    // The capacity sign's height over the dozer, under the follow camera and under the building camera, and the
    // depth along the camera's view at which it has its own size (about the follow camera's).
    private const float SignHeight = 5.1f;
    private const float SignRaisedHeight = 5.5f;
    private const float SignSizeDistance = 15f;

    // How far the model trembles on each axis, scaled by 0.2 idle and 1.0 while driving.
    private static readonly Vec3 ShakeScaling = new(0.03f, 0.035f, 0.03f);

    public static SceneObject Build(Engine engine, Vec3 position, MainMenuView menu, Joystick joystick, PowerBooster power)
    {
        SceneObject dozer = SceneObject.Create(engine, "Dozer");
        dozer.Tag = "Player";
        dozer.Node.Position = position;
        // The driving axis is local +X; facing +Z at the start means a yaw of 270.
        dozer.Node.Rotation = Quat.Euler(0f, 270f, 0f);

        // The authored model faces +Z; a quarter turn puts its blade on the driving axis.
        SceneObject body = engine.Content.Instantiate("Dozer", dozer.Node);
        body.Name = "DozerBody";
        body.Tag = "Player";
        body.Node.LocalRotation = Quat.Euler(0f, 90f, 0f);

        RigidBody rigid = dozer.AddComponent<RigidBody>(r =>
        {
            r.Mass = 500f;
            r.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
            r.CenterOfMass = new Vec3(0f, 0.4f, 0f);
            // Low friction, whatever it touches, lets it slide over rubble instead of wedging on it; drag 9 still stops it.
            r.Friction = 0.1f;
            r.FrictionCombine = FrictionCombine.Minimum;
            // Pushing into a pile, it touches more pieces at once than any piece does.
            r.ManyContacts = true;
        });
        DemolitionStriker striker = dozer.AddComponent<DemolitionStriker>();

        Node model = body.Node.Find("Model")!;
        BDozerShaker shaker = model.SceneObject.AddComponent<BDozerShaker>(s => s._intensityScaling = ShakeScaling);

        ParticleSystem dust = AddDust(body.Node.Find("Particles")!);
        ParticleSystem upgrade = AddUpgradeBurst(body.Node.Find("Particles/Upgrade")!);

        dozer.AddComponent<BDozerMovement>(m =>
        {
            m._mainMenuView = menu;
            m._joystick = joystick;
            m._speed = Speed;
            m._rotationSpeed = RotationSpeed;
            m._rotationSpeedMult = RotationSpeedMult;
            m._rotationSpeedDelta = RotationSpeedDelta;
            m._particleSystem = dust;
            m._upgradeParticleSystem = upgrade;
            m._shaker = shaker;
            m._powerBooster = power;
        });
        dozer.AddComponent<DozerStrength>(s =>
        {
            s._striker = striker;
            s._powerBooster = power;
        });
        _ = rigid;
        return dozer;
    }

    /// <summary>
    /// Gives the dozer its brick stack's pool, the collector that sweeps parts in and the capacity label above
    /// it, raised while <paramref name="cameras"/> shows the building camera (it stays put without them). The
    /// stack itself (grid, brick size, container) comes with the dozer's template.
    /// </summary>
    public static CollectorDemolishedObjects AddCollector(SceneObject dozer, BrickPool pool, CapacityBooster capacity, HudView hud, BDozerArrow arrow,
        CameraController? cameras = null)
    {
        Node body = dozer.Node.Find("DozerBody")!;
        DozerBrickAnimator stack = body.SceneObject.GetComponent<DozerBrickAnimator>()!;
        stack._brickPool = pool;

        Label label = BuildCapacityLabel(dozer.Node, cameras);

        // On the root with the body, so it hears the trigger in front of the blade and the hull's collisions.
        return dozer.AddComponent<CollectorDemolishedObjects>(c =>
        {
            c._container = body.Find("Collected")!;
            c._finalPos = body.Find("Collected/Landing")!;
            c._brickAnimator = stack;
            c._dozerArrow = arrow;
            c._capacityCount = label;
            c._hudView = hud;
            c._capacityBooster = capacity;
        });
    }

    /// <summary>
    /// The bricks on the dozer over its capacity, on a sign above the cab. The sign faces the camera rather than
    /// the dozer's heading: it then reads square-on from the follow camera whichever way the dozer turns.
    /// </summary>
    private static Label BuildCapacityLabel(Node dozer, CameraController? cameras)
    {
        SceneObject sign = SceneObject.Create("CapacitySign", dozer);
        // Over a full stack of 44 bricks and over the guidance arrow (4 units up), so neither hides it.
        sign.Node.LocalPosition = new Vec3(0f, SignHeight, 0f);
        if (cameras != null)
        {
            sign.AddComponent<CapacitySignLift>(l =>
            {
                l._cameraController = cameras;
                l._height = SignHeight;
                l._raisedHeight = SignRaisedHeight;
            });
        }
        // 100 canvas units to a world unit: the sign is 2.2 by 0.9 units.
        sign.Node.LocalScale = new Vec3(0.01f, 0.01f, 0.01f);
        // Drawn over the scene: the dozer rams buildings taller than the sign, which would swallow it.
        Canvas canvas = sign.AddComponent<Canvas>(c =>
        {
            c.Space = CanvasSpace.World;
            c.OverScene = true;
        });
        canvas.RectTransform.SizeDelta = new Vec2(220f, 90f);
        // The size it has from the follow camera, also under the building camera, which comes closer.
        sign.AddComponent<FaceCamera>(f => f.SizeDistance = SignSizeDistance);

        RectTransform pill = UiKit.Fill("Pill", sign.Node);
        UiKit.Panel(pill, new Rgba(0.05f, 0.12f, 0.3f, 0.6f), cornerRadius: 45f).RaycastTarget = false;
        Label label = UiKit.Text(UiKit.Fill("Count", pill.Node, inset: 8f), "0/0", 64f, Rgba.White, outline: 5f);
        label.RaycastTarget = false;
        return label;
    }

    private static ParticleSystem AddDust(Node particles)
    {
        SceneObject obj = SceneObject.Create("Dust", particles);
        obj.Node.LocalPosition = new Vec3(0f, 0.15f, -1.8f);
        obj.Node.LocalRotation = Quat.Euler(-60f, 180f, 0f);
        return obj.AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = 120;
            p.RateOverTime = 2f;
            p.StartLifetime = 0.9f;
            p.StartSpeed = 1.6f;
            p.StartSize = 0.45f;
            p.SizeOverLifeEnd = 2.2f;
            p.ConeAngle = 35f;
            p.Gravity = new Vec3(0f, 0.6f, 0f);
            p.StartColor = Rgba.FromBytes(214, 196, 168);
            p.ColorOverLifeStart = new Rgba(1f, 1f, 1f, 0.8f);
            p.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
            p.Mesh = PrimitiveShape.Sphere;
        });
    }

    private static ParticleSystem AddUpgradeBurst(Node anchor)
    {
        return anchor.SceneObject.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.2f;
            p.RateOverTime = 0f;
            p.BurstCount = 48;
            p.MaxParticles = 96;
            p.StartLifetime = 1.1f;
            p.StartSpeed = 7f;
            p.StartSize = 0.28f;
            p.SizeOverLifeEnd = 0.2f;
            p.ConeAngle = 40f;
            p.Gravity = new Vec3(0f, -12f, 0f);
            p.StartColors = new[] { UiKit.Sun, UiKit.Go, Rgba.FromBytes(66, 133, 244), Rgba.FromBytes(236, 84, 120) };
            p.Mesh = PrimitiveShape.Box;
        });
    }
}
