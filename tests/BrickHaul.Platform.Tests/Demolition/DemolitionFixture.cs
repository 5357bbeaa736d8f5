using BrickHaul.Platform.Tests.Physics;

namespace BrickHaul.Platform.Tests.Demolition;

/// <summary>A ground, buildings made of box parts, and a heavy striker; records the engine's demolition events.</summary>
internal sealed class DemolitionFixture : IDisposable
{
    public DemolitionFixture()
    {
        Engine.Demolition.Activated += Activated.Add;
        Engine.Demolition.Demolished += Demolished.Add;
    }

    public PhysicsFixture F { get; } = new(groundSize: 80f);
    public Engine Engine => F.Engine;
    public readonly List<DemolishableObject> Activated = new();
    public readonly List<DemolishableObject> Demolished = new();

    /// <summary>A wall of <paramref name="columns"/> × <paramref name="rows"/> touching parts (1 × 1 × 0.5) facing −Z, its bottom on the ground.</summary>
    public DemolishableObject Wall(string name, Vec3 bottomCenter, int columns, int rows, bool initialise = true)
    {
        SceneObject root = F.T.Create(name);
        root.Node.Position = bottomCenter;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                SceneObject part = F.T.Create(name, root.Node);
                part.Node.LocalPosition = new Vec3(c - (columns - 1) * 0.5f, r + 0.5f, 0f);
                part.Node.LocalScale = new Vec3(1f, 1f, 0.5f);
                part.AddComponent<MeshRenderer>(m => m.Color = new Rgba(0.2f, 0.4f, 0.9f, 1f));
            }
        }
        DemolishableObject d = root.AddComponent<DemolishableObject>();
        if (initialise) d.Initialise();
        return d;
    }

    /// <summary>
    /// A one-storey house facing −Z, built as the templates are: 0 front wall, 1 back wall, 2 left wall,
    /// 3 right wall, 4 a window on the front wall, 5 the slab on the walls, 6 a chimney standing beside it.
    /// </summary>
    public DemolishableObject House(string name, Vec3 bottomCenter)
    {
        SceneObject root = F.T.Create(name);
        root.Node.Position = bottomCenter;
        void Part(Vec3 at, Vec3 size)
        {
            SceneObject part = F.T.Create(name, root.Node);
            part.Node.LocalPosition = at;
            part.Node.LocalScale = size;
            part.AddComponent<MeshRenderer>(m => m.Color = new Rgba(0.9f, 0.5f, 0.6f, 1f));
        }
        Part(new Vec3(0f, 0.9f, -1.65f), new Vec3(4f, 1.8f, 0.3f));
        Part(new Vec3(0f, 0.9f, 1.65f), new Vec3(4f, 1.8f, 0.3f));
        Part(new Vec3(-1.85f, 0.9f, 0f), new Vec3(0.3f, 1.8f, 3f));
        Part(new Vec3(1.85f, 0.9f, 0f), new Vec3(0.3f, 1.8f, 3f));
        Part(new Vec3(-1f, 0.99f, -1.84f), new Vec3(0.7f, 0.8f, 0.08f));
        Part(new Vec3(0f, 1.925f, 0f), new Vec3(4.4f, 0.25f, 4f));
        Part(new Vec3(2.5f, 1.675f, 0.5f), new Vec3(0.6f, 3.35f, 0.6f));
        DemolishableObject d = root.AddComponent<DemolishableObject>();
        d.Initialise();
        return d;
    }

    /// <summary>A 500 kg box that the test sends along +Z at <paramref name="speed"/>.</summary>
    public RigidBody Striker(Vec3 position, float power = 1f, float mass = 500f)
    {
        SceneObject dozer = F.Box("Dozer", position, new Vec3(2f, 1.2f, 2.5f), mass);
        dozer.Tag = "Player";
        RigidBody rb = dozer.GetComponent<RigidBody>()!;
        rb.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        dozer.AddComponent<DemolitionStriker>(s => s.Power = power);
        return rb;
    }

    /// <summary>Lets the striker settle on the ground, then sends it off.</summary>
    public void Launch(RigidBody striker, float speed)
    {
        F.Steps(2);
        striker.Velocity = new Vec3(0f, 0f, speed);
    }

    public void Dispose() => F.Dispose();
}
