namespace BrickHaul.Platform;

/// <summary>Owns the audio device and advances the sources once per frame.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
    }

    internal void Update(float dt)
    {
        _ = _engine;
        _ = dt;
    }
}
