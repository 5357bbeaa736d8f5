/*
 * Checks how a brick is coloured: bricks are instantiated from the "Brick" template in a fresh
 * test engine, Setup is called on them, and the renderers listed in _bricksMat are read back. One
 * material is shared inside a brick but not between bricks, and a further Setup replaces it. The
 * last test builds a brick in code, without renderers, to reach the failure path.
 */
using BrickHaul.Game.Demolition;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Demolition;

public sealed class BrickObjectTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Every_listed_renderer_takes_the_colour_and_each_brick_gets_its_own_material()
    {
        BrickObject a = _t.Engine.Content.Instantiate("Brick").GetComponent<BrickObject>()!;
        BrickObject b = _t.Engine.Content.Instantiate("Brick").GetComponent<BrickObject>()!;
        var red = new Rgba(0.38f, 0.05f, 0.05f);

        a.Setup(red);
        b.Setup(red);

        Assert.True(a._bricksMat.Count >= 1);
        Assert.All(a._bricksMat, r => Assert.Equal(red, r.Color));
        Assert.All(a._bricksMat, r => Assert.Same(a._bricksMat[0].Material, r.Material));
        // Both bricks were given an equal red, so only reference identity can show that they do
        // not share a material.
        Assert.NotSame(a._bricksMat[0].Material, b._bricksMat[0].Material);
        // The game's colours are linear light; the copy keeps the template's word for it.
        Assert.True(a._bricksMat[0].Material.LinearColor);
    }

    [Fact]
    public void Colouring_a_brick_again_gives_it_another_new_material()
    {
        BrickObject brick = _t.Engine.Content.Instantiate("Brick").GetComponent<BrickObject>()!;
        Material template = brick._bricksMat[0].Material;

        brick.Setup(Rgba.White);
        Material first = brick._bricksMat[0].Material;
        brick.Setup(new Rgba(0.1f, 0.2f, 0.3f));

        Assert.NotSame(template, first);
        Assert.NotSame(first, brick._bricksMat[0].Material);
        // The first copy is still white after the second colouring, so Setup swaps in a new
        // material rather than recolouring the current one.
        Assert.Equal(Rgba.White, first.Color);
        Assert.All(brick._bricksMat, r => Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f), r.Color));
    }

    [Fact]
    public void A_brick_without_renderers_says_what_its_template_lacks()
    {
        BrickObject bare = _t.Create("Brick").AddComponent<BrickObject>();

        var e = Assert.Throws<InvalidOperationException>(() => bare.Setup(Rgba.White));
        Assert.Contains("_bricksMat", e.Message);
    }
}
