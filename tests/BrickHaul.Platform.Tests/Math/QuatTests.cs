/*
 * Pins down the conventions of the rotation and vector types: angles in degrees, Euler angles read
 * back between 0 and 360, and the order in which the three turns combine. Expected values are
 * compared through Near or as an angle between two rotations, since the results carry rounding
 * error.
 */
namespace BrickHaul.Platform.Tests.Math;

public class QuatTests
{
    /// <summary>
    /// Compares component by component without wrapping angles, so 359.9999 is not near 0.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol && MathF.Abs(expected.Z - actual.Z) < tol,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Yaw_of_90_turns_forward_onto_right()
    {
        Near(Vec3.Right, Quat.Euler(0, 90, 0) * Vec3.Forward);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 180f, 0f)]
    public void Look_rotation_reads_back_its_yaw(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        Near(new Vec3(ex, ey, ez), Quat.LookRotation(new Vec3(fx, fy, fz), Vec3.Up).EulerAngles);
    }

    [Theory]
    [InlineData(-88f, 0f, 270f, 272f, 0f, 270f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(10f, 370f, -10f, 10f, 10f, 350f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Near(new Vec3(ex, ey, ez), Quat.Euler(x, y, z).EulerAngles);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // The rightmost factor acts first: 60 about forward, then 20 about right, then 40 about
        // up.
        Quat composed = Quat.AngleAxis(40, Vec3.Up) * Quat.AngleAxis(20, Vec3.Right) * Quat.AngleAxis(60, Vec3.Forward);
        Quat euler = Quat.Euler(20, 40, 60);
        Assert.True(Quat.Angle(composed, euler) < 0.01f);
    }

    /// <summary>
    /// A yaw of 350 is only 10 away going backwards, so a step of 15 stops at 10.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 30f)]
    [InlineData(90f, 120f, 90f)]
    [InlineData(350f, 15f, 10f)]
    public void Rotate_towards_takes_the_shortest_arc_without_overshoot(float targetYaw, float maxStep, float expectedTurn)
    {
        Quat from = Quat.Identity;
        Quat result = Quat.RotateTowards(from, Quat.Euler(0, targetYaw, 0), maxStep);
        Assert.Equal(expectedTurn, Quat.Angle(from, result), 2);
    }

    [Fact]
    public void Vector_equality_uses_the_squared_difference_threshold()
    {
        // The squared differences are 2e-12 here, 1e-10 for the unequal pair and 8.1e-11 for the
        // last, so the limit lies between the last two.
        Assert.True(new Vec2(1e-6f, 1e-6f) == Vec2.Zero);
        Assert.False(new Vec2(1e-5f, 0f) == Vec2.Zero);
        Assert.True(new Vec3(0f, 9e-6f, 0f) == Vec3.Zero);
    }
}
