using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>
/// Hears every demolished or activated object of the level, gives a short pulse for it and, a little
/// later, marks it as a collectible part carrying the brick the planner assigns to it.
/// </summary>
public sealed class Building : Component
{
    public BrickSpawnerController _brickSpawner = null!;
    public Routine? _collisionCoroutine;

    protected override void OnEnabled()
    {
        DemolitionEvents.Demolished += OnDemolish;
        DemolitionEvents.Activated += OnDemolish;
    }

    protected override void OnDisabled()
    {
        DemolitionEvents.Demolished -= OnDemolish;
        DemolitionEvents.Activated -= OnDemolish;
    }

    public void OnDemolish(DemolishableObject rigid)
    {
        SceneObject target = rigid.SceneObject;
        if (_collisionCoroutine == null) _collisionCoroutine = StartRoutine(PlayCollisionHaptic(target.Name));
        int delay = Engine.Random.Range(2, 4);
        TweenExt.DelayedCall(target, delay, () =>
        {
            var part = target.AddComponent<BuildingBrokenPart>();
            part.CollectiblePart = true;
            part.Type = _brickSpawner.CollectPart(target.Name);
        });
    }

    public IEnumerator<Wait> PlayCollisionHaptic(string buildingName)
    {
        HapticsController.PlayVibrations(HapticKind.Light);
        if (buildingName.Contains("Building", StringComparison.Ordinal))
        {
            SoundsController.Instance?.PlaySoundEffect(SoundType.Demolish);
        }
        yield return Wait.Seconds(0.05f);
        _collisionCoroutine = null;
    }
}
