namespace BrickHaul.Platform;

internal enum NodeChannel
{
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>A tween that holds its node directly, so stepping it captures nothing.</summary>
internal abstract class NodeTween : TweenCore
{
    internal Node Node = null!;
    internal NodeChannel Channel;

    internal override bool SubjectGone => Node.SceneObject.IsDestroyed;

    protected Vec3 Read() => Channel switch
    {
        NodeChannel.Position => Node.Position,
        NodeChannel.LocalPosition => Node.LocalPosition,
        _ => Node.LocalScale,
    };

    protected void Write(Vec3 v)
    {
        switch (Channel)
        {
            case NodeChannel.Position: Node.Position = v; break;
            case NodeChannel.LocalPosition: Node.LocalPosition = v; break;
            default: Node.LocalScale = v; break;
        }
    }

    protected static Vec3 Snap(Vec3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    protected static float Component(Vec3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    protected static Vec3 WithComponent(Vec3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }

    protected override void ClearRefs() => Node = null!;
}

/// <summary>Move, local move, scale; or one axis of a move, leaving the other axes to whoever else sets them.</summary>
internal sealed class NodeVec3Tween : NodeTween
{
    /// <summary>-1 for all three axes, else 0, 1 or 2 for x, y or z.</summary>
    internal int Axis = -1;
    internal Vec3 End;
    internal bool Snapping;
    private Vec3 _start;

    protected override void OnBegin() => _start = Read();

    protected override void Apply(float p)
    {
        if (Axis < 0)
        {
            Vec3 v = Vec3.LerpUnclamped(_start, End, p);
            Write(Snapping ? Snap(v) : v);
            return;
        }
        float a = Component(_start, Axis);
        float value = a + (Component(End, Axis) - a) * p;
        Write(WithComponent(Read(), Axis, Snapping ? MathF.Round(value) : value));
    }

    protected override void ApplyExact(bool atStart)
    {
        Vec3 target = atStart ? _start : End;
        Write(Axis < 0 ? target : WithComponent(Read(), Axis, Component(target, Axis)));
    }
}

/// <summary>Turns the node along the shortest arc to an end rotation.</summary>
internal sealed class NodeRotateTween : NodeTween
{
    internal bool World;
    internal Quat End;
    private Quat _start;

    protected override void OnBegin() => _start = World ? Node.Rotation : Node.LocalRotation;
    protected override void Apply(float p) => Set(Quat.SlerpUnclamped(_start, End, p));
    protected override void ApplyExact(bool atStart) => Set(atStart ? _start : End);

    private void Set(Quat q)
    {
        if (World) Node.Rotation = q;
        else Node.LocalRotation = q;
    }
}

/// <summary>
/// Kicks the value by <see cref="Punch"/> and lets it ring back to where it was: <see cref="Vibrato"/> half
/// swings under a linear decay; swings to the far side of the start are scaled by <see cref="Elasticity"/>.
/// </summary>
internal sealed class PunchTween : NodeTween
{
    internal Vec3 Punch;
    internal int Vibrato;
    internal float Elasticity;
    private Vec3 _start;

    protected override void OnBegin() => _start = Read();
    protected override void Apply(float p) => Write(_start + Punch * Curve(Math.Clamp(p, 0f, 1f), Vibrato, Elasticity));
    protected override void ApplyExact(bool atStart) => Write(_start);

    internal static float Curve(float p, int vibrato, float elasticity)
    {
        float swing = MathF.Sin(MathF.PI * vibrato * p);
        if (swing < 0f) swing *= elasticity;
        return swing * (1f - p);
    }
}

/// <summary>
/// Shakes the position through <see cref="Vibrato"/> random offsets and back: each offset turns away from
/// the last by half a turn plus up to <see cref="Randomness"/> degrees, scaled per axis by <see cref="Strength"/>.
/// A restart loop rolls a new path.
/// </summary>
internal sealed class ShakeTween : NodeTween
{
    internal Vec3 Strength;
    internal int Vibrato;
    internal float Randomness;
    internal bool Snapping;
    internal bool FadeOut;
    private Vec3 _start;
    private Vec3[] _path = new Vec3[12];
    private int _segments;

    protected override void OnBegin()
    {
        _start = Read();
        Roll();
    }

    protected override void OnLoopChanged(long from, long to)
    {
        if (LoopType == LoopType.Restart) Roll();
    }

    protected override void Apply(float p)
    {
        float x = Math.Clamp(p, 0f, 1f) * _segments;
        int s = Math.Min((int)x, _segments - 1);
        Vec3 v = _start + Vec3.LerpUnclamped(_path[s], _path[s + 1], x - s);
        Write(Snapping ? Snap(v) : v);
    }

    protected override void ApplyExact(bool atStart) => Write(_start);

    private void Roll()
    {
        RandomSource random = Runner.Engine.Random;
        int impulses = Math.Max(1, Vibrato);
        _segments = impulses + 1;
        if (_path.Length < impulses + 2) _path = new Vec3[impulses + 2];
        _path[0] = Vec3.Zero;
        _path[impulses + 1] = Vec3.Zero;
        Vec3 dir = RandomDirection(random);
        for (int k = 1; k <= impulses; k++)
        {
            if (k > 1) dir = Turn(-dir, random.Range(-Randomness, Randomness), random);
            float amplitude = FadeOut ? (impulses + 1 - k) / (float)impulses : 1f;
            _path[k] = Vec3.Scale(dir, Strength) * amplitude;
        }
    }

    private static Vec3 RandomDirection(RandomSource random)
    {
        float y = random.Range(-1f, 1f);
        float phi = random.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vec3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
    }

    private static Vec3 Turn(Vec3 dir, float degrees, RandomSource random)
    {
        Vec3 axis = Vec3.Cross(dir, RandomDirection(random));
        if (axis.SqrLength < 1e-6f) axis = Vec3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vec3.Up : Vec3.Right);
        return Quat.AngleAxis(degrees, axis.Normalized) * dir;
    }

    protected override void ClearRefs()
    {
        base.ClearRefs();
        _segments = 0;
    }
}

/// <summary>Moves to the end while hopping <see cref="Jumps"/> parabolic arcs of height <see cref="Power"/> along the y axis of its space.</summary>
internal sealed class JumpTween : NodeTween
{
    internal Vec3 End;
    internal float Power;
    internal int Jumps;
    internal bool Snapping;
    private Vec3 _start;

    protected override void OnBegin() => _start = Read();

    protected override void Apply(float p)
    {
        Vec3 v = Vec3.LerpUnclamped(_start, End, p);
        float phase = Math.Clamp(p, 0f, 1f) * Jumps;
        float f = phase - MathF.Floor(phase);
        v.Y += 4f * Power * f * (1f - f);
        Write(Snapping ? Snap(v) : v);
    }

    protected override void ApplyExact(bool atStart) => Write(atStart ? _start : End);
}
