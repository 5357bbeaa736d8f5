/*
 * Checks the world rotation that FollowCamera gives its node, whose angles are components of
 * forward vectors read as degrees. Such components lie between -1 and 1, so the node stays within
 * a degree of no rotation however its parent turns.
 */
using BrickHaul.Game.Cameras;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Cameras;

public sealed class FollowCameraTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    public static TheoryData<float, float, float> ParentTurns => new()
    {
        { 0f, 90f, 0f },
        { 90f, 0f, 0f },
        { 0f, 0f, 90f },
        { 30f, 90f, 45f },
    };

    [Theory]
    [MemberData(nameof(ParentTurns))]
    public void The_world_rotation_stays_within_a_degree_of_none_under_a_turned_parent(float x, float y, float z)
    {
        SceneObject cam = _t.Create("Main Camera");
        cam.Node.EulerAngles = new Vec3(50f, 20f, 0f);
        cam.AddComponent<Camera>();
        SceneObject parent = _t.Create("Dozer");
        SceneObject child = _t.Create("Anchor", parent.Node);
        child.AddComponent<FollowCamera>();

        for (int i = 0; i < 10; i++)
        {
            // Turns the parent a tenth further each frame, so the component has to cancel a new
            // turn every time: for 90 degrees, the fourth step is 36.
            parent.Node.EulerAngles = new Vec3(x, y, z) * ((i + 1) / 10f);
            _t.Frames(1);
            Vec3 e = child.Node.EulerAngles;
            foreach (float angle in new[] { e.X, e.Y, e.Z })
            {
                // DeltaAngle takes the short way round, so 359.5 counts as half a degree off. The
                // extra 0.0001 allows for rounding.
                Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(0f, angle)), 0f, 1.0001f);
            }
        }
    }

    [Fact]
    public void The_angles_are_the_forward_components_read_as_degrees()
    {
        SceneObject cam = _t.Create("Main Camera");
        cam.Node.EulerAngles = new Vec3(0f, 0f, 0f);
        cam.AddComponent<Camera>();
        SceneObject node = _t.Create("Anchor");
        node.Node.EulerAngles = new Vec3(0f, 90f, 0f); // forward (1, 0, 0)
        node.AddComponent<FollowCamera>();
        _t.Frames(1);
        Vec3 e = node.Node.EulerAngles;
        Assert.Equal(1f, MathUtil.DeltaAngle(0f, e.X), 3);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.Y), 3);
        Assert.Equal(1f, MathUtil.DeltaAngle(0f, e.Z), 3); // the camera looks along +Z
    }
}
