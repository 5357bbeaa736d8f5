using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>
/// The coloured bricks on the dozer's back: each new brick drops into the next cell of a fixed grid under
/// the container, counted per colour; a collection area takes bricks of its colour off the top, and the
/// bricks above the gap close it at once. Every change is announced as <c>OnDozerBrickCountChanged</c>.
/// </summary>
/// <remarks>
/// Cell i sits at column i mod gx along +x, row (i div gx) mod gy towards −z and layer (i div gx) div gy
/// along +y, with gx and gy the grid size truncated and each cell <see cref="offset"/> times the brick size.
/// </remarks>
public sealed class DozerBrickAnimator : Component
{
    public Vec2 _gridSize;
    public Vec3 _brickSize;
    public BrickPool _brickPool = null!;
    public Node _brickContainer = null!;
    public List<Node> _returnedObject = new();
    public float offset = 1.1f;
    public float _brickOffsetY = 5f;
    public Routine? _soundCoroutine;
    public int _collectedBricksCount;

    /// <summary>Stacked bricks per colour, in the order each colour was first stacked; colours are never removed.</summary>
    public OrderedDictionary<BrickType, int> _brickTypeCount = new();

    // The sound routine's body and handle, reused so a stream of bricks allocates nothing.
    private PulseRoutine? _soundPulse;
    private Routine? _soundHandle;

    protected override void OnEnabled()
    {
        // Made with the level, so the first brick's sound makes nothing.
        _soundPulse ??= MakeSoundPulse();
        _soundHandle ??= PrepareRoutine();
    }

    public int GetCollectedBricksCount()
    {
        _collectedBricksCount = _brickContainer.ChildCount;
        return _collectedBricksCount;
    }

    /// <summary>The colour with the most stacked bricks; a tie goes to the colour stacked first, an empty stack gives None.</summary>
    public BrickType GetCollectedBricksTypeMaxCollected()
    {
        BrickType best = BrickType.None;
        int most = 0;
        for (int i = 0; i < _brickTypeCount.Count; i++)
        {
            KeyValuePair<BrickType, int> entry = _brickTypeCount.GetAt(i);
            if (entry.Value > most)
            {
                best = entry.Key;
                most = entry.Value;
            }
        }
        return best;
    }

    public void AddInBricks(int bCount, BrickType type)
    {
        if (_soundCoroutine == null)
        {
            _soundCoroutine = StartRoutine(PlayBrickSound(), _soundHandle);
            _soundHandle = _soundCoroutine;
        }
        for (int n = 0; n < bCount; n++)
        {
            Node brick = _brickPool.GetBrick();
            // Bricks of the shipped template carry their marker already, so stacking one allocates nothing.
            BDozerCollectedBrick marker = brick.SceneObject.GetComponent<BDozerCollectedBrick>() ?? brick.SceneObject.AddComponent<BDozerCollectedBrick>();
            marker.Type = type;
            brick.SceneObject.GetComponent<BrickObject>()!.Setup(GameConstants.GetBrickColor(type));

            int i = _brickContainer.ChildCount;
            Vec3 p = GetBrickPosition(i);
            brick.SetParent(_brickContainer, keepWorldPose: true);
            // Square to the stack whatever the dozer's heading was when the brick came: a world rotation kept
            // from the pool would turn it out of its cell and into its neighbours'.
            brick.LocalRotation = Quat.Identity;
            brick.LocalPosition = p + new Vec3(0f, _brickOffsetY, 0f);
            brick.SceneObject.SetActive(true);
            brick.TweenLocalMoveY(brick.LocalPosition.Y - _brickOffsetY, 0.2f).SetEase(Ease.OutBounce);

            _brickTypeCount[type] = _brickTypeCount.GetValueOrDefault(type) + 1;
        }
        _collectedBricksCount = _brickContainer.ChildCount;
        EventManager.DoFireOnDozerBrickCountChanged(_collectedBricksCount, type, _brickTypeCount.GetValueOrDefault(type));
    }

    /// <summary>
    /// Takes up to <paramref name="brickRequired"/> bricks of a colour off the stack, top-most first, detached to
    /// the scene root. The list is reused by the next call: copy it at once.
    /// </summary>
    public List<Node> GetCollectedBricks(int brickRequired, BrickType brickType)
    {
        _returnedObject.Clear();
        int s = 0;
        for (int i = _brickContainer.ChildCount - 1; i >= 0; i--)
        {
            Node brick = _brickContainer.GetChild(i);
            if (brick.SceneObject.GetComponent<BDozerCollectedBrick>()?.Type != brickType) continue;
            _brickTypeCount[brickType] = _brickTypeCount.GetValueOrDefault(brickType) - 1;
            brick.SetParent(null, keepWorldPose: true);
            _returnedObject.Add(brick);
            if (_returnedObject.Count >= brickRequired)
            {
                s = i;
                break;
            }
        }
        if (_returnedObject.Count > 0)
        {
            _collectedBricksCount = _brickContainer.ChildCount;
            EventManager.DoFireOnDozerBrickCountChanged(_collectedBricksCount, BrickType.None, 0);
            for (int j = s; j < _collectedBricksCount; j++)
            {
                Node brick = _brickContainer.GetChild(j);
                brick.KillTweens();
                brick.LocalPosition = GetBrickPosition(j);
            }
        }
        return _returnedObject;
    }

    private Vec3 GetBrickPosition(int brickIndex)
    {
        int gx = (int)_gridSize.X, gy = (int)_gridSize.Y;
        int row = brickIndex / gx;
        return new Vec3(
            brickIndex % gx * _brickSize.X * offset,
            row / gy * _brickSize.Y * offset,
            -(row % gy) * _brickSize.Z * offset);
    }

    private IEnumerator<Wait> PlayBrickSound()
    {
        _soundPulse ??= MakeSoundPulse();
        return _soundPulse.Rewind();
    }

    private PulseRoutine MakeSoundPulse() => new(
        static () => SoundsController.Instance?.PlaySoundEffect(SoundType.BrickCollection),
        0.05f,
        () => _soundCoroutine = null);
}
