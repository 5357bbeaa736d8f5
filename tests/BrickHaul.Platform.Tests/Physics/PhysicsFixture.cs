namespace BrickHaul.Platform.Tests.Physics;

/// <summary>A headless engine with a ground, and helpers to put boxes on it.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(bool ground = true, float groundSize = 40f)
    {
        T = new TestEngine();
        if (ground) GroundObject = Ground.Create(T.Engine, Vec3.Zero, new Vec2(groundSize, groundSize));
    }

    public TestEngine T { get; }
    public Engine Engine => T.Engine;
    public PhysicsWorld Physics => T.Engine.Physics;
    public SceneObject? GroundObject { get; }

    /// <summary>A box of the given size; a body of the given mass, or static without one.</summary>
    public SceneObject Box(string name, Vec3 position, Vec3 size, float? mass = 1f, bool kinematic = false, Node? parent = null)
    {
        SceneObject obj = T.Create(name, parent);
        obj.Node.Position = position;
        obj.Node.LocalScale = size;
        obj.AddComponent<BoxCollider>();
        if (mass is float m) obj.AddComponent<RigidBody>(rb => { rb.Mass = m; rb.IsKinematic = kinematic; });
        return obj;
    }

    public void Steps(int n) => T.Frames(n);

    public void Seconds(float s) => T.Seconds(s);

    public void Dispose() => T.Dispose();
}

/// <summary>Notes every trigger and collision hook its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Events = new();
    public int Stays;
    public int Exits;
    public int Enters;
    public Vec3 LastRelativeVelocity;
    public RigidBody? LastRigidBody;

    protected override void OnTriggerStay(Collider other)
    {
        Stays++;
        Events.Add("stay " + other.SceneObject.Name);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Exits++;
        Events.Add("exit " + other.SceneObject.Name);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Enters++;
        LastRelativeVelocity = collision.RelativeVelocity;
        LastRigidBody = collision.RigidBody;
        Events.Add("enter " + collision.SceneObject.Name);
    }
}

/// <summary>Calls an action in every physics-step hook, as game code drives bodies.</summary>
internal sealed class StepDriver : Component
{
    public Action<StepDriver>? OnStep;

    protected override void OnPhysicsStep() => OnStep?.Invoke(this);
}
