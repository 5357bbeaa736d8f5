using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Shows a new player how to drive where the booster cards would be: a finger sweeping over the stick and
/// a caption. It appears only while the cards are hidden (the first level) and goes with the menu.
/// </summary>
public sealed class DriveHint : Component
{
    /// <summary>The booster cards; the hint takes their place while they are hidden.</summary>
    public SceneObject _cards = null!;

    /// <summary>The finger and the caption, shown together.</summary>
    public SceneObject _content = null!;

    public RectTransform _finger = null!;

    // How far the finger sweeps either way, in canvas units, and how long one sweep there and back takes.
    public float _sweep = 110f;
    public float _period = 1.6f;

    protected override void OnFrame()
    {
        bool show = !_cards.ActiveSelf;
        if (_content.ActiveSelf != show) _content.SetActive(show);
        if (!show) return;
        float t = (float)(Engine.Clock.Time % _period) / _period;
        // Eased there and back, with a beat at each end, as a thumb would drag.
        float s = MathF.Sin(t * MathF.PI * 2f);
        Vec2 at = _finger.AnchoredPosition;
        _finger.AnchoredPosition = new Vec2(_sweep * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.6f), at.Y);
    }
}
