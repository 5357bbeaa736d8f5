/*
 * Checks emission, lifetime, motion and colour of particle systems by running an engine for a set
 * time and counting or inspecting the live particles. Most tests use 0.02 s frames, so the
 * expected counts follow from rate × time. Long lifetimes keep deaths out of the tests that count
 * emission, and those about a single Emit or Play turn PlayOnAwake off so that nothing is emitted
 * earlier.
 */
namespace BrickHaul.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Randomness is taken out so that speeds and lifetimes are exact; init runs after that and may
    /// set it again.
    /// </summary>
    private static ParticleSystem Make(TestEngine t, Action<ParticleSystem> init) =>
        t.Create("fx").AddComponent<ParticleSystem>(p =>
        {
            p.StartRandomness = 0f;
            init(p);
        });

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(7f, 2f, 14)]
    [InlineData(2.5f, 1f, 2)]
    public void Rate_over_time_emits_that_many_per_second(float rate, float seconds, int expected)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        ParticleSystem p = Make(t, p =>
        {
            p.RateOverTime = rate;
            p.StartLifetime = 100f;
        });
        t.Seconds(seconds);
        // At 7 per second a frame is worth only 0.14 of a particle, so fractions must carry over
        // between frames. A part left at the end is not emitted: 2.5 gives 2.
        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void Rate_changes_at_run_time_and_emission_can_be_switched_off()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        ParticleSystem p = Make(t, p =>
        {
            p.RateOverTime = 2f;
            p.StartLifetime = 100f;
        });
        t.Seconds(1f);
        p.RateOverTime = 7f;
        t.Seconds(1f);
        // 2 from the first second plus 7 from the next; the new rate must not be applied to time
        // already past.
        Assert.Equal(9, p.ParticleCount);
        p.EmissionEnabled = false;
        t.Seconds(1f);
        Assert.Equal(9, p.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_the_pool_caps_the_count()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        ParticleSystem p = Make(t, p =>
        {
            p.PlayOnAwake = false;
            p.MaxParticles = 30;
            p.StartLifetime = 0.5f;
        });
        p.Emit(50);
        // Emitting beyond the pool's room drops the surplus 20 without an error.
        Assert.Equal(30, p.ParticleCount);
        t.Seconds(0.4f);
        Assert.Equal(30, p.ParticleCount);
        // 0.6 s in all, past the lifetime of 0.5 s, whereas the check before it came at 0.4 s.
        t.Seconds(0.2f);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void A_one_shot_burst_plays_once_and_stops_playing_after_its_duration()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        ParticleSystem p = Make(t, p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.5f;
            p.RateOverTime = 0f;
            p.BurstCount = 25;
            p.StartLifetime = 2f;
        });
        Assert.Equal(0, p.ParticleCount);
        p.Play();
        Assert.True(p.IsPlaying);
        // The burst is there as soon as Play returns, with no frame in between.
        Assert.Equal(25, p.ParticleCount);
        // One second is past the duration of 0.5 s but short of the 2 s lifetime, so playing has
        // ended while the particles live on.
        t.Seconds(1f);
        Assert.False(p.IsPlaying);
        Assert.Equal(25, p.ParticleCount);
        p.Play();
        // The second burst adds to the 25 still in flight and does not replace them.
        Assert.Equal(50, p.ParticleCount);
    }

    [Fact]
    public void Stop_keeps_particles_in_flight_and_deactivating_clears_them()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        ParticleSystem p = Make(t, p =>
        {
            p.RateOverTime = 20f;
            p.StartLifetime = 10f;
        });
        t.Seconds(1f);
        p.Stop();
        int n = p.ParticleCount;
        // No particle reaches its 10 s lifetime, so an unchanged count means nothing new was
        // emitted.
        t.Seconds(1f);
        Assert.Equal(n, p.ParticleCount);
        Assert.False(p.IsPlaying);
        p.SceneObject.SetActive(false);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Particles_fly_out_along_the_cone_fall_under_gravity_and_take_their_colour_over_life()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        ParticleSystem p = Make(t, p =>
        {
            p.PlayOnAwake = false;
            p.StartSpeed = 5f;
            p.StartLifetime = 1f;
            p.ConeAngle = 10f;
            // With no radius they all start at the node, which the position ranges below rely on.
            p.Radius = 0f;
            p.Gravity = new Vec3(0f, -10f, 0f);
            p.StartColor = new Rgba(1f, 0.5f, 0f, 1f);
            p.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
            p.SizeOverLifeEnd = 0f;
        });
        p.Node.EulerAngles = new Vec3(0f, 90f, 0f); // forward is +X
        p.Emit(20);
        t.Seconds(0.5f);
        foreach (Particle q in p.Particles)
        {
            // In 0.5 s at speed 5 a particle flies 2.5 m, at least 2.46 m of it along X inside a
            // 10° cone.
            Assert.InRange(q.Position.X, 2f, 2.6f);
            // Gravity takes off 1.25 m, and the cone can add at most about 0.43 m upwards.
            Assert.True(q.Position.Y < -0.5f, $"{q.Position}");
            Rgba c = p.ColorOf(q);
            // The colour over life multiplies the start colour: green stays 0.5 × 1, where a blend
            // towards the end colour would give 0.75 at half life. Alpha is 1 × 0.5.
            Assert.Equal(0.5f, c.G, 2);
            Assert.InRange(c.A, 0.45f, 0.55f);
            Assert.InRange(p.SizeOf(q), 0.09f, 0.11f);
        }
    }

    [Fact]
    public void Particles_do_not_draw_on_the_games_random_stream()
    {
        using var a = new TestEngine(seed: 5);
        using var b = new TestEngine(seed: 5);
        Make(a, p => p.RateOverTime = 50f);
        a.Frames(10);
        b.Frames(10);
        // Both engines share a seed, so the next draw matches only if the particles took no number
        // from the game's stream.
        Assert.Equal(b.Engine.Random.Range(0, 1_000_000), a.Engine.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void A_systems_first_emission_allocates_nothing()
    {
        // A new system each window, as an area's confetti is first shown when the area fills.
        using var t = new TestEngine();
        ParticleSystem p = null!;
        SteadyAllocation.AssertNone(() => p.Emit(10), "a system's first emission", before: () => p = Make(t, q =>
        {
            q.PlayOnAwake = false;
            // Room for exactly the ten emitted, so the measured call fills the pool to its limit.
            q.MaxParticles = 10;
        }));
        Assert.Equal(10, p.ParticleCount);
    }
}
