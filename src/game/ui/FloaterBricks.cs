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

    // An area takes a brick every 0.07 s and a marker flies 0.71 s, so one area's landings keep at most 11 in the
    // air; the level makes them while it loads, and more only when more fly at once.
    private const int StockCount = 12;

    // Each marker's arrival, made with the marker, so a landed brick sends a marker off without allocating.
    private readonly Dictionary<RectTransform, Action> _arrivals = new();
    private MarkerStock? _stock;

    protected override void OnEnabled() => EventManager.OnCollectionAreaBrickCountChanged += AnimateBricks;

    protected override void OnDisabled() => EventManager.OnCollectionAreaBrickCountChanged -= AnimateBricks;

    protected override void OnFirstFrame() => Stock();

    private MarkerStock Stock()
    {
        if (_stock != null) return _stock;
        _stock = new MarkerStock(this, _cashPrefab, StockCount);
        _arrivals.EnsureCapacity(StockCount);
        _container.Node.ReserveChildren(StockCount); // where the stock's markers fly
        _cache.EnsureCapacity(StockCount); // and where they come back to
        for (int i = 0; i < _stock.Count; i++) ArrivalOf(Ui(_stock[i]));
        return _stock;
    }

    private RectTransform Ui(SceneObject made) => made.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"The brick marker template '{_cashPrefab.Name}' is not a UI element: its root has no RectTransform.");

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
            marker = Ui(Stock().Take(_container.Node));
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
