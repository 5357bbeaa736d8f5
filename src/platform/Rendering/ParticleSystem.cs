namespace BrickHaul.Platform;

/// <summary>
/// Emits small meshes that fly, fall and fade: driving dust, bursts, confetti. The particles live in a
/// fixed pool in world space and are simulated here, in game time; the desktop renderer only draws them.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private float _time;
    private float _emitAccumulator;
    // Made with the system and seeded at its first emission, so the confetti's first show makes nothing.
    private readonly RandomSource _random = new(0);
    private bool _seeded;

    /// <summary>The pool size: at most this many particles live at once; more are not emitted.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Seconds one cycle lasts; a looping system starts another, a one-shot one stops emitting.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while playing; can change at any time.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once when each cycle starts.</summary>
    public int BurstCount { get; set; }

    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Lifetime, speed and size each vary by up to this fraction either way.</summary>
    public float StartRandomness { get; set; } = 0.25f;

    /// <summary>Degrees per second a particle tumbles at most.</summary>
    public float StartSpin { get; set; }

    /// <summary>An acceleration applied to every particle, in world units per second squared.</summary>
    public Vec3 Gravity { get; set; }

    public Rgba StartColor { get; set; } = Rgba.White;

    /// <summary>When not empty, each particle takes one of these colours at random instead of <see cref="StartColor"/>.</summary>
    public Rgba[] StartColors { get; set; } = Array.Empty<Rgba>();

    /// <summary>Colour over life: multiplies the start colour, blended from the first to the second over the particle's life.</summary>
    public Rgba ColorOverLifeStart { get; set; } = Rgba.White;

    public Rgba ColorOverLifeEnd { get; set; } = Rgba.White;

    /// <summary>A particle's size at the end of its life, as a fraction of its start size.</summary>
    public float SizeOverLifeEnd { get; set; } = 1f;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public float Radius { get; set; } = 0.2f;

    public PrimitiveShape Mesh { get; set; } = PrimitiveShape.Box;

    public bool IsPlaying => _playing;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Whether anything is still to be seen: playing, or particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void OnCreated()
    {
        EnsurePool();
        Engine.Rendering.MadeParticles(1);
    }

    protected override void OnDestroyed() => Engine.Rendering.MadeParticles(-1);

    protected override void OnEnabled()
    {
        Engine.Rendering.Add(this);
        if (PlayOnAwake && !_playing) Play();
    }

    protected override void OnDisabled()
    {
        Engine.Rendering.Remove(this);
        Stop();
        Clear();
    }

    protected override void OnFrame() => Simulate(Engine.Clock.FrameDelta);

    /// <summary>Starts a cycle: the burst goes out now, the rate emits from here on.</summary>
    public void Play()
    {
        EnsurePool();
        _playing = true;
        _time = 0f;
        _emitAccumulator = 0f;
        if (BurstCount > 0) Emit(BurstCount);
    }

    /// <summary>Stops emitting; particles in flight live out their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits up to <paramref name="count"/> particles now, as far as the pool has room.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        // Its own stream, so how many particles fly never changes the game's random choices.
        if (!_seeded)
        {
            _random.Reseed(Engine.Rendering.NextParticleSeed());
            _seeded = true;
        }
        RandomSource rnd = _random;
        Vec3 origin = Node.Position;
        Quat rot = Node.Rotation;
        for (int n = 0; n < count && _count < _particles.Length; n++)
        {
            ref Particle p = ref _particles[_count++];
            Vec3 dir;
            Vec3 offset;
            if (Shape == ParticleShape.Sphere)
            {
                dir = RandomDirection(rnd);
                offset = dir * (Radius * rnd.Range(0f, 1f));
            }
            else
            {
                float angle = rnd.Range(0f, ConeAngle) * MathUtil.Deg2Rad;
                float around = rnd.Range(0f, 360f) * MathUtil.Deg2Rad;
                var local = new Vec3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
                dir = rot * local;
                float r = Radius * MathF.Sqrt(rnd.Range(0f, 1f));
                offset = rot * new Vec3(MathF.Cos(around) * r, MathF.Sin(around) * r, 0f);
            }
            p.Position = origin + offset;
            p.Velocity = dir * Vary(StartSpeed, rnd);
            p.Lifetime = MathF.Max(0.01f, Vary(StartLifetime, rnd));
            p.StartSize = Vary(StartSize, rnd);
            p.Age = 0f;
            p.StartColor = StartColors.Length > 0 ? StartColors[rnd.Range(0, StartColors.Length)] : StartColor;
            p.Rotation = StartSpin > 0f ? Quat.Euler(rnd.Range(0f, 360f), rnd.Range(0f, 360f), rnd.Range(0f, 360f)) : Quat.Identity;
            p.SpinAxis = StartSpin > 0f ? RandomDirection(rnd) : Vec3.Up;
            p.SpinSpeed = StartSpin > 0f ? rnd.Range(0.3f * StartSpin, StartSpin) : 0f;
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission, then motion and ageing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing)
        {
            _time += dt;
            if (EmissionEnabled && RateOverTime > 0f)
            {
                _emitAccumulator += RateOverTime * dt;
                // The slack keeps 50 steps of 0.2 from summing to 9.9999 and losing a particle.
                int n = (int)(_emitAccumulator + 1e-4f);
                _emitAccumulator -= n;
                if (n > 0) Emit(n);
            }
            if (_time >= Duration)
            {
                if (Looping)
                {
                    _time -= Duration;
                    if (BurstCount > 0) Emit(BurstCount);
                }
                else
                {
                    _playing = false;
                }
            }
        }

        Vec3 g = Gravity * dt;
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keep the live ones packed at the front: the last takes the dead one's place.
                p = _particles[--_count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            if (p.SpinSpeed != 0f) p.Rotation = (Quat.AngleAxis(p.SpinSpeed * dt, p.SpinAxis) * p.Rotation).Normalized;
            i++;
        }
    }

    /// <summary>A particle's colour now: its start colour times the colour over life.</summary>
    public Rgba ColorOf(in Particle p) => p.StartColor * Rgba.Lerp(ColorOverLifeStart, ColorOverLifeEnd, p.NormalizedAge);

    /// <summary>A particle's edge length now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * MathUtil.Lerp(1f, SizeOverLifeEnd, p.NormalizedAge);

    private void EnsurePool()
    {
        int size = Math.Max(0, MaxParticles);
        if (_particles.Length == size) return;
        var next = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private float Vary(float value, RandomSource rnd)
    {
        float r = MathUtil.Clamp01(StartRandomness);
        return r > 0f ? value * rnd.Range(1f - r, 1f + r) : value;
    }

    private static Vec3 RandomDirection(RandomSource rnd)
    {
        float z = rnd.Range(-1f, 1f);
        float a = rnd.Range(0f, 360f) * MathUtil.Deg2Rad;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vec3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}
