using BrickHaul.Game.Demolition;
using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.Scenes;

public class DozerDemolitionRunTests
{
    private readonly ITestOutputHelper _output;

    public DozerDemolitionRunTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Driving_into_the_nearest_building_for_eight_seconds_takes_it_apart()
    {
        using var run = new LevelSceneRun(level: 1);
        run.Host.RunSeconds(0.5f); // the buildings are initialised 0.1 s in

        SceneObject dozer = run.Dozer;
        var roots = new List<DemolishableObject>();
        run.Engine.Scenes.ActiveScene.FindComponents(roots);
        DemolishableObject target = roots
            .Where(d => d.Kind == DemolitionKind.Building && d.Parts.Count > 0)
            .OrderBy(d => Vec3.Distance(d.Node.Position, dozer.Node.Position))
            .First();
        int partCount = target.Parts.Count;

        var eventTimes = new Dictionary<SceneObject, double>();
        var markTimes = new Dictionary<SceneObject, double>();
        void OnEvent(DemolishableObject d)
        {
            if (d.Root == target && !eventTimes.ContainsKey(d.SceneObject)) eventTimes[d.SceneObject] = run.Engine.Clock.Time;
        }
        DemolitionEvents.Activated += OnEvent;

        Vec3 aim = target.Node.Position;
        run.Host.JoystickScript = frame =>
        {
            Vec3 to = aim - dozer.Node.Position;
            return new Vec2(to.X, to.Z).Normalized;
        };

        float lowestUp = 1f;
        double end = run.Engine.Clock.Time + 8.0;
        while (run.Engine.Clock.Time < end + 3.2)
        {
            if (run.Engine.Clock.Time >= end) run.Host.JoystickScript = _ => Vec2.Zero;
            run.Host.RunFrame();
            lowestUp = MathF.Min(lowestUp, Vec3.Dot(dozer.Node.Up, Vec3.Up));
            foreach (DemolishableObject part in target.Parts)
            {
                if (!markTimes.ContainsKey(part.SceneObject) && part.SceneObject.GetComponent<BuildingBrokenPart>() != null)
                {
                    markTimes[part.SceneObject] = run.Engine.Clock.Time;
                }
            }
        }
        DemolitionEvents.Activated -= OnEvent;

        var bodies = new List<RigidBody>();
        run.Engine.Scenes.ActiveScene.FindComponents(bodies);
        float lowest = bodies.Where(b => b.SceneObject.ActiveInHierarchy).Min(b => b.Node.Position.Y);
        var delays = eventTimes.Where(e => markTimes.ContainsKey(e.Key)).Select(e => markTimes[e.Key] - e.Value).ToList();

        _output.WriteLine($"building {target.SceneObject.Name}: {eventTimes.Count} of {partCount} parts activated, " +
            $"{delays.Count} marked after {delays.DefaultIfEmpty().Min():0.00}-{delays.DefaultIfEmpty().Max():0.00} s; " +
            $"lowest body y {lowest:0.00}; dozer up·Y at least {lowestUp:0.000}");

        Assert.True(eventTimes.Count * 4 >= partCount, $"only {eventTimes.Count} of {partCount} parts came loose");
        Assert.Equal(eventTimes.Count, delays.Count);
        Assert.All(delays, d => Assert.InRange(d, 2.0 - 0.02, 3.0 + 0.02));
        Assert.True(lowest > -0.5f, $"a body sank to y = {lowest}");
        Assert.True(lowestUp > 0.9f, "the dozer tipped over");
    }
}
