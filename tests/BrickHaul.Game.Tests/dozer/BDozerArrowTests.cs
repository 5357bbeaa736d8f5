/*
 * Checks the arrow that floats over the dozer and points at a colour's collection area: where it
 * aims, when Show and Hide take effect, how its pop and bob run, and the angle helpers behind it.
 * The constructor loads a level with Blue and Pink areas and makes one hidden arrow over a bare
 * dozer node. Tests call Show and Hide and advance the host's frames, because turning, following
 * and animation happen over time. Green serves as the colour without an area.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Audio;
using BrickHaul.Game.Tests.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Dozer;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose give every case
/// its own level and arrow.
/// </summary>
public sealed class BDozerArrowTests : IDisposable
{
    private readonly LoaderRig _rig;
    private readonly BDozerArrow _arrow;
    private readonly Node _dozer;

    public BDozerArrowTests()
    {
        // A level with a Blue and a Pink area, side by side on the row.
        var pools = new List<BuildingPoolData> { new(), new() };
        pools[1].BuildingPools.Add(LoaderRig.Arrangement(LoaderRig.At(BuildingType.Building_Mix_1, 0f, BrickType.Blue, BrickType.Pink)));
        _rig = new LoaderRig(new LevelsData { Levels = { new LevelData { PartsCounts = { 3, 3 } } } }, pools, 1, (BuildingType.Building_Mix_1, 20));
        _rig.Loader.LoadLevel();

        _dozer = SceneObject.Create(_rig.Engine, "Dozer").Node;
        _arrow = MakeArrow();
    }

    /// <summary>
    /// The root is what follows and turns, while the child model carries the pop and the bob in its
    /// own local scale and position. The references are set in the configuring callback, and the
    /// object is switched off last, so an arrow starts hidden.
    /// </summary>
    private BDozerArrow MakeArrow()
    {
        SceneObject obj = SceneObject.Create(_rig.Engine, "DozerArrow");
        obj.Node.LocalScale = new Vec3(0.35f, 0.35f, 0.35f);
        SceneObject model = _rig.Engine.Content.Instantiate("Arrow", obj.Node);
        var material = new Material { LinearColor = true };
        BDozerArrow arrow = obj.AddComponent<BDozerArrow>(a =>
        {
            a._levelLoader = _rig.Loader;
            a.Dozer = _dozer;
            a.Arrow = model.Node;
            a._material = material;
        });
        obj.SetActive(false);
        return arrow;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Valid for Blue and Pink here; another colour has no area, and the suppressed null would
    /// surface at the caller.
    /// </summary>
    private Node Area(BrickType type) => _rig.Loader.GetCollectorPosition(type)!;

    /// <summary>
    /// The expected turn is the heading plus 180, wrapped at 360: headings 0, 90 and 270 give 180,
    /// 270 and 450 - 360 = 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 180f)]  // straight along +z: yaw 0
    [InlineData(10f, 0f, 270f)]  // along +x: yaw 90
    [InlineData(-10f, 0f, 90f)]  // along −x: yaw 270
    public void The_arrow_turns_by_the_targets_heading_and_floats_four_units_over_the_dozer(float dx, float dz, float turn)
    {
        _arrow.Show(BrickType.Blue);
        Vec3 target = Area(BrickType.Blue).Position;
        // Moves the dozer rather than the area, so that target minus dozer is (dx, 0, dz). The
        // arrow is already shown by then, and the frames that follow let it catch up.
        _dozer.Position = target - new Vec3(dx, 0f, dz);
        _rig.Host.RunFrames(20);

        Assert.True(Quat.Angle(Quat.Euler(-88f, 0f, turn), _arrow.Node.LocalRotation) < 0.05f, $"turned {_arrow.Node.LocalEulerAngles}");
        Assert.True(Vec3.Distance(_dozer.Position + new Vec3(0f, 4f, 0f), _arrow.Node.Position) < 1e-4f);
        // The model's head lies on the dozer's side of the arrow's tail towards the target, along the ground.
        Vec3 head = _arrow.Arrow.Find("Head")!.Position - _arrow.Arrow.Find("Shaft")!.Position;
        Vec3 ahead = new Vec3(dx, 0f, dz).Normalized;
        Assert.True(Vec3.Dot(head.Normalized, ahead) > 0.99f, $"the head points along {head}, not {ahead}");
    }

    [Fact]
    public void A_shown_arrow_keeps_its_colour_and_target_and_none_hides_it()
    {
        _arrow.Show(BrickType.Blue);
        // The arrow is already active, so this request changes neither its target nor its colour.
        _arrow.Show(BrickType.Pink);

        Assert.Same(Area(BrickType.Blue), _arrow.Target);
        Assert.Equal(GameConstants.Blue, _arrow._material.Color);
        Assert.True(_arrow.SceneObject.ActiveSelf);

        _arrow.Hide();
        _arrow.Show(BrickType.None);
        Assert.False(_arrow.SceneObject.ActiveSelf);
        // Shows that the refused None left nothing behind: once hidden, the arrow accepts a new
        // colour and target.
        _arrow.Show(BrickType.Pink);
        Assert.Same(Area(BrickType.Pink), _arrow.Target);
        Assert.Equal(GameConstants.Pink, _arrow._material.Color);
    }

    [Fact]
    public void Without_an_area_of_the_colour_the_arrow_stays_hidden_and_keeps_its_last_target()
    {
        _arrow.Show(BrickType.Pink);
        _arrow.Hide();

        // The colour is applied before the missing area stops the show, so a hidden arrow can be
        // painted Green while still aimed at Pink.
        _arrow.Show(BrickType.Green);

        Assert.False(_arrow.SceneObject.ActiveSelf);
        Assert.Same(Area(BrickType.Pink), _arrow.Target);
        Assert.Equal(GameConstants.Green, _arrow._material.Color);
    }

    [Fact]
    public void Hiding_during_the_pop_stops_it_and_the_next_show_starts_from_nothing()
    {
        _arrow.Show(BrickType.Blue);
        _rig.Host.RunSeconds(0.06f);
        float halfway = _arrow.Arrow.LocalScale.X;
        Assert.InRange(halfway, 0.05f, 0.95f);

        _arrow.Hide();
        _rig.Host.RunSeconds(0.3f);
        // Exact equality after 0.3 s, long enough for a whole pop, proves that hiding ended the
        // tween instead of letting it run on unseen.
        Assert.Equal(halfway, _arrow.Arrow.LocalScale.X);

        _arrow.Show(BrickType.Blue);
        Assert.Equal(Vec3.Zero, _arrow.Arrow.LocalScale);
        _rig.Host.RunSeconds(0.3f);
        Assert.Equal(Vec3.One, _arrow.Arrow.LocalScale);
    }

    [Fact]
    public void After_any_number_of_shows_and_hides_the_arrow_pops_from_its_rest_and_bobs_the_whole_way()
    {
        Vec3 rest = _arrow.Arrow.LocalPosition;
        for (int cycle = 0; cycle < 4; cycle++)
        {
            _arrow.Show(BrickType.Blue);
            Assert.Equal(rest, _arrow.Arrow.LocalPosition);
            // The four cycles last 0.55, 1.05, 1.55 and 2.05 s, so the arrow is hidden at
            // different points of its bob. A show that started from the interrupted height would
            // drift away from rest.
            _rig.Host.RunSeconds(0.25f + 0.5f * cycle + 0.3f);
            _arrow.Hide();
        }

        _arrow.Show(BrickType.Blue);
        float low = float.MaxValue, high = float.MinValue;
        // Skips the pop, then samples the bob frame by frame. It has to come back close to the
        // rest height and still climb to about 6; a shifted start would shorten that span.
        _rig.Host.RunSeconds(0.26f);
        for (int i = 0; i < 90; i++)
        {
            _rig.Host.RunFrames(1);
            low = MathF.Min(low, _arrow.Arrow.LocalPosition.Y);
            high = MathF.Max(high, _arrow.Arrow.LocalPosition.Y);
        }

        Assert.InRange(low, rest.Y - 0.01f, rest.Y + 0.3f);
        Assert.InRange(high, 5.9f, 6.01f);
    }

    [Fact]
    public void Only_a_show_that_pops_the_arrow_in_plays_the_pop()
    {
        // The shipped pop on a sound controller of the rig's own content, heard on a recording device.
        string root = _rig.Engine.Content.RootDirectory;
        // The sound file and its table are in place before the controller is added, so that it
        // finds them in the rig's content folder.
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        File.Copy(Path.Combine(LoaderRig.ShippedContent, "sounds", "pop.wav"), Path.Combine(root, "sounds", "pop.wav"));
        File.WriteAllText(Path.Combine(root, ContentStore.DataFolder, "Sounds.json"),
            SoundRig.Table(SoundRig.Row("Pop", ["pop"], volume: 0.6f, unique: false)));
        var device = new RecordingDevice();
        _rig.Engine.Audio.UseDevice(device);
        SceneObject.Create(_rig.Engine, "Sounds").AddComponent<SoundsController>();
        // Counts starts since the device was installed, so the expected numbers add up over the
        // test: 0, 1, 1, 2.
        int Pops() => device.Starts.Count(s => s.Clip == "pop");

        _arrow.Show(BrickType.Green); // no Green area: stays hidden
        _arrow.Show(BrickType.None);
        Assert.Equal(0, Pops());
        _arrow.Show(BrickType.Blue);
        Assert.Equal(1, Pops());
        _arrow.Show(BrickType.Pink); // already shown
        Assert.Equal(1, Pops());
        _arrow.Hide();
        _arrow.Show(BrickType.Pink);
        Assert.Equal(2, Pops());
    }

    /// <summary>
    /// Degrees run from +x towards +z. In the first row the height of 5 drops out and leaves (0,
    /// 1), which is 90; in the last, (1, -1) gives -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 5f, 1f, 90f)]
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, 2f, 0f, 0f, -45f)]
    public void The_bearing_on_the_ground_ignores_height(float x1, float y1, float z1, float x2, float y2, float z2, float degrees)
    {
        Vec3 a = new(x1, y1, z1), b = new(x2, y2, z2);

        Assert.Equal(degrees, BDozerArrow.AngleInDeg(a, b), 3);
        Assert.Equal(degrees * MathF.PI / 180f, BDozerArrow.AngleInRad(a, b), 4);
    }

    /// <summary>
    /// The angle is that of the step from the first point to the second, not the one between two
    /// directions: (1, 1) to (0, 2) is the step (-1, 1), hence 135.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -1f, -90f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 2f, 135f)]
    public void The_signed_angle_from_x_is_negative_below_the_axis_and_zero_for_no_vector(float x1, float y1, float x2, float y2, float degrees)
    {
        Assert.Equal(degrees, BDozerArrow.AngleBetweenVector2(new Vec2(x1, y1), new Vec2(x2, y2)), 3);
    }

    [Fact]
    public void An_arrows_first_show_allocates_nothing()
    {
        // A new arrow each window, as each level makes its own: its first show is the one that allocated.
        BDozerArrow arrow = null!;
        SteadyAllocation.AssertNone(() => arrow.Show(BrickType.Pink), "an arrow's first show", before: () =>
        {
            arrow = MakeArrow();
            _rig.Host.RunFrames(1);
            _rig.Engine.Tweens.Reserve(64); // as the level scene does
        });
        // Confirms that the measured call really showed the arrow; a refused show would skip the
        // work under test.
        Assert.True(arrow.SceneObject.ActiveSelf);
    }
}
