using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>
/// Delayed calls that each carry the object they are for, kept and reused, so a stream of demolished parts
/// waiting for their turn allocates no callbacks.
/// </summary>
internal sealed class ObjectCalls
{
    private readonly Stack<Call> _idle = new();
    private readonly Action<SceneObject> _run;

    public ObjectCalls(Action<SceneObject> run) => _run = run;

    /// <summary>Makes one call ahead, while the level is built.</summary>
    public void Reserve() => _idle.Push(new Call(this));

    /// <summary>A callback that runs the action on the target once; it goes back to the idle calls as it runs.</summary>
    public Action For(SceneObject target)
    {
        Call call = _idle.Count > 0 ? _idle.Pop() : new Call(this);
        call.Target = target;
        return call.Run;
    }

    private sealed class Call
    {
        public SceneObject? Target;
        public readonly Action Run;

        public Call(ObjectCalls owner) => Run = () =>
        {
            SceneObject target = Target!;
            Target = null;
            owner._idle.Push(this);
            owner._run(target);
        };
    }
}
