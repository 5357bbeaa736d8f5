using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BrickHaul.Platform;

/// <summary>
/// Marks a body that demolishes what it drives into (the dozer). Before each step it looks ahead along its
/// velocity, so a part it is about to hit hard comes loose before the contact and is pushed away instead of
/// stopping the striker dead. <see cref="Power"/> scales every strike and every push, so a stronger striker
/// breaks more.
/// </summary>
public sealed class DemolitionStriker : Component
{
    // Slower than this the striker only nudges; looking ahead would find nothing worth breaking.
    private const float MinSpeed = 0.5f;

    // Metres the look-ahead's box reaches past the striker's shapes and their step.
    private const float Margin = 0.05f;

    // Metres per second squared that push rubble off the striker's back.
    private const float ShrugAcceleration = 8f;

    // Rubble whose bottom is at most this far (metres) below the striker's back lies on it and slides off.
    private const float OnBackDepth = 0.2f;

    // Rubble reaching this far (metres) above the striker's back stands on end ahead of it and is tipped over,
    // at this many radians per second squared.
    private const float TipHeight = 0.3f;
    private const float TipAcceleration = 6f;

    // Room for the busiest step of the fifty levels, so the first blows grow no list: the look-ahead's box
    // meets up to 33 shapes, strikes up to 6 parts, and the striker touches up to 21 bodies at once.
    internal const int Candidates = 64;
    internal const int Struck = 16;
    internal const int Contacts = 32;

    private readonly List<IDynamicTreeProxy> _candidates = new(Candidates);
    private readonly List<DemolishableObject> _struck = new(Struck);
    private readonly List<Arbiter> _shrugContacts = new(Contacts);
    private RigidBody? _body;

    private float _power = 1f;

    /// <summary>Multiplies the impulse of every strike and push; the game raises it with the dozer's power booster.</summary>
    public float Power
    {
        get => _power;
        set => _power = MathF.Max(0f, value);
    }

    /// <summary>The body that strikes: the rigid body on the striker's object.</summary>
    internal RigidBody? Body => _body;

    protected override void OnEnabled()
    {
        _body = GetComponent<RigidBody>();
        Engine.Demolition.AddStriker(this);
    }

    protected override void OnDisabled() => Engine.Demolition.RemoveStriker(this);

    /// <summary>Before each step's simulation: shrugs rubble off and strikes what the striker is about to hit.</summary>
    internal void LookAhead(float dt)
    {
        _body ??= GetComponent<RigidBody>();
        if (_body?.Body is not { J: { } j } body || j.MotionType != MotionType.Dynamic || !j.IsActive) return;
        JVector v = j.Velocity;
        ShrugOff(j, body, dt);
        if (v.LengthSquared() < MinSpeed * MinSpeed) return;
        JVector step = v * dt;
        Jitter2.World world = Engine.Physics.World;

        _struck.Clear();
        for (int s = 0; s < body.Colliders.Count; s++)
        {
            if (body.Colliders[s].Shape is not { IsTrigger: false } mine) continue;
            JBoundingBox box = mine.WorldBoundingBox;
            JVector min = JVector.Min(box.Min, box.Min + step) - new JVector(Margin, Margin, Margin);
            JVector max = JVector.Max(box.Max, box.Max + step) + new JVector(Margin, Margin, Margin);
            var sweep = new JBoundingBox(min, max);
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            world.DynamicTree.Query(ref sink, in sweep);
            // The tree's layout, and so the order it answers in, changes from run to run; which part is struck
            // first must not.
            _candidates.Sort(ByShape);
            for (int i = 0; i < _candidates.Count; i++) Test(j, mine, _candidates[i], v, step);
        }
        _candidates.Clear();
    }

    /// <summary>
    /// Rubble that lands on the striker's back slides off it sideways, as off a rumbling machine, so a floor
    /// that comes down on the dozer does not stay balanced on its roof; rubble standing taller than the striker
    /// in front of it (a wall pushed along on end) is tipped over ahead of it.
    /// </summary>
    private void ShrugOff(Jitter2.Dynamics.RigidBody j, PhysicsBody body, float dt)
    {
        var up = new JVector(0f, 1f, 0f);
        float top = LowestTop(j, body);
        if (top == float.MinValue) return;
        JVector ahead = j.Velocity;
        ahead.Y = 0f;
        bool moving = ahead.LengthSquared() > MinSpeed * MinSpeed;
        if (moving) ahead = JVector.Normalize(ahead);
        // In a fixed order: a piece touching several of the striker's shapes gets its pushes added up in floats.
        PhysicsWorld.SortedContacts(j, _shrugContacts);
        foreach (Arbiter arbiter in _shrugContacts)
        {
            Jitter2.Dynamics.RigidBody other = arbiter.Body1 == j ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Dynamic || other.Tag is not PhysicsBody { Rigid: { } loose } debris || !DemolitionWorld.IsDebris(loose)) continue;
            JVector off = other.Position - j.Position;
            off.Y = 0f;
            if (debris.Lowest() >= top - OnBackDepth)
            {
                if (off.LengthSquared() < 1e-4f) off = JVector.Transform(new JVector(1f, 0f, 0f), j.Orientation);
                other.Velocity += JVector.Normalize(off) * (ShrugAcceleration * dt);
            }
            else if (moving && debris.Reach(up) is float high && high > top + TipHeight && JVector.Dot(off, ahead) > 0f)
            {
                // Turning about its foot, pushed by the blade: the middle moves ahead as the top falls forward.
                float spin = TipAcceleration * dt;
                other.AngularVelocity += JVector.Cross(up, ahead) * spin;
                other.Velocity += ahead * (spin * (high - debris.Lowest()) * 0.5f);
            }
        }
        _shrugContacts.Clear();
    }

    /// <summary>
    /// The top of the striker's lowest solid shape: its back, where rubble settles, rather than the top of a cab
    /// standing on it, so what lies on the back slides off and what stands taller than the back is tipped.
    /// </summary>
    private static float LowestTop(Jitter2.Dynamics.RigidBody j, PhysicsBody body)
    {
        JVector up = JVector.ConjugatedTransform(new JVector(0f, 1f, 0f), j.Orientation);
        float lowest = float.MaxValue;
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            if (body.Colliders[i].Shape is not { IsTrigger: false } shape) continue;
            shape.SupportMap(up, out JVector point);
            float top = (JVector.Transform(point, j.Orientation) + j.Position).Y;
            if (top < lowest) lowest = top;
        }
        return lowest == float.MaxValue ? float.MinValue : lowest;
    }

    private static readonly Comparison<IDynamicTreeProxy> ByShape = static (a, b) =>
        (a is RigidBodyShape sa ? sa.ShapeId : 0UL).CompareTo(b is RigidBodyShape sb ? sb.ShapeId : 0UL);

    private void Test(Jitter2.Dynamics.RigidBody j, ColliderShape mine, IDynamicTreeProxy proxy, JVector v, JVector step)
    {
        if (proxy is not ColliderShape other || other.IsTrigger || !mine.Collider.TouchesStill) return;
        if (other.Collider.Body is not { J: { } oj } target || target == _body!.Body) return;
        if (target.Rigid is not { } rb || DemolitionWorld.StrikeableOf(rb) is not { } strikeable || _struck.Contains(strikeable)) return;
        // Only what still stands can be struck: rubble ahead is passed over before its shapes are tested.
        if (strikeable.State != DemolitionState.Inactive) return;

        JQuaternion myTurn = j.Orientation, theirTurn = oj.Orientation;
        JVector ahead = j.Position + step, theirs = oj.Position;
        if (!NarrowPhase.MprEpa(mine, other, myTurn, theirTurn, ahead, theirs, out _, out _, out JVector normal, out _)) return;
        if (JVector.Dot(theirs - j.Position, v) <= 0f) return; // moving away from it
        float approach = MathF.Abs(JVector.Dot(v, normal));
        _struck.Add(strikeable);
        strikeable.Strike(approach * _body!.Mass * _power, v.ToVec3());
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
