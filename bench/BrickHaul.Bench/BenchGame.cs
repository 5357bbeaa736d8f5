using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// The game's engine for one bench play: its own data folder (the machine's saved progress is never touched),
/// the game's scenes registered, and the stored level set when one is given. The game's event bus and debug
/// flag outlive an engine, so they are cleared before the play and the bus again after it.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string _dir;

    public Engine Engine { get; }

    public BenchGame(int seed, int? level = null)
    {
        _dir = Directory.CreateTempSubdirectory("bh-bench-").FullName;
        Engine? engine = null;
        try
        {
            EventManager.ClearAllHandlers();
            PlayerData.IsDebugEnabled = false;
            engine = new Engine(new EngineOptions { DataDirectory = _dir, Seed = seed });
            if (level is int n) engine.Prefs.SetInt("CurrentLevel", n);
            GameScenes.Register(engine);
        }
        catch
        {
            engine?.Dispose();
            Directory.Delete(_dir, true);
            throw;
        }
        Engine = engine;
    }

    public void Dispose()
    {
        try
        {
            Engine.Dispose();
        }
        finally
        {
            EventManager.ClearAllHandlers();
            Directory.Delete(_dir, true);
        }
    }
}
