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

    protected override void OnEnabled() => EventManager.OnAnimateFloaterCashEvent += AnimateCash;

    protected override void OnDisabled() => EventManager.OnAnimateFloaterCashEvent -= AnimateCash;

    /// <summary>Shows <paramref name="amount"/> on the label; the arrival adds 1 whatever it shows.</summary>
    public void AnimateCash(int amount, Vec3 uiPosition)
    {
        Vec3 start = FloaterStart.Of(_camUI, canvasRect, _offsetPos, uiPosition);
        Label label = GetCacheTextObject();
        label.SetText("${0}", amount);
        label.Node.LocalPosition = start;
        label.SceneObject.SetActive(true);

        Engine.Tweens.Sequence()
            .Append(label.TweenFade(0f, 0.01f))
            .Append(label.TweenFade(1f, 0.2f))
            .Join(label.Node.TweenLocalJump(_finalPos.Node.LocalPosition, 1f, 1, 0.7f).SetEase(Ease.InCubic))
            .Append(label.TweenFade(0f, 0.1f))
            .OnComplete(() => Arrive(label.SceneObject));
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
            marker = Engine.Content.Instantiate(_cashPrefab, _container.Node);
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
