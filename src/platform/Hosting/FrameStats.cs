using System.Diagnostics;
using System.Text.Json;

namespace BrickHaul.Platform;

/// <summary>Frame timings and allocations of a run, printed as one JSON object by --stats.</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs;
    private long _allocFrames;
    private long _allocated;
    private long _frameStartTicks;
    private long _frameAllocStart;
    private int _countFrom = -1;
    private int _loadCount = -1;

    /// <summary>
    /// Room for <paramref name="expectedFrames"/> frame times from the start: a run of known length then
    /// keeps its figures without growing their list as it plays, which would allocate in the frames it times.
    /// </summary>
    public FrameStats(int expectedFrames = 0) => _frameMs = new List<double>(Math.Max(0, expectedFrames));

    /// <summary>
    /// Frames before this count, and as many from each scene load on, are warm-up: timed, but left out of the
    /// allocation figure, which is the steady state's.
    /// </summary>
    public int WarmupFrames { get; init; } = 60;

    /// <summary>A scene loaded in the frame being timed: it and the next warm-up frames build and first run the scene.</summary>
    public void SceneLoaded() => _countFrom = _frameMs.Count + WarmupFrames;

    /// <summary>Hosts call this before <see cref="EndFrame"/>: a change of the engine's load count marks a load.</summary>
    public void NoteLoads(int loadCount)
    {
        if (_loadCount >= 0 && loadCount != _loadCount) SceneLoaded();
        _loadCount = loadCount;
    }

    public void BeginFrame()
    {
        _frameStartTicks = Stopwatch.GetTimestamp();
        _frameAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _frameAllocStart;
        if (_frameMs.Count >= Math.Max(WarmupFrames, _countFrom))
        {
            _allocated += allocated;
            _allocFrames++;
        }
        _frameMs.Add((now - _frameStartTicks) * 1000.0 / Stopwatch.Frequency);
    }

    public int Frames => _frameMs.Count;
    public double MeanFrameMs => _frameMs.Count == 0 ? 0 : _frameMs.Average();

    public double P99FrameMs => Percentile(0.99);

    /// <summary>The middle frame time: what a player feels, untouched by the odd slow frame.</summary>
    public double MedianFrameMs => Percentile(0.5);

    private double Percentile(double q)
    {
        if (_frameMs.Count == 0) return 0;
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The slowest frame after the first (which builds the opening scene): the worst hitch in play.</summary>
    public double MaxFrameMs
    {
        get
        {
            double max = 0;
            for (int i = 1; i < _frameMs.Count; i++) max = Math.Max(max, _frameMs[i]);
            return max;
        }
    }

    public double AllocatedBytesPerFrame => _allocFrames == 0 ? 0 : (double)_allocated / _allocFrames;

    /// <summary>Extra figures a scene or host adds to the report.</summary>
    public Dictionary<string, double> Extra { get; } = new();

    public string ToJson(Engine engine)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameSeconds", Math.Round(engine.Clock.Time, 4));
            w.WriteNumber("physicsSteps", engine.Clock.PhysicsStepCount);
            w.WriteNumber("meanFrameMs", Math.Round(MeanFrameMs, 4));
            w.WriteNumber("medianFrameMs", Math.Round(MedianFrameMs, 4));
            w.WriteNumber("p99FrameMs", Math.Round(P99FrameMs, 4));
            w.WriteNumber("maxFrameMs", Math.Round(MaxFrameMs, 4));
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 2));
            foreach (var kv in Extra) w.WriteNumber(kv.Key, Math.Round(kv.Value, 4));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
