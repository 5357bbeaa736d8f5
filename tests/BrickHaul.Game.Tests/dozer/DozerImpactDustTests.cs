/*
 * Drives the dozer west for eight seconds' worth of frames, or leaves it standing, and checks that
 * the dust at the blade appears when it runs into something and stays away otherwise.
 */
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Dozer;

public class DozerImpactDustTests
{
    [Theory]
    [InlineData(-1f, true)] // west along the main street into the town's edge
    [InlineData(0f, false)] // left standing: nothing is hit
    public void Dust_puffs_at_the_blade_when_the_dozer_runs_into_something_standing(float west, bool dust)
    {
        using var run = new LevelSceneRun(level: 1);
        run.Host.RunSeconds(0.2f);
        ParticleSystem puffs = run.Dozer.Node.Find("ImpactDust")!.SceneObject.GetComponent<ParticleSystem>()!;
        run.Host.JoystickScript = _ => new Vec2(west, 0f);
        // The highest count seen is kept because puffs die away, and a look at the last frame
        // alone could miss them.
        int most = 0;
        for (int i = 0; i < 8 * 60; i++)
        {
            run.Host.RunFrame();
            most = Math.Max(most, puffs.ParticleCount);
        }

        Assert.Equal(dust, most > 0);
    }
}
