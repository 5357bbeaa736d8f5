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

    // The haptic routine's body, handle and name, and the marks waiting to be made, all reused.
    private PulseRoutine? _hapticPulse;
    private Routine? _hapticHandle;
    private string _hapticName = "";
    private readonly ObjectCalls _marks;

    // Markers and waits made while the level is built, one for each object that may be reported, so a burst of
    // reports larger than any before allocates nothing either.
    private readonly Stack<BuildingBrokenPart> _madeMarkers = new();

    public Building() => _marks = new ObjectCalls(Mark);

    protected override void OnEnabled()
    {
        DemolitionWorld demolition = Engine.Demolition;
        demolition.Demolished += OnDemolish;
        demolition.Activated += OnDemolish;
        demolition.Initialised += MakeMarkers;
        // Made with the level, so the first blow's pulse makes nothing.
        _hapticPulse ??= MakeHapticPulse();
        _hapticHandle ??= PrepareRoutine();
    }

    protected override void OnDisabled()
    {
        DemolitionWorld demolition = Engine.Demolition;
        demolition.Demolished -= OnDemolish;
        demolition.Activated -= OnDemolish;
        demolition.Initialised -= MakeMarkers;
    }

    public void OnDemolish(DemolishableObject rigid)
    {
        SceneObject target = rigid.SceneObject;
        if (_collisionCoroutine == null)
        {
            _collisionCoroutine = StartRoutine(PlayCollisionHaptic(target.Name), _hapticHandle);
            _hapticHandle = _collisionCoroutine;
        }
        int delay = Engine.Random.Range(2, 4);
        TweenExt.DelayedCall(target, delay, _marks.For(target));
    }

    public IEnumerator<Wait> PlayCollisionHaptic(string buildingName)
    {
        _hapticName = buildingName;
        _hapticPulse ??= MakeHapticPulse();
        return _hapticPulse.Rewind();
    }

    private PulseRoutine MakeHapticPulse() => new(
        () =>
        {
            HapticsController.PlayVibrations(HapticKind.Light);
            if (_hapticName.Contains("Building", StringComparison.Ordinal)) SoundsController.Instance?.PlaySoundEffect(SoundType.Demolish);
        },
        0.05f,
        () => _collisionCoroutine = null);

    private void Mark(SceneObject target)
    {
        var part = _madeMarkers.Count > 0 ? target.AddComponent(_madeMarkers.Pop()) : target.AddComponent<BuildingBrokenPart>();
        part.CollectiblePart = true;
        part.Type = _brickSpawner.CollectPart(target.Name);
    }

    /// <summary>A building's parts or a prop were set up: a marker and a wait for each, and room for the marker on its object.</summary>
    private void MakeMarkers(DemolishableObject rigid)
    {
        if (rigid.Kind == DemolitionKind.Prop)
        {
            MakeMarker(rigid.SceneObject);
            return;
        }
        IReadOnlyList<DemolishableObject> parts = rigid.Parts;
        for (int i = 0; i < parts.Count; i++) MakeMarker(parts[i].SceneObject);
    }

    private void MakeMarker(SceneObject target)
    {
        target.ReserveComponents(1);
        _madeMarkers.Push(new BuildingBrokenPart());
        _marks.Reserve();
    }
}
