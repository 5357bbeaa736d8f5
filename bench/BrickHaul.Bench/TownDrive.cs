using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// A player driving a serpentine through the town, row by row across its width from the main street to the
/// north square, and unloading the dozer as an area would whenever it is nearly full, so it goes on
/// collecting. The same stick every run: the route is fixed and the steering reads only the dozer's pose.
/// </summary>
internal sealed class TownDrive
{
    private const int Rows = 6;
    private const float HalfWidth = 17f;
    private const float FirstRowZ = -4f;
    private const float RowSpacing = 7.5f;
    private const int StuckSteps = 120;
    private const int UnloadAt = 8;
    private const int UnloadEach = 4;

    /// <summary>The brick colours, one for each area a level can have.</summary>
    internal static readonly BrickType[] Colours = { BrickType.Blue, BrickType.Pink, BrickType.Green, BrickType.Yellow, BrickType.Red };

    private readonly List<Vec3> _route = new();
    private readonly Node _dozer;
    private readonly DozerBrickAnimator _stack;
    private readonly Node _delivered;
    private int _next, _step, _unloaded;
    private Vec3 _lastCheck;

    public TownDrive(Engine engine, Node dozer, DozerBrickAnimator stack)
    {
        _dozer = dozer;
        _stack = stack;
        _delivered = SceneObject.Create(engine, "Delivered").Node;
        _lastCheck = dozer.Position;
        for (int row = 0; row < Rows; row++)
        {
            float z = FirstRowZ + row * RowSpacing;
            _route.Add(new Vec3(row % 2 == 0 ? -HalfWidth : HalfWidth, 0f, z));
            _route.Add(new Vec3(row % 2 == 0 ? HalfWidth : -HalfWidth, 0f, z));
        }
    }

    /// <summary>Bricks stacked so far: those on the dozer and those unloaded.</summary>
    public int Stacked => _unloaded + _stack.GetCollectedBricksCount();

    /// <summary>
    /// This step's stick: towards the next corner of the serpentine; a dozer wedged in rubble for two seconds
    /// heads for the corner after, so the drive keeps going through the town instead of pushing on one pile.
    /// </summary>
    public Vec2 Steer()
    {
        Vec3 to = _route[_next] - _dozer.Position;
        to.Y = 0f;
        if (to.Length < 2.5f) _next = (_next + 1) % _route.Count;
        if (++_step % StuckSteps == 0)
        {
            if (Vec3.Distance(_dozer.Position, _lastCheck) < 1f) _next = (_next + 1) % _route.Count;
            _lastCheck = _dozer.Position;
        }
        to = _route[_next] - _dozer.Position;
        return new Vec2(to.X, to.Z).Normalized;
    }

    /// <summary>Takes bricks off a dozer that is nearly full, as a collection area would.</summary>
    public void Unload()
    {
        if (_stack.GetCollectedBricksCount() < UnloadAt) return;
        foreach (BrickType colour in Colours)
        {
            List<Node> taken = _stack.GetCollectedBricks(UnloadEach, colour);
            _unloaded += taken.Count;
            for (int i = 0; i < taken.Count; i++) taken[i].SetParent(_delivered);
        }
    }
}
