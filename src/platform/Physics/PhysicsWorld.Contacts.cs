using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BrickHaul.Platform;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<long> _ignored = new();

    // Trigger overlaps of this step and of the one before; a pair missing now has left.
    private List<TriggerPair> _triggers = new();
    private List<TriggerPair> _previousTriggers = new();
    private HashSet<long> _triggerKeys = new();
    private HashSet<long> _previousTriggerKeys = new();

    private readonly List<ContactStart> _contactQueue = new();
    private readonly Collision _collision = new();

    private readonly struct TriggerPair(Collider a, Collider b, long key)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly long Key = key;
    }

    private readonly struct ContactStart(PhysicsBody body1, PhysicsBody body2, ulong shape1, ulong shape2, Vec3 relative)
    {
        public readonly PhysicsBody Body1 = body1;
        public readonly PhysicsBody Body2 = body2;
        public readonly ulong Shape1 = shape1;
        public readonly ulong Shape2 = shape2;

        /// <summary>Body 2's velocity relative to body 1's.</summary>
        public readonly Vec3 Relative = relative;
    }

    /// <summary>
    /// The body's contacts in the order their shapes were made. The engine keeps them in a set hashed by
    /// object identity, whose order changes from run to run, so whatever adds up over them walks this list.
    /// </summary>
    internal static void SortedContacts(Jitter2.Dynamics.RigidBody j, List<Arbiter> into)
    {
        into.Clear();
        foreach (Arbiter arbiter in j.Contacts) into.Add(arbiter);
        SortContacts(into);
    }

    /// <summary>Puts contacts in the order their shapes were made.</summary>
    internal static void SortContacts(List<Arbiter> contacts)
    {
        if (contacts.Count > 1) contacts.Sort(CompareContacts);
    }

    /// <summary>The normal impulse a contact carried over the step: its last sub-step's, times the sub-steps.</summary>
    internal float StepImpulse(Arbiter arbiter) => NormalImpulse(ref arbiter.Handle.Data) * _substeps;

    private static float NormalImpulse(ref ContactData data)
    {
        uint used = data.UsageMask;
        float sum = 0f;
        if ((used & ContactData.MaskContact0) != 0) sum += data.Contact0.Impulse;
        if ((used & ContactData.MaskContact1) != 0) sum += data.Contact1.Impulse;
        if ((used & ContactData.MaskContact2) != 0) sum += data.Contact2.Impulse;
        if ((used & ContactData.MaskContact3) != 0) sum += data.Contact3.Impulse;
        return sum;
    }

    private static readonly Comparison<Arbiter> CompareContacts = static (a, b) =>
    {
        ArbiterKey ka = a.Handle.Data.Key, kb = b.Handle.Data.Key;
        int c = ka.Key1.CompareTo(kb.Key1);
        return c != 0 ? c : ka.Key2.CompareTo(kb.Key2);
    };

    private static readonly Comparison<ContactStart> CompareContactStarts = static (a, b) =>
    {
        int c = a.Shape1.CompareTo(b.Shape1);
        return c != 0 ? c : a.Shape2.CompareTo(b.Shape2);
    };

    private static readonly Comparison<TriggerPair> CompareTriggers = static (a, b) => a.Key.CompareTo(b.Key);

    // Shapes closer than this count as touching; the simulation reports pairs a little apart too.
    private const float TouchTolerance = -1e-3f;

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Called by the simulation for each pair of touching shapes; triggers note the overlap and push nothing.</summary>
    private void OnTouch(ColliderShape a, ColliderShape b, float penetration)
    {
        if (penetration < TouchTolerance) return;
        long key = PairKey(a.Collider, b.Collider);
        if (!_triggerKeys.Add(key)) return;
        _triggers.Add(new TriggerPair(a.Collider, b.Collider, key));
    }

    internal void QueueContact(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return;
        ref ContactData data = ref arbiter.Handle.Data;
        Vec3 relative = (arbiter.Body2.Velocity - arbiter.Body1.Velocity).ToVec3();
        _contactQueue.Add(new ContactStart(b1, b2, data.Key.Key1, data.Key.Key2, relative));
    }

    private void DispatchContacts()
    {
        DispatchTriggers();

        // Hooks may add or remove bodies; contacts that started this step are all in the queue already.
        // The simulation finds them in an order that changes from run to run; what a hook does with the first
        // one must not, so they go in the order their shapes were made.
        _contactQueue.Sort(CompareContactStarts);
        for (int i = 0; i < _contactQueue.Count; i++)
        {
            ContactStart c = _contactQueue[i];
            Collider? a = c.Body1.FindCollider(c.Shape1) ?? c.Body1.FindCollider(c.Shape2);
            Collider? b = c.Body2.FindCollider(c.Shape2) ?? c.Body2.FindCollider(c.Shape1);
            if (a == null || b == null) continue;
            SendCollision(a, b, c.Relative);
            if (a.Shape != null && b.Shape != null) SendCollision(b, a, -c.Relative);
        }
        _contactQueue.Clear();
    }

    private void DispatchTriggers()
    {
        // A pair whose moving side fell asleep is not tested any more, yet it is still inside: keep it. One
        // whose side has just woken is tested again only from the next step: ask the shapes themselves.
        for (int i = 0; i < _previousTriggers.Count; i++)
        {
            TriggerPair p = _previousTriggers[i];
            if (_triggerKeys.Contains(p.Key)) continue;
            if (p.A.Shape is not { } a || p.B.Shape is not { } b) continue;
            if ((p.A.Body!.IsStill && p.B.Body!.IsStill) || StillTouching(a, b))
            {
                _triggerKeys.Add(p.Key);
                _triggers.Add(p);
            }
        }
        // The simulation finds overlaps in an order that changes from run to run; what is swept up first must not.
        _triggers.Sort(CompareTriggers);
        for (int i = 0; i < _previousTriggers.Count; i++)
        {
            TriggerPair p = _previousTriggers[i];
            if (_triggerKeys.Contains(p.Key)) continue;
            SendTrigger(p.A, p.B, ComponentHooks.TriggerExit);
            SendTrigger(p.B, p.A, ComponentHooks.TriggerExit);
        }
        for (int i = 0; i < _triggers.Count; i++)
        {
            TriggerPair p = _triggers[i];
            if (p.A.Shape == null || p.B.Shape == null) continue;
            SendTrigger(p.A, p.B, ComponentHooks.TriggerStay);
            if (p.A.Shape == null || p.B.Shape == null) continue;
            SendTrigger(p.B, p.A, ComponentHooks.TriggerStay);
        }
        (_previousTriggers, _triggers) = (_triggers, _previousTriggers);
        (_previousTriggerKeys, _triggerKeys) = (_triggerKeys, _previousTriggerKeys);
        _triggers.Clear();
        _triggerKeys.Clear();
    }

    /// <summary>Whether two shapes touch where their bodies are now, by the rule the simulation's overlaps follow.</summary>
    private static bool StillTouching(ColliderShape a, ColliderShape b)
    {
        if (a.RigidBody is not { } ja || b.RigidBody is not { } jb) return false;
        JQuaternion oa = ja.Orientation, ob = jb.Orientation;
        JVector pa = ja.Position, pb = jb.Position;
        NarrowPhase.Collision(a, b, oa, ob, pa, pb, out _, out _, out _, out float penetration);
        return penetration >= TouchTolerance;
    }

    /// <summary>With nothing left to simulate, pairs from the last step still owe their exits.</summary>
    private void DispatchTriggerExitsOnly()
    {
        if (_previousTriggers.Count == 0) return;
        DispatchTriggers();
    }

    private void SendTrigger(Collider self, Collider other, ComponentHooks hook)
    {
        SendTriggerTo(self.SceneObject, other, hook);
        if (self.AttachedRigidBody is { } rb && rb.SceneObject != self.SceneObject) SendTriggerTo(rb.SceneObject, other, hook);
    }

    private static void SendTriggerTo(SceneObject target, Collider other, ComponentHooks hook)
    {
        IReadOnlyList<Component> comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if ((c.Hooks & hook) == 0 || !c.Started || !c.IsActiveAndEnabled) continue;
            if (hook == ComponentHooks.TriggerStay) c.InvokeTriggerStay(other);
            else c.InvokeTriggerExit(other);
        }
    }

    private void SendCollision(Collider self, Collider other, Vec3 relative)
    {
        SendCollisionTo(self.SceneObject, other, relative);
        if (self.AttachedRigidBody is { } rb && rb.SceneObject != self.SceneObject) SendCollisionTo(rb.SceneObject, other, relative);
    }

    private void SendCollisionTo(SceneObject target, Collider other, Vec3 relative)
    {
        IReadOnlyList<Component> comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if ((c.Hooks & ComponentHooks.CollisionEnter) == 0 || !c.Started || !c.IsActiveAndEnabled) continue;
            _collision.Collider = other;
            _collision.RigidBody = other.AttachedRigidBody;
            _collision.RelativeVelocity = relative;
            c.InvokeCollisionEnter(_collision);
        }
    }

    /// <summary>Turns trigger contacts into overlaps and lets solid ones through (the pair filter tests triggers first).</summary>
    private sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
            if (!a.IsTrigger && !b.IsTrigger) return Meets(a, b) && Meets(b, a);
            world.OnTouch(a, b, penetration);
            return false;
        }
    }

    /// <summary>Whether <paramref name="a"/> pushes against <paramref name="b"/>: always, unless it meets only moving bodies.</summary>
    private static bool Meets(ColliderShape a, ColliderShape b) =>
        a.Collider.TouchesStill || b.RigidBody is { MotionType: MotionType.Dynamic };

    /// <summary>
    /// Skips pairs told to ignore each other, and pairs of solid shapes neither of which can move (a standing
    /// part of a building against its neighbour or the ground), before their shapes are tested. A trigger's
    /// pairs are tested here and never reach the simulation's own test.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            bool trigger = a.IsTrigger || b.IsTrigger;
            if (!trigger && !Moves(a) && !Moves(b)) return false;
            if (a.Collider.IgnoreCount != 0 && b.Collider.IgnoreCount != 0 && world._ignored.Contains(PairKey(a.Collider, b.Collider))) return false;
            if (trigger) world.TestTrigger(a, b);
            return !trigger;
        }

        private static bool Moves(ColliderShape s) => s.RigidBody is { } body && body.MotionType == MotionType.Dynamic;
    }

    /// <summary>
    /// Tests a trigger's pair as the simulation would (the shape made first goes first; a pair is tested while a
    /// side is awake and a side can move) but without refining the depth of a deep overlap, which a trigger has
    /// no use for: the dozer's collector lies deep in what it sweeps up, and the refinement is the costly part
    /// of the test. Shallow pairs are tested exactly as before, and a deep one overlaps either way.
    /// </summary>
    private void TestTrigger(ColliderShape a, ColliderShape b)
    {
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        if (a.RigidBody is not { } ja || b.RigidBody is not { } jb) return;
        if ((!ja.IsActive && !jb.IsActive) || (ja.MotionType != MotionType.Dynamic && jb.MotionType != MotionType.Dynamic)) return;
        if (!NarrowPhase.MprEpa(a, b, ja.Orientation, jb.Orientation, ja.Position, jb.Position, out _, out _, out _, out float penetration, float.MaxValue)) return;
        OnTouch(a, b, penetration);
    }
}
