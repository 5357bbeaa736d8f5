using Jitter2.Dynamics;

namespace BrickHaul.Platform;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> _strays = new();

    /// <summary>A dynamic body below this height has fallen out of the town and is caught.</summary>
    public float KillHeight { get; set; } = -20f;

    /// <summary>A dynamic body further than this from the ground's centre (horizontally) is caught. Without a ground, from the origin.</summary>
    public float BoundsRadius { get; set; } = 500f;

    /// <summary>The town's ground: caught bodies are put back on it, at its edge. Without one they are parked (made inactive).</summary>
    public Ground? Ground
    {
        get => _ground;
        internal set
        {
            if (_ground != value) ReportCaught();
            _ground = value;
            SizeGround();
        }
    }

    private Ground? _ground;

    // Bodies put back on this ground and not yet in the log, and the first of them. Rubble pushed over the
    // town's edge is caught several times a level; the log hears of it once, when the town goes, so that
    // catching allocates nothing in play.
    private int _unreported;
    private SceneObject? _firstCaught;
    private Vec3 _firstFrom;
    private Vec3 _firstTo;

    /// <summary>How many bodies the safety net has caught.</summary>
    public int CaughtCount { get; private set; }

    // Deeper than this below the ground's top a body has been pressed into it, not just resting on it.
    private const float MaxSink = 0.04f;
    private const float ArrivingSpeed = 1.5f;

    /// <summary>
    /// A body squeezed into the ground (a piece under a heavy slab or under the dozer) is lifted back onto its
    /// top, so nothing sinks into the town or drops through it.
    /// </summary>
    private void KeepAboveGround()
    {
        if (Ground is not { } ground || !ground.IsActiveAndEnabled) return;
        Vec3 top = ground.TopCenter, half = ground.HalfSize;
        float floor = top.Y - MaxSink;
        for (int i = 0; i < _stepping.Count; i++)
        {
            PhysicsBody b = _stepping[i];
            if (b.J is not { } j || j.MotionType != MotionType.Dynamic || !j.IsActive) continue;
            Jitter2.LinearMath.JVector p = j.Position;
            if (MathF.Abs(p.X - top.X) > half.X || MathF.Abs(p.Z - top.Z) > half.Z || p.Y < top.Y - 2f * half.Y - 1f) continue;
            float lowest = b.Lowest();
            if (lowest >= floor) continue;
            // A body still dropping onto the ground meets it in the next sub-steps, and its impact must be felt.
            if (j.Velocity.Y < -ArrivingSpeed && p.Y > top.Y) continue;
            b.Lift(top.Y - MaxSink * 0.5f - lowest);
        }
    }

    private void CatchStrays()
    {
        Vec3 center = Ground?.TopCenter ?? Vec3.Zero;
        float radius = Ground != null ? MathF.Max(BoundsRadius, Ground.Radius + 20f) : BoundsRadius;
        float r2 = radius * radius;
        for (int i = 0; i < _stepping.Count; i++)
        {
            PhysicsBody b = _stepping[i];
            if (b.J is not { } j || j.MotionType != MotionType.Dynamic || !j.IsActive) continue;
            Vec3 p = j.Position.ToVec3();
            float dx = p.X - center.X, dz = p.Z - center.Z;
            if (p.Y < KillHeight || dx * dx + dz * dz > r2 || !JitterMath.IsFinite(p)) _strays.Add(b);
        }
        for (int i = 0; i < _strays.Count; i++) Catch(_strays[i]);
        _strays.Clear();
    }

    private void Catch(PhysicsBody body)
    {
        if (body.J is not { } j || body.Rigid is not { } rb) return;
        CaughtCount++;
        Vec3 from = j.Position.ToVec3();
        if (Ground is not { } ground || !ground.IsActiveAndEnabled)
        {
            _engine.Log.Warning($"Physics: '{MeshCollider.PathOf(rb.SceneObject)}' left the town at {from}; there is no ground to put it back on, so it is parked (inactive).");
            rb.SceneObject.SetActive(false);
            return;
        }

        // Back on the ground, just inside the edge nearest to where it left, at rest and upright in yaw.
        Vec3 c = ground.TopCenter;
        Vec3 half = ground.HalfSize;
        float margin = MathF.Min(2f, MathF.Min(half.X, half.Z) * 0.5f);
        Vec3 spot = JitterMath.IsFinite(from) ? from : c;
        float x = Math.Clamp(spot.X, c.X - half.X + margin, c.X + half.X - margin);
        float z = Math.Clamp(spot.Z, c.Z - half.Z + margin, c.Z + half.Z - margin);
        float lift = 0.05f;
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            body.Colliders[i].GetWorldBounds(out Vec3 min, out Vec3 max);
            lift = MathF.Max(lift, (max.Y - min.Y) * 0.5f + 0.05f);
        }
        Quat upright = Quat.Euler(0f, rb.Node.Rotation.EulerAngles.Y, 0f);
        Vec3 to = new(x, c.Y + lift, z);
        rb.Node.Position = to;
        rb.Node.Rotation = upright;
        body.Teleport(j, rb.Node.Position, rb.Node.Rotation);
        j.Velocity = Jitter2.LinearMath.JVector.Zero;
        j.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        if (_unreported++ == 0)
        {
            _firstCaught = rb.SceneObject;
            _firstFrom = from;
            _firstTo = to;
        }
    }

    /// <summary>One line for the bodies put back on the ground since the last: the first by name, the others counted.</summary>
    private void ReportCaught()
    {
        if (_unreported == 0) return;
        string name = _firstCaught is { } first ? MeshCollider.PathOf(first) : "?";
        string more = _unreported > 1 ? $"; {_unreported - 1} more bodies left it after that and were put back too" : "";
        _engine.Log.Warning($"Physics: '{name}' left the town at {_firstFrom}; put it back on the ground at {_firstTo}{more}.");
        _unreported = 0;
        _firstCaught = null;
    }
}
