using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>
/// A puff of dust at the blade whenever the dozer runs into something that stands still (a building's wall,
/// the town's edge) hard enough to feel it. Only a look: it changes nothing that the game counts.
/// </summary>
public sealed class DozerImpactDust : Component
{
    /// <summary>The dust, parked at the blade; it emits only when told.</summary>
    public ParticleSystem _dust = null!;

    /// <summary>Slower than this (metres per second) a touch raises no dust.</summary>
    public float _minSpeed = 2f;

    /// <summary>Puffs at the slowest hit that raises dust and at a hit twice as fast or more.</summary>
    public int _minPuffs = 10;
    public int _maxPuffs = 24;

    /// <summary>Seconds between two puffs, so ploughing along a wall does not smoke the screen out.</summary>
    public float _cooldown = 0.15f;

    private double _lastPuff = double.NegativeInfinity;

    protected override void OnCollisionEnter(Collision collision)
    {
        // Only what stands: loose rubble tumbling against the blade is no wall.
        if (collision.RigidBody is { IsKinematic: false }) return;
        if (collision.SceneObject.GetComponent<Ground>() != null) return;
        float speed = collision.RelativeVelocity.Length;
        if (speed < _minSpeed) return;
        double now = Engine.Clock.Time;
        if (now - _lastPuff < _cooldown) return;
        _lastPuff = now;
        float k = MathUtil.Clamp01((speed - _minSpeed) / _minSpeed);
        _dust.Emit((int)MathUtil.Lerp(_minPuffs, _maxPuffs, k));
    }
}
