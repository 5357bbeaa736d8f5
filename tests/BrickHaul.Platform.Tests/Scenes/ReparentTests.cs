/*
 * Pins what happens to a node's pose, place in the tree and engine when its parent changes. Posed
 * builds objects with known local values; the theories then move a child under several parents,
 * once keeping the world pose and once the local values. The facts cover child order, refused
 * cycles and which engine a child joins.
 */
namespace BrickHaul.Platform.Tests.Scenes;

public sealed class ReparentTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private SceneObject Posed(string name, Vec3 position, Vec3 euler, Vec3 scale, Node? parent = null)
    {
        SceneObject obj = _t.Create(name, parent);
        obj.Node.LocalPosition = position;
        obj.Node.LocalRotation = Quat.Euler(euler);
        obj.Node.LocalScale = scale;
        return obj;
    }

    /// <summary>
    /// The scales are uniform because a stretched parent can shear a rotated child, and a shear
    /// cannot be written back as position, rotation and scale.
    /// </summary>
    public static TheoryData<Vec3, Vec3, float> Parents => new()
    {
        // the new parent's position, Euler angles and uniform scale
        { Vec3.Zero, Vec3.Zero, 1f },
        { new Vec3(5, -2, 7), new Vec3(0, 90, 0), 1f },
        { new Vec3(-3, 4, 1), new Vec3(30, 45, 10), 2f },
        { new Vec3(0, 10, 0), new Vec3(0, 180, 0), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Keeping_the_world_pose_leaves_position_rotation_and_scale_where_they_were(Vec3 position, Vec3 euler, float scale)
    {
        SceneObject oldParent = Posed("Old", new Vec3(1, 1, 1), new Vec3(0, 30, 0), new Vec3(3, 3, 3));
        SceneObject child = Posed("Child", new Vec3(1, 2, 3), new Vec3(10, 20, 0), new Vec3(1, 1, 1), oldParent.Node);
        SceneObject newParent = Posed("New", position, euler, new Vec3(scale, scale, scale));
        Vec3 worldPos = child.Node.Position;
        Quat worldRot = child.Node.Rotation;
        Vec3 worldScale = child.Node.LossyScale;

        // The local values must be recomputed for the world pose to stay. The child's world scale
        // is 3, so under the parent of scale 2 its local scale becomes 1.5, and under the one of
        // 0.5 it becomes 6.
        child.Node.SetParent(newParent.Node, keepWorldPose: true);

        Assert.Same(newParent.Node, child.Node.Parent);
        Assert.True((child.Node.Position - worldPos).Length < 1e-4f, $"{child.Node.Position} vs {worldPos}");
        Assert.True(Quat.Angle(child.Node.Rotation, worldRot) < 0.01f);
        Assert.True((child.Node.LossyScale - worldScale).Length < 1e-4f, $"{child.Node.LossyScale} vs {worldScale}");

        child.Node.SetParent(null, keepWorldPose: true);
        // Without a parent, local and world position are the same, so the world position noted at
        // the start must now be the local one. The child also has to appear among the scene's
        // roots.
        Assert.True((child.Node.LocalPosition - worldPos).Length < 1e-4f);
        Assert.Contains(child, _t.Engine.Scenes.ActiveScene.Roots);
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void Not_keeping_the_world_pose_keeps_the_local_values_under_the_new_parent(Vec3 position, Vec3 euler, float scale)
    {
        SceneObject child = Posed("Child", new Vec3(1, 2, 3), new Vec3(0, 90, 0), new Vec3(2, 2, 2));
        SceneObject newParent = Posed("New", position, euler, new Vec3(scale, scale, scale));

        child.Node.SetParent(newParent.Node, keepWorldPose: false);

        Assert.True(child.Node.LocalPosition == new Vec3(1, 2, 3));
        Assert.True(child.Node.LocalScale == new Vec3(2, 2, 2));
        Assert.True((child.Node.Position - newParent.Node.TransformPoint(new Vec3(1, 2, 3))).Length < 1e-4f);
        // The untouched local scale of 2 is multiplied by the new parent's: 0.5 gives a world
        // scale of 1, and 2 gives 4.
        Assert.True((child.Node.LossyScale - new Vec3(2 * scale, 2 * scale, 2 * scale)).Length < 1e-4f);
        Assert.DoesNotContain(child, _t.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_the_order_of_children_is_kept()
    {
        SceneObject parent = _t.Create("P");
        SceneObject a = _t.Create("A", parent.Node);
        SceneObject b = _t.Create("B", parent.Node);
        b.Node.LocalPosition = new Vec3(0, 0, 1);

        parent.Node.Position = new Vec3(10, 0, 0);
        parent.Node.Rotation = Quat.Euler(0, 90, 0);

        // A turn of 90 degrees about Y carries the child's local +Z onto world +X, so (0, 0, 1)
        // becomes (1, 0, 0), and the parent's position adds 10.
        Assert.True(b.Node.Position == new Vec3(11, 0, 0), b.Node.Position.ToString());
        Assert.Equal(new[] { a.Node, b.Node }, parent.Node.Children);
        b.Node.SetSiblingIndex(0);
        Assert.Equal(new[] { b.Node, a.Node }, parent.Node.Children);
    }

    [Fact]
    public void A_node_cannot_become_a_child_of_its_own_descendant()
    {
        SceneObject a = _t.Create("A");
        SceneObject b = _t.Create("B", a.Node);
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(a.Node));
        // A refused move must leave the tree as it was, with b still under a.
        Assert.Same(a.Node, b.Node.Parent);
    }

    [Fact]
    public void An_object_made_under_a_parent_joins_the_parents_engine_whichever_engine_runs()
    {
        SceneObject parent = _t.Create("Parent");
        using var running = new TestEngine(); // made last, so it is the running engine

        // No engine is passed, so there are two candidates: the running one and the parent's. The
        // parent's must win, or the child would sit in one engine and its parent in another.
        SceneObject child = SceneObject.Create("Child", parent.Node);

        Assert.Same(_t.Engine, child.Engine);
        Assert.Same(parent.Node, child.Node.Parent);
        Assert.Null(running.Engine.Scenes.ActiveScene.Find("Child"));
    }
}
