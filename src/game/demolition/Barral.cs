using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>A barrel that bursts into an explosion when the dozer hits it.</summary>
public sealed class Barral : Component
{
    public ParticleSystem _explosion = null!;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.Tag == "Player") _explosion.Play();
    }
}
