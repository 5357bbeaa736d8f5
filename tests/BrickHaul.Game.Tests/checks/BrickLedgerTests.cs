/*
 * Checks that BrickLedger accepts the brick counts of a level played by LedgerRun and reports the
 * fault when they are falsified. The theory plays until bricks are both stacked and delivered,
 * confirms that the books balance, lets Break alter a field or move a brick behind the game's
 * back, and calls Audit directly. The last test leaves the discovery to the running frame, which
 * must throw BrickLedgerBreach.
 */
using BrickHaul.Game.Checks;
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Checks;

/// <summary>The brick books of a real level: balanced through a played level, broken by each kind of fault.</summary>
public class BrickLedgerTests
{
    [Fact]
    public void A_level_played_from_demolition_to_delivery_keeps_its_books_every_frame()
    {
        using var run = new LedgerRun(level: 8);
        run.Collect(4);
        CollectionArea area = run.Deliver(2);
        run.Run.Host.RunSeconds(1f);

        Assert.Null(run.Ledger.Breach);
        // A ledger that never ran would have no breach either, so the number of checked frames
        // must equal the clock's.
        Assert.Equal(run.Engine.Clock.FrameCount, run.Ledger.FramesChecked);
        Assert.True(area._container.ChildCount >= 2);
        Assert.True(run.Pool._brickContainer.ChildCount + run.Stack._brickContainer.ChildCount + area._container.ChildCount >= 50);
    }

    /// <summary>
    /// Pairs the name of a case in Break with a regular expression that the report has to match.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        // A full area says it counted past its requirement; one still filling, that it counted past its landings.
        { "counted twice", @"area counted \d+ bricks(, but \d+ landed there| but requires only)" },
        { "announced twice", @"area counted \d+ bricks but announced \d+ landings" },
        { "lost from the stack", "neither free in the pool, nor on the stack, nor in an area: it lies at the scene root" },
        { "stacked from nowhere", @"the stack counts \d+ Blue bricks but holds \d+" },
        { "dropped on the way", @"parts landed in the dozer but there are \d+ \w+ bricks out of the pool: bricks were lost" },
        { "part taken but not flown", @"was taken \(no longer collectible\) but never went into the dozer" },
        { "flight miscounted", @"(\d+) coloured parts are flying into the dozer but the dozer counts \d+ in flight" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_flow_breaks_the_books_with_a_report_naming_it(string fault, string expected)
    {
        // Two colours of ten bricks each: room to deliver some and carry more.
        using var run = new LedgerRun(level: 8);
        run.Collect(4);
        CollectionArea area = run.Deliver(2);
        // Off the area again with more bricks on the stack, and whatever was flying has landed.
        run.Collect(run.Stack.GetCollectedBricksCount() + 2);
        run.Run.Host.RunSeconds(1f);
        // Proves the books balance just before the fault, so that the breach found below comes
        // from Break and not from the play. On failure the breach text is shown.
        Assert.True(run.Ledger.Audit(), run.Ledger.Breach);

        Break(run, area, fault);

        // Audit is called without running another frame after the fault, since a frame would throw
        // the breach instead of returning false.
        Assert.False(run.Ledger.Audit());
        string report = run.Ledger.Breach!;
        Assert.Matches(expected, report);
        Assert.Contains($"at frame {run.Engine.Clock.FrameCount}", report);
        Assert.Contains($"{area.CollectorData.BrickType} area: counted", report);
    }

    [Fact]
    public void A_breach_in_play_stops_the_frame_with_the_report()
    {
        using var run = new LedgerRun();
        run.Collect(2);
        Node brick = run.Stack._brickContainer.GetChild(0);
        // Only the parent changes; the stack's count per type still includes the brick, which now
        // belongs to no container.
        brick.SetParent(null, keepWorldPose: true);

        var breach = Assert.Throws<BrickLedgerBreach>(() => run.Run.Host.RunFrame());
        Assert.Contains("Brick books broken at frame", breach.Message);
        Assert.Contains("brick #", breach.Message);
        Assert.Contains("it lies at the scene root", breach.Message);
        // ChildCount is read after the brick was taken out, so the report has to give what the
        // stack really holds now.
        Assert.Contains($"dozer: stack holds {run.Stack._brickContainer.ChildCount}", breach.Message);
    }

    private static void Break(LedgerRun run, CollectionArea area, string fault)
    {
        switch (fault)
        {
            case "counted twice":
                // The landing counted and announced again for the same brick.
                area._collectedParts++;
                // Raised together with the higher count, so that count and announcements still
                // agree and only the number of bricks landed falls short.
                EventManager.DoFireOnCollectionAreaBrickCountChanged(area._collectedParts, area.Node.Position);
                break;
            case "announced twice":
                // The count stays as it is while the announcements gain one: an area that counted
                // 2 has now announced 3.
                EventManager.DoFireOnCollectionAreaBrickCountChanged(area._collectedParts, area.Node.Position);
                break;
            case "lost from the stack":
            {
                Node top = run.Stack._brickContainer.GetChild(run.Stack._brickContainer.ChildCount - 1);
                top.SetParent(null, keepWorldPose: true);
                BrickType type = top.SceneObject.GetComponent<BDozerCollectedBrick>()!.Type;
                // Lowering the count along with the brick keeps the stack's own tally right,
                // leaving the brick's whereabouts as the fault.
                run.Stack._brickTypeCount[type]--;
                break;
            }
            case "stacked from nowhere":
            {
                Node free = run.Pool._brickContainer.GetChild(0);
                // The brick is made Blue to match the expected report, and _brickTypeCount is left
                // alone: a stack that counts 3 Blue bricks would now hold 4.
                free.SceneObject.GetComponent<BDozerCollectedBrick>()!.Type = BrickType.Blue;
                free.SetParent(run.Stack._brickContainer, keepWorldPose: false);
                break;
            }
            case "dropped on the way":
            {
                // A brick that left the stack back to the pool, the stack's count kept true: the part's brick is gone.
                Node top = run.Stack._brickContainer.GetChild(run.Stack._brickContainer.ChildCount - 1);
                run.Stack._brickTypeCount[top.SceneObject.GetComponent<BDozerCollectedBrick>()!.Type]--;
                top.SetParent(run.Pool._brickContainer, keepWorldPose: true);
                break;
            }
            case "part taken but not flown":
            {
                BuildingBrokenPart part = GroundPart(run);
                // Clearing the flag marks the part as taken, but no flight into the dozer was
                // started for it.
                part.CollectiblePart = false;
                break;
            }
            case "flight miscounted":
                // Nothing is in the air after the wait in the test, so the dozer now counts one
                // flight with no part to show for it.
                run.Collector._bricksAnimating++;
                break;
            default:
                // A name in Faults without a case here fails loudly instead of leaving the books
                // untouched.
                throw new ArgumentException(fault);
        }
    }

    private static BuildingBrokenPart GroundPart(LedgerRun run)
    {
        // Knock something more loose, so a coloured part lies marked on the ground.
        var marks = new List<BuildingBrokenPart>();
        // Each failed try collects one brick more than the stack holds, which keeps the demolition
        // going until a coloured part lies loose. After 40 tries it throws, so a level that yields
        // none can't loop forever.
        for (int tries = 0; tries < 40; tries++)
        {
            marks.Clear();
            run.Engine.Scenes.ActiveScene.FindComponents(marks);
            // The range relies on the coloured types lying together from Blue to Red in
            // BrickType's order.
            BuildingBrokenPart? ground = marks.Find(m => m.CollectiblePart && m.Type is >= BrickType.Blue and <= BrickType.Red);
            if (ground != null) return ground;
            run.Collect(run.Stack.GetCollectedBricksCount() + 1);
        }
        throw new InvalidOperationException("no coloured part lies on the ground");
    }
}
