namespace BrickHaul.Testing;

/// <summary>What steady-state work allocates on the test's thread, measured over repeated windows.</summary>
public static class SteadyAllocation
{
    /// <summary>
    /// Runs <paramref name="window"/> up to <paramref name="tries"/> times and fails unless the last run
    /// allocated nothing. On a loaded machine a window now and then picks up the runtime's own work
    /// (tiering, a collection begun by another thread); a real allocation shows in every window.
    /// <paramref name="before"/> sets each window up, unmeasured.
    /// </summary>
    public static void AssertNone(Action window, string what, int tries = 3, Action? before = null)
    {
        var bytes = new List<long>();
        while (bytes.Count < tries && (bytes.Count == 0 || bytes[^1] != 0))
        {
            before?.Invoke();
            long start = GC.GetAllocatedBytesForCurrentThread();
            window();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - start);
        }
        Assert.True(bytes[^1] == 0, $"{what}: bytes allocated per window: {string.Join(", ", bytes)}");
    }
}
