using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Hides what stands on the level while a screen lies over it, and shows it again once the screen is gone,
/// so the dozer's sign never peeks out between the HUD and the screen's card and the stick's ring never
/// shows under the card's button.
/// </summary>
public sealed class HiddenUnderScreen : Component
{
    /// <summary>The screen whose showing hides the sign.</summary>
    public SceneObject _screen = null!;

    /// <summary>What is switched off: the sign's face, not this object, so this component keeps watching.</summary>
    public SceneObject? _sign;

    /// <summary>What is only faded out: a control that keeps its state and the keys that drive it.</summary>
    public CanvasGroup? _group;

    protected override void OnFrame()
    {
        bool show = !_screen.ActiveInHierarchy;
        if (_sign != null && _sign.ActiveSelf != show) _sign.SetActive(show);
        if (_group != null) _group.Alpha = show ? 1f : 0f;
    }
}
