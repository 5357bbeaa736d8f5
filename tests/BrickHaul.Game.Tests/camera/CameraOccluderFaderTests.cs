/*
 * Checks that CameraOccluderFader fades a building standing between the camera and the dozer, and
 * makes it solid again afterwards. The theory tests the segment and box arithmetic alone; the
 * other tests play a real level found by TallestBuilding, park the dozer beside the tower and
 * drive it along X past the far side. The first drive works out for itself when the tower is in
 * the way, by running SegmentHitsBox on the bounds of each part, and compares that with IsFaded
 * and the parts' alpha. The second measures allocation over the same drive.
 */
using BrickHaul.Game.Cameras;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.Cameras;

public class CameraOccluderFaderTests
{
    private readonly ITestOutputHelper _output;

    public CameraOccluderFaderTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(0f, 5f, 0f, true)] // straight through the middle
    [InlineData(0f, 0.5f, 0f, false)] // stops short of the box
    [InlineData(2f, 5f, 0f, false)] // passes beside it
    [InlineData(0f, 5f, 1f, true)] // grazes a face
    public void A_sight_line_is_blocked_only_by_a_box_it_passes_through(float x, float length, float y, bool blocked)
    {
        // The segment starts at z = -2 and runs along +Z towards a box from -1 to 1 on each axis.
        // A length of 5 ends at z = 3, beyond the box, while 0.5 ends at -1.5, before its near
        // face. With y = 1 the line lies in the plane of the top face, and touching counts as a
        // hit.
        var from = new Vec3(x, y, -2f);
        Assert.Equal(blocked, CameraOccluderFader.SegmentHitsBox(from, from + new Vec3(0f, 0f, length), new Vec3(-1f, -1f, -1f), new Vec3(1f, 1f, 1f)));
    }

    [Fact]
    public void Driving_behind_the_tallest_building_keeps_the_dozer_in_sight_and_the_building_comes_back_after()
    {
        (LevelSceneRun run, DemolishableObject tower) = TallestBuilding();
        using (run)
        {
            SceneObject dozer = run.Dozer;
            CameraOccluderFader fader = run.Engine.Scenes.ActiveScene.FindComponent<CameraOccluderFader>()!;
            Camera camera = run.Engine.Rendering.MainCamera!;
            (Vec3 min, Vec3 max) = GalleryScene.RenderedBounds(tower.Node);
            _output.WriteLine($"{tower.SceneObject.Name}: {min} to {max}");

            // One nudge of the stick starts play and brings the follow camera.
            run.Host.JoystickScript = frame => frame <= 2 ? new Vec2(0f, 1f) : Vec2.Zero;
            run.Host.RunSeconds(0.1f);
            // Park just behind the tower as the camera looks, facing along it, and let the camera catch up.
            dozer.Node.Position = new Vec3(min.X - 2f, 0f, max.Z + 1.5f);
            dozer.Node.Rotation = Quat.Euler(0f, 0f, 0f);
            run.Host.JoystickScript = _ => Vec2.Zero;
            run.Host.RunSeconds(2f);

            int blockedFrames = 0, frames = 0;
            float longestSolid = 0f, solid = 0f;
            run.Host.JoystickScript = _ => new Vec2(1f, 0f);
            // Ends 2 units past the tower's far side; the limit of 600 frames keeps a stuck dozer
            // from looping forever.
            while (dozer.Node.Position.X < max.X + 2f && frames < 600)
            {
                run.Host.RunFrame();
                frames++;
                bool blocked = false;
                // Uses the fader's own sight heights, and one blocked height is enough to count
                // the frame as blocked.
                foreach (float h in fader._sightHeights)
                {
                    Vec3 eye = camera.Node.Position, at = dozer.Node.Position + new Vec3(0f, h, 0f);
                    blocked |= Parts(tower).Any(r => Hits(r, eye, at));
                }
                // A clear view restarts the timer, so solid measures one unbroken stretch and not
                // the sum over the drive.
                if (!blocked) { solid = 0f; continue; }
                blockedFrames++;
                // The fade must have begun by the very frame in which the view is blocked; the
                // alpha is allowed to follow later.
                Assert.True(fader.IsFaded(tower), $"frame {frames}: the tower hides the dozer and is not fading");
                // Solid enough to hide the dozer: the fade has not got far yet.
                bool opaque = Parts(tower).Any(r => r.Color.A > 0.5f);
                // Adds up frame time while a part is still above half alpha and restarts once none
                // is. With frames of 0.02 s, three such frames in a row give 0.06 s, which is then
                // held against _fadeTime.
                solid = opaque ? solid + (float)run.Host.FrameTime : 0f;
                longestSolid = MathF.Max(longestSolid, solid);
            }
            _output.WriteLine($"{blockedFrames} of {frames} frames with the tower in the way; solid at most {longestSolid:0.000} s");
            // Without this the test would pass on a drive that was never blocked, since the checks
            // in the loop would not have run.
            Assert.True(blockedFrames > 10, "the drive never went behind the tower");
            Assert.True(longestSolid <= fader._fadeTime, $"the tower hid the dozer for {longestSolid} s");

            // Out in the open the tower stands solid again.
            dozer.Node.Position = new Vec3(0f, 0f, -5f);
            run.Host.JoystickScript = _ => Vec2.Zero;
            // Gives the camera time to follow and the fade time to run back; the alpha must then
            // be exactly 1.
            run.Host.RunSeconds(2f);
            Assert.False(fader.IsFaded(tower));
            Assert.All(Parts(tower), r => Assert.Equal(1f, r.Color.A));
        }
    }

    [Fact]
    public void A_levels_first_fade_of_the_building_in_front_of_the_dozer_allocates_nothing()
    {
        // The fader makes room for each building's renderers when the level sets it up, not at its first fade:
        // a fresh level each window, the drive behind the tower measured.
        (LevelSceneRun run, DemolishableObject first) = TallestBuilding();
        using (run)
        {
            // Each load creates new objects, so the building is found again by its position.
            // Single throws if the reloaded level does not have exactly one building there.
            Vec3 at = first.Node.Position;
            // These locals are shared: Fresh sets them for each new level, and Drive reads them
            // and records in faded whether the tower faded.
            DemolishableObject tower = first;
            CameraOccluderFader fader = null!;
            Vec3 max = default;
            bool faded = false;
            void Fresh()
            {
                run.Engine.Scenes.LoadNow(GameScenes.Level);
                run.Host.RunSeconds(0.3f);
                var roots = new List<DemolishableObject>();
                run.Engine.Scenes.ActiveScene.FindComponents(roots);
                tower = roots.Single(d => d.Kind == DemolitionKind.Building && d.Node.Position == at);
                fader = run.Engine.Scenes.ActiveScene.FindComponent<CameraOccluderFader>()!;
                (Vec3 min, max) = GalleryScene.RenderedBounds(tower.Node);
                // One nudge starts play; then parked just beside the tower as the camera looks, as above.
                long nudged = run.Engine.Clock.FrameCount + 2;
                run.Host.JoystickScript = frame => frame <= nudged ? new Vec2(0f, 1f) : Vec2.Zero;
                run.Host.RunSeconds(0.1f);
                run.Dozer.Node.Position = new Vec3(min.X - 2f, 0f, max.Z + 1.5f);
                run.Dozer.Node.Rotation = Quat.Euler(0f, 0f, 0f);
                run.Host.JoystickScript = static _ => Vec2.Zero;
                run.Host.RunSeconds(2f);
                // A fade during the warm-up would put the first one outside the measured drive,
                // and the test would no longer measure what it claims.
                Assert.False(fader.IsFaded(tower));
                // The script is set here and not in Drive, and captures nothing, so that the
                // measured part does no set-up of its own.
                run.Host.JoystickScript = static _ => new Vec2(1f, 0f);
                faded = false;
            }
            void Drive()
            {
                Node dozer = run.Dozer.Node;
                for (int f = 0; f < 600 && dozer.Position.X < max.X + 2f; f++)
                {
                    run.Host.RunFrame();
                    faded |= fader.IsFaded(tower);
                }
            }
            SteadyAllocation.AssertNone(Drive, "a drive behind the tower", before: Fresh);
            // Fresh clears the flag, so this speaks for the latest drive. A drive without a fade
            // could be free of allocation and prove nothing.
            Assert.True(faded, "the tower never faded");
        }
    }

    private static IEnumerable<MeshRenderer> Parts(DemolishableObject building)
    {
        var list = new List<MeshRenderer>();
        building.SceneObject.GetComponentsInChildren(list);
        return list;
    }

    private static bool Hits(MeshRenderer r, Vec3 eye, Vec3 at)
    {
        // Works on the part's bounds, not its mesh, so a line through an empty corner of the
        // bounds also counts as blocked.
        r.GetWorldBounds(out Vec3 min, out Vec3 max);
        return CameraOccluderFader.SegmentHitsBox(eye, at, min, max);
    }

    /// <summary>The first of the early levels whose tallest building rises to five storeys or so, with that building.</summary>
    private static (LevelSceneRun, DemolishableObject) TallestBuilding()
    {
        // Takes the first level with a building top above 8 units. Runs that don't qualify are
        // disposed here, but the chosen one is returned still running, and the caller must dispose
        // it.
        for (int level = 1; level <= 12; level++)
        {
            var run = new LevelSceneRun(level);
            // The buildings are set up shortly after the level's first frame, so the search has to
            // wait for them.
            run.Host.RunSeconds(0.3f);
            var roots = new List<DemolishableObject>();
            run.Engine.Scenes.ActiveScene.FindComponents(roots);
            DemolishableObject? tallest = roots.Where(d => d.Kind == DemolitionKind.Building)
                .OrderByDescending(d => GalleryScene.RenderedBounds(d.Node).Max.Y).FirstOrDefault();
            if (tallest != null && GalleryScene.RenderedBounds(tallest.Node).Max.Y > 8f) return (run, tallest);
            run.Dispose();
        }
        throw new InvalidOperationException("no early level has a tall building");
    }
}
