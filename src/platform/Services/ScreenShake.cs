namespace BrickHaul.Platform;

/// <summary>A decaying camera offset: how impacts are felt on a device without a motor.</summary>
public sealed class ScreenShake
{
    private readonly RandomSource _random;
    private float _strength;
    private float _remaining;
    private float _duration;

    internal ScreenShake(RandomSource random)
    {
        _random = random;
    }

    /// <summary>The camera's offset this frame, in world units.</summary>
    public Vec3 Offset { get; private set; }

    public bool IsShaking => _remaining > 0f;

    /// <summary>Starts a shake; a stronger one replaces a weaker one still running.</summary>
    public void Add(float strength, float duration)
    {
        float current = _duration > 0f ? _strength * (_remaining / _duration) : 0f;
        if (strength < current) return;
        _strength = strength;
        _duration = _remaining = duration;
    }

    internal void Update(float dt)
    {
        if (_remaining <= 0f)
        {
            Offset = Vec3.Zero;
            return;
        }
        _remaining = MathF.Max(0f, _remaining - dt);
        float s = _strength * (_remaining / _duration);
        Offset = new Vec3(_random.Range(-s, s), _random.Range(-s, s), _random.Range(-s, s) * 0.5f);
    }
}
