using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Dresses a booster card after its button has decided: a card whose next level the player can buy
/// (its up-arrow is showing) gets a bright price pill and a golden rim, the others a muted pill.
/// </summary>
public sealed class BoosterCardLook : Component
{
    public Node _upArrow = null!;
    public Image _card = null!;
    public Image _pricePill = null!;
    public Rgba _affordable;
    public Rgba _unaffordable;
    public Rgba _rim;

    protected override void OnAfterFrame()
    {
        bool buyable = _upArrow.SceneObject.ActiveSelf;
        _pricePill.Color = buyable ? _affordable : _unaffordable;
        _card.BorderWidth = buyable ? 8f : 0f;
        _card.BorderColor = _rim;
    }
}
