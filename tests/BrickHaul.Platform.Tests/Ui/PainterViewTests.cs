/*
 * Checks the values that layout leaves on an element for drawing. One test follows dimming and
 * group opacity down the tree, the other the position, scale and angle in Drawn.
 */
namespace BrickHaul.Platform.Tests.Ui;

/// <summary>What a painter reads of an element after layout: where it is drawn, how opaque, whether dimmed.</summary>
public sealed class PainterViewTests
{
    [Fact]
    public void A_control_that_cannot_be_pressed_dims_what_is_on_it_and_groups_fade_what_is_below_them()
    {
        using var ui = new UiFixture();
        Button off = ui.Button("Off", new Vec2(-200f, 0f), new Vec2(300f, 100f));
        // The label on this button is dimmed too, although nothing was set on the label itself.
        off.Interactable = false;
        Label onOff = ui.Element("Text", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200f, 60f), off.Node)
            .SceneObject.AddComponent<Label>(l => l.Text = "Buy");
        Button on = ui.Button("On", new Vec2(200f, 0f), new Vec2(300f, 100f));
        // The group's alpha counts for its own element and for the picture below it. The picture's
        // own 0.5 is multiplied in: 0.5 × 0.5 = 0.25.
        on.Node.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        Image picture = ui.Element("Picture", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(50f, 50f), on.Node)
            .SceneObject.AddComponent<Image>(i => i.Alpha = 0.5f);
        ui.Frame();

        Assert.True(off.RectTransform.Dimmed);
        Assert.True(onOff.RectTransform.Dimmed);
        Assert.Same(onOff, onOff.RectTransform.Graphic);
        Assert.False(on.RectTransform.Dimmed);
        Assert.False(picture.RectTransform.Dimmed);
        Assert.Equal(0.5f, on.RectTransform.GroupAlpha);
        Assert.Equal(0.5f, picture.RectTransform.GroupAlpha);
        Assert.Equal(0.25f, picture.EffectiveAlpha);
        // Dimming is kept apart from opacity, so the dimmed label is still fully opaque.
        Assert.Equal(1f, onOff.EffectiveAlpha);
    }

    [Fact]
    public void A_turned_and_scaled_element_is_drawn_at_its_pivot_with_its_axes_turned_and_scaled()
    {
        // A 540 x 960 window draws the 1080 x 1920 layout at half size.
        using var ui = new UiFixture(540f, 960f);
        RectTransform rt = ui.Element("Sign", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(100f, -200f), new Vec2(200f, 80f));
        rt.Node.LocalEulerAngles = new Vec3(0f, 0f, 90f);
        rt.Node.LocalScale = new Vec3(2f, 3f, 1f);
        RectTransform straight = ui.Element("Straight", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200f, 80f));
        ui.Layout();

        ElementPlacement drawn = rt.Drawn;
        // Origin counts y upwards, unlike pointer positions: 200 units down at half scale gives
        // 480 - 100 = 380 from the bottom.
        UiAssert.Near(new Vec2(270f + 50f, 480f - 100f), drawn.Origin);
        // Window scale times node scale: 0.5 × 2 = 1 across and 0.5 × 3 = 1.5 along the element's
        // own y axis.
        Assert.Equal(1f, drawn.ScaleX, 4);
        Assert.Equal(1.5f, drawn.ScaleY, 4);
        Assert.Equal(90f, drawn.AngleDegrees, 3);
        // Even a quarter turn counts as not aligned, though its edges run along the window's axes.
        Assert.False(drawn.IsAxisAligned);
        Assert.True(straight.Drawn.IsAxisAligned);
        Assert.Equal(0.5f, straight.Drawn.ScaleX, 4);
    }
}
