/*
 * Checks that instantiating a JSON template yields the authored tree, with fields and references
 * resolved inside the new copy and set before its components wake. Each test writes a template
 * into the content folder, instantiates it through the folder's content, and reads the nodes and
 * components back. The House template covers fields, references and disabled parts; the small
 * Crate templates cover where a copy lands under a parent, by local pose, kept world pose or given
 * pose.
 */
namespace BrickHaul.Platform.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for each test, so templates and scene objects made
    /// through this field do not carry over to the next one.
    /// </summary>
    private readonly ContentFolder _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Node references are paths from the template's root, and an empty path is the root itself. A
    /// path given to a component field stands for the component of that type on the node. Hidden is
    /// an inactive object with an enabled marker, and Off an active object with a disabled one, so
    /// the two cases can be told apart.
    /// </summary>
    private const string House = """
        {
          "name": "House",
          "root": {
            "name": "House", "tag": "Building", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
            "components": [
              { "type": "TemplateProbe", "fields": {
                  "Size": 1.5, "Count": 4, "Flag": true, "Label": "roof", "Shape": "Wedge",
                  "Extent": [3, 4], "Offset": [0, 1, 0], "Color": "#FF000080",
                  "Values": [1, 2.5], "Ints": [7, 8, 9], "_hidden": 6, "Speed": 2,
                  "Target": "Model/Blade", "Owner": "Model", "Marker": "Model/Blade", "Marked": "Model/Blade",
                  "Nodes": ["", "Model", "Hidden"], "Markers": ["Model/Blade", null] } }
            ],
            "children": [
              { "name": "Model", "children": [
                  { "name": "Blade", "position": [0, 0, 5],
                    "components": [ { "type": "TemplateMarker", "fields": { "Id": 9 } } ] } ] },
              { "name": "Hidden", "tag": "Secret", "active": false,
                "components": [ { "type": "TemplateMarker" } ] },
              { "name": "Off", "components": [ { "type": "TemplateMarker", "enabled": false } ] }
            ]
          }
        }
        """;

    [Fact]
    public void An_instance_has_the_authored_tree_fields_and_references()
    {
        _c.Template("House", House);
        SceneObject house = _c.Content.Instantiate("House");

        Assert.Equal("House", house.Name);
        Assert.Equal("Building", house.Tag);
        Assert.Contains(house, _c.Engine.Scenes.ActiveScene.Roots);
        Assert.True(house.Node.LocalPosition == new Vec3(1, 2, 3));
        // A turn of 90 degrees about Y takes forward to right, which also fixes the sign of the
        // authored angles.
        Assert.True(house.Node.LocalRotation * Vec3.Forward == Vec3.Right);
        Assert.True(house.Node.LocalScale == new Vec3(2, 2, 2));
        Assert.Equal(new[] { "Model", "Hidden", "Off" }, house.Node.Children.Select(n => n.SceneObject.Name));
        SceneObject blade = house.Node.Find("Model/Blade")!.SceneObject;
        SceneObject hidden = house.Node.Find("Hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        Assert.Equal("Secret", hidden.Tag);
        // Blade's local (0, 0, 5) is doubled by the root's scale to (0, 0, 10), turned by its
        // rotation to (10, 0, 0), then moved by its position, giving (11, 2, 3).
        Assert.True(blade.Node.Position == new Vec3(1, 2, 3) + new Vec3(10, 0, 0));

        var p = house.GetComponent<TemplateProbe>()!;
        Assert.Equal((1.5f, 4, true, "roof", ProbeShape.Wedge), (p.Size, p.Count, p.Flag, p.Label, p.Shape));
        Assert.True(p.Extent == new Vec2(3, 4));
        Assert.True(p.Offset == Vec3.Up);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, or about 0.502.
        Assert.Equal(new Rgba(1, 0, 0, 128 / 255f), p.Color);
        Assert.Equal(new[] { 1f, 2.5f }, p.Values);
        Assert.Equal(new[] { 7, 8, 9 }, p.Ints);
        Assert.Equal(6f, p.Hidden);
        Assert.Equal(2f, p.Speed);
        Assert.Same(blade.Node, p.Target);
        Assert.Same(house.Node.Find("Model")!.SceneObject, p.Owner);
        Assert.Same(blade.GetComponent<TemplateMarker>(), p.Marker);
        // The field's type is an interface, so the marker is found by what it implements.
        Assert.Same(p.Marker, p.Marked);
        Assert.Equal(9, p.Marker!.Id);
        Assert.Equal(new[] { house.Node, house.Node.Find("Model"), hidden.Node }, p.Nodes);
        // An authored null keeps its place in the array instead of being dropped.
        Assert.Equal(new[] { p.Marker, null }, p.Markers);
    }

    [Fact]
    public void Fields_references_and_the_whole_tree_are_in_place_before_components_wake()
    {
        _c.Template("House", House);
        SceneObject parent = SceneObject.Create(_c.Engine, "Street");
        SceneObject house = _c.Content.Instantiate("House", parent.Node);

        var p = house.GetComponent<TemplateProbe>()!;
        // The text was written inside OnCreated, so it proves the order: the values, both
        // references to Blade, the parent Street and all three children were there by then.
        Assert.Equal("1.5 roof rgba(1, 0, 0, 0.502) Blade Blade Street children=3", p.SeenAtCreation);
        Assert.Equal(new[] { "created", "enabled" }, p.Events);
        Assert.True(house.Node.Find("Model/Blade")!.SceneObject.GetComponent<TemplateMarker>()!.WasEnabled);
        // OnEnabled needs both an active object and an enabled component: Hidden fails the first,
        // and Off, below, the second.
        Assert.False(house.Node.Find("Hidden")!.SceneObject.GetComponent<TemplateMarker>()!.WasEnabled);
        var off = house.Node.Find("Off")!.SceneObject.GetComponent<TemplateMarker>()!;
        Assert.False(off.Enabled);
        Assert.False(off.WasEnabled);
    }

    [Fact]
    public void Each_instance_has_its_own_lists_and_references()
    {
        _c.Template("House", House);
        SceneObject a = _c.Content.Instantiate("House");
        SceneObject b = _c.Content.Instantiate("House");
        var pa = a.GetComponent<TemplateProbe>()!;
        var pb = b.GetComponent<TemplateProbe>()!;

        // Changing one copy's list and array would show up in the other if both held the
        // collections parsed from the template.
        pa.Values.Add(99);
        pa.Ints[0] = -1;

        Assert.Equal(new[] { 1f, 2.5f }, pb.Values);
        Assert.Equal(7, pb.Ints[0]);
        Assert.Same(b.Node.Find("Model/Blade"), pb.Target);
        Assert.NotSame(pa.Marker, pb.Marker);
        // The template itself is shared: loading it twice gives one object, which is why the
        // copies must not hand out its collections.
        Assert.Same(_c.Content.LoadTemplate("House"), _c.Content.LoadTemplate("House"));
    }

    /// <summary>
    /// With the parent at (10, 0, 0), a local pose lands at 10 + 1 = 11 on X, while a kept world
    /// pose stays at 1. The parent's scale is one, so the world scale is 2 either way.
    /// </summary>
    [Theory]
    [InlineData(false, 11, 2, 3)]
    [InlineData(true, 1, 2, 3)]
    public void The_authored_pose_is_local_or_kept_in_the_world(bool keepWorldPose, float x, float y, float z)
    {
        _c.Template("Crate", """{ "name": "Crate", "root": { "name": "Crate", "position": [1, 2, 3], "scale": [2, 2, 2] } }""");
        SceneObject parent = SceneObject.Create(_c.Engine, "Parent");
        parent.Node.LocalPosition = new Vec3(10, 0, 0);
        parent.Node.LocalScale = new Vec3(1, 1, 1);

        SceneObject crate = _c.Content.Instantiate("Crate", parent.Node, keepWorldPose);

        Assert.Same(parent.Node, crate.Node.Parent);
        Assert.True(crate.Node.Position == new Vec3(x, y, z), crate.Node.Position.ToString());
        Assert.True(crate.Node.LossyScale == new Vec3(2, 2, 2));
        Assert.DoesNotContain(crate, _c.Engine.Scenes.ActiveScene.Roots);
    }

    /// <summary>
    /// To stay at (1, 2, 3), the crate's local position has to become (-1.5, 0.5, 2.5): the offset
    /// (5, 1, 3) from the parent, turned back by 90 degrees and halved. Its local scale likewise
    /// has to be a half for the world scale to come out as one.
    /// </summary>
    [Fact]
    public void Keeping_the_world_pose_undoes_a_rotated_and_scaled_parent()
    {
        _c.Template("Crate", """{ "name": "Crate", "root": { "name": "Crate", "position": [1, 2, 3], "rotation": [0, 30, 0] } }""");
        SceneObject parent = SceneObject.Create(_c.Engine, "Parent");
        parent.Node.LocalPosition = new Vec3(-4, 1, 0);
        parent.Node.LocalRotation = Quat.Euler(0, 90, 0);
        parent.Node.LocalScale = new Vec3(2, 2, 2);

        SceneObject crate = _c.Content.Instantiate("Crate", parent.Node, keepWorldPose: true);

        Assert.True(crate.Node.Position == new Vec3(1, 2, 3), crate.Node.Position.ToString());
        Assert.True(Quat.Angle(crate.Node.Rotation, Quat.Euler(0, 30, 0)) < 0.01f);
        Assert.True(crate.Node.LossyScale == Vec3.One);
    }

    /// <summary>
    /// The given pose replaces the authored position and is not shifted by the parent's 5 on X;
    /// only the authored scale is kept.
    /// </summary>
    [Fact]
    public void An_instance_can_be_placed_at_a_world_position_and_rotation()
    {
        _c.Template("Crate", """{ "name": "Crate", "root": { "name": "Crate", "position": [1, 2, 3], "scale": [3, 3, 3] } }""");
        SceneObject parent = SceneObject.Create(_c.Engine, "Parent");
        parent.Node.LocalPosition = new Vec3(5, 0, 0);

        SceneObject crate = _c.Content.Instantiate("Crate", new Vec3(0, 0, 7), Quat.Euler(0, 180, 0), parent.Node);

        Assert.True(crate.Node.Position == new Vec3(0, 0, 7));
        Assert.True(crate.Node.Forward == Vec3.Back);
        Assert.True(crate.Node.LocalScale == new Vec3(3, 3, 3));
    }

    /// <summary>
    /// Here the given pose is local to the parent: (5, 0, 0) + (0, 1, 7) = (5, 1, 7). The authored
    /// position (1, 2, 3) plays no part.
    /// </summary>
    [Fact]
    public void A_copy_placed_under_a_parent_as_it_is_made_has_its_collider_in_place_before_any_step()
    {
        _c.Template("Crate", """{ "name": "Crate", "root": { "name": "Crate", "position": [1, 2, 3], "scale": [2, 2, 2], "components": [ { "type": "BoxCollider" } ] } }""");
        SceneObject parent = SceneObject.Create(_c.Engine, "Parent");
        parent.Node.LocalPosition = new Vec3(5, 0, 0);

        SceneObject crate = _c.Content.InstantiateLocal("Crate", parent.Node, new Vec3(0, 1, 7), Quat.Euler(0, 90, 0));

        Assert.Same(parent.Node, crate.Node.Parent);
        Assert.True(crate.Node.Position == new Vec3(5, 1, 7), crate.Node.Position.ToString());
        Assert.True(crate.Node.Forward == Vec3.Right, crate.Node.Forward.ToString());
        Assert.True(crate.Node.LocalScale == new Vec3(2, 2, 2));
        // Nothing has stepped: the shape went into the simulation where the crate stands.
        Jitter2.LinearMath.JBoundingBox box = crate.GetComponent<BoxCollider>()!.Shape!.WorldBoundingBox;
        // The centre of the bounds shows where the simulation holds the shape; one added before
        // the node was placed would be centred elsewhere.
        Vec3 middle = (box.Min.ToVec3() + box.Max.ToVec3()) * 0.5f;
        Assert.True(middle == new Vec3(5, 1, 7), middle.ToString());
        // A cube turned by 90 degrees keeps its bounds, so the size is just the scale of 2.
        Assert.True(box.Max.ToVec3() - box.Min.ToVec3() == new Vec3(2, 2, 2));
    }
}
