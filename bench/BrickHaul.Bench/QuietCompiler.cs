using System.Diagnostics;
using System.Runtime;

namespace BrickHaul.Bench;

/// <summary>Lets the runtime finish recompiling the warm-up's hot code before the measured work starts.</summary>
internal static class QuietCompiler
{
    private const int QuietMs = 200;
    private const int MaxWaitMs = 5000;

    /// <summary>
    /// Waits until the runtime has compiled nothing for a spell longer than its own delay before it counts calls
    /// (~100 ms), so what is queued for recompiling is done before the measurement; a busy machine gets up to
    /// a few seconds.
    /// </summary>
    public static void Wait()
    {
        long start = Stopwatch.GetTimestamp();
        long quietSince = start;
        long count = JitInfo.GetCompiledMethodCount();
        while (Stopwatch.GetElapsedTime(quietSince).TotalMilliseconds < QuietMs && Stopwatch.GetElapsedTime(start).TotalMilliseconds < MaxWaitMs)
        {
            Thread.Sleep(10);
            long now = JitInfo.GetCompiledMethodCount();
            if (now == count) continue;
            count = now;
            quietSince = Stopwatch.GetTimestamp();
        }
    }
}
