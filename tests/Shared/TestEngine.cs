using BrickHaul.Platform;

namespace BrickHaul.Testing;

/// <summary>A headless engine on an empty scene, with a clock the test advances.</summary>
public sealed partial class TestEngine : IDisposable
{
    public TestEngine(int seed = 1, string? dataDirectory = null, float frameTime = 0.02f)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, DataDirectory = dataDirectory });
        Prepare(Engine);
        Engine.Scenes.Register(0, "Test", static _ => { });
        Engine.Scenes.LoadNow(0);
        // Room for the frame times of the longest tests (about a thousand frames), so the host's figures never
        // grow inside a window an allocation test measures.
        Host = new HeadlessHost(Engine, frameTime) { Stats = new FrameStats(ReservedFrames) };
    }

    private const int ReservedFrames = 4096;

    public Engine Engine { get; }
    public HeadlessHost Host { get; }

    /// <summary>Every line the engine logged, for tests of what it tells the player.</summary>
    public IReadOnlyList<string> Lines => Engine.Log.Lines;

    public SceneObject Create(string name, Node? parent = null) => SceneObject.Create(Engine, name, parent);

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose() => Engine.Dispose();

    /// <summary>What a test project adds to every engine, such as the components its templates name.</summary>
    static partial void Prepare(Engine engine);
}
