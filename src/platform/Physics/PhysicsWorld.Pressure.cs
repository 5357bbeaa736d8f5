using Jitter2.Dynamics;

namespace BrickHaul.Platform;

public sealed partial class PhysicsWorld
{
    // Below this a contact only rests on the body (a piece lying on it); it is not a push.
    private const float MinPush = 2f;

    private readonly List<(IStrikeable Target, float Impulse, Vec3 Velocity)> _pushes = new();
    private readonly List<Arbiter> _pressContacts = new();

    /// <summary>
    /// Moving bodies pressing on a standing strikeable body (a part pushed into a wall) strike it with the
    /// impulse their contacts carried this step, so a steady push adds up.
    /// </summary>
    private void PressStrikeables()
    {
        for (int i = 0; i < _stepping.Count; i++)
        {
            PhysicsBody b = _stepping[i];
            if (b.J is not { } j || j.MotionType != MotionType.Dynamic || !j.IsActive || j.Contacts.Count == 0) continue;
            // In a fixed order: the pushes add up in floats, and the one that breaks through lends its velocity.
            SortedContacts(j, _pressContacts);
            foreach (Arbiter arbiter in _pressContacts)
            {
                Jitter2.Dynamics.RigidBody other = arbiter.Body1 == j ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType != MotionType.Kinematic || other.Tag is not PhysicsBody { Rigid.Strikeable: { } target }) continue;
                float impulse = NormalImpulse(ref arbiter.Handle.Data) * _substeps;
                if (impulse >= MinPush) _pushes.Add((target, impulse * (b.Rigid?.StrikePower ?? 1f), j.Velocity.ToVec3()));
            }
        }
        _pressContacts.Clear();
        // Strikes change bodies and their contacts, so they run after the walk.
        for (int i = 0; i < _pushes.Count; i++) _pushes[i].Target.Press(_pushes[i].Impulse, _pushes[i].Velocity);
        _pushes.Clear();
    }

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
}
