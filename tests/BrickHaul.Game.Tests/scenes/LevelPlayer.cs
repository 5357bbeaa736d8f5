using BrickHaul.Game.Boosters;
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>
/// Plays a level of the real scene through the joystick only, as a player would: knocks the buildings
/// down, sweeps up loose parts of the colours still needed, and drives into a colour's area when the
/// dozer is full or carries what that area still needs, waiting there until it has unloaded.
/// </summary>
internal sealed class LevelPlayer
{
    // Slower than this for StuckTime seconds counts as stuck; then reverse for BackOffTime.
    private const float StuckSpeed = 0.6f;
    private const float StuckTime = 1.2f;
    private const float BackOffTime = 0.7f;

    // Close enough to an area's middle to stand in it.
    private const float InArea = 1.2f;

    // A part chased this long without being swept lies out of reach (on a wall, wedged under rubble): leave it a while.
    private const float GiveUpTime = 8f;
    private const float IgnoreTime = 10f;

    private readonly Engine _engine;
    private readonly LevelLoader _loader;
    private readonly DozerBrickAnimator _stack;
    private readonly CapacityBooster _capacity;
    private readonly Node _dozer;
    private readonly List<DemolishableObject> _buildings = new();
    private readonly List<BuildingBrokenPart> _parts = new();
    private readonly Dictionary<BuildingBrokenPart, double> _ignoredUntil = new();
    private BuildingBrokenPart? _chased;
    private double _chasedSince;
    private Vec3 _lastPosition;
    private float _slowFor;
    private float _backingOff;
    private float _swerve = 1f;

    public LevelPlayer(Engine engine)
    {
        _engine = engine;
        Scene scene = engine.Scenes.ActiveScene;
        _loader = scene.FindComponent<LevelLoader>()!;
        _stack = scene.FindComponent<DozerBrickAnimator>()!;
        _capacity = engine.Content.LoadData<CapacityBooster>(CapacityBooster.AssetName);
        _dozer = scene.Find("Dozer")!.Node;
        _lastPosition = _dozer.Position;
    }

    /// <summary>Where the script is heading this frame, for a failure message.</summary>
    public string Doing { get; private set; } = "";

    public int Carried(BrickType type) => _stack._brickTypeCount.TryGetValue(type, out int n) ? n : 0;

    /// <summary>Sets this frame's joystick.</summary>
    public void Step()
    {
        float dt = _engine.Clock.DeltaTime;
        Vec3 position = _dozer.Position;
        float speed = dt > 0f ? Vec3.Distance(position, _lastPosition) / dt : 0f;
        _lastPosition = position;

        CollectionArea? area = AreaToDeliver();
        Vec3? target;
        if (area != null)
        {
            Vec3 centre = area.Node.Position;
            if (Flat(centre - position).Length < InArea)
            {
                Doing = "unloading " + area.CollectorData.BrickType;
                Stop();
                return;
            }
            Doing = "driving to the " + area.CollectorData.BrickType + " area";
            target = centre;
        }
        else
        {
            target = NearestNeededPart(position);
            Doing = "sweeping";
            if (target == null)
            {
                target = NearestStandingPart(position);
                Doing = "demolishing";
            }
        }
        if (target == null)
        {
            // Parts just knocked loose become collectible a few seconds later.
            Doing = "waiting for loose parts";
            Stop();
            return;
        }

        Vec2 ahead = Flat(target.Value - position).Normalized;
        if (_backingOff > 0f)
        {
            _backingOff -= dt;
            _engine.Input.ScriptedJoystick = new Vec2(-ahead.X - ahead.Y * _swerve, -ahead.Y + ahead.X * _swerve).Normalized;
            return;
        }
        _slowFor = speed < StuckSpeed ? _slowFor + dt : 0f;
        if (_slowFor > StuckTime)
        {
            _slowFor = 0f;
            _backingOff = BackOffTime;
            _swerve = -_swerve;
        }
        _engine.Input.ScriptedJoystick = ahead;
    }

    private void Stop()
    {
        _slowFor = 0f;
        _engine.Input.ScriptedJoystick = Vec2.Zero;
    }

    private CollectionArea? AreaToDeliver()
    {
        int carried = _stack.GetCollectedBricksCount();
        bool full = carried >= (int)_capacity.GetCurrentValue();
        bool nothingElse = NearestNeededPart(_dozer.Position) == null && NearestStandingPart(_dozer.Position) == null;
        foreach (CollectionArea a in _loader._collectionAreas)
        {
            int remaining = a.RequiredParts - a.CollectedParts;
            int have = Carried(a.CollectorData.BrickType);
            if (remaining <= 0 || have == 0) continue;
            if (full || have >= remaining || nothingElse) return a;
        }
        return null;
    }

    private Vec3? NearestNeededPart(Vec3 from)
    {
        _parts.Clear();
        _engine.Scenes.ActiveScene.FindComponents(_parts);
        Vec3? best = null;
        float bestDistance = float.MaxValue;
        BuildingBrokenPart? nearest = null;
        double now = _engine.Clock.Time;
        foreach (BuildingBrokenPart p in _parts)
        {
            if (!p.CollectiblePart || p.Type is BrickType.None or BrickType.Prop || !p.SceneObject.ActiveInHierarchy) continue;
            if (StillNeeded(p.Type) <= 0 || (_ignoredUntil.TryGetValue(p, out double until) && until > now)) continue;
            float d = Flat(p.Node.Position - from).Length;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p.Node.Position;
                nearest = p;
            }
        }
        if (nearest != _chased)
        {
            _chased = nearest;
            _chasedSince = now;
        }
        else if (nearest != null && now - _chasedSince > GiveUpTime)
        {
            _ignoredUntil[nearest] = now + IgnoreTime;
            _chased = null;
        }
        return best;
    }

    private int StillNeeded(BrickType type)
    {
        foreach (CollectionArea a in _loader._collectionAreas)
        {
            if (a.CollectorData.BrickType == type) return a.RequiredParts - a.CollectedParts - Carried(type);
        }
        return 0;
    }

    /// <summary>The lowest standing part of the nearest building, so the dozer knocks it out from under itself.</summary>
    private Vec3? NearestStandingPart(Vec3 from)
    {
        if (_buildings.Count == 0) _engine.Scenes.ActiveScene.FindComponents(_buildings);
        DemolishableObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (DemolishableObject d in _buildings)
        {
            if (d.IsDestroyed || d.Kind != DemolitionKind.Building || d.StandingPartCount == 0) continue;
            float distance = Flat(d.Node.Position - from).Length;
            if (distance < bestDistance)
            {
                best = d;
                bestDistance = distance;
            }
        }
        if (best == null) return null;
        Vec3 point = best.Node.Position;
        float lowest = float.MaxValue;
        foreach (DemolishableObject part in best.Parts)
        {
            if (part.State != DemolitionState.Inactive || part.Node.Position.Y >= lowest) continue;
            lowest = part.Node.Position.Y;
            point = part.Node.Position;
        }
        return point;
    }

    private static Vec2 Flat(Vec3 v) => new(v.X, v.Z);
}
