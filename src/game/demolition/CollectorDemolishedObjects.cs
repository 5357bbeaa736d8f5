using System.Globalization;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>
/// Sweeps marked demolished parts that stay in the dozer's trigger into the dozer, within the capacity
/// (bricks in flight count), where a coloured part becomes a brick on the stack and every tenth prop adds
/// to the cash bonus. Keeps the capacity label current, tells the HUD and the arrow when the dozer is
/// full, and turns the fragments the demolition package parks into collectible props.
/// </summary>
public sealed class CollectorDemolishedObjects : Component
{
    public Node _container = null!;
    public Node _finalPos = null!;
    public DozerBrickAnimator _brickAnimator = null!;
    public BDozerArrow _dozerArrow = null!;
    public Label _capacityCount = null!;
    public HudView _hudView = null!;
    public CapacityBooster _capacityBooster = null!;
    public Routine? _demolishCoroutine;
    public int _bricksAnimating;
    public int _propsCollected;

    private const string EmptyFormat = "0/{0}";
    private const string CountFormat = "{0}/{1}";
    private const int MaxLabels = 257;

    // Parts in flight, each with its landing callback made once, so a stream of pick-ups allocates nothing;
    // fragments waiting to become props likewise.
    private readonly Stack<Flight> _idleFlights = new();
    private readonly ObjectCalls _props;

    // Markers for the fragments of every prop set up, made with them, so marking a fragment in play allocates nothing.
    private readonly Stack<BuildingBrokenPart> _madeMarkers = new();

    // Parts and fragments set up while the collector listens: each may end up in the container.
    private int _sweepable;
    private int _fragments;
    private int _stackCapacity;

    // Brick colours a stack can hold.
    private const int Colours = 8;

    public CollectorDemolishedObjects() => _props = new ObjectCalls(MarkProp);
    private PulseRoutine? _hapticPulse;
    private Routine? _hapticHandle;

    // The label texts for the capacity they were made for, one per stack count, made once per capacity.
    private float _labelCapacity = float.NaN;
    private string[] _labels = Array.Empty<string>();

    protected override void OnEnabled()
    {
        EventManager.OnDozerBrickCountChanged += BrickCountUpdated;
        EventManager.OnBoosterLevelChangedEvent += LoadBoosterCapacity;
        Engine.Demolition.Initialised += MakeMarkers;
        // Made with the level, so the first pick-up's pulse makes nothing.
        _hapticPulse ??= MakeHapticPulse();
        _hapticHandle ??= PrepareRoutine();
    }

    protected override void OnDisabled()
    {
        EventManager.OnDozerBrickCountChanged -= BrickCountUpdated;
        EventManager.OnBoosterLevelChangedEvent -= LoadBoosterCapacity;
        Engine.Demolition.Initialised -= MakeMarkers;
    }

    protected override void OnFirstFrame() => LoadBoosterCapacity(BoosterType.Capacity);

    protected override void OnTriggerStay(Collider other)
    {
        int carried = _brickAnimator.GetCollectedBricksCount();
        float capacity = _capacityBooster.GetCurrentValue();
        BuildingBrokenPart? part = other.SceneObject.GetComponent<BuildingBrokenPart>();
        if (part == null) return;
        if (part.Type != BrickType.Prop && capacity <= carried + _bricksAnimating) return;
        if (!part.CollectiblePart) return;
        part.CollectiblePart = false;
        AddToDemolishObject(other.Node, part.Type);
    }

    /// <summary>Every frame: the fragments parked by the demolition package become props, collectible 1 or 2 s later.</summary>
    protected override void OnFrame()
    {
        Node? storage = Engine.Demolition.Storage;
        if (storage == null) return;
        int n = storage.ChildCount;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            Node group = storage.GetChild(i);
            while (group.ChildCount > 0)
            {
                Node f = group.GetChild(0);
                f.SetParent(null, keepWorldPose: true);
                SceneObject fragment = f.SceneObject;
                TweenExt.DelayedCall(fragment, Engine.Random.Range(1, 3), _props.For(fragment));
            }
        }
        // The emptied groups hold nothing and nothing refers to them: gone, rather than piling up at the root.
        for (int i = n - 1; i >= 0; i--)
        {
            Node group = storage.GetChild(i);
            group.SetParent(null, keepWorldPose: true);
            SceneObject.Destroy(group.SceneObject);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        BuildingBrokenPart? part = collision.Collider.SceneObject.GetComponent<BuildingBrokenPart>();
        if (part != null && !part.Vibrated) part.Vibrated = true;
    }

    public void LoadBoosterCapacity(BoosterType type)
    {
        if (type != BoosterType.Capacity) return;
        float capacity = _capacityBooster.GetCurrentValue();
        _capacityCount.SetText(EmptyFormat, (int)capacity);
        // The stack holds up to the capacity: room for it, so stacking bricks grows no list, for the bricks it
        // hands to an area and for them at the scene's root on their way; and for each colour's count.
        int most = (int)MathF.Ceiling(capacity);
        Node stack = _brickAnimator._brickContainer;
        stack.ReserveChildren(most - stack.ChildCount);
        _brickAnimator._returnedObject.EnsureCapacity(most);
        _brickAnimator._brickTypeCount.EnsureCapacity(Colours);
        _stackCapacity = most;
        ReserveRoots();
        CountLabel(0, capacity); // the labels of the new capacity, made now and not with the first brick
    }

    public void AddToDemolishObject(Node demolishPart, BrickType brickType)
    {
        if (brickType != BrickType.Prop && brickType != BrickType.None) _bricksAnimating += 1;
        if (_demolishCoroutine == null)
        {
            _demolishCoroutine = StartRoutine(PlayDemolishHaptic(), _hapticHandle);
            _hapticHandle = _demolishCoroutine;
        }
        Collider? collider = demolishPart.SceneObject.GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        demolishPart.SetParent(_container, keepWorldPose: true);
        demolishPart.TweenScale(0.4f, 0.4f).SetEase(Ease.InCubic);

        Flight flight = _idleFlights.Count > 0 ? _idleFlights.Pop() : new Flight(this);
        flight.Part = demolishPart;
        flight.Type = brickType;
        demolishPart.TweenLocalJump(_finalPos.LocalPosition, 6f, 1, 0.4f).SetEase(Ease.InQuad).OnComplete(flight.Land);
    }

    public IEnumerator<Wait> PlayDemolishHaptic()
    {
        _hapticPulse ??= MakeHapticPulse();
        return _hapticPulse.Rewind();
    }

    private PulseRoutine MakeHapticPulse() => new(
        static () => HapticsController.PlayVibrations(HapticKind.Light),
        0.075f,
        () => _demolishCoroutine = null);

    public void BrickCountUpdated(int updatedCount, BrickType type, int brickTypeCount)
    {
        float capacity = _capacityBooster.GetCurrentValue();
        _capacityCount.Text = CountLabel(updatedCount, capacity);
        if (capacity <= updatedCount) ShowFullText();
        else HideFullText();
        if (type == BrickType.None) return;
        // Only an area that still needs bricks can be covered: once it is full (0) or absent (−1), bricks
        // of its colour would otherwise announce a full dozer and point at a finished area.
        int remaining = EventManager.GetRemainingBrickCountEvent(type);
        if (remaining >= 1 && brickTypeCount >= remaining) ShowFullText(type);
    }

    public void ShowFullText()
    {
        BrickType colour = _brickAnimator.GetCollectedBricksTypeMaxCollected();
        _hudView.ShowFullText();
        _dozerArrow.Show(colour);
    }

    public void ShowFullText(BrickType brickType)
    {
        _hudView.ShowFullText();
        _dozerArrow.Show(brickType);
    }

    public void HideFullText()
    {
        _hudView.HideFullText();
        _dozerArrow.Hide();
    }

    private void Land(Flight flight)
    {
        Node part = flight.Part!;
        BrickType brickType = flight.Type;
        flight.Part = null;
        _idleFlights.Push(flight);

        part.SceneObject.SetActive(false);
        if (brickType == BrickType.None) return;
        if (brickType == BrickType.Prop)
        {
            _propsCollected += 1;
            if (_propsCollected % 10 == 0) EventManager.DoFireAnimateFloaterCashEvent(1, Node.Position);
            return;
        }
        _brickAnimator.AddInBricks(1, brickType);
        _bricksAnimating -= 1;
    }

    /// <summary>"{count}/{capacity}", the capacity in its shortest form ("10", "12.5").</summary>
    private string CountLabel(int count, float capacity)
    {
        if (!capacity.Equals(_labelCapacity))
        {
            // Every count the dozer can carry, made when the capacity changes rather than brick by brick in play.
            _labelCapacity = capacity;
            _labels = new string[Math.Clamp((int)capacity + 1, 1, MaxLabels)];
            for (int i = 0; i < _labels.Length; i++) _labels[i] = string.Format(CultureInfo.InvariantCulture, CountFormat, i, capacity);
        }
        if ((uint)count < (uint)_labels.Length) return _labels[count];
        return string.Format(CultureInfo.InvariantCulture, CountFormat, count, capacity);
    }

    private void MarkProp(SceneObject fragment)
    {
        BuildingBrokenPart mark = _madeMarkers.Count > 0 ? fragment.AddComponent(_madeMarkers.Pop()) : fragment.AddComponent<BuildingBrokenPart>();
        mark.CollectiblePart = true;
        mark.Type = BrickType.Prop;
    }

    /// <summary>
    /// A building or a prop was set up: each of its parts or fragments may be swept in, so room for it in the
    /// container and a flight for it; for each fragment also a marker, a wait for it and room on its object.
    /// </summary>
    private void MakeMarkers(DemolishableObject rigid)
    {
        IReadOnlyList<SceneObject> fragments = rigid.Fragments;
        int sweepable = fragments.Count + rigid.Parts.Count;
        _sweepable += sweepable;
        _container.ReserveChildren(_sweepable - _container.ChildCount);
        for (int i = 0; i < sweepable; i++) _idleFlights.Push(new Flight(this));
        _fragments += fragments.Count;
        if (fragments.Count > 0) ReserveRoots();
        for (int i = 0; i < fragments.Count; i++)
        {
            fragments[i].ReserveComponents(1);
            _madeMarkers.Push(new BuildingBrokenPart());
            _props.Reserve();
        }
    }

    /// <summary>
    /// The sweep leaves every fragment at the scene's root until it is swept in, and bricks leave the stack for an
    /// area by way of the root: room there for all of them, beyond the roots the level is built of.
    /// </summary>
    private void ReserveRoots() => SceneObject.Scene?.ReserveRoots(_fragments + _stackCapacity);

    /// <summary>One part on its way into the dozer.</summary>
    private sealed class Flight
    {
        public Node? Part;
        public BrickType Type;
        public readonly Action Land;

        public Flight(CollectorDemolishedObjects owner) => Land = () => owner.Land(this);
    }
}
