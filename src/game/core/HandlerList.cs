namespace BrickHaul.Game.Core;

/// <summary>
/// An ordered list of handlers in which the same handler may stand more than once. Handlers come and go in
/// play (the menu's cards leave when play starts), so the list changes in place and a change allocates
/// nothing once the array has room; only a change made while a raise is going through the array takes a
/// copy, so handlers added or removed during a raise take effect from the next raise.
/// </summary>
internal sealed class HandlerList<T> where T : Delegate
{
    private T[] _handlers = [];
    private int _count;

    // Raises going through _handlers now; a change while one is takes a fresh array.
    private int _raising;

    public int Count => _count;

    public void Add(T? handler)
    {
        if (handler == null) return;
        if (_count == _handlers.Length) CopyTo(Math.Max(4, 2 * _count));
        else if (_raising > 0) CopyTo(_handlers.Length);
        _handlers[_count++] = handler;
    }

    /// <summary>Takes out the last occurrence; a handler that is not in the list leaves it unchanged.</summary>
    public void Remove(T? handler)
    {
        if (handler == null || _count == 0) return;
        int i = Array.LastIndexOf(_handlers, handler, _count - 1, _count);
        if (i < 0) return;
        if (_raising > 0) CopyTo(_handlers.Length);
        Array.Copy(_handlers, i + 1, _handlers, i, _count - i - 1);
        _handlers[--_count] = null!;
    }

    public void Clear()
    {
        _handlers = [];
        _count = 0;
        _raising = 0;
    }

    /// <summary>The handlers as they stand now, for a foreach; changes during it reach the next raise.</summary>
    public Raise Raising()
    {
        _raising++;
        return new Raise(this, _handlers, _count);
    }

    private void CopyTo(int length)
    {
        var next = new T[length];
        Array.Copy(_handlers, next, _count);
        _handlers = next;
        _raising = 0;
    }

    private void Done(T[] handlers)
    {
        // A raise through an array replaced since no longer holds the list's.
        if (handlers == _handlers && _raising > 0) _raising--;
    }

    /// <summary>One raise's walk through the handlers; ends the raise when the foreach ends, thrown out of or not.</summary>
    public ref struct Raise
    {
        private readonly HandlerList<T> _list;
        private readonly T[] _handlers;
        private readonly int _count;
        private int _next;

        internal Raise(HandlerList<T> list, T[] handlers, int count)
        {
            _list = list;
            _handlers = handlers;
            _count = count;
            _next = -1;
        }

        public readonly Raise GetEnumerator() => this;

        public readonly T Current => _handlers[_next];

        public bool MoveNext() => ++_next < _count;

        public readonly void Dispose() => _list.Done(_handlers);
    }
}
