using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Checks;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.Autoplay;

/// <summary>The autopilot in the real level scene, headless, from a new player's data.</summary>
public sealed class AutopilotTests
{
    // What a player would also manage: a few minutes of game time for a level.
    private const float PlayerBudget = 240f;

    private readonly ITestOutputHelper _output;

    public AutopilotTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(20, 5)] // the first level of five colours
    public void It_wins_the_level_through_the_controls_within_a_players_time(int level, int colours)
    {
        using var run = new LevelSceneRun(level, cash: 0);
        using Autopilot pilot = Autopilot.Attach(run.Engine);
        using LevelGoal goal = LevelGoal.Attach(run.Engine, levelsToWin: 1, budgetSeconds: PlayerBudget);
        Engine engine = run.Engine;
        LevelLoader loader = engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!;
        DozerBrickAnimator stack = run.Dozer.GetComponentInChildren<DozerBrickAnimator>()!;
        Joystick stick = engine.Scenes.ActiveScene.FindComponent<Joystick>()!;
        var tasks = new HashSet<PilotTask>();
        BrickLedger ledger = run.Ledger;

        // Pushing the stick without getting half a metre anywhere is being stuck.
        double stuckSince = 0, longestStuck = 0;
        int mostStacked = 0, required = 0, reward = 0;
        Vec3 stuckAt = run.Dozer.Node.Position;
        while (!goal.IsDone && engine.Clock.Time < PlayerBudget + 30f)
        {
            run.Host.RunFrame();
            if (engine.Scenes.ActiveScene.FindComponent<LevelLoader>() != loader) continue;
            required = loader._collectionAreas.Sum(a => a.RequiredParts);
            reward = loader._currentLevelData?.TotalPartsToCollect ?? 0;
            tasks.Add(pilot.Task);
            mostStacked = Math.Max(mostStacked, stack._brickContainer.ChildCount);
            Assert.True(stick.Direction.Length <= 1.0001f);
            Vec3 at = run.Dozer.Node.Position;
            if (stick.Direction == Vec2.Zero || Vec3.Distance(at, stuckAt) > 0.5f)
            {
                stuckAt = at;
                stuckSince = engine.Clock.Time;
            }
            longestStuck = Math.Max(longestStuck, engine.Clock.Time - stuckSince);
        }

        LevelResult result = Assert.Single(goal.Levels);
        _output.WriteLine($"level {level}: {result.GameSeconds:0.0} s, stacked {result.BricksStacked}, delivered {result.BricksDelivered}, surplus {result.BricksSurplus}, longest stuck {longestStuck:0.00} s");
        Assert.True(result.Won, $"level {level} not won: {result.Books}");
        Assert.True(goal.AllWon);
        Assert.Equal(level, result.Level);
        Assert.Equal(colours, loader._collectionAreas.Count);
        Assert.True(result.GameSeconds < PlayerBudget, $"{result.GameSeconds} s");
        // Every required brick was counted once; the rest stayed on the dozer or lay uncounted in a full area.
        Assert.Equal(required, result.BricksDelivered);
        Assert.True(result.BricksDelivered + result.BricksSurplus <= result.BricksStacked);
        Assert.True(mostStacked <= 10, $"{mostStacked} bricks on a dozer that carries 10");
        // It tapped the reward screen: the reward was paid and the next level was built.
        Assert.Equal(level + 1, engine.Prefs.GetInt("CurrentLevel", 0));
        Assert.Equal(engine.Prefs.GetInt("Cash", -1), result.CashEarned);
        // The reward and the cash booster's bonus at least, the piggy amount on top.
        Assert.True(result.CashEarned >= 2 * reward, $"{result.CashEarned} cash for a reward of {reward}");
        Assert.Equal(EveryTask, tasks.Intersect(EveryTask).ToHashSet());
        Assert.True(longestStuck < 3f, $"stuck for {longestStuck:0.00} s");
        // The brick books held on every frame of the level.
        Assert.Null(ledger.Breach);
        Assert.True(ledger.FramesChecked > result.GameSeconds * 50, $"{ledger.FramesChecked} frames checked");
    }

    private static readonly HashSet<PilotTask> EveryTask = [PilotTask.Menu, PilotTask.Demolish, PilotTask.Sweep, PilotTask.Deliver, PilotTask.Reward];

    // Booster prices at level 2: capacity 30, power 50, cash 60, debris 80; then capacity 90.
    [Theory]
    [InlineData(0, 1, 1, 1, 1, 0)]
    [InlineData(29, 1, 1, 1, 1, 29)]
    [InlineData(100, 2, 2, 1, 1, 20)]
    [InlineData(200, 2, 2, 1, 2, 60)]
    [InlineData(400, 3, 2, 2, 2, 90)]
    public void On_the_menu_it_buys_the_cheapest_level_it_can_afford_until_none_is_then_taps_to_start(
        int cash, int capacity, int power, int debris, int cashBooster, int left)
    {
        using var run = new LevelSceneRun(level: 2, cash: cash);
        using Autopilot pilot = Autopilot.Attach(run.Engine);
        MainMenuView menu = run.Engine.Scenes.ActiveScene.FindComponent<MainMenuView>()!;

        run.Host.RunSeconds(3f);

        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.NotEqual(PilotTask.Menu, pilot.Task);
        Assert.Equal(left, run.Engine.Prefs.GetInt("Cash", -1));
        Assert.Equal(new[] { capacity, power, debris, cashBooster }, new[] { "Capacity", "Power", "Debris", "Cash" }.Select(b => run.Engine.Prefs.GetInt("Booster_" + b, 1)));
    }

    [Fact]
    public void A_level_not_won_within_its_budget_is_reported_with_its_books()
    {
        using var run = new LevelSceneRun(level: 3, cash: 0);
        using Autopilot pilot = Autopilot.Attach(run.Engine);
        using LevelGoal goal = LevelGoal.Attach(run.Engine, levelsToWin: 1, budgetSeconds: 3f);

        while (!goal.IsDone && run.Engine.Clock.Time < 10f) run.Host.RunFrame();

        Assert.True(goal.IsDone);
        Assert.False(goal.AllWon);
        LevelResult result = Assert.Single(goal.Levels);
        Assert.False(result.Won);
        Assert.Equal(3, result.Level);
        Assert.InRange(result.GameSeconds, 3.0, 3.1);
        LevelBooks books = result.Books!;
        // The far building at least still stands; a blue and a pink area of four bricks each, nothing delivered yet.
        Assert.NotEmpty(books.Standing);
        Assert.All(books.Standing, s => Assert.True(s.Building.StartsWith("Building_", StringComparison.Ordinal) && s.Standing > 0, s.ToString()));
        Assert.Equal(new[] { ("Blue", 4, 0), ("Pink", 4, 0) }, books.Areas.OrderBy(a => a.Colour));
        Assert.Contains("areas: ", books.ToString(), StringComparison.Ordinal);
        // Given up: later frames change nothing in the report.
        run.Host.RunSeconds(1f);
        Assert.Single(goal.Levels);
    }
}
