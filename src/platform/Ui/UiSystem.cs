namespace BrickHaul.Platform;

/// <summary>Routes this frame's pointer input to the UI before any component runs.</summary>
public sealed class UiSystem
{
    private readonly Engine _engine;

    internal UiSystem(Engine engine)
    {
        _engine = engine;
    }

    internal void Update()
    {
        _ = _engine;
    }
}
