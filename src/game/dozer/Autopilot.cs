using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>
/// Drives the dozer by itself for demos, soak runs and screenshots: it heads for the nearest building that
/// still has standing parts, and backs off for a moment when it has been stuck.
/// </summary>
public sealed class Autopilot : Component
{
    // Slower than this for StuckTime seconds counts as stuck; then reverse for BackOffTime.
    private const float StuckSpeed = 0.6f;
    private const float StuckTime = 1.2f;
    private const float BackOffTime = 0.6f;

    public Node _dozer = null!;

    private readonly List<DemolishableObject> _buildings = new();
    private Vec3 _lastPosition;
    private float _slowFor;
    private float _backingOff;
    private float _swerve = 1f;

    protected override void OnFrame()
    {
        if (_buildings.Count == 0) SceneObject.Scene.FindComponents(_buildings);
        DemolishableObject? target = Nearest();
        if (target == null)
        {
            Engine.Input.ScriptedJoystick = Vec2.Zero;
            return;
        }

        float dt = Engine.Clock.DeltaTime;
        Vec3 position = _dozer.Position;
        float speed = dt > 0f ? Vec3.Distance(position, _lastPosition) / dt : 0f;
        _lastPosition = position;

        Vec3 to = TargetPoint(target) - position;
        var ahead = new Vec2(to.X, to.Z).Normalized;
        if (_backingOff > 0f)
        {
            _backingOff -= dt;
            // Back away at an angle, so the next run comes in from a little to the side.
            Engine.Input.ScriptedJoystick = new Vec2(-ahead.X - ahead.Y * _swerve, -ahead.Y + ahead.X * _swerve).Normalized;
            return;
        }
        _slowFor = speed < StuckSpeed ? _slowFor + dt : 0f;
        if (_slowFor > StuckTime)
        {
            _slowFor = 0f;
            _backingOff = BackOffTime;
            _swerve = -_swerve;
        }
        Engine.Input.ScriptedJoystick = ahead;
    }

    protected override void OnDisabled()
    {
        if (Engine.Input.ScriptedJoystick.HasValue) Engine.Input.ScriptedJoystick = Vec2.Zero;
    }

    private DemolishableObject? Nearest()
    {
        DemolishableObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (DemolishableObject d in _buildings)
        {
            if (d.IsDestroyed || d.Kind != DemolitionKind.Building || d.StandingPartCount == 0) continue;
            float distance = Vec3.Distance(d.Node.Position, _dozer.Position);
            if (distance < bestDistance)
            {
                best = d;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The lowest standing part, so the dozer knocks the building out from under itself.</summary>
    private static Vec3 TargetPoint(DemolishableObject building)
    {
        Vec3 best = building.Node.Position;
        float lowest = float.MaxValue;
        foreach (DemolishableObject part in building.Parts)
        {
            if (part.State != DemolitionState.Inactive) continue;
            Vec3 p = part.Node.Position;
            if (p.Y < lowest)
            {
                lowest = p.Y;
                best = p;
            }
        }
        return best;
    }
}
