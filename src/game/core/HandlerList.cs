namespace BrickHaul.Game.Core;

/// <summary>
/// An ordered list of handlers in which the same handler may stand more than once. Raising iterates a
/// snapshot array that is rebuilt when the list changes (handlers come and go as a level loads), so a raise
/// allocates nothing, the first after a change included, and handlers added or removed during it take effect
/// from the next raise.
/// </summary>
internal sealed class HandlerList<T> where T : Delegate
{
    private readonly List<T> _handlers = new();
    private T[]? _snapshot = Array.Empty<T>();

    public int Count => _handlers.Count;

    public void Add(T? handler)
    {
        if (handler == null) return;
        _handlers.Add(handler);
        _snapshot = _handlers.ToArray();
    }

    /// <summary>Takes out the last occurrence; a handler that is not in the list leaves it unchanged.</summary>
    public void Remove(T? handler)
    {
        if (handler == null) return;
        int i = _handlers.LastIndexOf(handler);
        if (i < 0) return;
        _handlers.RemoveAt(i);
        _snapshot = _handlers.ToArray();
    }

    public void Clear()
    {
        _handlers.Clear();
        _snapshot = Array.Empty<T>();
    }

    /// <summary>The handlers as of now; the array is never changed after it is handed out.</summary>
    public T[] Snapshot() => _snapshot ??= _handlers.ToArray();
}
