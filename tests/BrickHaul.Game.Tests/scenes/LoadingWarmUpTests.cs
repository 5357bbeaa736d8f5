/*
 * Checks that the loading scene's warm-up, which plays a level in an engine of its own, leaves no
 * trace on the game's engine or on static state. Listeners go on the event bus first, then the
 * loading scene runs one frame and everything the warm-up could have disturbed is compared with
 * its earlier value. The clock then runs on to show that the real level still loads with the
 * stored progress.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

public class LoadingWarmUpTests
{
    /// <summary>
    /// Listens on every list of the game's event bus, as the run's own listeners do (the goal, the books, the
    /// figures), which are there before the loading screen and would hear a raise from any engine.
    /// </summary>
    private static int ListenEverywhere(List<string> heard)
    {
        EventManager.OnDozerBrickCountChanged += (_, _, _) => heard.Add("dozer count");
        EventManager.OnCollectionAreaBrickCountChanged += (_, _) => heard.Add("area count");
        EventManager.OnAnimateFloaterCashEvent += (_, _) => heard.Add("floater cash");
        EventManager.OnChangeCameraState += (_, _) => heard.Add("camera");
        EventManager.OnBrickCollectionCompleted += () => heard.Add("area full");
        EventManager.OnCashReachedBarEvent += () => heard.Add("cash at bar");
        EventManager.OnLevelCompleted += () => heard.Add("level completed");
        EventManager.OnGetRemainingBrickCountEvent += _ =>
        {
            heard.Add("remaining asked");
            // This event wants an answer from its handler, so the listener returns the value that
            // stands for having none.
            return EventManager.NoRemainingBrickCountAnswer;
        };
        EventManager.OnBoosterLevelChangedEvent += _ => heard.Add("booster");
        EventManager.OnAddCashEvent += () => heard.Add("cash");
        EventManager.AddPiggyCashEvent += _ => heard.Add("piggy");
        // The count is taken with only these listeners attached; the test compares it later to
        // catch handlers left behind or removed.
        return EventManager.TotalHandlerCount;
    }

    [Fact]
    public void The_warm_up_plays_a_level_of_its_own_and_leaves_the_games_progress_random_stream_events_and_sound_alone()
    {
        string dir = Directory.CreateTempSubdirectory("bh-warm-").FullName;
        string prefsFile = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefsFile, """{ "CurrentLevel": 2, "Cash": 100 }""");
        // The bus is static and outlives a test, so handlers from an earlier one would spoil both
        // the count and the silence checked below.
        EventManager.ClearAllHandlers();
        try
        {
            var heard = new List<string>();
            int listeners = ListenEverywhere(heard);
            using var engine = new Engine(new EngineOptions { DataDirectory = dir, Seed = 5 });
            GameScenes.Register(engine);
            engine.Scenes.LoadNow(GameScenes.Loading);
            int roots = engine.Scenes.ActiveScene.Roots.Count;
            TemplateWarmer warmer = engine.Scenes.ActiveScene.FindComponent<TemplateWarmer>()!;
            var host = new HeadlessHost(engine, 1f / 60f);

            host.RunFrames(1);

            Assert.True(warmer.IsDone);
            Assert.Null(warmer.Failure);
            // The current engine is static too, so it has to point back to the game's engine once
            // the warm-up's own is done.
            Assert.Same(engine, Engine.Current);
            Assert.Equal("""{ "CurrentLevel": 2, "Cash": 100 }""", File.ReadAllText(prefsFile));
            // A fresh source with the same seed gives the same first number only if nothing has
            // drawn from the engine's stream. The check itself draws one, so it can't be repeated.
            Assert.Equal(new RandomSource(5).NextUInt(), engine.Random.NextUInt());
            Assert.Empty(heard);
            Assert.Equal(listeners, EventManager.TotalHandlerCount);
            Assert.Null(SoundsController.Instance);
            Assert.Equal(0, engine.Physics.BodyCount);
            Assert.Equal(roots, engine.Scenes.ActiveScene.Roots.Count);

            // The game's own level follows as ever, one second in.
            host.RunSeconds(1.1f);
            Assert.Equal(GameScenes.Level, engine.Scenes.ActiveScene.Index);
            Assert.Equal(2, engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!.Level);
            Assert.Same(engine, SoundsController.Instance!.Engine);
            Assert.Equal(100, engine.Content.LoadData<PlayerData>(PlayerData.AssetName).CashAmount);
        }
        finally
        {
            // The engine is declared inside the try block, so it is already disposed when the
            // handlers are cleared and its data folder is deleted.
            EventManager.ClearAllHandlers();
            Directory.Delete(dir, true);
        }
    }
}
