using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Collection;

/// <summary>
/// The drop-off pad of one brick colour. While the dozer stands on it, one brick of the pad's colour leaves
/// the dozer's stack every 0.07 s and jumps into the pad's grid; landings are counted up to the requirement,
/// and the landing that fills the pad reports it once.
/// </summary>
public sealed class CollectionArea : Component
{
    public const string PlayerTag = "Player";

    public int _collectedParts;
    public int _requiredParts;
    public Node _container = null!;
    public Label _counterText = null!;
    public Image _bgColor = null!;
    public List<Node> _partToBeAnimated = new();
    public Vec2 _gridSize;
    public Vec3 _brickSize;
    public SceneObject? _confetti;
    public bool _checkCollision;
    public float offset = 1.1f;
    public DozerBrickAnimator? _dozerBrickAnimator;
    public CollectorData CollectorData = null!;

    // Made once, so a landing allocates no callback.
    private Action? _onLanded;
    private string[] _counts = Array.Empty<string>();

    public int CollectedParts => _collectedParts;
    public int RequiredParts => _requiredParts;

    protected override void OnEnabled() => EventManager.OnLevelCompleted += LevelCompleted;

    protected override void OnDisabled() => EventManager.OnLevelCompleted -= LevelCompleted;

    protected override void OnFirstFrame() => StartRoutine(AnimateParts());

    protected override void OnTriggerStay(Collider other)
    {
        if (!_checkCollision || other.SceneObject.Tag != PlayerTag) return;
        EventManager.DoFireChangeCameraState(CameraState._build, Node);
        _checkCollision = false;
        _dozerBrickAnimator ??= other.SceneObject.GetComponentInChildren<DozerBrickAnimator>();
        if (_dozerBrickAnimator == null) return;
        _partToBeAnimated.AddRange(_dozerBrickAnimator.GetCollectedBricks(1, CollectorData.BrickType));
        AddInBricks();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == PlayerTag) EventManager.DoFireChangeCameraState(CameraState._follow, null);
    }

    /// <summary>Takes the level's requirement and colour from the record the loader gave it.</summary>
    public void Setup()
    {
        _requiredParts = CollectorData.BricksCount;
        _counterText.SetText("0/{0}", _requiredParts);
        // Every count the pad can show, made with the requirement rather than brick by brick as they land.
        _counts = new string[Math.Max(0, _requiredParts) + 1];
        for (int i = 0; i < _counts.Length; i++) _counts[i] = FormattableString.Invariant($"{i}/{_requiredParts}");
        _collectedParts = 0;
        _bgColor.Color = CollectorData.Color;
    }

    /// <summary>
    /// Room for <paramref name="bricks"/> bricks in the grid and on their way to it, and the landing's
    /// callback, made while the level loads rather than with the first delivery.
    /// </summary>
    public void ReserveBricks(int bricks)
    {
        _container.ReserveChildren(bricks - _container.ChildCount);
        _partToBeAnimated.EnsureCapacity(bricks);
        _onLanded ??= OnBrickLanded;
    }

    /// <summary>Throws one brick into the next free cell; it is counted when it lands.</summary>
    public void AnimateBrick(Node brick)
    {
        Vec3 target = CellPosition(_container.ChildCount);
        brick.SetParent(_container, keepWorldPose: true);
        brick.TweenLocalRotate(new Vec3(0f, 90f, 0f), 0.2f);
        _onLanded ??= OnBrickLanded;
        brick.TweenJump(target, 7f, 1, 0.6f).SetEase(Ease.InQuad).OnComplete(_onLanded);
    }

    /// <summary>
    /// World position of cell <paramref name="index"/>: along the world axes from the container, whatever
    /// the container's turn, with rows running towards +z.
    /// </summary>
    public Vec3 CellPosition(int index)
    {
        int gx = Math.Max(1, (int)_gridSize.X), gy = Math.Max(1, (int)_gridSize.Y);
        int col = index % gx, row = index / gx % gy, layer = index / gx / gy;
        return _container.Position + new Vec3(col * _brickSize.X * offset, layer * _brickSize.Y * offset, row * _brickSize.Z * offset);
    }

    private void AddInBricks()
    {
        while (_partToBeAnimated.Count > 0)
        {
            Node brick = _partToBeAnimated[^1];
            _partToBeAnimated.RemoveAt(_partToBeAnimated.Count - 1);
            AnimateBrick(brick);
        }
    }

    private IEnumerator<Wait> AnimateParts()
    {
        while (true)
        {
            yield return Wait.Seconds(0.07f);
            _checkCollision = true;
        }
    }

    private void OnBrickLanded()
    {
        // A full pad still takes the surplus of its colour, but counts no more.
        if (_collectedParts >= _requiredParts) return;
        HapticsController.PlayVibrations(HapticKind.Light);
        SoundsController.Instance?.PlaySoundEffect(SoundType.Coin);
        _collectedParts++;
        _counterText.Text = _collectedParts < _counts.Length ? _counts[_collectedParts] : $"{_collectedParts}/{_requiredParts}";
        EventManager.DoFireOnCollectionAreaBrickCountChanged(_collectedParts, Node.Position);
        if (_collectedParts == _requiredParts)
        {
            SoundsController.Instance?.PlaySoundEffect(SoundType.ConfettiBrickComplete);
            EventManager.DoFireOnBrickCollectionCompleted();
            if (_confetti != null) _confetti.SetActive(true);
        }
    }

    private void LevelCompleted()
    {
    }
}
