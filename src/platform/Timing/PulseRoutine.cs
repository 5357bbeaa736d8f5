namespace BrickHaul.Platform;

/// <summary>
/// A routine body that can run again and again: it calls its start action, waits a number of seconds and
/// calls its end action. Rewound and started on its last handle, a rate-limited burst (one sound or one
/// haptic per so many seconds) allocates nothing however often it fires.
/// </summary>
public sealed class PulseRoutine : IEnumerator<Wait>
{
    private readonly Action _start;
    private readonly float _seconds;
    private readonly Action _end;
    private int _step;

    public PulseRoutine(Action start, float seconds, Action end)
    {
        _start = start ?? throw new ArgumentNullException(nameof(start));
        _end = end ?? throw new ArgumentNullException(nameof(end));
        _seconds = seconds;
    }

    public Wait Current { get; private set; }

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
                _start();
                Current = Wait.Seconds(_seconds);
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
