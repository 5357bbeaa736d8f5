/*
 * Drives the dozer through level 1 by joystick script, first into the nearest building and then
 * after its loose parts, and checks what ends up stacked on it. Bricks are counted from the brick
 * events during the drive, and the totals are compared at the end with the stack's child nodes,
 * the capacity label and the attached figures. The closing checks need the last second without
 * steering, since they compare resting positions.
 */
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.Scenes;

public class DozerCollectionRunTests
{
    private readonly ITestOutputHelper _output;

    public DozerCollectionRunTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Knocking_down_the_nearest_building_and_sweeping_its_rubble_stacks_its_colour_in_the_grid_within_the_capacity()
    {
        BrickFigures figures = null!;
        using var run = new LevelSceneRun(level: 1, beforeLoad: e => figures = BrickFigures.Attach(e));
        run.Host.RunSeconds(0.5f); // the buildings are initialised 0.1 s in
        Scene scene = run.Engine.Scenes.ActiveScene;
        SceneObject dozer = run.Dozer;
        DozerBrickAnimator stack = scene.FindComponent<DozerBrickAnimator>()!;
        CollectorDemolishedObjects collector = scene.FindComponent<CollectorDemolishedObjects>()!;
        float capacity = run.Engine.Content.LoadData<CapacityBooster>(CapacityBooster.AssetName).GetCurrentValue();

        var roots = new List<DemolishableObject>();
        scene.FindComponents(roots);
        DemolishableObject target = roots
            .Where(d => d.Kind == DemolitionKind.Building && d.Parts.Count > 0)
            .OrderBy(d => Vec3.Distance(d.Node.Position, dozer.Node.Position))
            .First();
        // The building's colours come from the first spawner whose name is contained in the
        // object's name, so the order of the spawner list decides when several match.
        BrickSpawnerController planner = run.Engine.Content.LoadData<BrickSpawnerController>(BrickSpawnerController.AssetName);
        HashSet<BrickType> colours = planner._brickSpawners
            .First(b => target.SceneObject.Name.Contains(b.BuildingName, StringComparison.Ordinal))
            .CollectorInfos.Select(c => c.BrickType).ToHashSet();

        // Only changes that carry a type add to the sum; a None change just moves the last count,
        // so the next typed one is measured from there. Typed counts 1 and 2, then None at 1, then
        // typed 2 give 1 + 1 + 1 = 3 stacked. Starting at 0 relies on the dozer being empty here.
        int stacked = 0, most = 0, last = 0, delivered = 0;
        EventManager.OnCollectionAreaBrickCountChanged += (_, _) => delivered++;
        EventManager.OnDozerBrickCountChanged += (count, type, _) =>
        {
            if (type != BrickType.None) stacked += count - last;
            last = count;
        };

        // Into the building for eight seconds, then after the nearest part that can be swept up, for twenty.
        Vec3 aim = target.Node.Position;
        // The script captures the variable, not its value, so assigning a new aim below steers the
        // dozer without replacing the script.
        run.Host.JoystickScript = _ => Towards(aim, dozer);
        double pushEnd = run.Engine.Clock.Time + 8.0, sweepEnd = pushEnd + 20.0;
        var marks = new List<BuildingBrokenPart>();
        while (run.Engine.Clock.Time < sweepEnd)
        {
            // Once the push is over, the aim is chosen again on every tenth frame and held in
            // between.
            if (run.Engine.Clock.Time >= pushEnd && run.Engine.Clock.FrameCount % 10 == 0)
            {
                marks.Clear();
                scene.FindComponents(marks);
                // A full dozer still goes after props, as they are exempt from the capacity test;
                // with nothing left to sweep it heads back to the building.
                BuildingBrokenPart? next = marks
                    .Where(m => m.CollectiblePart && m.SceneObject.ActiveInHierarchy && (m.Type == BrickType.Prop || stack.GetCollectedBricksCount() < capacity))
                    .OrderBy(m => Vec3.Distance(m.Node.Position, dozer.Node.Position))
                    .FirstOrDefault();
                aim = next?.Node.Position ?? target.Node.Position;
            }
            run.Host.RunFrame();
            int count = stack.GetCollectedBricksCount();
            most = Math.Max(most, count);
            // Checked after every frame, so an overflow that a delivery later hides still fails.
            Assert.True(count <= capacity, $"{count} bricks on a dozer that carries {capacity}");
        }
        // A second at rest lets bricks still in flight settle before their cells and the label are
        // compared.
        run.Host.JoystickScript = _ => Vec2.Zero;
        run.Host.RunSeconds(1f);

        Node container = stack._brickContainer;
        var onBoard = container.Children.Select(b => b.SceneObject.GetComponent<BDozerCollectedBrick>()!.Type).ToList();
        _output.WriteLine($"building {target.SceneObject.Name} ({string.Join(", ", colours)}): {stacked} bricks stacked, at most {most} on board, " +
            $"{onBoard.Count} on board at the end ({string.Join(", ", onBoard.GroupBy(t => t).Select(g => $"{g.Count()} {g.Key}"))}), " +
            $"{delivered} delivered on the way, {collector._propsCollected} props swept in, {collector._bricksAnimating} in flight; capacity {capacity}; label \"{collector._capacityCount.Text}\"");

        Assert.True(stacked >= 3, $"only {stacked} bricks were stacked");
        // Every stacked brick is still on board, unless the sweep took the dozer over its colour's area.
        Assert.Equal(stacked, onBoard.Count + delivered);
        Assert.All(onBoard, t => Assert.Contains(t, colours));
        Assert.Equal($"{onBoard.Count}/{capacity}", collector._capacityCount.Text);
        Assert.Equal((stacked, onBoard.Count, collector._propsCollected), (figures.BricksStacked, figures.BricksOnDozer, figures.PropsCollected));
        int gx = (int)stack._gridSize.X, gy = (int)stack._gridSize.Y;
        for (int i = 0; i < container.ChildCount; i++)
        {
            Node brick = container.GetChild(i);
            // Cells fill along X, then back along negative Z, then up a layer. On a grid of 2 by
            // 3, brick 7 has column 7 % 2 = 1, row 7 / 2 % 3 = 0 and layer 7 / 2 / 3 = 1, so it
            // starts the second layer's first row at its second place.
            Vec3 cell = new Vec3(i % gx * stack._brickSize.X, i / gx / gy * stack._brickSize.Y, -(i / gx % gy) * stack._brickSize.Z) * stack.offset;
            Assert.True((brick.LocalPosition - cell).Length < 1e-4f, $"brick {i} rests at {brick.LocalPosition}, its cell is {cell}");
            Assert.True(brick.LocalRotation.Equals(Quat.Identity), $"brick {i} is turned by {brick.LocalRotation}");
            Assert.True(brick.SceneObject.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// World X and Z become the stick's two axes; height is dropped, so a part lying higher or
    /// lower does not change the direction.
    /// </summary>
    private static Vec2 Towards(Vec3 aim, SceneObject dozer)
    {
        Vec3 to = aim - dozer.Node.Position;
        return new Vec2(to.X, to.Z).Normalized;
    }
}
