using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// A routine that waits, then acts once: made once and rewound for each start, so starting it again makes
/// nothing, where a routine written with yield makes itself anew at every start.
/// </summary>
internal sealed class WaitThen : IEnumerator<Wait>
{
    private readonly Wait _wait;
    private readonly Action _then;
    private int _step;

    public WaitThen(Wait wait, Action then)
    {
        _wait = wait;
        _then = then;
    }

    public Wait Current => _wait;

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Back to the start, ready to be started again.</summary>
    public WaitThen Rewind()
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
                return true;
            case 1:
                _step = 2;
                _then();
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
