namespace BrickHaul.Platform;

public sealed partial class DemolishableObject
{
    // Each step's push on a building counts this much less at the next step, so only a steady push adds up.
    private const float PressureFade = 0.85f;

    // A blow this many times the threshold (or harder) scatters a part no further.
    private const float MaxStrikeStrength = 3f;

    // Caps on the strength a struck part takes the striker's velocity with, and is lifted and spun with.
    private const float MaxKickStrength = 1.5f;
    private const float MaxLiftStrength = 2f;

    // Metres per second a struck part is thrown up (and sideways, either way) at full strength.
    private const float MinLift = 0.5f;
    private const float MaxLift = 1.5f;
    private const float SideLift = 0.5f;

    // Radians per second of tumble a struck part gets at full strength.
    private const float StrikeSpin = 1.5f;

    // Metres per second a part left without support starts to sink at, before its nudge is scaled.
    private const float SupportLossSink = 0.5f;

    private float _pressure;
    private long _pressedAt;
    private float _hardestPush;
    private DemolishableObject? _hardestPressed;

    /// <summary>A moving body pressed on this object during a step with the given contact impulse (times its power).</summary>
    internal void Press(float impulse, Vec3 pusherVelocity)
    {
        if (State != DemolitionState.Inactive || Root is not { } root) return;
        root.AddPressure(this, impulse, pusherVelocity);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Any moving body can strike; the striker's look-ahead usually got there first.
        if (State != DemolitionState.Inactive || Kind == DemolitionKind.Building) return;
        if (collision.RigidBody is not { IsKinematic: false } other) return;
        Strike(collision.RelativeVelocity.Length * other.Mass * Engine.Demolition.StrikePowerOf(other), other.Velocity);
    }

    /// <summary>A body struck this object: <paramref name="impulse"/> is the striker's mass times its approach speed, times its power.</summary>
    internal void Strike(float impulse, Vec3 strikerVelocity)
    {
        if (State != DemolitionState.Inactive || Root is not { } root || impulse < root.StrikeThreshold) return;
        if (Kind == DemolitionKind.Part) root.StrikePart(_index, impulse, strikerVelocity);
        else if (Kind == DemolitionKind.Prop) Demolish(strikerVelocity);
    }

    /// <summary>
    /// Pushes on any of the object's parts add up, the older ones fading: a dozer pressing on steadily breaks
    /// through after a moment, starting with the part it presses hardest.
    /// </summary>
    private void AddPressure(DemolishableObject part, float impulse, Vec3 pusherVelocity)
    {
        long now = Engine.Physics.StepCount;
        if (now != _pressedAt)
        {
            _pressure *= MathF.Pow(PressureFade, now - _pressedAt);
            _pressedAt = now;
            _hardestPush = 0f;
        }
        _pressure += impulse;
        if (impulse > _hardestPush)
        {
            _hardestPush = impulse;
            _hardestPressed = part;
        }
        if (_pressure < StrikeThreshold * PushFactor || _hardestPressed is not { } target) return;
        _pressure = 0f;
        target.Strike(StrikeThreshold, pusherVelocity);
    }

    private void StrikePart(int index, float impulse, Vec3 strikerVelocity)
    {
        float threshold = StrikeThreshold;
        if (State != DemolitionState.Inactive || impulse < threshold || _parts[index].State != DemolitionState.Inactive) return;

        // The strike spreads over touching standing parts, weakening at each step, until it is too weak.
        foreach (int i in _graph.Spread(index, impulse, threshold, StrikeSpread))
        {
            Loosen(i, strikerVelocity, MathF.Min(_graph.Carried(i) / threshold, MaxStrikeStrength));
        }
        CheckSupport(doTopple: true);
        RaiseLoosened();
    }

    /// <summary>Parts the standing ones no longer hold up come loose (the support graph says which).</summary>
    private void CheckSupport(bool doTopple)
    {
        ReadOnlySpan<int> falling = _graph.Unsupported();
        if (falling.Length == 0) return;

        // What falls tips over away from the dozer, turning about the foot of the falling block as one piece,
        // so a tower topples and breaks up instead of settling back onto its rubble or onto the dozer.
        float foot = float.MaxValue;
        Vec3 middle = Vec3.Zero;
        foreach (int i in falling)
        {
            foot = MathF.Min(foot, _graph.Min(i).Y);
            middle += (_graph.Min(i) + _graph.Max(i)) * 0.5f;
        }
        middle /= falling.Length;
        Vec3 away = Vec3.Zero;
        if (doTopple && Engine.Demolition.NearestStriker(middle) is { } striker)
        {
            away = new Vec3(middle.X - striker.Node.Position.X, 0f, middle.Z - striker.Node.Position.Z);
            away = away.SqrLength > 1e-4f ? away.Normalized : Vec3.Zero;
        }
        foreach (int i in falling)
        {
            float height = (_graph.Min(i).Y + _graph.Max(i).Y) * 0.5f - foot;
            Loosen(i, Vec3.Zero, 0f);
            if (_parts[i].RigidBody is not { IsDestroyed: false } rb || away == Vec3.Zero) continue;
            rb.Velocity += away * (ToppleRate * height);
            rb.AngularVelocity += Vec3.Cross(Vec3.Up, away) * ToppleRate;
        }
    }

    private void Loosen(int index, Vec3 strikerVelocity, float strength)
    {
        DemolishableObject part = _parts[index];
        if (part.State != DemolitionState.Inactive) return;
        part.State = DemolitionState.Active;
        _graph.SetLoose(index);
        _loosened.Add(part);
        NoteLoose(index, part);
        if (part.RigidBody is not { IsDestroyed: false } rb) return;

        rb.Mass = Math.Clamp(_graph.Volume(index) * PartDensity, MinPartMass, MaxPartMass);
        SettleAsDebris(rb);
        rb.IsKinematic = false;

        // A little of the striker's speed and a tumble, so pieces scatter instead of sliding off as a block.
        RandomSource random = Engine.Random;
        Vec3 spin = new(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
        if (strength > 0f)
        {
            Vec3 lift = new(random.Range(-SideLift, SideLift), random.Range(MinLift, MaxLift), random.Range(-SideLift, SideLift));
            rb.Velocity = strikerVelocity * (Kick * MathF.Min(strength, MaxKickStrength)) + lift * MathF.Min(strength, MaxLiftStrength);
            rb.AngularVelocity = spin * (StrikeSpin * MathF.Min(strength, MaxLiftStrength));
        }
        else
        {
            // Left without support: a nudge and a tumble, so a stack of loose parts crumbles instead of standing on.
            var nudge = new Vec3(random.Range(-1f, 1f), -SupportLossSink, random.Range(-1f, 1f));
            rb.Velocity = nudge * SupportLossNudge;
            rb.AngularVelocity = spin * SupportLossSpin;
        }
        rb.WakeUp();
    }

    /// <summary>
    /// A touch of drag, more on the ground, and a surface that slides off other rubble while the ground's grip
    /// holds it: a piece tumbles and stops instead of skating across the town, piles slump instead of standing,
    /// and one caught between the dozer and the ground cannot spin up, shoot off or fly up.
    /// </summary>
    private void SettleAsDebris(RigidBody rb)
    {
        rb.Drag = MathF.Max(rb.Drag, DebrisDrag);
        rb.ContactDrag = MathF.Max(rb.ContactDrag, DebrisContactDrag);
        rb.AngularDrag = MathF.Max(rb.AngularDrag, DebrisAngularDrag);
        rb.Friction = MathF.Max(rb.Friction, DebrisFriction);
        rb.MaxAngularVelocity = MathF.Min(rb.MaxAngularVelocity, DebrisMaxSpin);
        rb.MaxSpeed = MathF.Min(rb.MaxSpeed, DebrisMaxSpeed);
        rb.MaxRiseSpeed = MathF.Min(rb.MaxRiseSpeed, DebrisMaxRiseSpeed);
    }
}
