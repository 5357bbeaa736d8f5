namespace BrickHaul.Platform.Tests.Scenes;

/// <summary>Searches of the scene tree, which the game runs while it plays, find what they should and allocate nothing.</summary>
public sealed class SearchTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Searching_a_warm_tree_finds_every_component_depth_first_and_allocates_nothing()
    {
        // Three levels of eight, a marker on every leaf and one on an inactive branch.
        SceneObject root = _t.Create("Root");
        for (int a = 0; a < 8; a++)
        {
            SceneObject branch = _t.Create("Branch" + a, root.Node);
            for (int b = 0; b < 8; b++) _t.Create($"Leaf{a}{b}", branch.Node).AddComponent<Marker>();
            if (a == 7) branch.SetActive(false);
        }
        var found = new List<Marker>(128);
        Scene scene = _t.Engine.Scenes.ActiveScene;
        scene.FindComponents(found);
        found.Clear();

        Marker? first = null;
        SceneObject? leaf = null;
        SteadyAllocation.AssertNone(() =>
        {
            scene.FindComponents(found);
            first = scene.FindComponent<Marker>();
            leaf = scene.Find("Leaf77");
            root.GetComponentsInChildren(found, includeInactive: false);
        }, "searching a warm tree", before: found.Clear);

        Assert.Equal(64 + 56, found.Count);
        Assert.Equal("Leaf00", first!.SceneObject.Name);
        Assert.NotNull(leaf);
    }
}
