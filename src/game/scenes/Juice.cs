using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>The level's feedback that only shows: dust where the blade hits a wall, and bricks that pop as they land.</summary>
internal static class Juice
{
    // Just ahead of the blade, in the dozer's own space (it drives along +X).
    private static readonly Vec3 BladeFront = new(2.4f, 0.5f, 0f);

    private static readonly Rgba Dust = Rgba.FromBytes(214, 200, 176);

    public static void Add(SceneObject dozer, LevelLoader loader)
    {
        SceneObject dust = SceneObject.Create("ImpactDust", dozer.Node);
        dust.Node.LocalPosition = BladeFront;
        ParticleSystem puffs = dust.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.RateOverTime = 0f;
            p.MaxParticles = 96;
            p.Shape = ParticleShape.Sphere;
            p.Radius = 0.9f;
            p.StartSpeed = 2.4f;
            p.StartLifetime = 0.85f;
            p.StartSize = 0.5f;
            p.SizeOverLifeEnd = 2.6f;
            p.Gravity = new Vec3(0f, 0.9f, 0f);
            p.StartColor = Dust;
            p.ColorOverLifeStart = new Rgba(1f, 1f, 1f, 0.85f);
            p.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
            p.Mesh = PrimitiveShape.Sphere;
        });
        dozer.AddComponent<DozerImpactDust>(d => d._dust = puffs);

        DozerBrickAnimator stack = dozer.GetComponentInChildren<DozerBrickAnimator>()!;
        SceneObject.Create(dozer.Engine, "BrickPops").AddComponent<BrickPops>(b =>
        {
            b._stack = stack._brickContainer;
            b._levelLoader = loader;
        });
    }
}
