namespace BrickHaul.Platform;

/// <summary>The rigid-body simulation, stepped at the fixed physics rate.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
    }

    internal void Step(float dt)
    {
        _ = _engine;
        _ = dt;
    }

    internal void OnObjectDestroyed(SceneObject obj)
    {
        _ = obj;
    }

    public void Dispose()
    {
    }
}
