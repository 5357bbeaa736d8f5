using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Tests.Audio;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Dozer;

/// <summary>
/// A dozer's brick stack on a turned, moving dozer with the real brick pool and sound controller, the
/// stack's bus events written down and the sounds heard on a recording device.
/// </summary>
internal sealed class StackRig : IDisposable
{
    public StackRig(Vec2 gridSize, Vec3 brickSize, int poolCount = 50, float frameTime = 0.01f)
    {
        EventManager.ClearAllHandlers();
        T = new TestEngine(frameTime: frameTime);
        T.Engine.Audio.UseDevice(Sound);
        T.Create("Sounds").AddComponent<SoundsController>();

        SceneObject free = T.Create("FreeBricks");
        free.SetActive(false);
        Pool = T.Create("BrickPool").AddComponent<BrickPool>(p =>
        {
            p._initialPoolCount = poolCount;
            p._brickPrefab = T.Engine.Content.LoadTemplate("Brick");
            p._brickContainer = free.Node;
        });

        Dozer = T.Create("Dozer");
        Dozer.Node.Position = new Vec3(3f, 0f, -2f);
        Dozer.Node.Rotation = Quat.Euler(0f, 37f, 0f);
        Container = T.Create("BrickStack", Dozer.Node).Node;
        Container.LocalPosition = new Vec3(-0.5f, 1.3f, -0.4f);
        Stack = Dozer.AddComponent<DozerBrickAnimator>(a =>
        {
            a._gridSize = gridSize;
            a._brickSize = brickSize;
            a._brickPool = Pool;
            a._brickContainer = Container;
        });
        EventManager.OnDozerBrickCountChanged += Record;
        T.Frames(1);
    }

    public TestEngine T { get; }
    public RecordingDevice Sound { get; } = new();
    public BrickPool Pool { get; }
    public SceneObject Dozer { get; }
    public Node Container { get; }
    public DozerBrickAnimator Stack { get; }
    public List<(int Count, BrickType Type, int TypeCount)> Events { get; } = new();

    public int BrickSounds => Heard("brick_collection");

    /// <summary>How many effects started whose clip's name begins so.</summary>
    public int Heard(string clip) => Sound.Starts.Count(s => s.Clip.StartsWith(clip, StringComparison.Ordinal));

    /// <summary>Stacks bricks one call each, as the collector does.</summary>
    public void Add(params BrickType[] colours)
    {
        foreach (BrickType c in colours) Stack.AddInBricks(1, c);
    }

    /// <summary>The colours on the stack, bottom first.</summary>
    public BrickType[] Colours() => Container.Children.Select(b => b.SceneObject.GetComponent<BDozerCollectedBrick>()!.Type).ToArray();

    /// <summary>The cell of index i by the shared grid rule.</summary>
    public Vec3 Cell(int i)
    {
        int gx = (int)Stack._gridSize.X, gy = (int)Stack._gridSize.Y;
        Vec3 s = Stack._brickSize * 1.1f;
        return new Vec3(i % gx * s.X, i / gx / gy * s.Y, -(i / gx % gy) * s.Z);
    }

    public static void Near(Vec3 expected, Vec3 actual, string what) =>
        Assert.True((expected - actual).Length < 1e-4f, $"{what}: expected {expected}, got {actual}");

    private void Record(int count, BrickType type, int typeCount) => Events.Add((count, type, typeCount));

    public void Dispose()
    {
        EventManager.OnDozerBrickCountChanged -= Record;
        T.Dispose();
        EventManager.ClearAllHandlers();
    }
}
