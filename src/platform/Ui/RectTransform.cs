namespace BrickHaul.Platform;

/// <summary>
/// The rectangle of a UI element, in reference-canvas units (1080 × 1920, y up): anchors and pivot in
/// 0..1 of the parent rectangle, an anchored position of the pivot from the anchor point, and a size.
/// </summary>
public sealed class RectTransform : Component
{
    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchoredPosition { get; set; }

    /// <summary>Width and height, added to the anchors' span when they are stretched apart.</summary>
    public Vec2 SizeDelta { get; set; } = new(100f, 100f);

    protected override void OnCreated() => Node.Rect = this;

    protected override void OnDestroyed()
    {
        if (Node.Rect == this) Node.Rect = null;
    }
}
