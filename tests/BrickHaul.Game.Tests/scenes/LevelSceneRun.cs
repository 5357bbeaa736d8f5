using BrickHaul.Game.Checks;
using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>The real level scene, headless, with its own data folder and a scripted joystick.</summary>
internal sealed class LevelSceneRun : IDisposable
{
    /// <param name="beforeLoad">Runs once the engine is set up, before the level scene loads (to watch its loading).</param>
    /// <param name="holdBooks">Whether the brick books are held every frame; off only for a test that fills the areas by hand.</param>
    public LevelSceneRun(int level = 1, int cash = 10, Action<Engine>? beforeLoad = null, bool holdBooks = true)
    {
        Dir = Directory.CreateTempSubdirectory("bh-level-").FullName;
        EventManager.ClearAllHandlers();
        Engine = new Engine(new EngineOptions { DataDirectory = Dir, Seed = 7 });
        Engine.Prefs.SetInt("CurrentLevel", level);
        Engine.Prefs.SetInt("Cash", cash);
        Engine.Analytics = new FileAnalytics(Dir, Engine.Log);
        GameScenes.Register(Engine);
        beforeLoad?.Invoke(Engine);
        // The brick books are held every frame of every level a test plays: a breach fails the test.
        if (holdBooks) BrickLedger.Attach(Engine);
        Engine.Scenes.LoadNow(GameScenes.Level);
        // Room for the frame times of the longest tests, so the host's figures never grow inside an allocation window.
        Host = new HeadlessHost(Engine, 1f / 60f) { Stats = new FrameStats(4096) };
    }

    public string Dir { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public SceneObject Dozer => Engine.Scenes.ActiveScene.Find("Dozer")!;
    public BrickLedger Ledger => Engine.Scenes.ActiveScene.FindComponent<BrickLedger>()!;

    public void Dispose()
    {
        Engine.Dispose();
        EventManager.ClearAllHandlers();
        Directory.Delete(Dir, true);
    }
}
