/*
 * Checks that the dozer model's shake stays around its rest pose, whichever of the idle and moving
 * shakes runs and however often they replace each other. Shaker builds a model at a known local
 * position with a known strength per axis; the tests then call Movement or Idle, run frames and
 * measure the offset from that position. Starting one shake kills the other and must first put the
 * model back, or the leftover offsets would add up.
 */
using BrickHaul.Game.Dozer;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Dozer;

public sealed class BDozerShakerTests : IDisposable
{
    private static readonly Vec3 Scaling = new(0.03f, 0.035f, 0.03f);
    /// <summary>
    /// Away from the origin on all three axes, so a shake that reset the model to zero instead of
    /// its own rest position would show.
    /// </summary>
    private static readonly Vec3 Rest = new(0.2f, 0.5f, -0.1f);

    private readonly TestEngine _t = new(frameTime: 1f / 60f);

    public void Dispose() => _t.Dispose();

    private BDozerShaker Shaker()
    {
        SceneObject model = _t.Create("Model");
        model.Node.LocalPosition = Rest;
        return model.AddComponent<BDozerShaker>(s => s._intensityScaling = Scaling);
    }

    [Theory]
    [InlineData(1)] // a switch every frame, each shake killed in its first cycle
    [InlineData(2)]
    [InlineData(5)] // killed mid-cycle, where the offset is largest
    public void Many_switches_between_idle_and_moving_keep_the_model_on_its_rest_pose(int framesBetween)
    {
        BDozerShaker shaker = Shaker();
        float reach = Scaling.Length; // the moving shake's strength on every axis at once
        float farthest = 0f;
        // Over 400 switches even a small offset left behind by a killed shake would pile up and
        // carry the model beyond the reach of a single shake.
        for (int i = 0; i < 400; i++)
        {
            if (i % 2 == 0) shaker.Movement();
            else shaker.Idle();
            _t.Frames(framesBetween);
            farthest = MathF.Max(farthest, Vec3.Distance(shaker.Node.LocalPosition, Rest));
        }

        Assert.True(farthest <= reach + 1e-4f, $"the model strayed {farthest} from its rest pose, against a shake of {reach}");
    }

    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 1.0f)]
    public void Each_shake_trembles_within_its_strength_on_every_axis_for_as_long_as_it_lasts(bool moving, float intensity)
    {
        BDozerShaker shaker = Shaker();
        if (moving) shaker.Movement();
        else shaker.Idle();
        // Idle shakes at a fifth of the scaling, (0.006, 0.007, 0.006), and moving at the full
        // scaling.
        Vec3 strength = Scaling * intensity;
        Vec3 farthest = Vec3.Zero;
        for (int i = 0; i < 180; i++)
        {
            _t.Frames(1);
            Vec3 offset = shaker.Node.LocalPosition - Rest;
            farthest = new Vec3(MathF.Max(farthest.X, MathF.Abs(offset.X)), MathF.Max(farthest.Y, MathF.Abs(offset.Y)), MathF.Max(farthest.Z, MathF.Abs(offset.Z)));
        }

        Assert.True(farthest.X <= strength.X + 1e-5f && farthest.Y <= strength.Y + 1e-5f && farthest.Z <= strength.Z + 1e-5f, $"reached {farthest} against {strength}");
        // The lower bound rules out a shake that is too weak or leaves an axis still, which the
        // upper bound alone would accept.
        Assert.True(farthest.X >= 0.5f * strength.X && farthest.Y >= 0.5f * strength.Y && farthest.Z >= 0.5f * strength.Z, $"reached only {farthest} of {strength}");
        Assert.True(moving ? shaker._movingTween.IsActive : shaker._idleTween.IsActive);
        Assert.False(moving ? shaker._idleTween.IsActive : shaker._movingTween.IsActive);
    }

    [Fact]
    public void A_new_shake_starts_from_the_rest_pose_not_from_where_the_last_one_was_killed()
    {
        BDozerShaker shaker = Shaker();
        shaker.Movement();
        _t.Frames(2);
        Assert.NotEqual(Rest, shaker.Node.LocalPosition);

        shaker.Idle();

        // No frame has run since Idle was called, so the call itself must have put the model back.
        Assert.Equal(Rest, shaker.Node.LocalPosition);
        Assert.False(shaker._movingTween.IsActive);
        Assert.True(shaker._idleTween.IsActive);
    }
}
