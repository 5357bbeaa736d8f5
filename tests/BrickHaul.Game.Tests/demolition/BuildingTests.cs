/*
 * Checks what follows when building parts break, how a house is put together, and when a barrel
 * bursts. For the first, Rig builds two buildings, a planner that knows them and one or more
 * Building components. Parts are activated or passed to OnDemolish, the clock is run past the
 * marking delay, and the marks on the parts are compared with the planner's counts. The other two
 * classes set up their own small scenes and step them by frames or seconds.
 */
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Audio;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Demolition;

public class BuildingTests
{
    /// <summary>Two small buildings and a prop on a ground, with the planner knowing both buildings.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(int buildingComponents = 1, int partsPerBuilding = 4)
        {
            // The handlers are static and outlive an engine, so those left by an earlier test
            // would otherwise still hear this rig's events. Dispose clears them again for the next
            // test.
            EventManager.ClearAllHandlers();
            T = new TestEngine(frameTime: 0.02f);
            SceneObject ground = T.Create("Ground");
            ground.AddComponent<BoxCollider>(b => b.Size = new Vec3(60f, 1f, 60f));
            ground.Node.Position = new Vec3(0f, -0.5f, 0f);

            Spawner = new BrickSpawnerController { _debrisBooster = new DebrisBooster { Data = { new DebrisBoosterData { Capacity = 0 } } } };
            Blue = MakeBuilding("Building_Blue_1", new Vec3(-6f, 0f, 0f), partsPerBuilding);
            Pink = MakeBuilding("Building_Pink_1", new Vec3(6f, 0f, 0f), partsPerBuilding);
            // The plan covers four parts even when a rig is built with 40 or 60. Parts reported
            // beyond the plan are still marked as collectible.
            Spawner.SetBuildingData("Building_Blue_1", new List<CollectorInfo> { new() { BrickType = BrickType.Blue, BricksCount = 1, PartsCount = 4 } }, 4);
            Spawner.SetBuildingData("Building_Pink_1", new List<CollectorInfo> { new() { BrickType = BrickType.Pink, BricksCount = 1, PartsCount = 4 } }, 4);
            Spawner.Load();

            for (int i = 0; i < buildingComponents; i++)
            {
                T.Create("Buildings" + i).AddComponent<Building>(b => b._brickSpawner = Spawner);
            }
            T.Frames(1);
            Blue.Initialise();
            Pink.Initialise();
        }

        public TestEngine T { get; }
        public BrickSpawnerController Spawner { get; }
        public DemolishableObject Blue { get; }
        public DemolishableObject Pink { get; }

        /// <summary>
        /// Sums the parts counted over a building's colour slots. Index 0 is blue and 1 is pink,
        /// the order in which they were registered.
        /// </summary>
        public int Counted(int building) => Spawner._brickSpawners[building].SpawnDatas.Sum(d => d.PartCollected);

        public static List<BuildingBrokenPart> Marks(DemolishableObject part)
        {
            var marks = new List<BuildingBrokenPart>();
            part.SceneObject.GetComponents(marks);
            return marks;
        }

        /// <summary>
        /// The parts carry the building's own name, since the planner finds its records by name.
        /// They are unit boxes stacked from the ground up, with centres at 0.5, 1.5, 2.5 and so on.
        /// </summary>
        private DemolishableObject MakeBuilding(string name, Vec3 at, int parts)
        {
            SceneObject root = T.Create(name);
            root.Node.Position = at;
            for (int i = 0; i < parts; i++)
            {
                SceneObject part = T.Create(name, root.Node);
                part.Node.LocalPosition = new Vec3(0f, 0.5f + i, 0f);
                part.AddComponent<BoxCollider>(b => b.Size = Vec3.One);
            }
            return root.AddComponent<DemolishableObject>();
        }

        public void Dispose()
        {
            T.Dispose();
            EventManager.ClearAllHandlers();
        }
    }

    [Fact]
    public void One_component_marks_the_parts_of_every_building_two_or_three_seconds_later()
    {
        using var rig = new Rig();
        DemolishableObject blue = rig.Blue.Parts[3], pink = rig.Pink.Parts[3];
        blue.Activate();
        pink.Activate();
        double at = rig.T.Engine.Clock.Time;

        // 1.9 s is just short of the earliest mark at two seconds. The further 1.2 s make 3.1 s,
        // just past the latest at three.
        rig.T.Seconds(1.9f);
        Assert.Empty(Rig.Marks(blue));
        rig.T.Seconds(1.2f);

        foreach (DemolishableObject part in new[] { blue, pink })
        {
            BuildingBrokenPart mark = Assert.Single(Rig.Marks(part));
            Assert.True(mark.CollectiblePart);
            Assert.False(mark.Vibrated);
        }
        Assert.Equal(1, rig.Counted(0));
        Assert.Equal(1, rig.Counted(1));
        // Bounds the time that really passed, so that a clock running further than asked could not
        // hide a late mark.
        Assert.True(rig.T.Engine.Clock.Time - at <= 3.1);
    }

    [Fact]
    public void Each_further_component_and_each_further_report_adds_a_mark_and_a_count()
    {
        using var rig = new Rig(buildingComponents: 2);
        DemolishableObject part = rig.Blue.Parts[3];
        part.Activate();
        // The same object reported once more, as the other event would.
        rig.T.Engine.Scenes.ActiveScene.FindComponent<Building>()!.OnDemolish(part);
        rig.T.Seconds(3.1f);

        // Two components each hear the activation, which gives 2, and the direct call adds 1.
        // Reports of the same part are not merged.
        Assert.Equal(3, Rig.Marks(part).Count);
        Assert.Equal(3, rig.Counted(0));
    }

    [Fact]
    public void A_part_of_no_planned_building_is_marked_as_a_prop()
    {
        using var rig = new Rig();
        SceneObject barrel = rig.T.Create("Prop_4");
        barrel.AddComponent<BoxCollider>();
        var prop = barrel.AddComponent<DemolishableObject>(d => d.Kind = DemolitionKind.Prop);
        rig.T.Frames(1);

        prop.Demolish();
        rig.T.Seconds(3.1f);

        Assert.Equal(BrickType.Prop, Assert.Single(Rig.Marks(prop)).Type);
        Assert.Equal(0, rig.Counted(0) + rig.Counted(1));
    }

    [Fact]
    public void A_burst_of_reports_gives_one_pulse_per_twentieth_of_a_second()
    {
        using var rig = new Rig();
        var haptics = new CountingHaptics();
        rig.T.Engine.Haptics = haptics;
        Building building = rig.T.Engine.Scenes.ActiveScene.FindComponent<Building>()!;

        // The four reports come with no frame between them. The first gives the pulse and sets
        // _collisionCoroutine, and the other three give none while it is set.
        for (int i = 0; i < 4; i++) building.OnDemolish(rig.Blue.Parts[i]);
        Assert.Equal(1, haptics.Light);
        Assert.NotNull(building._collisionCoroutine);

        // At 0.02 s a frame this is three frames, enough to pass the twentieth of a second and
        // clear the field, so the next report pulses again.
        rig.T.Seconds(0.06f);
        Assert.Null(building._collisionCoroutine);
        building.OnDemolish(rig.Pink.Parts[0]);
        Assert.Equal(2, haptics.Light);
    }

    [Fact]
    public void Marking_reported_parts_in_play_allocates_nothing()
    {
        // At four parts a window, 40 parts last for nine windows and still leave one unreported
        // for the final assertion.
        using var rig = new Rig(partsPerBuilding: 40);
        Building building = rig.T.Engine.Scenes.ActiveScene.FindComponent<Building>()!;
        int next = 0;
        rig.T.Seconds(0.5f);

        // Each window reports four parts not reported before and plays on until they are marked.
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 4; i++) building.OnDemolish(rig.Blue.Parts[next++]);
            // Longer than the longest wait of three seconds, so the marks are added inside the
            // window that reported the parts and are covered by the check.
            rig.T.Seconds(3.1f);
        }, "four parts reported and marked", tries: 5);

        for (int i = 0; i < next; i++) Assert.True(Assert.Single(Rig.Marks(rig.Blue.Parts[i])).CollectiblePart);
        Assert.Empty(Rig.Marks(rig.Blue.Parts[next]));
    }

    [Fact]
    public void Each_burst_of_reports_larger_than_any_before_is_marked_without_allocating()
    {
        // The first report takes 2 parts and the five windows take 5, 8, 11, 14 and 17, which
        // makes 57. So 60 parts suffice, with some left unmarked for the last assertion. More
        // tries or a larger step need more parts.
        using var rig = new Rig(partsPerBuilding: 60);
        Building building = rig.T.Engine.Scenes.ActiveScene.FindComponent<Building>()!;
        rig.T.Engine.Tweens.Reserve(64); // as the level scene does
        int next = 0, burst = 2;
        void Report()
        {
            for (int i = 0; i < burst; i++) building.OnDemolish(rig.Blue.Parts[next++]);
            rig.T.Seconds(3.1f);
        }
        // Runs once outside the check, so one-time costs are paid here and the windows measure
        // only the growth of the burst.
        Report();

        // Every window waits on more marks at once than the one before.
        SteadyAllocation.AssertNone(() =>
        {
            burst += 3;
            Report();
        }, "a burst of reports, each larger than the last, marked", tries: 5);

        for (int i = 0; i < next; i++) Assert.True(Assert.Single(Rig.Marks(rig.Blue.Parts[i])).CollectiblePart);
        Assert.Empty(Rig.Marks(rig.Blue.Parts[next]));
    }

    [Fact]
    public void A_levels_first_report_starts_its_pulse_without_allocating()
    {
        // The pulse and its routine's handle are made with the level, not at the first blow.
        Rig? rig = null;
        Building building = null!;
        try
        {
            // A level has only one first report, so the before callback disposes the last rig and
            // builds a new one for each window. It also sets both variables before the measured
            // call uses them, and the finally block disposes the last rig.
            SteadyAllocation.AssertNone(() => building.OnDemolish(rig!.Blue.Parts[0]), "a level's first report", before: () =>
            {
                rig?.Dispose();
                rig = new Rig();
                rig.T.Engine.Tweens.Reserve(64); // as the level scene does
                building = rig.T.Engine.Scenes.ActiveScene.FindComponent<Building>()!;
            });
            Assert.NotNull(building._collisionCoroutine);
            // No frame has run since the report, so the routine must still be going.
            Assert.True(building._collisionCoroutine!.IsRunning);
        }
        finally
        {
            rig?.Dispose();
        }
    }

    [Theory]
    [InlineData("Building_Blue_1(Clone)", 1)]
    [InlineData("Prop_4", 0)]
    [InlineData("building_Blue_1", 0)] // the test is case-sensitive
    [InlineData("Barrel", 0)]
    public void Only_an_object_whose_name_holds_Building_sounds_the_demolition_but_every_one_gives_its_pulse(string name, int sounds)
    {
        EventManager.ClearAllHandlers();
        using var rig = new SoundRig(SoundRig.Table(SoundRig.Row("Demolish", ["a"])));
        var haptics = new CountingHaptics();
        rig.Engine.Haptics = haptics;
        rig.CreateController();
        // This planner knows no buildings. That does not matter here, because the test ends
        // without running the clock on to the marking.
        Building building = SceneObject.Create(rig.Engine, "Buildings").AddComponent<Building>(b => b._brickSpawner = new BrickSpawnerController());
        SceneObject reported = SceneObject.Create(rig.Engine, name);
        reported.AddComponent<BoxCollider>();
        // The kind is Prop in all the cases, even for the building's name, so the name alone
        // decides whether the sound plays.
        var rigid = reported.AddComponent<DemolishableObject>(d => d.Kind = DemolitionKind.Prop);
        rig.Frames(1);

        building.OnDemolish(rigid);

        Assert.Equal(sounds, rig.Device.Starts.Count(s => s.Clip == "a"));
        Assert.Equal(1, haptics.Light);
        EventManager.ClearAllHandlers();
    }

    /// <summary>
    /// Counts light pulses and ignores heavy ones. IsSupported is true so that a caller which
    /// checks it first would still send its pulse.
    /// </summary>
    private sealed class CountingHaptics : IHaptics
    {
        public int Light { get; private set; }
        public bool IsSupported => true;
        public void LightImpact() => Light++;
        public void HeavyImpact() { }
    }
}

public class ConstructBuildingTests
{
    [Fact]
    public void Construct_drops_every_hidden_part_back_into_place_one_after_another()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        SceneObject house = t.Create("House");
        var parts = Enumerable.Range(0, 3).Select(i =>
        {
            SceneObject p = t.Create("Part" + i, house.Node);
            p.Node.LocalPosition = new Vec3(i, 0f, 0f);
            return p;
        }).ToList();
        var construct = house.AddComponent<ConstructBuilding>();
        // The parts are created active, and it is the component's first frame that hides them.
        t.Frames(1);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));

        construct.ConstructHouse();
        Assert.True(parts[0].ActiveSelf);
        Assert.False(parts[1].ActiveSelf);
        // The drop begins 16 units above the part's own place, and the first part starts within
        // the call itself, before any frame.
        Assert.Equal(new Vec3(0f, 16f, 0f), parts[0].Node.Position);

        // Each part starts its drop 0.04 s after the one before and lands 0.5 s after its start.
        t.Frames(2);
        Assert.True(parts[1].ActiveSelf);
        Assert.False(parts[2].ActiveSelf);
        Assert.Equal(new Vec3(1f, 16f, 0f), parts[1].Node.Position);
        t.Frames(2);
        Assert.True(parts[2].ActiveSelf);
        // Together with the four frames above this makes 24, or 0.48 s, one frame short of the
        // first landing.
        t.Frames(20);
        Assert.NotEqual(new Vec3(0f, 0f, 0f), parts[0].Node.Position);
        t.Frames(1); // 0.5 s after the first drop began
        Assert.Equal(new Vec3(0f, 0f, 0f), parts[0].Node.Position);
        // The third part began at 0.08 s and lands at 0.58 s, so it is still in the air at 0.5 s.
        Assert.NotEqual(new Vec3(2f, 0f, 0f), parts[2].Node.Position);

        t.Seconds(1f);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(parts[i].ActiveSelf);
            Assert.Equal(new Vec3(i, 0f, 0f), parts[i].Node.Position);
        }
    }

    [Fact]
    public void Construct_without_parts_ends_at_once()
    {
        using var t = new TestEngine();
        var construct = t.Create("Empty").AddComponent<ConstructBuilding>();
        t.Frames(1);
        int before = t.Engine.Routines.Count;
        construct.ConstructHouse();
        t.Frames(1);
        // An unchanged count one frame after the call shows that no routine is left waiting for
        // parts that do not exist.
        Assert.Equal(before, t.Engine.Routines.Count);
    }
}

public class BarralTests
{
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void The_barrel_bursts_only_for_the_dozer(string tag, bool bursts)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        SceneObject ground = t.Create("Ground");
        ground.AddComponent<BoxCollider>(b => b.Size = new Vec3(20f, 1f, 20f));
        // The box is 1 high, so centring it at -0.5 puts its top at y = 0.
        ground.Node.Position = new Vec3(0f, -0.5f, 0f);

        SceneObject barrel = t.Create("Barrel");
        barrel.Node.Position = new Vec3(0f, 0.5f, 0f);
        barrel.AddComponent<BoxCollider>();
        var burst = barrel.AddComponent<ParticleSystem>(p =>
        {
            // With this off, a system found playing at the end can only have been started by the
            // barrel.
            p.PlayOnAwake = false;
            p.Looping = false;
        });
        barrel.AddComponent<Barral>(b => b._explosion = burst);

        SceneObject faller = t.Create("Faller");
        // The tag is the only difference between the two cases, so it alone decides the burst.
        faller.Tag = tag;
        faller.Node.Position = new Vec3(0f, 3f, 0f);
        faller.AddComponent<BoxCollider>();
        faller.AddComponent<RigidBody>(r => r.Mass = 10f);

        // Long enough for the faller to reach the barrel, yet short enough for the burst, which
        // does not loop, to be still playing when it is checked.
        t.Seconds(1.5f);
        Assert.Equal(bursts, burst.IsPlaying);
    }
}
