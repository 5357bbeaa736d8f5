using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>
/// The real level scene, headless, driven by a script through the joystick only: into the nearest building,
/// sweeping its rubble until bricks ride on the dozer, then onto the area of the colour it carries most.
/// </summary>
public sealed class DeliveryRunTests
{
    private readonly ITestOutputHelper _output;

    public DeliveryRunTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int, BrickType[], int[]> Levels() => new()
    {
        { 1, new[] { BrickType.Blue }, new[] { 5 } },
        { 2, new[] { BrickType.Pink }, new[] { 7 } },
        { 10, new[] { BrickType.Blue, BrickType.Pink, BrickType.Yellow }, new[] { 4, 4, 8 } },
        { 30, new[] { BrickType.Green, BrickType.Yellow, BrickType.Red, BrickType.Blue }, new[] { 7, 7, 9, 9 } },
        { 50, new[] { BrickType.Blue, BrickType.Pink, BrickType.Green, BrickType.Yellow, BrickType.Red }, new[] { 16, 16, 16, 16, 27 } },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_scripted_drive_knocks_bricks_loose_and_delivers_one_that_its_area_counts(int level, BrickType[] colours, int[] required)
    {
        using var run = new LevelSceneRun(level);
        run.Host.RunFrames(2);
        Scene scene = run.Engine.Scenes.ActiveScene;
        LevelLoader loader = scene.FindComponent<LevelLoader>()!;

        // The areas the level needs, in the order their colours first appear, in a row centred on the anchor.
        Assert.Equal(colours, loader._collectionAreas.Select(a => a.CollectorData.BrickType));
        Assert.Equal(required, loader._collectionAreas.Select(a => a.RequiredParts));
        Assert.All(loader._collectionAreas, a => Assert.Equal($"0/{a.RequiredParts}", a._counterText.Text));

        var driver = new Driver(run);
        DozerBrickAnimator stack = run.Dozer.GetComponentInChildren<DozerBrickAnimator>()!;
        bool loaded = driver.KnockDownAndSweep(() => stack.GetCollectedBricksCount() >= 2, seconds: 90f);
        Assert.True(loaded, $"level {level}: {stack.GetCollectedBricksCount()} bricks reached the dozer in 90 s");

        BrickType carried = stack.GetCollectedBricksTypeMaxCollected();
        CollectionArea area = loader._collectionAreas.Single(a => a.CollectorData.BrickType == carried);
        int onDozer = stack.GetCollectedBricksCount();
        bool delivered = driver.DriveOnto(area.Node, until: () => area.CollectedParts >= 1, seconds: 40f);
        _output.WriteLine($"level {level}: {onDozer} bricks on the dozer, {carried} area counts {area.CollectedParts}/{area.RequiredParts} at {run.Engine.Clock.Time:0.0} s");

        Assert.True(delivered, $"level {level}: the {carried} area counted nothing");
        Assert.Equal($"{area.CollectedParts}/{area.RequiredParts}", area._counterText.Text);
        // What the area counts are bricks that rode on the dozer, of the area's colour.
        Assert.All(area._container.Children, b => Assert.Equal(carried, b.SceneObject.GetComponent<BDozerCollectedBrick>()!.Type));
        Assert.Equal(colours.Length, run.Engine.Scenes.ActiveScene.FindComponent<LevelCompletionHandler>()!.totalCollectors);
        // The loader turned the landing into the HUD's progress: the bar has grown from empty.
        run.Host.RunSeconds(0.3f);
        Assert.True(scene.FindComponent<BrickHaul.Game.Ui.HudView>()!._barFiller.Width > 0f);
    }

    /// <summary>Steers by the joystick alone, as a player's thumb would, and backs off when it sticks.</summary>
    private sealed class Driver
    {
        private readonly LevelSceneRun _run;
        private readonly List<BuildingBrokenPart> _parts = new();
        private readonly List<DemolishableObject> _buildings = new();
        private Vec3 _last;
        private float _slow, _backing;

        public Driver(LevelSceneRun run)
        {
            _run = run;
            _last = run.Dozer.Node.Position;
        }

        /// <summary>Rams the nearest building at its foot while no loose brick part lies ready, and drives at the nearest one when one does.</summary>
        public bool KnockDownAndSweep(Func<bool> done, float seconds)
        {
            double end = _run.Engine.Clock.Time + seconds;
            BuildingBrokenPart? part = null;
            try
            {
                for (long frame = 0; _run.Engine.Clock.Time < end; frame++)
                {
                    if (frame % 15 == 0 || part is { CollectiblePart: false }) part = NearestLoosePart();
                    Vec3? target = part?.Node.Position ?? LowestStandingPart();
                    Vec2 stick = target is Vec3 t ? Steer(t, 0f) : Vec2.Zero;
                    _run.Host.JoystickScript = _ => stick;
                    _run.Host.RunFrame();
                    if (done()) return true;
                }
                return false;
            }
            finally
            {
                _run.Host.JoystickScript = null;
            }
        }

        public bool DriveOnto(Node target, Func<bool> until, float seconds)
        {
            double end = _run.Engine.Clock.Time + seconds;
            try
            {
                while (_run.Engine.Clock.Time < end)
                {
                    Vec2 stick = Steer(target.Position, 0.8f);
                    _run.Host.JoystickScript = _ => stick;
                    _run.Host.RunFrame();
                    if (until()) return true;
                }
                return false;
            }
            finally
            {
                _run.Host.JoystickScript = null;
            }
        }

        private BuildingBrokenPart? NearestLoosePart()
        {
            _parts.Clear();
            _run.Engine.Scenes.ActiveScene.FindComponents(_parts);
            Vec3 at = _run.Dozer.Node.Position;
            return _parts.Where(p => p.CollectiblePart && p.SceneObject.ActiveInHierarchy && p.Type is not (BrickType.None or BrickType.Prop))
                .OrderBy(p => Vec3.Distance(p.Node.Position, at)).FirstOrDefault();
        }

        /// <summary>The lowest standing part of the nearest building that still has one; none when all are down.</summary>
        private Vec3? LowestStandingPart()
        {
            _buildings.Clear();
            _run.Engine.Scenes.ActiveScene.FindComponents(_buildings);
            Vec3 at = _run.Dozer.Node.Position;
            DemolishableObject? building = _buildings.Where(b => b.Kind == DemolitionKind.Building && b.StandingPartCount > 0)
                .OrderBy(b => Vec3.Distance(b.Node.Position, at)).FirstOrDefault();
            return building?.Parts.Where(p => p.State == DemolitionState.Inactive).OrderBy(p => p.Node.Position.Y).First().Node.Position;
        }

        /// <summary>Towards <paramref name="target"/>, slowing near it and stopping within <paramref name="arrive"/>; backs off at an angle when stuck.</summary>
        private Vec2 Steer(Vec3 target, float arrive)
        {
            Node dozer = _run.Dozer.Node;
            float dt = _run.Host.FrameTime;
            Vec3 to = target - dozer.Position;
            var flat = new Vec2(to.X, to.Z);
            float speed = Vec3.Distance(dozer.Position, _last) / dt;
            _last = dozer.Position;
            Vec2 ahead = flat.Normalized;
            if (_backing > 0f)
            {
                _backing -= dt;
                return new Vec2(-ahead.X + ahead.Y, -ahead.Y - ahead.X).Normalized;
            }
            if (flat.Length < arrive) return Vec2.Zero;
            _slow = speed < 0.5f ? _slow + dt : 0f;
            if (_slow > 1.2f)
            {
                _slow = 0f;
                _backing = 0.6f;
            }
            return ahead * Math.Clamp(flat.Length / 2f, 0.35f, 1f);
        }
    }
}
