using BrickHaul.Platform;

namespace BrickHaul.Desktop;

/// <summary>Draws the UI canvases over the 3D picture.</summary>
internal static class UiPainter
{
    public static void Draw(Engine engine, int screenWidth, int screenHeight)
    {
        _ = engine;
        _ = screenWidth;
        _ = screenHeight;
    }
}
