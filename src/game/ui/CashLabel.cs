/*
 * Reads the stored cash total into a label on enabling and on OnAddCashEvent, which it listens to
 * only while enabled.
 */
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>Shows the player's cash and follows every change of it.</summary>
public sealed class CashLabel : Component
{
    public PlayerData _playerData = null!;
    public Label _label = null!;

    protected override void OnEnabled()
    {
        EventManager.OnAddCashEvent += CashUpdated;
        // Catches up on changes raised while the label was disabled and unsubscribed.
        CashUpdated();
    }

    protected override void OnDisabled() => EventManager.OnAddCashEvent -= CashUpdated;

    public void CashUpdated() => _label.SetText("{0}", _playerData.CashAmount);
}
