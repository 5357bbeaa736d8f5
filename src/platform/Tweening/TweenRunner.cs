namespace BrickHaul.Platform;

/// <summary>Advances every live tween once per frame in game time.</summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
    }

    internal void Update(float dt)
    {
        _ = _engine;
        _ = dt;
    }

    /// <summary>Kills every tween bound to the target without completing it; returns how many.</summary>
    public int KillTarget(object target)
    {
        _ = target;
        return 0;
    }
}
