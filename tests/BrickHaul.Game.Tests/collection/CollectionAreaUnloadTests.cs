/*
 * Plays the whole unloading chain, from a loaded stack through the flights to the landings, with a
 * dozer built by StackRig. A test loads colours with _rig.Add, places an Area of one colour, lets
 * two frames pass and calls DriveIn; stepping time does the rest. Which container a brick is
 * parented to tells whether it has left the dozer, while the recorded counts tell whether it has
 * landed. Sounds and haptics are checked against the same counts.
 */
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Dozer;
using BrickHaul.Game.Tests.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Collection;

/// <summary>A collection area unloading the real brick stack of a dozer that drives onto it.</summary>
public sealed class CollectionAreaUnloadTests : IDisposable
{
    /// <summary>
    /// Far enough along z that the dozer's box, 3.6 long, stays clear of an area at the origin.
    /// </summary>
    private static readonly Vec3 Outside = new(0f, 0.8f, 25f);

    private readonly StackRig _rig = new(new Vec2(3f, 3f), new Vec3(0.5f, 0.3f, 0.5f));
    private readonly List<CameraState> _camera = new();
    private readonly List<int> _counted = new();

    public CollectionAreaUnloadTests()
    {
        // The dozer's body: a solid box tagged as the player, held off the ground by nothing but itself.
        _rig.Dozer.Tag = CollectionArea.PlayerTag;
        // The dozer starts outside, so unloading cannot begin before DriveIn.
        _rig.Dozer.Node.Position = Outside;
        _rig.Dozer.AddComponent<BoxCollider>(c => c.Size = new Vec3(2.3f, 1.6f, 3.6f));
        _rig.Dozer.AddComponent<RigidBody>(r =>
        {
            r.UseGravity = false;
            r.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ;
        });
        EventManager.OnChangeCameraState += (state, _) => _camera.Add(state);
        EventManager.OnCollectionAreaBrickCountChanged += (count, _) => _counted.Add(count);
    }

    public void Dispose() => _rig.Dispose();

    private CollectionArea Area(BrickType colour, int required)
    {
        SceneObject obj = _rig.T.Engine.Content.Instantiate(LevelLoader.CollectionAreaTemplate);
        CollectionArea area = obj.GetComponent<CollectionArea>()!;
        // The data goes in before Setup, which reads it; the colour is plain white because these
        // tests match bricks by BrickType alone.
        area.CollectorData = new CollectorData { BrickType = colour, BricksCount = required, Color = Rgba.White };
        area.Setup();
        return area;
    }

    private void DriveIn() => _rig.Dozer.Node.Position = new Vec3(0f, 0.8f, 0f);

    [Fact]
    public void Bricks_of_the_areas_colour_leave_top_most_first_one_per_0_07_s_and_count_as_they_land()
    {
        _rig.Add(BrickType.Blue, BrickType.Pink, BrickType.Blue, BrickType.Pink);
        CollectionArea area = Area(BrickType.Pink, 5);
        _rig.T.Frames(2);
        // Children keep the order of loading, so the pinks are at 1 and 3, and 3 is the topmost.
        // Both are fetched now because the indices shift once bricks leave.
        Node top = _rig.Container.GetChild(3), lower = _rig.Container.GetChild(1);

        DriveIn();
        // 0.1 s covers one step of 0.07 s but not two, so only the top pink has gone. The further
        // 0.07 s passes 0.14 s and releases the lower one.
        _rig.T.Seconds(0.1f);
        Assert.Same(area._container, top.Parent);
        Assert.Same(_rig.Container, lower.Parent);
        _rig.T.Seconds(0.07f);
        Assert.Same(area._container, lower.Parent);
        Assert.Equal(new[] { BrickType.Blue, BrickType.Blue }, _rig.Colours());
        // A brick changes parent when it leaves the dozer but counts when it lands, so both have
        // moved while the record is still empty.
        Assert.Empty(_counted);

        _rig.T.Seconds(0.7f);
        Assert.Equal(new[] { 1, 2 }, _counted);
        Assert.Equal("2/5", area._counterText.Text);
        // Cells are filled in the order of unloading, so the brick from the top of the stack lies
        // in cell 0.
        StackRig.Near(area.CellPosition(0), top.Position, "the first brick in");
        StackRig.Near(area.CellPosition(1), lower.Position, "the second brick in");
        // The building view was asked for on every armed step while the dozer stood there.
        Assert.True(_camera.Count >= 8 && _camera.All(s => s == CameraState._build), string.Join(", ", _camera));
    }

    [Fact]
    public void A_dozer_without_the_areas_colour_keeps_the_building_view_and_moves_no_brick()
    {
        _rig.Add(BrickType.Blue, BrickType.Blue);
        CollectionArea area = Area(BrickType.Yellow, 3);
        _rig.T.Frames(2);

        DriveIn();
        _rig.T.Seconds(1f);

        Assert.Equal(new[] { BrickType.Blue, BrickType.Blue }, _rig.Colours());
        Assert.Equal(0, area._container.ChildCount);
        // One second holds about fourteen steps of 0.07 s; the view must be asked for throughout,
        // even though no step finds a brick to take.
        Assert.True(_camera.Count >= 12 && _camera.All(s => s == CameraState._build));
        Assert.Same(_rig.Stack, area._dozerBrickAnimator);

        _rig.Dozer.Node.Position = Outside;
        _rig.T.Seconds(0.1f);
        Assert.Equal(CameraState._follow, _camera[^1]);
    }

    [Theory]
    [InlineData(1, 3)] // fills with the first landing; two land as surplus
    [InlineData(2, 2)] // fills with the last brick the dozer holds
    [InlineData(4, 3)] // never fills
    public void Each_counted_landing_chimes_and_buzzes_the_filling_one_bursts_and_surplus_lands_silent(int required, int carried)
    {
        var haptics = new RecordingHaptics();
        _rig.T.Engine.Haptics = haptics;
        for (int i = 0; i < carried; i++) _rig.Add(BrickType.Red);
        CollectionArea area = Area(BrickType.Red, required);
        int completed = 0;
        EventManager.OnBrickCollectionCompleted += () => completed++;
        _rig.T.Frames(2);
        // Forgets what sounded during loading and setup, so that only the unloading is counted.
        _rig.Sound.Starts.Clear();

        DriveIn();
        // Three bricks leave within about 0.21 s and fly for less than 0.65 s, so 1.2 s sees them
        // all down.
        _rig.T.Seconds(1.2f);

        // The smaller number is what can count: 1 required and 3 carried gives one chime, one buzz
        // and one burst with two silent landings, while 4 required and 3 carried gives three
        // chimes and no burst.
        int counted = Math.Min(required, carried);
        bool fills = carried >= required;
        Assert.Empty(_rig.Colours());
        Assert.Equal(carried, area._container.ChildCount);
        Assert.Equal(Enumerable.Range(1, counted), _counted);
        Assert.Equal($"{counted}/{required}", area._counterText.Text);
        Assert.Equal(fills ? 1 : 0, completed);
        Assert.Equal(fills, area._confetti!.ActiveSelf);
        Assert.Equal(counted, _rig.Heard("coin_"));
        Assert.Equal(fills ? 1 : 0, _rig.Heard("confetti_brick_complete"));
        Assert.Equal(Enumerable.Repeat("light", counted), haptics.Played);
    }
}
