/*
 * Shows a booster's level and next price, and sells that level on a press. Show does the drawing:
 * it runs again on each cash event while the component is enabled, and after a purchase, so labels
 * and arrow follow the current cash. OnPress checks the price again, takes the cash, raises and
 * saves the level, then announces it.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Boosters;

/// <summary>Sells the next level of one booster on the main menu.</summary>
public sealed class BoosterMainMenuButton : Component
{
    public PlayerData _playerData = null!;
    public BaseBooster _boosterData = null!;
    public Button _button = null!;
    public Node _upArrow = null!;
    public Vec3 _upArrowPosition;
    public Label _levelText = null!;
    public Label _priceText = null!;
    public SceneObject _priceContainer = null!;
    public Sequence sequence;

    // Made once: the cards leave with the menu when play starts, and a handler made anew there would allocate.
    private readonly Action _onPress;
    private readonly AddCashEventSignature _onCash;

    public BoosterMainMenuButton()
    {
        _onPress = OnPress;
        _onCash = CashUpdated;
    }

    protected override void OnEnabled()
    {
        _button.OnClick.AddListener(_onPress);
        EventManager.OnAddCashEvent += _onCash;
    }

    protected override void OnDisabled()
    {
        _button.OnClick.RemoveAllListeners();
        EventManager.OnAddCashEvent -= _onCash;
    }

    public void Show()
    {
        _boosterData.Load();
        _levelText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Lvl {0}", _boosterData.CurrentLevel);
        int price = _boosterData.GetNextLevelPrice();
        _priceText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", price);
        _priceContainer.SetActive(price > 0);

        // The old loop must end before the arrow is hidden or put back, or it would go on moving
        // it.
        if (sequence.IsActive) sequence.Kill();

        if (price <= 0 || _playerData.CashAmount < price)
        {
            _upArrow.SceneObject.SetActive(false);
            return;
        }

        _upArrow.SceneObject.SetActive(true);
        // Zero means the resting place is not yet recorded. Later calls put the arrow back there,
        // since a killed loop can leave it partway up.
        if (_upArrowPosition == Vec3.Zero) _upArrowPosition = _upArrow.LocalPosition;
        else _upArrow.LocalPosition = _upArrowPosition;

        // From a resting Y of 100 the arrow rises to 120 in 1.5 s, drops back in 0.4 s, and
        // repeats until killed.
        sequence = Engine.Tweens.Sequence()
            .Append(_upArrow.TweenLocalMoveY(_upArrowPosition.Y + 20f, 1.5f))
            .Append(_upArrow.TweenLocalMoveY(_upArrowPosition.Y, 0.4f))
            .SetLoops(-1, LoopType.Restart);
    }

    public void CashUpdated() => Show();

    public void OnPress()
    {
        int price = _boosterData.GetNextLevelPrice();
        if (_boosterData.CurrentLevel >= _boosterData.TotalLevels() || _playerData.CashAmount < price) return;

        _playerData.AddCash(-price);
        SoundsController.Instance?.PlaySoundEffect(SoundType.BoosterUpgrade);
        _boosterData.CurrentLevel += 1;
        // Saved before Show, which begins by calling Load.
        _boosterData.Save();
        EventManager.DoFireBoosterLevelChangedEvent(_boosterData.Type);
        Show();
        _button.Node.TweenPunchScale(new Vec3(0.5f, 0.5f, 0.5f), 0.25f, 10, 1f);
        Engine.Analytics.DesignEvent("Boosts:" + _boosterData.Type, _boosterData.CurrentLevel);
    }
}
