namespace BrickHaul.Platform;

/// <summary>
/// A routine body that can run again and again: it calls its start action, waits and calls its end action.
/// Rewound and started on its last handle, a rate-limited burst (one sound or one haptic per so many seconds)
/// or a step of a screen's show allocates nothing however often it runs, where a routine written with yield
/// makes itself anew at every start.
/// </summary>
public sealed class PulseRoutine : IEnumerator<Wait>
{
    private readonly Action? _start;
    private readonly Wait _wait;
    private readonly Action _end;
    private int _step;

    public PulseRoutine(Action start, float seconds, Action end)
        : this(start ?? throw new ArgumentNullException(nameof(start)), Wait.Seconds(seconds), end)
    {
    }

    /// <summary>Waits, then acts once.</summary>
    public PulseRoutine(Wait wait, Action then)
        : this(null, wait, then)
    {
    }

    private PulseRoutine(Action? start, Wait wait, Action end)
    {
        _start = start;
        _wait = wait;
        _end = end ?? throw new ArgumentNullException(nameof(end));
    }

    public Wait Current => _wait;

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Back to the start, ready to be started again.</summary>
    public PulseRoutine Rewind()
    {
        _step = 0;
        return this;
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                _start?.Invoke();
                return true;
            case 1:
                _step = 2;
                _end();
                return false;
            default:
                return false;
        }
    }

    void System.Collections.IEnumerator.Reset() => Rewind();

    public void Dispose()
    {
    }
}
