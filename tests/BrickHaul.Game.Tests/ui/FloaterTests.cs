/*
 * Follows the markers that fly from a point in the world to the piggy in the HUD, for bricks and
 * for cash. An event raised through EventManager puts a marker under a container both kinds share;
 * it jumps to the landing point, vanishes, joins its kind's idle cache and adds one to the piggy.
 * Most tests run once per Kind, and the small helpers hide where the two kinds differ. Times are
 * counted from the event: a brick marker pays at about 0.71 s and a cash marker at about 0.81 s,
 * so running one second completes either flight.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Tests.Audio;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class FloaterTests
{
    public enum Kind { Bricks, Cash }

    /// <summary>
    /// Goes through the static events instead of calling a floater, so the subscriptions are tested
    /// along with the flight.
    /// </summary>
    private static void Raise(Kind kind, int amount, Vec3 position)
    {
        if (kind == Kind.Bricks) EventManager.DoFireOnCollectionAreaBrickCountChanged(amount, position);
        else EventManager.DoFireAnimateFloaterCashEvent(amount, position);
    }

    private static int Idle(HudRig rig, Kind kind) => kind == Kind.Bricks ? rig.Bricks._cache.Count : rig.Cash._cache.Count;

    /// <summary>
    /// The brick cache holds components and the cash cache holds scene objects, so both are brought
    /// down to the scene object here. Index 0 is the marker that has been idle longest.
    /// </summary>
    private static SceneObject IdleAt(HudRig rig, Kind kind, int i) =>
        kind == Kind.Bricks ? rig.Bricks._cache[i].SceneObject : rig.Cash._cache[i];

    /// <summary>
    /// Walks the whole tree, inactive objects included, so idle markers count too and a newly made
    /// one shows up as a higher total.
    /// </summary>
    private static int CountObjects(HudRig rig)
    {
        int count = 0;
        foreach (SceneObject root in rig.Engine.Engine.Scenes.ActiveScene.Roots) count += Count(root.Node);
        return count;

        static int Count(Node n)
        {
            int c = 1;
            for (int i = 0; i < n.ChildCount; i++) c += Count(n.GetChild(i));
            return c;
        }
    }

    /// <summary>
    /// The landing point is child 0, so the first marker flown is child 1 and the next new one
    /// child 2. Markers made at load that have not flown yet are not under this container and are
    /// not counted.
    /// </summary>
    private static int Markers(HudRig rig) => rig.Bricks._container.Node.ChildCount - 1; // less the landing point

    [Theory]
    [InlineData(Kind.Bricks)]
    [InlineData(Kind.Cash)]
    public void The_first_flight_makes_a_marker_and_later_flights_reuse_it(Kind kind)
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);

        Raise(kind, 1, rig.CentreOfView);
        Assert.Equal(1, Markers(rig));
        rig.Seconds(1f);
        Assert.Equal(1, Idle(rig, kind));
        SceneObject marker = IdleAt(rig, kind, 0);
        Assert.False(marker.ActiveSelf);

        // The marker must leave the cache and become active within the event itself, as no frame
        // runs before the checks.
        Raise(kind, 1, rig.CentreOfView);
        Assert.Equal(1, Markers(rig));
        Assert.Equal(0, Idle(rig, kind));
        Assert.True(marker.ActiveSelf);
        rig.Seconds(1f);
        Assert.Equal(2, rig.Hud.PiggyAmount);
    }

    [Theory]
    [InlineData(Kind.Bricks)]
    [InlineData(Kind.Cash)]
    public void Events_in_one_frame_each_fly_their_own_marker_and_each_arrival_adds_one(Kind kind)
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);

        // No frame runs between the events, so no marker can come back idle and each event has to
        // take another one.
        for (int i = 0; i < 4; i++) Raise(kind, 1, rig.CentreOfView + new Vec3(i, 0f, 0f));

        Assert.Equal(4, Markers(rig));
        rig.Seconds(1f);
        Assert.Equal(4, rig.Hud.PiggyAmount);
        Assert.Equal("4", rig.Hud._piggyText.Text);
        Assert.Equal(4, Idle(rig, kind));
    }

    [Theory]
    [InlineData(Kind.Bricks)]
    [InlineData(Kind.Cash)]
    public void The_oldest_idle_marker_flies_first(Kind kind)
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        // Launches 0.1 s apart overlap, so three different markers fly, and they land in launch
        // order, which fixes their order in the cache.
        for (int i = 0; i < 3; i++)
        {
            Raise(kind, 1, rig.CentreOfView);
            rig.Seconds(0.1f);
        }
        rig.Seconds(1f);
        SceneObject first = IdleAt(rig, kind, 0), second = IdleAt(rig, kind, 1), third = IdleAt(rig, kind, 2);

        Raise(kind, 1, rig.CentreOfView);
        Assert.True(first.ActiveSelf);
        Raise(kind, 1, rig.CentreOfView);
        Assert.True(second.ActiveSelf);
        Assert.False(third.ActiveSelf);
        // Markers are taken from the front of the cache, so after two flights the third has moved
        // up to index 0.
        Assert.Same(third, IdleAt(rig, kind, 0));
    }

    [Theory]
    [InlineData(Kind.Bricks)]
    [InlineData(Kind.Cash)]
    public void A_point_in_the_middle_of_the_view_starts_at_the_container_origin_plus_the_offset(Kind kind)
    {
        using var rig = new HudRig();
        // A moved and turned camera makes the start depend on a real projection; the offsets are
        // zeroed so that the expected start is exactly the origin.
        rig.Camera.Node.Position = new Vec3(3f, 12f, -8f);
        rig.Camera.Node.EulerAngles = new Vec3(40f, 20f, 0f);
        rig.Bricks._offsetPos = Vec2.Zero;
        rig.Cash._offsetPos = Vec2.Zero;
        rig.Engine.Frames(1);

        Raise(kind, 1, rig.CentreOfView);
        Node marker = rig.Bricks._container.Node.GetChild(1);
        Assert.True((marker.LocalPosition - Vec3.Zero).Length < 1e-3f, $"started at {marker.LocalPosition}");

        // A point at the view's right edge, half way up, starts half the canvas width right of the origin.
        rig.Bricks._offsetPos = new Vec2(10f, -20f);
        rig.Cash._offsetPos = new Vec2(10f, -20f);
        // Half of the 55 degree vertical field of view gives a tangent of about 0.52. At depth 10
        // the view therefore reaches about 5.2 units up from its centre, and that times the aspect
        // ratio to the right. The point is built in camera space, then rotated and moved into the
        // world.
        float tan = MathF.Tan(55f * 0.5f * MathF.PI / 180f);
        Vec3 edge = rig.Camera.Node.Rotation * new Vec3(10f * tan * rig.Camera.Aspect, 0f, 10f) + rig.Camera.Node.Position;
        Raise(kind, 1, edge);
        // The first marker is still in flight, so the second event takes a new one, which becomes
        // child 2.
        Node second = rig.Bricks._container.Node.GetChild(2);
        Vec2 canvas = rig.Canvas.Size;
        Assert.Equal(canvas.X * 0.5f + 10f, second.LocalPosition.X, 2);
        Assert.Equal(-20f, second.LocalPosition.Y, 2);
    }

    /// <summary>
    /// The amount never reaches the piggy: 0 bricks and 57 bricks both add one, and 5 in cash adds
    /// one while the label reads $5.
    /// </summary>
    [Theory]
    [InlineData(Kind.Bricks, 0)]
    [InlineData(Kind.Bricks, 1)]
    [InlineData(Kind.Bricks, 57)]
    [InlineData(Kind.Cash, 1)]
    [InlineData(Kind.Cash, 5)]
    public void Every_flight_adds_exactly_one_whatever_the_amount_and_the_cash_label_shows_the_amount(Kind kind, int amount)
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);

        Raise(kind, amount, rig.CentreOfView);
        Node marker = rig.Bricks._container.Node.GetChild(1);
        if (kind == Kind.Cash) Assert.Equal("$" + amount, marker.SceneObject.GetComponent<Label>()!.Text);
        else Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), marker.LocalScale);
        rig.Seconds(1f);

        Assert.Equal(1, rig.Hud.PiggyAmount);
    }

    /// <summary>
    /// Bricks land at 0.7 s and need 0.01 s more to vanish. Cash spends its first 0.01 s fading
    /// out, so it lands at 0.71 s, and its last fade takes 0.1 s more.
    /// </summary>
    [Theory]
    [InlineData(Kind.Bricks, 0.7f, 0.71f)]
    [InlineData(Kind.Cash, 0.71f, 0.81f)]
    public void The_marker_lands_on_the_piggy_when_its_jump_ends_and_pays_when_it_has_vanished(Kind kind, float landed, float arrival)
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        Vec3 end = rig.Bricks._finalPos.Node.LocalPosition;

        Raise(kind, 1, rig.CentreOfView);
        Node marker = rig.Bricks._container.Node.GetChild(1);
        double start = rig.Engine.Engine.Clock.Time;
        // Takes a time since the event and runs just what is left of it by the engine's clock, so
        // the rounding of earlier steps to whole frames does not add up.
        void RunTo(float t) => rig.Seconds((float)(start + t - rig.Engine.Engine.Clock.Time));

        RunTo(landed - 0.05f);
        Assert.True((marker.LocalPosition - end).Length > 10f, $"already at {marker.LocalPosition}");
        RunTo(landed);
        Assert.True((marker.LocalPosition - end).Length < 0.5f, $"at {marker.LocalPosition}, piggy at {end}");
        // Checks that landing alone does not pay. For bricks the gap is 0.01 s, too short to stop
        // inside; for cash the check falls at about 0.795 s.
        if (arrival - landed > 0.02f)
        {
            RunTo(arrival - 0.015f);
            Assert.True(marker.SceneObject.ActiveSelf);
            Assert.Equal(0, rig.Hud.PiggyAmount);
        }
        RunTo(arrival + 0.015f);
        Assert.Equal(1, rig.Hud.PiggyAmount);
        Assert.False(marker.SceneObject.ActiveSelf);
    }

    [Theory]
    // Bricks: from half size it grows to full over 0.4 s as it jumps, and vanishes in 0.01 s at the end.
    [InlineData(Kind.Bricks, 0f, 0.5f, 1f)]
    [InlineData(Kind.Bricks, 0.2f, 0.625f, 1f)] // InQuad: a quarter of the way at half time
    [InlineData(Kind.Bricks, 0.4f, 1f, 1f)]
    [InlineData(Kind.Bricks, 0.69f, 1f, 1f)]
    // Cash: its label fades out in 0.01 s, in over 0.2 s, and out again over 0.1 s once the jump is over.
    [InlineData(Kind.Cash, 0.01f, 1f, 0f)]
    [InlineData(Kind.Cash, 0.21f, 1f, 1f)]
    [InlineData(Kind.Cash, 0.7f, 1f, 1f)]
    [InlineData(Kind.Cash, 0.8f, 1f, 0f)] // all but gone
    public void A_marker_appears_and_vanishes_as_its_kind_does(Kind kind, float at, float scale, float alpha)
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        Raise(kind, 1, rig.CentreOfView);
        Node marker = rig.Bricks._container.Node.GetChild(1);
        double start = rig.Engine.Engine.Clock.Time;
        // At time 0 no frame runs, so the half size must already be set by the event.
        if (at > 0f) rig.Seconds((float)(start + at - rig.Engine.Engine.Clock.Time));

        // Half way through the 0.4 s growth the eased share is 0.5 squared, or 0.25, which gives
        // 0.5 + 0.25 × 0.5 = 0.625.
        Assert.Equal(scale, marker.LocalScale.X, 2);
        if (kind == Kind.Cash) Assert.Equal(alpha, marker.SceneObject.GetComponent<Label>()!.Alpha, 1);
    }

    [Theory]
    [InlineData(Kind.Bricks)]
    [InlineData(Kind.Cash)]
    public void An_arrival_raises_the_bar_event_plays_the_coin_buzzes_goes_idle_and_then_pays_the_piggy(Kind kind)
    {
        using var rig = new HudRig();
        var device = new RecordingDevice();
        rig.Engine.Engine.Audio.UseDevice(device);
        SoundsController sounds = rig.Engine.Create("Sounds").AddComponent<SoundsController>();
        rig.Engine.Frames(1);
        var log = new List<string>();
        OnCashReachedBarSignature bar = () => log.Add("bar");
        EventManager.OnCashReachedBarEvent += bar;
        // Logs the clip started last at the moment of the buzz, so the entry also proves that the
        // coin sound came first; in the other order it would read "no sound".
        rig.Haptics.OnPlay = k => log.Add((device.Starts.Count > 0 ? device.Starts[^1].Clip : "no sound") + ", " + k);
        // Records the size of the idle cache when the piggy is paid: 1 means the marker had
        // already gone back, so a handler could fly it again.
        AddPiggyCashEventSignature piggy = _ => log.Add($"piggy, {Idle(rig, kind)} idle");
        EventManager.AddPiggyCashEvent += piggy;

        Raise(kind, 1, rig.CentreOfView);
        rig.Seconds(1f);

        Assert.Equal(new[] { "bar", "coin_added, light", "piggy, 1 idle" }, log);
        Assert.Equal(1, rig.Hud.PiggyAmount);
        // The events are static and outlive the rig, so handlers left on them would keep running
        // in later tests.
        EventManager.OnCashReachedBarEvent -= bar;
        EventManager.AddPiggyCashEvent -= piggy;
        SceneObject.Destroy(sounds.SceneObject);
    }

    [Fact]
    public void After_the_first_flights_a_flight_creates_no_scene_object()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        // Three of each kind in the air at once is as many as any later round needs, so from here
        // on the caches can serve every flight.
        for (int i = 0; i < 3; i++)
        {
            Raise(Kind.Bricks, i, rig.CentreOfView);
            Raise(Kind.Cash, 1, rig.CentreOfView);
        }
        rig.Seconds(1f);
        int objects = CountObjects(rig);

        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 3; i++)
            {
                Raise(Kind.Bricks, i, rig.CentreOfView);
                Raise(Kind.Cash, 1, rig.CentreOfView);
            }
            rig.Seconds(1f);
        }

        Assert.Equal(objects, CountObjects(rig));
        // Six flights to warm up and five rounds of six make 36, whatever the amounts raised.
        Assert.Equal(36, rig.Hud.PiggyAmount);
    }

    [Theory]
    [InlineData(Kind.Bricks, 3)]
    [InlineData(Kind.Cash, 1)]
    public void A_levels_first_flights_take_markers_made_while_it_loaded_and_allocate_nothing(Kind kind, int perWindow)
    {
        using var rig = new HudRig();
        rig.Haptics.Played.Capacity = 1000; // the recording itself must not count
        rig.Engine.Frames(1);
        // Counted before any flight, so an equal count afterwards shows that the markers were
        // already there when the level started.
        int objects = CountObjects(rig);
        void Fly()
        {
            for (int i = 0; i < perWindow; i++) Raise(kind, 1, rig.CentreOfView + new Vec3(i, 0f, 0f));
            for (int f = 0; f < 100; f++) rig.Engine.Engine.RunFrame(0.01f); // past the host, whose frame records grow

        }
        // Idle markers go, so the next flights cannot reuse them and take markers never flown.
        void Retire()
        {
            // Destroying a marker does not take it out of the cache, so the cache is cleared as
            // well; otherwise the next flight would pick up a destroyed object.
            for (int i = 0; i < Idle(rig, kind); i++) SceneObject.Destroy(IdleAt(rig, kind, i));
            if (kind == Kind.Bricks) rig.Bricks._cache.Clear();
            else rig.Cash._cache.Clear();
            rig.Engine.Frames(1);
        }

        Fly(); // the tweens, the sounds and the piggy's texts reach their working size
        Assert.Equal(objects, CountObjects(rig));
        Assert.Equal(perWindow, rig.Hud.PiggyAmount);

        // Retire is passed as the step before, so the flights checked start with an empty idle
        // cache and need markers that have never flown.
        SteadyAllocation.AssertNone(Fly, $"{perWindow} flights of new {kind} markers", before: Retire);
    }
}
