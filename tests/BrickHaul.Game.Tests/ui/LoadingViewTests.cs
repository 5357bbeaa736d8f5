/*
 * Runs the loading scene without a window and checks that the bar fills in one second, that the
 * level loads only once the bar is full and the warm-up has ended, and that on the iPhone
 * analytics wait for a tracking outcome. Each test builds its own Rig, which registers the loading
 * scene beside a level scene that only records when it was built. The tests then step frames,
 * through the host or straight on the engine, and read those records.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class LoadingViewTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(bool iPhone)
        {
            Engine = new Engine(new EngineOptions());
            GameComponents.Register(Engine.Content);
            // Handlers hang on the static EventManager, so they are cleared before this engine
            // builds a scene that may add its own.
            EventManager.ClearAllHandlers();
            Analytics = new RecordingAnalytics { IsIPhonePlatform = iPhone };
            // Set before the loading scene is built below, so that scene finds the recorder from
            // its first frame.
            Engine.Analytics = Analytics;
            Engine.Scenes.Register(GameScenes.Loading, "Loading", LoadingScene.Build);
            // Stands in for the level scene: notes the bar and the time at the moment it starts to load.
            Engine.Scenes.Register(GameScenes.Level, "Level", _ =>
            {
                LevelLoadedAt = Engine.Clock.Time;
                // Bar is assigned only after LoadNow returns, which is early enough because this
                // builder runs in a later frame.
                BarWidthAtLoad = Bar!.SizeDelta.X;
            });
            Engine.Scenes.LoadNow(GameScenes.Loading);
            Bar = Engine.Scenes.ActiveScene.FindComponent<BrickHaul.Game.Ui.LoadingView>()!._loadingBar;
            Host = new HeadlessHost(Engine, 1f / 60f);
        }

        public Engine Engine { get; }
        public HeadlessHost Host { get; }
        public RecordingAnalytics Analytics { get; }
        public RectTransform? Bar { get; }
        /// <summary>
        /// Stays null until the level's builder has run, so null means the level has not loaded.
        /// </summary>
        public double? LevelLoadedAt { get; private set; }
        public float BarWidthAtLoad { get; private set; }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_bar_is_full_when_the_level_starts_loading_one_second_in()
    {
        using var rig = new Rig(iPhone: false);
        rig.Host.RunFrames(30);
        // 30 frames of 1/60 s are half a second, so the bar must be strictly between empty and its
        // full 500.
        Assert.InRange(rig.Bar!.SizeDelta.X, 1f, 499f);
        Assert.Equal(40f, rig.Bar.SizeDelta.Y);
        Assert.Null(rig.LevelLoadedAt);

        rig.Host.RunFrames(40);

        Assert.NotNull(rig.LevelLoadedAt);
        Assert.Equal(500f, rig.BarWidthAtLoad);
        // Time moves in steps of 1/60 s, so the load may fall a frame after 1.0; one and a half
        // frames of room allow that but not a second frame.
        Assert.InRange(rig.LevelLoadedAt!.Value, 1.0, 1.0 + 1.5 / 60.0);
        Assert.Equal(GameScenes.Level, rig.Engine.Scenes.ActiveScene.Index);
        Assert.Equal(1, rig.Analytics.InitializeCalls);
    }

    [Fact]
    public void A_warm_up_still_running_holds_the_full_bar_and_the_level_loads_in_the_frame_it_has_ended()
    {
        using var rig = new Rig(iPhone: false);
        rig.Host.RunFrames(1);
        using var gate = new ManualResetEventSlim();
        try
        {
            var view = rig.Engine.Scenes.ActiveScene.FindComponent<BrickHaul.Game.Ui.LoadingView>()!;
            // Swaps in a warm-up that blocks on the gate, so the test decides when it ends.
            view._warmer = SceneObject.Create(rig.Engine, "SlowWarmer").AddComponent<TemplateWarmer>(w => w.Scene = _ => gate.Wait());

            // A window's frames do not wait for the warm-up.
            for (int i = 0; i < 90; i++) rig.Engine.RunFrame(1f / 60f);
            Assert.Null(rig.LevelLoadedAt);
            Assert.Equal(500f, rig.Bar!.SizeDelta.X);

            gate.Set();
            // The warm-up ends on its own time, not on a frame, so this polls; the 30 s limit
            // turns a hang into a failure.
            Assert.True(SpinWait.SpinUntil(() => view._warmer.IsDone, TimeSpan.FromSeconds(30)));
            rig.Engine.RunFrame(1f / 60f);
            Assert.NotNull(rig.LevelLoadedAt);
            Assert.Equal(GameScenes.Level, rig.Engine.Scenes.ActiveScene.Index);
        }
        finally
        {
            // Also opens the gate when an assertion fails, before the gate and the rig are
            // disposed, so the warm-up is not left blocked.
            gate.Set();
        }
    }

    [Fact]
    public void The_bar_eases_in_so_the_first_half_second_fills_less_than_half()
    {
        using var rig = new Rig(iPhone: false);
        rig.Host.RunSeconds(0.5f);
        // 0.29 of 500 is about 146, while a linear fill would stand at 250 and fail.
        Assert.InRange(rig.Bar!.SizeDelta.X, 100f, 200f); // InSine at 0.5 is 1 - cos(pi/4) = 0.29
    }

    [Theory]
    [InlineData(TrackingAuthorization.NotDetermined)]
    [InlineData(TrackingAuthorization.Restricted)]
    [InlineData(TrackingAuthorization.Denied)]
    [InlineData(TrackingAuthorization.Authorized)]
    public void On_the_iPhone_analytics_wait_for_an_authorisation_outcome(TrackingAuthorization outcome)
    {
        using var rig = new Rig(iPhone: true);
        rig.Host.RunFrames(20);
        Assert.Equal(0, rig.Analytics.InitializeCalls);

        // Report calls the subscribers directly, so the count can be checked without running
        // another frame.
        rig.Analytics.Report(outcome);

        Assert.Equal(1, rig.Analytics.InitializeCalls);
    }
}
