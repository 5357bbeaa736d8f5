using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>Where a floating counter starts: a world point seen by a camera, in the canvas's centred units.</summary>
internal static class FloaterStart
{
    /// <summary>Viewport (0.5, 0.5) lands on the canvas centre; the depth is ignored.</summary>
    public static Vec3 Of(Camera camUI, RectTransform canvasRect, Vec2 offsetPos, Vec3 uiPosition)
    {
        Vec3 viewport = camUI.WorldToViewport(uiPosition);
        Vec2 size = canvasRect.Size;
        float w = size.X;
        float h = size.Y;
        return new Vec3(viewport.X * w - w * 0.5f + offsetPos.X, viewport.Y * h - h * 0.5f + offsetPos.Y, 0f);
    }
}
