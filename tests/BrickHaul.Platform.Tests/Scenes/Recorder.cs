/*
 * Serves as the probe of the scene tests: each lifecycle hook appends a line to Log, and two hooks
 * can also run a one-time action, which lets a test create, destroy or load in the middle of a
 * frame. The line is written before the action, so whatever the action causes is logged after it.
 */
namespace BrickHaul.Platform.Tests.Scenes;

/// <summary>Writes every hook it receives as "object.hook" into a shared log.</summary>
public class Recorder : Component
{
    public List<string> Log = new();

    /// <summary>Run inside the named hook, once, to act mid-frame.</summary>
    public Action? OnFrameOnce;
    public Action? OnFirstFrameOnce;

    private void Write(string hook) => Log.Add($"{SceneObject.Name}.{hook}");

    protected override void OnCreated() => Write("created");
    protected override void OnEnabled() => Write("enabled");
    protected override void OnDisabled() => Write("disabled");

    protected override void OnFirstFrame()
    {
        Write("first");
        Take(ref OnFirstFrameOnce)?.Invoke();
    }

    protected override void OnPhysicsStep() => Write("physics");

    protected override void OnFrame()
    {
        Write("frame");
        Take(ref OnFrameOnce)?.Invoke();
    }

    protected override void OnAfterFrame() => Write("after");
    protected override void OnDestroyed() => Write("destroyed");

    private static Action? Take(ref Action? action)
    {
        // Clears the field before the caller invokes the action, so an action that sets the field
        // again arms the next call instead of being wiped.
        Action? a = action;
        action = null;
        return a;
    }
}
