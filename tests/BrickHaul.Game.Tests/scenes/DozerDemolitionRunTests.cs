/*
 * Runs level 1, steers the dozer at the nearest building for eight seconds, then lets the rubble
 * settle for about three more. The Activated handler and the frame loop only gather measurements:
 * when and where a part came loose, when it got its BuildingBrokenPart, and the extremes of speed,
 * height and tilt. The verdict comes last, after a summary is written, so the numbers are in the
 * output even when an assertion fails.
 */
using BrickHaul.Game.Demolition;
using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.Scenes;

public class DozerDemolitionRunTests
{
    private readonly ITestOutputHelper _output;

    public DozerDemolitionRunTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Driving_into_the_nearest_building_for_eight_seconds_takes_most_of_it_apart_without_flinging_pieces()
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
        var stood = new Dictionary<SceneObject, Vec3>();
        void OnEvent(DemolishableObject d)
        {
            // Parts with another root are ignored, and only a part's first activation counts, so
            // stood keeps the place where it first came loose.
            if (d.Root != target || eventTimes.ContainsKey(d.SceneObject)) return;
            eventTimes[d.SceneObject] = run.Engine.Clock.Time;
            stood[d.SceneObject] = d.Node.Position;
        }
        run.Engine.Demolition.Activated += OnEvent;

        Vec3 aim = target.Node.Position;
        run.Host.JoystickScript = frame =>
        {
            // Worked out again on each call from the dozer's current position, so the stick steers
            // back when rubble turns it aside; world X and Z become stick X and Y.
            Vec3 to = aim - dozer.Node.Position;
            return new Vec2(to.X, to.Z).Normalized;
        };

        float lowestUp = 1f, rise = 0f, upward = 0f, fastest = 0f, held = 0f, longestHeld = 0f;
        Vec3 last = dozer.Node.Position;
        double end = run.Engine.Clock.Time + 8.0;
        // The extra 3.2 s outlast the longest delay accepted below, 3.02 s: a part knocked loose
        // as the drive ends at 8.0 s is marked by 11.02 s, before the loop stops at 11.2 s.
        while (run.Engine.Clock.Time < end + 3.2)
        {
            bool driving = run.Engine.Clock.Time < end;
            if (!driving) run.Host.JoystickScript = _ => Vec2.Zero;
            run.Host.RunFrame();
            lowestUp = MathF.Min(lowestUp, Vec3.Dot(dozer.Node.Up, Vec3.Up));
            foreach ((SceneObject part, Vec3 at) in stood)
            {
                rise = MathF.Max(rise, part.Node.Position.Y - at.Y);
                Vec3 v = part.GetComponent<RigidBody>()!.Velocity;
                upward = MathF.Max(upward, v.Y);
                fastest = MathF.Max(fastest, v.Length);
            }
            // Held still: under 1 m/s over a quarter of a second while the stick is pushed.
            if (run.Engine.Clock.FrameCount % 15 == 0)
            {
                bool still = driving && Vec3.Distance(dozer.Node.Position, last) < 0.25f;
                // Grows in steps of 0.25 s, so five still samples in a row (1.25 s) pass the 1.5 s
                // limit and a sixth fails. Movement or the end of the drive resets it, while
                // longestHeld keeps the peak.
                held = still ? held + 0.25f : 0f;
                longestHeld = MathF.Max(longestHeld, held);
                last = dozer.Node.Position;
            }
            foreach (DemolishableObject part in target.Parts)
            {
                if (!markTimes.ContainsKey(part.SceneObject) && part.SceneObject.GetComponent<BuildingBrokenPart>() != null)
                {
                    markTimes[part.SceneObject] = run.Engine.Clock.Time;
                }
            }
        }
        run.Engine.Demolition.Activated -= OnEvent;

        var bodies = new List<RigidBody>();
        run.Engine.Scenes.ActiveScene.FindComponents(bodies);
        float lowest = bodies.Where(b => b.SceneObject.ActiveInHierarchy).Min(b => b.Node.Position.Y);
        var delays = eventTimes.Where(e => markTimes.ContainsKey(e.Key)).Select(e => markTimes[e.Key] - e.Value).ToList();
        float farthest = stood.Count == 0 ? 0f : stood.Max(e => new Vec2(e.Key.Node.Position.X - e.Value.X, e.Key.Node.Position.Z - e.Value.Z).Length);

        _output.WriteLine($"building {target.SceneObject.Name}: {eventTimes.Count} of {partCount} parts activated, " +
            $"{delays.Count} marked after {delays.DefaultIfEmpty().Min():0.00}-{delays.DefaultIfEmpty().Max():0.00} s; " +
            $"lowest body y {lowest:0.00}; dozer up·Y at least {lowestUp:0.000}; pieces rose at most {rise:0.00} m, " +
            $"at most {upward:0.0} m/s upwards, moved at most {fastest:0.0} m/s and lie at most " +
            $"{farthest:0.0} m from where they stood; the dozer was held still at most {longestHeld:0.00} s");

        // Two thirds in whole numbers, without rounding: of 10 parts, 7 pass (21 against 20) and 6
        // fail (18).
        Assert.True(eventTimes.Count * 3 >= partCount * 2, $"only {eventTimes.Count} of {partCount} parts came loose");
        // Only parts with both times are in delays, so equal counts mean that every loosened part
        // was marked.
        Assert.Equal(eventTimes.Count, delays.Count);
        // Marks are looked for once a frame, so the margin is a little over one frame at 60 a
        // second (0.017 s).
        Assert.All(delays, d => Assert.InRange(d, 2.0 - 0.02, 3.0 + 0.02));
        Assert.True(lowest > -0.5f, $"a body sank to y = {lowest}");
        Assert.True(lowestUp > 0.9f, "the dozer tipped over");
        // Pieces tumble and scatter, ploughed along by the dozer: none is thrown up high or flung across the town.
        Assert.True(upward < 6f, $"a piece was thrown up at {upward} m/s");
        Assert.True(farthest < 20f, $"a piece ended {farthest} m from where it stood");
        Assert.True(longestHeld < 1.5f, $"the dozer was held still for {longestHeld} s");
    }
}
