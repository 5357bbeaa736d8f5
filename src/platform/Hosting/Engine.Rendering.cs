namespace BrickHaul.Platform;

public sealed partial class Engine
{
    private RenderWorld? _rendering;

    /// <summary>What there is to draw: renderers, cameras, particles and the light and sky.</summary>
    public RenderWorld Rendering => _rendering ??= new RenderWorld(this);
}
