/*
 * Covers material colours, the engine's list of drawn renderers, world bounds and the conversion
 * between linear and display colour. Renderers refer to a material, so a colour set through one
 * shows on every sharer, while a copied material stands alone. The allocation tests make objects
 * under an inactive holder and then measure only the moment it is shown. The colour tests compare
 * known byte triples, and check that the linear flag affects what is displayed without losing the
 * stored colour.
 */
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
        // Given no material, this renderer must not pick up the shared one's colour.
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
        // Fetched once and read again after each change below, so the list has to be a live view
        // and not a snapshot.
        IReadOnlyList<MeshRenderer> drawn = t.Engine.Rendering.Renderers;
        Assert.Equal(2, drawn.Count);

        parent.SetActive(false);
        Assert.Equal([other], drawn);
        other.Enabled = false;
        Assert.Empty(drawn);

        parent.SetActive(true);
        SceneObject.Destroy(other.SceneObject);
        // Enabled again after Destroy, the renderer must still be absent once a frame has run.
        other.Enabled = true;
        t.Frames(1);
        Assert.Equal([child], drawn);
    }

    /// <summary>
    /// The expected box is found the slow way, by transforming each corner of the mesh bounds and
    /// taking the extremes, then compared with GetWorldBounds. The mirrored case has a negative
    /// scale, which swaps a corner's low and high side, yet min must remain the lower one.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Box, 30f, 45f, 60f, 2f, 0.5f, 3f)]
    [InlineData(PrimitiveShape.Cylinder, -80f, 10f, 170f, 0.3f, 4f, 1.5f)]
    [InlineData(PrimitiveShape.Box, 90f, 0f, 90f, -1f, 2f, 1f)] // mirrored
    public void The_world_box_holds_exactly_the_eight_corners_of_the_turned_scaled_mesh(PrimitiveShape shape, float rx, float ry, float rz, float sx, float sy, float sz)
    {
        using var t = new TestEngine();
        SceneObject parent = t.Create("parent");
        parent.Node.Position = new Vec3(3f, -1f, 7f);
        parent.Node.Rotation = Quat.Euler(0f, 33f, 12f);
        // The parent is scaled evenly, so its own turn and the child's combine without shear.
        parent.Node.LocalScale = new Vec3(1.5f, 1.5f, 1.5f);
        MeshRenderer r = t.Create("part", parent.Node).AddComponent<MeshRenderer>(m => m.Shape = shape);
        r.Node.LocalPosition = new Vec3(0.5f, 2f, -1f);
        r.Node.LocalRotation = Quat.Euler(rx, ry, rz);
        r.Node.LocalScale = new Vec3(sx, sy, sz);

        r.GetWorldBounds(out Vec3 min, out Vec3 max);

        PrimitiveMesh mesh = r.Mesh;
        var cmin = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        // Starting from the opposite extremes lets the first corner replace both values.
        Vec3 cmax = -cmin;
        // The three low bits of k choose min or max per axis: k = 5 is binary 101, so max X, min
        // Y, max Z.
        for (int k = 0; k < 8; k++)
        {
            Vec3 w = r.Node.TransformPoint(new Vec3(
                (k & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                (k & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                (k & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z));
            cmin = Vec3.Min(cmin, w);
            cmax = Vec3.Max(cmax, w);
        }
        Assert.True((min - cmin).Length < 1e-4f && (max - cmax).Length < 1e-4f, $"box {min}..{max}, corners {cmin}..{cmax}");
    }

    [Fact]
    public void Showing_renderers_made_out_of_sight_allocates_nothing()
    {
        // A pool makes its objects hidden and shows them in play: the registry of drawn renderers has room for
        // them from the moment they are made, however many there are.
        using var t = new TestEngine();
        int made = ShowingWhatWasMadeHiddenAllocatesNothing(t, "renderers", 64, static holder => holder.AddComponent<MeshRenderer>());
        // Each renderer made has been shown by now and none was removed, so the two counts agree.
        Assert.Equal(made, t.Engine.Rendering.Renderers.Count);
    }

    [Fact]
    public void Showing_particle_systems_made_out_of_sight_allocates_nothing()
    {
        // An area's confetti is made hidden with the level and shown when the area fills.
        using var t = new TestEngine();
        // PlayOnAwake is off so that showing the systems does not also start them emitting.
        ShowingWhatWasMadeHiddenAllocatesNothing(t, "particle systems", 8, static holder => holder.AddComponent<ParticleSystem>(p => p.PlayOnAwake = false));
    }

    /// <summary>Makes ever more objects under a hidden holder, then shows the holder; returns how many were made.</summary>
    private static int ShowingWhatWasMadeHiddenAllocatesNothing(TestEngine t, string what, int atLeast, Action<SceneObject> make)
    {
        // The queue of components waiting for their first frame grows to a batch this big once, here.
        SceneObject batch = t.Create("batch");
        for (int i = 0; i < 512; i++) t.Create("c", batch.Node).AddComponent<Probe>();
        t.Frames(1);
        SceneObject.Destroy(batch);
        t.Frames(1);
        var holders = new List<SceneObject>();
        int made = 0;
        // The holder shown is the one the preparation has just added at the end of the list.
        SteadyAllocation.AssertNone(() => holders[^1].SetActive(true), $"showing as many {what} again as were made", before: () =>
        {
            SceneObject holder = t.Create("holder");
            // Hidden before anything is put in it, so the new objects are not active until the
            // measured call.
            holder.SetActive(false);
            // Makes as many as exist already, so the total doubles: with atLeast 64 it goes 64,
            // 128, 256. A list that grew only on showing would therefore have to grow within the
            // measured call. n is read once, because made rises inside the loop.
            for (int i = 0, n = System.Math.Max(atLeast, made); i < n; i++, made++) make(t.Create("m", holder.Node));
            holders.Add(holder);
        });
        return made;
    }

    /// <summary>
    /// An empty component that takes a place in the first-frame queue and draws nothing.
    /// </summary>
    private sealed class Probe : Component
    {
    }
}

/// <summary>
/// Checks the conversion between linear and display colour by itself, and then through Material and
/// Image, which apply it when asked for the colour to show.
/// </summary>
public class LinearColourTests
{
    [Theory]
    // linear bytes -> display bytes: the blue brick, black, white, a dark value on the straight part of the curve
    [InlineData(21, 64, 164, 81, 137, 210)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 255, 255, 255)]
    [InlineData(1, 128, 50, 13, 188, 122)]
    public void Linear_colours_are_shown_at_their_display_values_and_come_back(int r, int g, int b, int dr, int dg, int db)
    {
        Rgba linear = Rgba.FromBytes((byte)r, (byte)g, (byte)b, 128);
        Rgba shown = LinearLight.ToDisplay(linear);
        Assert.Equal((dr, dg, db), (Byte(shown.R), Byte(shown.G), Byte(shown.B)));
        // Alpha is coverage and not light, so it must pass through unconverted.
        Assert.Equal(linear.A, shown.A);
        Rgba back = LinearLight.FromDisplay(shown);
        // The way back starts from unrounded floats, so the tolerance can be far finer than one
        // byte step of about 0.0039.
        Assert.True(MathF.Abs(back.R - linear.R) < 1e-4f && MathF.Abs(back.G - linear.G) < 1e-4f && MathF.Abs(back.B - linear.B) < 1e-4f);
    }

    [Fact]
    public void A_material_says_whether_its_colour_is_linear_and_a_copy_keeps_it()
    {
        Rgba blue = Rgba.FromBytes(21, 64, 164);
        var display = new Material(blue);
        Assert.Equal(blue, display.DisplayColor);

        // The flag is set before the colour here, and after it further down; both orders must give
        // the same display colour.
        var linear = new Material { LinearColor = true, Color = blue };
        Material copy = linear.Copy();
        Assert.True(copy.LinearColor);
        Assert.Equal(blue, copy.Color);
        Assert.Equal(LinearLight.ToDisplay(blue), copy.DisplayColor);

        // Marking a material after its colour was set converts the colour it has.
        display.LinearColor = true;
        Assert.Equal(LinearLight.ToDisplay(blue), display.DisplayColor);
        display.LinearColor = false;
        // Compared exactly, so switching the flag on and off must leave no rounding in the colour.
        Assert.Equal(blue, display.DisplayColor);
    }

    [Fact]
    public void A_linear_image_colour_is_painted_at_its_display_value()
    {
        using var t = new TestEngine();
        Image image = t.Create("Area").AddComponent<Image>(i =>
        {
            i.Color = Rgba.FromBytes(21, 64, 164);
            i.LinearColor = true;
            i.Alpha = 0.5f;
        });
        Rgba c = image.EffectiveColor;
        Assert.Equal((81, 137, 210), (Byte(c.R), Byte(c.G), Byte(c.B)));
        // The image's alpha of 0.5 arrives as it is, although the flag converts the other three
        // channels.
        Assert.Equal(0.5f, c.A);
    }

    /// <summary>
    /// Rounds to the nearest byte; cutting off would turn a value a hair under 137 into 136.
    /// </summary>
    private static int Byte(float v) => (int)MathF.Round(v * 255f);
}
