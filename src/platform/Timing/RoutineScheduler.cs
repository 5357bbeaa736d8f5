/*
 * Steps routine bodies against the game clock. Start runs a body at once up to its first wait, and
 * Update resumes those whose frame and time have come; both go through Advance, which stores the
 * next due point on the handle. Stopping only marks a handle; the sweep ending Update takes it off
 * the list.
 */
namespace BrickHaul.Platform;

/// <summary>Runs timed routines once per frame, after the per-frame hooks.</summary>
public sealed class RoutineScheduler
{
    private readonly Clock _clock;
    private readonly List<Routine> _routines = new();
    private static readonly IEnumerator<Wait> NoBody = ((IEnumerable<Wait>)Array.Empty<Wait>()).GetEnumerator();

    // Handles made ahead whose owners live: the list keeps room for all of them running at once besides those
    // running now. Those of a scene gone are dropped, so a long session's room does not creep up level by level.
    private readonly List<Routine> _prepared = new();

    internal RoutineScheduler(Clock clock)
    {
        _clock = clock;
    }

    public int Count => _routines.Count;

    /// <summary>
    /// Reuses a handle only if it is idle and has the same owner, so callers must keep the one
    /// returned. A body that ends without waiting comes back already finished.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator<Wait> body, Routine? reuse = null)
    {
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on '{owner.SceneObject.Name}': the object is inactive or destroyed.");
        }
        Routine routine;
        if (reuse != null && !reuse.IsRunning && reuse.Owner == owner)
        {
            routine = reuse;
            routine.Restart(body);
        }
        else
        {
            routine = new Routine(owner, body);
        }
        // A handle restarted before the sweep still has its place in the list.
        if (!routine.Listed)
        {
            _routines.Add(routine);
            routine.Listed = true;
        }
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// The handle is born finished, so Start accepts it for reuse; NoBody merely fills the body
    /// until then.
    /// </summary>
    internal Routine Prepare(Component owner)
    {
        var routine = new Routine(owner, NoBody);
        routine.Finish();
        _prepared.RemoveAll(static r => r.Owner.IsDestroyed);
        _prepared.Add(routine);
        _routines.EnsureCapacity(_routines.Count + _prepared.Count);
        return routine;
    }

    internal void Update()
    {
        // Routines started during this pass lie beyond this count and have already had their first
        // step in Start.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.ResumeFrame > _clock.FrameCount) continue;
            if (r.ResumeAt > _clock.Time + Clock.Epsilon) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Listed = false;
            return true;
        });
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner.SceneObject == obj) _routines[i].Stop();
        }
    }

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner) _routines[i].Stop();
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch
        {
            // Stopped first, so a body that threw is not resumed next frame.
            r.Stop();
            throw;
        }
        if (!r.IsRunning) return; // stopped from inside its own body
        if (!more)
        {
            r.Finish();
            return;
        }
        Wait w = r.Body.Current;
        if (w.IsFrame)
        {
            r.ResumeFrame = _clock.FrameCount + 1;
            r.ResumeAt = 0;
        }
        else
        {
            // Even a zero wait lasts until the next frame. Time counts from now: with 0.02 s
            // frames, a 0.05 s wait ends at 0.06 and the next counts from there.
            r.ResumeFrame = _clock.FrameCount + 1;
            r.ResumeAt = _clock.Time + w.Duration;
        }
    }
}
