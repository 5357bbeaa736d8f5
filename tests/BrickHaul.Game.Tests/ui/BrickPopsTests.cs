using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class BrickPopsTests
{
    [Fact]
    public void A_brick_pops_as_it_lands_on_the_stack_and_again_in_its_area_and_ends_at_its_own_size()
    {
        // The brick is put on the stack by hand, so the books of parts and bricks are not kept.
        using var run = new LevelSceneRun(level: 7, holdBooks: false);
        run.Host.RunSeconds(0.5f);
        CollectionArea area = run.Engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!._collectionAreas[0];
        DozerBrickAnimator stack = run.Dozer.GetComponentInChildren<DozerBrickAnimator>()!;

        stack.AddInBricks(1, area.CollectorData.BrickType);
        Node brick = stack._brickContainer.GetChild(0);
        Vec3 size = brick.LossyScale;
        float swell = Watch(run, brick, size, 0.5f);
        Assert.True(swell > 1.15f, $"the brick swelled only to {swell} of its size on the stack");
        AssertSize(size, brick.LossyScale);

        // Into the area: it takes the brick, throws it and counts it on landing.
        run.Dozer.Node.Position = area.Node.Position;
        swell = Watch(run, brick, size, 1.2f);
        Assert.Equal(1, area.CollectedParts);
        Assert.True(brick.IsChildOf(area._container));
        Assert.True(swell > 1.15f, $"the brick swelled only to {swell} of its size in the area");
        AssertSize(size, brick.LossyScale);

        // The area's confetti waits in shades of its own colour.
        Rgba own = LinearLight.ToDisplay(GameConstants.GetBrickColor(area.CollectorData.BrickType));
        Assert.Contains(own, area._confetti!.GetComponent<ParticleSystem>()!.StartColors);
    }

    /// <summary>The largest size the brick reached, as a share of its own, over the seconds.</summary>
    private static float Watch(LevelSceneRun run, Node brick, Vec3 size, float seconds)
    {
        float most = 0f;
        for (float t = 0f; t < seconds; t += (float)run.Host.FrameTime)
        {
            run.Host.RunFrame();
            most = MathF.Max(most, brick.LossyScale.X / size.X);
        }
        return most;
    }

    private static void AssertSize(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).Length < 1e-5f, $"the brick ended at {actual}, not its own {expected}");
}
