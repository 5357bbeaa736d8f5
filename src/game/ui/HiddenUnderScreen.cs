using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Hides a sign of the world while a screen lies over the level, and shows it again once the screen is gone,
/// so the sign never peeks out between the HUD and the screen's card.
/// </summary>
public sealed class HiddenUnderScreen : Component
{
    /// <summary>The screen whose showing hides the sign.</summary>
    public SceneObject _screen = null!;

    /// <summary>What is hidden: the sign's face, not this object, so this component keeps watching.</summary>
    public SceneObject _sign = null!;

    protected override void OnFrame()
    {
        bool show = !_screen.ActiveInHierarchy;
        if (_sign.ActiveSelf != show) _sign.SetActive(show);
    }
}
