/*
 * Checks the templates the game ships by instantiating them by name in a test engine. Buildings
 * and props must have a mesh and a collider on each part and a chain of touching parts down to the
 * ground; buildings must also survive the loss of their last part. The dozer and the collection
 * area are checked for the tags, triggers and named nodes that their roles rest on. The engine
 * made for a test is disposed after it, so no instance carries over.
 */
using BrickHaul.Game.Collection;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Content;

/// <summary>What the level needs of the shipped templates beyond reading: buildings that stand, a dozer and a brick that fit their roles.</summary>
public sealed class TemplateShapeTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The enum names double as template names, so a new member is tested here without further work
    /// and fails until a template of that name can be instantiated.
    /// </summary>
    public static TheoryData<string> BuildingsAndProps() => new(Enum.GetNames<BuildingType>());

    [Theory]
    [MemberData(nameof(BuildingsAndProps))]
    public void Every_part_has_a_mesh_and_a_collider_and_is_held_up_from_the_ground(string name)
    {
        SceneObject root = _t.Engine.Content.Instantiate(name);
        IReadOnlyList<Node> parts = root.Node.Children;
        // The prefix alone tells a building from a prop; only buildings are held to the part count
        // below.
        bool building = name.StartsWith("Building_", StringComparison.Ordinal);

        Assert.Equal(name, root.Name);
        Assert.NotNull(root.GetComponent<DemolishableObject>());
        if (building) Assert.InRange(parts.Count, 24, 160);
        // Both arrays run parallel to the part list: index i means the same part in min, max and
        // held.
        var min = new Vec3[parts.Count];
        var max = new Vec3[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            SceneObject part = parts[i].SceneObject;
            Assert.True(part.GetComponent<MeshRenderer>() != null, $"{name}/{part.Name} has no mesh");
            Collider collider = part.GetComponent<Collider>() ?? throw new Xunit.Sdk.XunitException($"{name}/{part.Name} has no collider");
            collider.GetWorldBounds(out min[i], out max[i]);
        }
        // The root stands on the ground: the lowest part touches y = 0, none goes below it.
        Assert.Equal(0f, min.Min(m => m.Y), 2);

        // The demolition package holds a part up while a chain of touching parts leads to the ground.
        const float touch = 0.05f;
        // A breadth-first search from the ground upward. A part is marked as it is queued, not as
        // it is taken out, so it enters the queue at most once and the loop ends.
        var held = new bool[parts.Count];
        var queue = new Queue<int>();
        for (int i = 0; i < parts.Count; i++)
        {
            // Parts whose underside lies within 0.05 of the ground start the search; one that
            // begins at 0.06 has to be reached through a neighbour.
            if (min[i].Y > touch) continue;
            held[i] = true;
            queue.Enqueue(i);
        }
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            for (int j = 0; j < parts.Count; j++)
            {
                if (held[j]) continue;
                // Two boxes are apart when the gap on any one axis exceeds the tolerance. With i
                // ending at X = 1, a j starting at 1.04 still touches (0.99 is not above 1), while
                // one starting at 1.06 does not (1.01 is). Contact from the side or from above
                // counts as much as contact from below.
                if (min[i].X - touch > max[j].X || min[j].X - touch > max[i].X) continue;
                if (min[i].Y - touch > max[j].Y || min[j].Y - touch > max[i].Y) continue;
                if (min[i].Z - touch > max[j].Z || min[j].Z - touch > max[i].Z) continue;
                held[j] = true;
                queue.Enqueue(j);
            }
        }
        string[] floating = parts.Where((_, i) => !held[i]).Select(p => p.SceneObject.Name).ToArray();
        Assert.True(floating.Length == 0, $"{name}: nothing holds up {string.Join(", ", floating)}");
    }

    public static TheoryData<string> Buildings() => new(Enum.GetNames<BuildingType>().Where(n => n.StartsWith("Building_", StringComparison.Ordinal)));

    [Theory]
    [MemberData(nameof(Buildings))]
    public void Every_piece_stands_on_the_pieces_under_it_so_knocking_out_a_detail_brings_nothing_else_down(string name)
    {
        SceneObject root = _t.Engine.Content.Instantiate(name);
        DemolishableObject building = root.GetComponent<DemolishableObject>()!;
        _t.Frames(2);
        building.Initialise();

        // The last part is a detail (a planter, a flower box) or a roof piece that nothing rests on; setting it
        // loose runs the support rule over the whole building, which drops any piece its bearings do not hold.
        building.Activate(building.Parts.Count - 1);

        // The last part is left out because it was set loose on purpose; for the others any state
        // but Inactive counts as a fall.
        string[] fallen = building.Parts.Take(building.Parts.Count - 1).Where(p => p.State != DemolitionState.Inactive).Select(p => p.SceneObject.Name).ToArray();
        Assert.True(fallen.Length == 0, $"{name}: {string.Join(", ", fallen)} fell with {building.Parts[^1].SceneObject.Name}");
    }

    [Fact]
    public void The_dozer_is_tagged_as_the_player_with_a_trigger_ahead_of_its_blade_and_anchors_for_its_parts()
    {
        SceneObject dozer = _t.Engine.Content.Instantiate("Dozer");

        Assert.Equal("Player", dozer.Tag);
        // The dozer's own box has to stay solid, while the box on its Collector child only reports
        // overlaps.
        Assert.False(dozer.GetComponent<BoxCollider>()!.IsTrigger);
        BoxCollider trigger = dozer.Node.Find("Collector")!.SceneObject.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        trigger.GetWorldBounds(out Vec3 tmin, out _);
        Vec3 blade = dozer.Node.Find("Model/Blade")!.Position;
        // Forward is +Z: the near face of the trigger may not lie behind the blade, and the brick
        // stack further down has to have a negative Z.
        Assert.True(tmin.Z >= blade.Z, "the sweeping volume starts in front of the blade");
        // These are paths from the dozer's root, with a slash between levels, so renaming or
        // moving a node in the template breaks the lookup here.
        foreach (string anchor in new[] { "Model", "BrickStack", "Particles/ExhaustSmoke", "Particles/DustLeft", "Particles/DustRight", "Particles/Upgrade", "ArrowAnchor" })
        {
            Assert.NotNull(dozer.Node.Find(anchor));
        }
        Assert.True(dozer.Node.Find("BrickStack")!.Position.Z < 0, "the stack rides on the back");
    }

    [Fact]
    public void The_collection_area_is_a_trigger_pad_with_a_sign_in_the_scene_a_grid_origin_and_a_confetti_burst()
    {
        SceneObject area = _t.Engine.Content.Instantiate("CollectionArea");

        Assert.True(area.GetComponent<BoxCollider>()!.IsTrigger);
        CollectionArea component = area.GetComponent<CollectionArea>()!;
        Assert.Equal(CanvasSpace.World, component._bgColor.SceneObject.GetComponent<Canvas>()!.Space);
        // The counter text must be a direct child of the background's object, so that both belong
        // to the same sign.
        Assert.Same(component._bgColor.SceneObject, component._counterText.Node.Parent!.SceneObject);
        Assert.Same(area.Node.Find("Grid"), component._container);
        Assert.False(component._confetti!.ActiveSelf);
        Assert.NotNull(component._confetti.GetComponent<ParticleSystem>());
        // The whole grid of one layer lies inside the pad's borders.
        Vec3 last = component.CellPosition((int)component._gridSize.X * (int)component._gridSize.Y - 1) - area.Node.Position;
        // Cells count from 0, so X * Y - 1 is the last one of the first layer: a 4 by 5 grid would
        // ask for cell 19. With the pad's position taken off, the limit of 2 is measured from the
        // pad's origin.
        Assert.True(MathF.Abs(last.X) < 2f && MathF.Abs(last.Z) < 2f, $"the last cell of the first layer lies at {last}");
    }
}
