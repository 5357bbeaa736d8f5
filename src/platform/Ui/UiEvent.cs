namespace BrickHaul.Platform;

/// <summary>
/// The listeners of a control's event. Listeners wired in the scene (persistent) run first and stay;
/// listeners added at run time can be removed one by one or all at once. A listener list changed while the
/// event runs takes effect from the next run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _persistent = [];
    private Action[] _runtime = [];

    public int PersistentListenerCount => _persistent.Length;
    public int ListenerCount => _runtime.Length;

    /// <summary>Wires a listener as the scene does; <see cref="RemoveAllListeners"/> leaves it in place.</summary>
    public void AddPersistentListener(Action listener) => _persistent = ListenerArrays.Add(_persistent, listener);

    public void AddListener(Action listener) => _runtime = ListenerArrays.Add(_runtime, listener);

    /// <summary>Removes the most recently added run-time copy of the listener, if there is one.</summary>
    public void RemoveListener(Action listener) => _runtime = ListenerArrays.Remove(_runtime, listener);

    /// <summary>Removes every run-time listener; persistent ones stay.</summary>
    public void RemoveAllListeners() => _runtime = [];

    public void Invoke()
    {
        Action[] persistent = _persistent;
        Action[] runtime = _runtime;
        for (int i = 0; i < persistent.Length; i++) persistent[i]();
        for (int i = 0; i < runtime.Length; i++) runtime[i]();
    }
}

/// <summary>The listeners of a control's event with a value, such as a toggle's state or a slider's value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _persistent = [];
    private Action<T>[] _runtime = [];

    public int PersistentListenerCount => _persistent.Length;
    public int ListenerCount => _runtime.Length;

    public void AddPersistentListener(Action<T> listener) => _persistent = ListenerArrays.Add(_persistent, listener);

    /// <summary>Wires a listener that ignores the value, as scene bindings of parameterless handlers do.</summary>
    public void AddPersistentListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent = ListenerArrays.Add(_persistent, _ => listener());
    }

    public void AddListener(Action<T> listener) => _runtime = ListenerArrays.Add(_runtime, listener);

    public void RemoveListener(Action<T> listener) => _runtime = ListenerArrays.Remove(_runtime, listener);

    public void RemoveAllListeners() => _runtime = [];

    public void Invoke(T value)
    {
        Action<T>[] persistent = _persistent;
        Action<T>[] runtime = _runtime;
        for (int i = 0; i < persistent.Length; i++) persistent[i](value);
        for (int i = 0; i < runtime.Length; i++) runtime[i](value);
    }
}

/// <summary>Copy-on-write listener arrays: a run in progress keeps the array it started with.</summary>
internal static class ListenerArrays
{
    public static TDelegate[] Add<TDelegate>(TDelegate[] list, TDelegate listener) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[list.Length + 1];
        Array.Copy(list, next, list.Length);
        next[^1] = listener;
        return next;
    }

    public static TDelegate[] Remove<TDelegate>(TDelegate[] list, TDelegate listener) where TDelegate : Delegate
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(listener)) continue;
            var next = new TDelegate[list.Length - 1];
            Array.Copy(list, 0, next, 0, i);
            Array.Copy(list, i + 1, next, i, list.Length - i - 1);
            return next;
        }
        return list;
    }
}
