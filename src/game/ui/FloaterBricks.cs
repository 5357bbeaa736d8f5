using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Flies a brick marker from a collection area to the HUD every time a brick lands there; each arrival
/// adds 1 to the piggy amount. Markers are reused, oldest idle first.
/// </summary>
public sealed class FloaterBricks : Component
{
    public Camera _camUI = null!;
    public Template _cashPrefab = null!;
    public RectTransform _container = null!;
    public RectTransform canvasRect = null!;
    public Vec2 _offsetPos;
    public RectTransform _finalPos = null!;
    public List<RectTransform> _cache = new();

    // Each marker's arrival, made the first time it flies, so a landed brick sends a reused marker off without allocating.
    private readonly Dictionary<RectTransform, Action> _arrivals = new();

    protected override void OnEnabled() => EventManager.OnCollectionAreaBrickCountChanged += AnimateBricks;

    protected override void OnDisabled() => EventManager.OnCollectionAreaBrickCountChanged -= AnimateBricks;

    /// <summary>One marker per landed brick; the area's count in <paramref name="amount"/> does not matter.</summary>
    public void AnimateBricks(int amount, Vec3 uiPosition)
    {
        Vec3 start = FloaterStart.Of(_camUI, canvasRect, _offsetPos, uiPosition);
        RectTransform marker = GetCacheTextObject();
        Node node = marker.Node;
        node.LocalPosition = start;
        node.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        marker.SceneObject.SetActive(true);

        Engine.Tweens.Sequence()
            .Append(node.TweenScale(1f, 0.4f).SetEase(Ease.InQuad))
            .Join(node.TweenLocalJump(_finalPos.Node.LocalPosition, 1f, 1, 0.7f).SetEase(Ease.InCubic))
            .Append(node.TweenScale(0f, 0.01f))
            .OnComplete(ArrivalOf(marker));
    }

    private Action ArrivalOf(RectTransform marker)
    {
        if (!_arrivals.TryGetValue(marker, out Action? arrive)) _arrivals[marker] = arrive = NewArrival(marker);
        return arrive;
    }

    // Apart, so the captured marker's closure is made only here and not on every call above.
    private Action NewArrival(RectTransform marker) => () => Arrive(marker);

    private void Arrive(RectTransform marker)
    {
        EventManager.DoFireCashReachedBarEvent();
        SoundsController.Instance?.PlaySoundEffect(SoundType.CoinAdded);
        HapticsController.PlayVibrations(HapticKind.Light);
        ReturnToCache(marker);
        EventManager.DoFireAddPiggyCashEvent(1);
    }

    private RectTransform GetCacheTextObject()
    {
        RectTransform marker;
        if (_cache.Count == 0)
        {
            SceneObject made = Engine.Content.Instantiate(_cashPrefab, _container.Node);
            marker = made.GetComponent<RectTransform>()
                ?? throw new InvalidOperationException($"The brick marker template '{_cashPrefab.Name}' is not a UI element: its root has no RectTransform.");
        }
        else
        {
            marker = _cache[0];
            _cache.RemoveAt(0);
        }
        marker.Node.KillTweens();
        return marker;
    }

    private void ReturnToCache(RectTransform objectText)
    {
        objectText.SceneObject.SetActive(false);
        _cache.Add(objectText);
    }
}
