using BrickHaul.Platform;

namespace BrickHaul.Platform.Tests.Rendering;

public class MaterialAndRendererTests
{
    private static readonly Rgba Red = new(1f, 0f, 0f);
    private static readonly Rgba Blue = new(0f, 0f, 1f);

    [Fact]
    public void A_copy_gets_its_own_colour()
    {
        var original = new Material(Red);
        Material copy = original.Copy();
        copy.Color = Blue;
        Assert.Equal(Red, original.Color);
        Assert.Equal(Blue, copy.Color);
    }

    [Fact]
    public void Colour_on_a_renderer_changes_its_material_and_so_every_renderer_sharing_it()
    {
        using var t = new TestEngine();
        var shared = new Material();
        MeshRenderer a = t.Create("a").AddComponent<MeshRenderer>(r => r.Material = shared);
        MeshRenderer b = t.Create("b").AddComponent<MeshRenderer>(r => r.Material = shared);
        MeshRenderer own = t.Create("c").AddComponent<MeshRenderer>();
        a.Color = Red;
        Assert.Equal(Red, b.Color);
        Assert.Equal(Rgba.White, own.Color);
    }

    [Fact]
    public void Only_renderers_active_in_the_hierarchy_and_enabled_are_drawn()
    {
        using var t = new TestEngine();
        SceneObject parent = t.Create("parent");
        MeshRenderer child = t.Create("child", parent.Node).AddComponent<MeshRenderer>();
        MeshRenderer other = t.Create("other").AddComponent<MeshRenderer>();
        IReadOnlyList<MeshRenderer> drawn = t.Engine.Rendering.Renderers;
        Assert.Equal(2, drawn.Count);

        parent.SetActive(false);
        Assert.Equal([other], drawn);
        other.Enabled = false;
        Assert.Empty(drawn);

        parent.SetActive(true);
        SceneObject.Destroy(other.SceneObject);
        other.Enabled = true;
        t.Frames(1);
        Assert.Equal([child], drawn);
    }
}
