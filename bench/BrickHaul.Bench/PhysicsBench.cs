using System.Diagnostics;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// A town of 12 buildings of 25 box parts and 24 tree props, and a 500 kg dozer driven through it by a force
/// under drag 9, steering by move-rotation from building to building. Prints physics milliseconds per step
/// (median and 99th percentile) and bytes allocated per step, for the drive through the town (demolition
/// events included) and for the steady state afterwards (rubble at rest, the dozer lapping open ground).
/// </summary>
public static class PhysicsBench
{
    private const float Dt = Clock.FixedStep;
    private const int Columns = 4;
    private const int Rows = 3;
    private const float Spacing = 14f;
    private const int DriveSteps = 2000;
    private const int SteadySteps = 1000;

    public static int Run(string[] args)
    {
        int substeps = ArgInt(args, "--substeps", 2);
        int iterations = ArgInt(args, "--iterations", 6);
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register(0, "Bench", _ => { });
        engine.Scenes.LoadNow(0);
        engine.Physics.Substeps = substeps;
        engine.Physics.SolverIterations = iterations;

        var town = BuildTown(engine);
        RigidBody dozer = BuildDozer(engine, town.Waypoints);
        int activated = 0, demolished = 0;
        engine.Demolition.Activated += _ => activated++;
        engine.Demolition.Demolished += _ => demolished++;

        // Let the town settle for a second, then initialise the buildings as the level does.
        for (int i = 0; i < 50; i++) engine.RunFrame(Dt);
        foreach (DemolishableObject b in town.Buildings) b.Initialise();
        for (int i = 0; i < 60; i++) engine.RunFrame(Dt);

        int parts = 0;
        foreach (DemolishableObject b in town.Buildings) parts += b.Parts.Count;
        Console.WriteLine($"physics: {town.Buildings.Count} buildings, {parts} parts, {town.Props} props, {engine.Physics.BodyCount} bodies; substeps {substeps}, solver iterations {iterations}");

        var times = new double[Math.Max(DriveSteps, SteadySteps)];
        Measure(engine, "drive through the town", DriveSteps, times, out long driveBytes);
        Console.WriteLine($"    {activated} parts set loose, {demolished} props broken, dozer at {dozer.Node.Position}, awake bodies {engine.Physics.AwakeBodyCount}");

        // Steady state: the dozer laps open ground south of the town while the rubble settles.
        var driver = dozer.SceneObject.GetComponent<Driver>()!;
        driver.Waypoints = [new Vec3(-20f, 0f, -40f), new Vec3(20f, 0f, -40f), new Vec3(20f, 0f, -52f), new Vec3(-20f, 0f, -52f)];
        driver.Restart();
        for (int i = 0; i < 500; i++) engine.RunFrame(Dt);
        int before = activated + demolished;
        Measure(engine, "steady state", SteadySteps, times, out long steadyBytes);
        Console.WriteLine($"    {activated + demolished - before} demolition events, dozer at {dozer.Node.Position}, awake bodies {engine.Physics.AwakeBodyCount}, caught by the safety net {engine.Physics.CaughtCount}");
        _ = driveBytes;
        if (steadyBytes != 0) Console.WriteLine("FAIL: the steady state allocates.");
        return steadyBytes == 0 ? 0 : 1;
    }

    private static void Measure(Engine engine, string label, int steps, double[] times, out long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(Dt); // one physics step per frame
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        gcs = GC.CollectionCount(0) - gcs;
        Array.Sort(times, 0, steps);
        double median = times[steps / 2], p99 = times[(int)(steps * 0.99)], max = times[steps - 1];
        Console.WriteLine(FormattableString.Invariant(
            $"  {label,-24} {steps} steps: median {median:0.000} ms, p99 {p99:0.000} ms, max {max:0.000} ms, {bytes / (double)steps:0.#} B/step, gen0 GCs {gcs}"));
    }

    private sealed record Town(List<DemolishableObject> Buildings, int Props, List<Vec3> Waypoints);

    private static Town BuildTown(Engine engine)
    {
        Ground.Create(engine, Vec3.Zero, new Vec2(120f, 120f));
        var buildings = new List<DemolishableObject>();
        var waypoints = new List<Vec3>();
        int props = 0;
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                // A snake through the grid, so the dozer drives into every building in turn.
                int col = r % 2 == 0 ? c : Columns - 1 - c;
                var at = new Vec3((col - (Columns - 1) * 0.5f) * Spacing, 0f, (r - (Rows - 1) * 0.5f) * Spacing);
                buildings.Add(House(engine, $"Building_{r * Columns + c}", at));
                waypoints.Add(at);
                for (int t = 0; t < 2; t++)
                {
                    Tree(engine, $"Prop_{props}", at + new Vec3(t == 0 ? -5f : 5f, 0f, 4.5f));
                    props++;
                }
            }
        }
        return new Town(buildings, props, waypoints);
    }

    /// <summary>A house of three floors of eight wall pieces and a roof: 25 parts.</summary>
    private static DemolishableObject House(Engine engine, string name, Vec3 at)
    {
        SceneObject root = SceneObject.Create(engine, name);
        root.Node.Position = at;
        const float w = 4f, d = 3.6f, h = 1.6f, t = 0.3f;
        for (int floor = 0; floor < 3; floor++)
        {
            float y = floor * h + h * 0.5f;
            for (int half = 0; half < 2; half++)
            {
                float s = half == 0 ? -1f : 1f;
                Part(root, name, new Vec3(s * w * 0.25f, y, -d * 0.5f + t * 0.5f), new Vec3(w * 0.5f, h, t), floor);
                Part(root, name, new Vec3(s * w * 0.25f, y, d * 0.5f - t * 0.5f), new Vec3(w * 0.5f, h, t), floor);
                Part(root, name, new Vec3(-w * 0.5f + t * 0.5f, y, s * (d - 2 * t) * 0.25f), new Vec3(t, h, (d - 2 * t) * 0.5f), floor);
                Part(root, name, new Vec3(w * 0.5f - t * 0.5f, y, s * (d - 2 * t) * 0.25f), new Vec3(t, h, (d - 2 * t) * 0.5f), floor);
            }
        }
        Part(root, name, new Vec3(0f, 3 * h + 0.15f, 0f), new Vec3(w + 0.2f, 0.3f, d + 0.2f), 3);
        return root.AddComponent<DemolishableObject>();
    }

    private static void Part(SceneObject root, string name, Vec3 local, Vec3 size, int floor)
    {
        SceneObject part = SceneObject.Create(root.Engine, name, root.Node);
        part.Node.LocalPosition = local;
        part.Node.LocalScale = size;
        Rgba colour = floor == 3 ? new Rgba(0.8f, 0.3f, 0.25f, 1f) : new Rgba(0.35f, 0.55f, 0.9f, 1f);
        part.AddComponent<MeshRenderer>(m => m.Color = colour);
        part.AddComponent<BoxCollider>();
    }

    private static void Tree(Engine engine, string name, Vec3 at)
    {
        SceneObject prop = SceneObject.Create(engine, name);
        prop.Node.Position = at;
        SceneObject trunk = SceneObject.Create(engine, "Trunk", prop.Node);
        trunk.Node.LocalPosition = new Vec3(0f, 0.6f, 0f);
        trunk.Node.LocalScale = new Vec3(0.3f, 1.2f, 0.3f);
        trunk.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Cylinder; m.Color = new Rgba(0.55f, 0.35f, 0.2f, 1f); });
        trunk.AddComponent<MeshCollider>();
        SceneObject crown = SceneObject.Create(engine, "Crown", prop.Node);
        crown.Node.LocalPosition = new Vec3(0f, 1.9f, 0f);
        crown.Node.LocalScale = new Vec3(1.6f, 1.5f, 1.6f);
        crown.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Sphere; m.Color = new Rgba(0.35f, 0.65f, 0.27f, 1f); });
        crown.AddComponent<MeshCollider>();
        prop.AddComponent<DemolishableObject>(o => o.Kind = DemolitionKind.Prop);
    }

    private static RigidBody BuildDozer(Engine engine, List<Vec3> waypoints)
    {
        SceneObject dozer = SceneObject.Create(engine, "Dozer");
        dozer.Tag = "Player";
        dozer.Node.Position = waypoints[0] + new Vec3(0f, 0.05f, -12f);
        dozer.AddComponent<BoxCollider>(b => { b.Center = new Vec3(0f, 0.8f, 0.15f); b.Size = new Vec3(2.3f, 1.6f, 3.6f); });
        SceneObject collector = SceneObject.Create(engine, "Collector", dozer.Node);
        collector.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vec3(0f, 1f, 2.2f); b.Size = new Vec3(3f, 2f, 2f); });
        RigidBody rb = dozer.AddComponent<RigidBody>(r =>
        {
            r.Mass = 500f;
            r.Drag = 9f;
            r.AngularDrag = 500f;
            r.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
            r.Friction = 0.1f; // slides over rubble instead of wedging on it; drag 9 keeps it from drifting
        });
        dozer.AddComponent<DemolitionStriker>(s => s.Power = 1.5f);
        dozer.AddComponent<Driver>(d => d.Waypoints = waypoints);
        return rb;
    }

    /// <summary>Heads for each building in turn, then loops; backs off for a moment when wedged, as a player would.</summary>
    private sealed class Driver : Component
    {
        private const float Force = 500f * 9f * 8f; // about 8 m/s under drag 9

        public List<Vec3> Waypoints = new();
        private RigidBody? _body;
        private int _next;
        private int _slowSteps;
        private int _reverseSteps;

        protected override void OnPhysicsStep()
        {
            _body ??= GetComponent<RigidBody>()!;
            if (_reverseSteps > 0)
            {
                _reverseSteps--;
                _body.AddForce(Node.Forward * -Force);
                return;
            }
            _slowSteps = _body.Velocity.Length < 0.5f ? _slowSteps + 1 : 0;
            if (_slowSteps > 50)
            {
                _slowSteps = 0;
                _reverseSteps = 30;
            }
            Vec3 to = Waypoints[_next] - Node.Position;
            to.Y = 0f;
            if (to.SqrLength < 4f) _next = (_next + 1) % Waypoints.Count;
            Quat heading = Quat.LookRotation(to.Normalized, Vec3.Up);
            _body.MoveRotation(Quat.RotateTowards(Node.Rotation, heading, 150f * Dt));
            _body.AddForce(Node.Forward * Force);
        }

        public void Restart() => _next = 0;

        protected override void OnTriggerStay(Collider other) => _ = other;
    }

    private static int ArgInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
