using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>Shows the HUD's debug shortcuts once debug is unlocked, and keeps them out of a player's way before.</summary>
public sealed class DebugButtons : Component
{
    public SceneObject _group = null!;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (_group.ActiveSelf != PlayerData.IsDebugEnabled) _group.SetActive(PlayerData.IsDebugEnabled);
    }
}
