using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Flies a "$1" label from the dozer to the HUD for every tenth prop it sweeps up; each arrival adds 1
/// to the piggy amount. Labels are reused, oldest idle first.
/// </summary>
public sealed class FloaterCash : Component
{
    public Camera _camUI = null!;
    public Template _cashPrefab = null!;
    public RectTransform _container = null!;
    public RectTransform canvasRect = null!;
    public Vec2 _offsetPos;
    public RectTransform _finalPos = null!;
    public List<SceneObject> _cache = new();

    // Every tenth prop sends one and it flies 0.81 s: a few at once at most. Made while the level loads.
    private const int StockCount = 3;

    private const string AmountFormat = "${0}";

    // Each marker's arrival, made with the marker, so a flight allocates no callback.
    private readonly Dictionary<SceneObject, Action> _arrivals = new();
    private MarkerStock? _stock;

    protected override void OnEnabled() => EventManager.OnAnimateFloaterCashEvent += AnimateCash;

    protected override void OnDisabled() => EventManager.OnAnimateFloaterCashEvent -= AnimateCash;

    protected override void OnFirstFrame() => Stock();

    private MarkerStock Stock()
    {
        if (_stock != null) return _stock;
        _stock = new MarkerStock(this, _cashPrefab, StockCount);
        _arrivals.EnsureCapacity(StockCount);
        _container.Node.ReserveChildren(StockCount); // where the stock's markers fly
        _cache.EnsureCapacity(StockCount); // and where they come back to
        // Their text for the one coin a pick-up sends, made now rather than on each marker's first flight.
        for (int i = 0; i < _stock.Count; i++) _stock[i].GetComponent<Label>()?.SetText(AmountFormat, 1);
        for (int i = 0; i < _stock.Count; i++)
        {
            ArrivalOf(_stock[i]);
            // The collector always sends 1: the text its flights show, laid out now rather than in play.
            _stock[i].GetComponent<Label>()?.SetText(AmountFormat, 1);
        }
        return _stock;
    }

    private Action ArrivalOf(SceneObject marker)
    {
        if (!_arrivals.TryGetValue(marker, out Action? arrive)) _arrivals[marker] = arrive = NewArrival(marker);
        return arrive;
    }

    // Apart, so the captured marker's closure is made only here and not on every flight.
    private Action NewArrival(SceneObject marker) => () => Arrive(marker);

    /// <summary>Shows <paramref name="amount"/> on the label; the arrival adds 1 whatever it shows.</summary>
    public void AnimateCash(int amount, Vec3 uiPosition)
    {
        Vec3 start = FloaterStart.Of(_camUI, canvasRect, _offsetPos, uiPosition);
        Label label = GetCacheTextObject();
        label.SetText(AmountFormat, amount);
        label.Node.LocalPosition = start;
        label.SceneObject.SetActive(true);

        Engine.Tweens.Sequence()
            .Append(label.TweenFade(0f, 0.01f))
            .Append(label.TweenFade(1f, 0.2f))
            .Join(label.Node.TweenLocalJump(_finalPos.Node.LocalPosition, 1f, 1, 0.7f).SetEase(Ease.InCubic))
            .Append(label.TweenFade(0f, 0.1f))
            .OnComplete(ArrivalOf(label.SceneObject));
    }

    private void Arrive(SceneObject marker)
    {
        EventManager.DoFireCashReachedBarEvent();
        SoundsController.Instance?.PlaySoundEffect(SoundType.CoinAdded);
        HapticsController.PlayVibrations(HapticKind.Light);
        ReturnToCache(marker);
        EventManager.DoFireAddPiggyCashEvent(1);
    }

    private Label GetCacheTextObject()
    {
        SceneObject marker;
        if (_cache.Count == 0)
        {
            marker = Stock().Take(_container.Node);
        }
        else
        {
            marker = _cache[0];
            _cache.RemoveAt(0);
        }
        marker.Node.KillTweens();
        return marker.GetComponent<Label>()
            ?? throw new InvalidOperationException($"The cash marker template '{_cashPrefab.Name}' has no label on its root.");
    }

    private void ReturnToCache(SceneObject objectText)
    {
        objectText.SetActive(false);
        _cache.Add(objectText);
    }
}
