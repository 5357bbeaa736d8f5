/*
 * Drives one collection area by hand to see how it counts bricks, where it lays them and which
 * camera views it asks for. A test builds the area with Area, then either throws loose bricks at
 * it with AnimateBrick or moves a body from Visitor in and out of its trigger. Nothing happens
 * until the test engine advances, so what an assertion sees depends on the seconds stepped before
 * it. The constructor hooks recorders onto the static EventManager, and the tests compare those
 * lists with the area's own text, grid and fields.
 */
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Collection;

public sealed class CollectionAreaTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, a wait of 0.1 s is five frames and the thirty single frames of the jump
    /// test span 0.6 s.
    /// </summary>
    private readonly TestEngine _t = new(frameTime: 0.02f);
    private readonly List<int> _counted = new();
    private int _completed;

    public CollectionAreaTests()
    {
        // The events are static and outlive a test, so handlers left by an earlier one are dropped
        // before these are added; otherwise they would still run.
        EventManager.ClearAllHandlers();
        EventManager.OnCollectionAreaBrickCountChanged += Counted;
        EventManager.OnBrickCollectionCompleted += Completed;
        EventManager.OnChangeCameraState += CameraAsked;
    }

    private readonly List<CameraState> _camera = new();

    private void CameraAsked(CameraState state, Node? destination) => _camera.Add(state);

    /// <summary>A body that the test moves in and out of the area's trigger, tagged as given.</summary>
    private RigidBody Visitor(string tag, Vec3 at)
    {
        SceneObject obj = _t.Create("Visitor");
        obj.Tag = tag;
        obj.Node.Position = at;
        obj.AddComponent<BoxCollider>(c => c.Size = new Vec3(2f, 1.5f, 3f));
        return obj.AddComponent<RigidBody>(r =>
        {
            // Without gravity and with rotation frozen the body neither falls nor tips, so it
            // enters or leaves the trigger only when the test sets its position.
            r.UseGravity = false;
            r.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ;
        });
    }

    public void Dispose()
    {
        _t.Dispose();
        // The handlers hold this instance through static events; left in place, they would keep
        // recording during later tests.
        EventManager.ClearAllHandlers();
    }

    private void Counted(int count, Vec3 position) => _counted.Add(count);

    private void Completed() => _completed++;

    private CollectionArea Area(int required, Vec3 position = default)
    {
        SceneObject obj = _t.Engine.Content.Instantiate(LevelLoader.CollectionAreaTemplate);
        obj.Node.Position = position;
        CollectionArea area = obj.GetComponent<CollectionArea>()!;
        area.CollectorData = new CollectorData { BrickType = BrickType.Pink, BricksCount = required, Color = new Rgba(0.9f, 0.3f, 0.5f, 1f) };
        // Setup must follow the collector data, because the requirement and colour it puts on the
        // counter and background come from there.
        area.Setup();
        return area;
    }

    private Node Brick(Vec3 at)
    {
        SceneObject brick = _t.Create("Brick");
        brick.Node.Position = at;
        return brick.Node;
    }

    [Fact]
    public void The_counter_reads_what_landed_over_what_is_needed_and_stops_at_the_requirement()
    {
        CollectionArea area = Area(12);
        Assert.Equal("0/12", area._counterText.Text);
        Assert.Equal(area.CollectorData.Color, area._bgColor.Color);

        // The two waits bracket the flight: at 0.3 s the brick is still in the air, at 0.65 s it
        // has landed.
        area.AnimateBrick(Brick(new Vec3(0f, 2f, 8f)));
        _t.Seconds(0.3f);
        Assert.Equal("0/12", area._counterText.Text); // counted on landing, not on leaving the dozer
        _t.Seconds(0.35f);
        Assert.Equal("1/12", area._counterText.Text);

        // Fourteen more make fifteen bricks for a need of twelve, so three land as surplus.
        for (int i = 0; i < 14; i++) area.AnimateBrick(Brick(new Vec3(0f, 2f, 8f)));
        _t.Seconds(0.7f);

        Assert.Equal("12/12", area._counterText.Text);
        Assert.Equal(12, area.CollectedParts);
        // The event carries the running total, so the record must read 1 to 12 without a gap, and
        // surplus landings must add nothing.
        Assert.Equal(Enumerable.Range(1, 12), _counted);
        Assert.Equal(1, _completed);
        Assert.True(area._confetti!.ActiveSelf);
        // The surplus lies in the grid all the same.
        Assert.Equal(15, area._container.ChildCount);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(5, 1, 0, 1)]
    [InlineData(8, 0, 1, 0)]
    [InlineData(11, 3, 1, 0)]
    public void Cells_run_along_world_x_then_towards_plus_z_then_up_whatever_the_area_is_turned(int index, int col, int layer, int row)
    {
        CollectionArea area = Area(20, new Vec3(3f, 0f, -13f));
        area.Node.Rotation = Quat.Euler(0f, 90f, 0f);
        // The cases fit 4 columns and 2 rows, the whole parts of 4.7 and 2.2, so a layer holds 8.
        // Index 5 is column 1 of row 1, index 8 opens layer 1, and index 11 is column 3 of that
        // layer.
        area._gridSize = new Vec2(4.7f, 2.2f);
        area._brickSize = new Vec3(0.5f, 0.3f, 0.6f);
        Node brick = Brick(new Vec3(0f, 3f, 0f));
        // Takes up the cells before the one under test; with index 0 the loop sends nothing.
        for (int i = 0; i < index; i++) area.AnimateBrick(Brick(Vec3.Zero));

        area.AnimateBrick(brick);
        _t.Seconds(0.7f);

        // The offset is added in world axes although the area is turned by 90 degrees, so a grid
        // that turned with it would fail. Cells lie 1.1 brick sizes apart: index 5 lands 0.55
        // along x and 0.66 along z.
        Vec3 expected = area._container.Position + new Vec3(col * 0.5f * 1.1f, layer * 0.3f * 1.1f, row * 0.6f * 1.1f);
        Assert.True(Vec3.Distance(expected, brick.Position) < 1e-3f, $"{brick.Position} is not {expected}");
        Assert.True(Quat.Angle(Quat.Euler(0f, 90f, 0f), brick.LocalRotation) < 0.5f);
    }

    [Fact]
    public void The_brick_that_fills_the_area_completes_it_at_once_while_later_ones_land_uncounted_and_silent()
    {
        CollectionArea area = Area(2);
        area.AnimateBrick(Brick(new Vec3(0f, 2f, 6f)));
        _t.Seconds(0.1f);
        area.AnimateBrick(Brick(new Vec3(0f, 2f, 6f)));
        _t.Seconds(0.1f);
        area.AnimateBrick(Brick(new Vec3(0f, 2f, 6f)));

        // The bricks have now been under way for 0.73, 0.63 and 0.53 s. The second landing must
        // already have completed the area; the next 0.2 s brings in the third, which may change
        // neither record.
        _t.Seconds(0.53f);
        Assert.Equal(new[] { 1, 2 }, _counted);
        Assert.Equal(1, _completed);
        _t.Seconds(0.2f);

        Assert.Equal(3, area._container.ChildCount);
        Assert.Equal(new[] { 1, 2 }, _counted);
        Assert.Equal(1, _completed);
        Assert.Equal("2/2", area._counterText.Text);
    }

    [Fact]
    public void A_brick_jumps_high_on_its_way_in()
    {
        CollectionArea area = Area(5);
        Node brick = Brick(new Vec3(0f, 1f, 6f));
        float highest = 0f;

        area.AnimateBrick(brick);
        // The height is sampled after each frame, since one long step would miss the peak.
        for (int i = 0; i < 30; i++)
        {
            _t.Frames(1);
            highest = MathF.Max(highest, brick.Position.Y);
        }

        Assert.InRange(highest, 6f, 8.5f);
    }

    [Fact]
    public void A_player_standing_in_the_area_asks_for_the_building_view_every_armed_step_and_for_the_follow_view_on_leaving()
    {
        Area(5);
        RigidBody dozer = Visitor(CollectionArea.PlayerTag, new Vec3(0f, 0.8f, 20f));
        _t.Seconds(0.2f);
        Assert.Empty(_camera);

        dozer.Node.Position = new Vec3(0f, 0.8f, 0f);
        _t.Seconds(0.7f);
        int asked = _camera.Count;
        // Armed every 0.07 s: about ten requests in 0.7 s, none of them for anything but the building view.
        Assert.InRange(asked, 8, 11);
        Assert.All(_camera, s => Assert.Equal(CameraState._build, s));
        Assert.Empty(_counted);

        dozer.Node.Position = new Vec3(0f, 0.8f, 20f);
        _t.Seconds(0.2f);
        // Skipping the requests made inside leaves those made since, and there must be exactly
        // one.
        Assert.Equal(CameraState._follow, Assert.Single(_camera.Skip(asked)));
    }

    [Fact]
    public void Anything_not_tagged_as_the_player_is_ignored_whether_it_stays_or_leaves()
    {
        CollectionArea area = Area(5);
        RigidBody rubble = Visitor("Untagged", new Vec3(0f, 0.8f, 0f));

        _t.Seconds(0.5f);
        rubble.Node.Position = new Vec3(0f, 0.8f, 20f);
        _t.Seconds(0.2f);

        Assert.Empty(_camera);
        // The area must not even have picked up a brick stack from the untagged body.
        Assert.Null(area._dozerBrickAnimator);
    }
}
