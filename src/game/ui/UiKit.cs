/*
 * Builds screen elements in code: a canvas first, then rectangles under it, then what each
 * rectangle shows or does. Canvas, Element and Fill create a new scene object, while Panel, Icon,
 * Text and Button add one component to the object of the rectangle they are given. A caller
 * therefore makes the rectangle first and passes it on, and nothing is kept here but the shared
 * colours.
 */
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>The game's palette and the few element recipes its screens are built from.</summary>
public static class UiKit
{
    public static readonly Rgba Sky = Rgba.FromBytes(64, 170, 245);
    public static readonly Rgba SkyDeep = Rgba.FromBytes(34, 112, 214);
    public static readonly Rgba Ink = Rgba.FromBytes(24, 42, 86);
    public static readonly Rgba Card = Rgba.FromBytes(255, 255, 255);
    public static readonly Rgba CardShade = Rgba.FromBytes(214, 226, 244);
    public static readonly Rgba Sun = Rgba.FromBytes(255, 200, 61);
    public static readonly Rgba SunDeep = Rgba.FromBytes(236, 142, 28);
    public static readonly Rgba Go = Rgba.FromBytes(88, 204, 72);
    public static readonly Rgba Muted = Rgba.FromBytes(150, 162, 184);
    /// <summary>
    /// Translucent, with an alpha of 0.28, so what lies under a panel's shadow still shows through.
    /// </summary>
    public static readonly Rgba Shadow = new(0.05f, 0.1f, 0.25f, 0.28f);

    /// <summary>A canvas spanning the window; higher sort orders draw on top and take presses first.</summary>
    public static Canvas Canvas(string name, int sortOrder, Node? parent = null)
    {
        // The parent may be null here, so the engine is not read from it as Element and Fill do;
        // those two need a real parent.
        SceneObject obj = SceneObject.Create(name, parent);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>An empty element pinned to <paramref name="anchor"/> of its parent.</summary>
    public static RectTransform Element(string name, Node parent, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size)
    {
        SceneObject obj = SceneObject.Create(parent.SceneObject.Engine, name, parent);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.Place(anchor, pivot, position, size);
        return rect;
    }

    /// <summary>
    /// Pivots at the centre, so position places the element's middle: 100 wide at x 0 on the
    /// parent's left edge, it reaches 50 units past that edge.
    /// </summary>
    public static RectTransform Element(string name, Node parent, Vec2 anchor, Vec2 position, Vec2 size) =>
        Element(name, parent, anchor, new Vec2(0.5f, 0.5f), position, size);

    /// <summary>An element stretched over its parent.</summary>
    public static RectTransform Fill(string name, Node parent, float inset = 0f)
    {
        SceneObject obj = SceneObject.Create(parent.SceneObject.Engine, name, parent);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.Stretch(inset);
        return rect;
    }

    public static Image Panel(RectTransform rect, Rgba colour, float cornerRadius = 0f, bool shadow = false)
    {
        return rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.CornerRadius = cornerRadius;
            // Without the flag the image keeps its own default shadow colour.
            if (shadow) i.ShadowColor = Shadow;
        });
    }

    public static Image Icon(RectTransform rect, UiIcon icon, Rgba tint)
    {
        return rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Icon = icon;
            i.Color = tint;
            // Lets a press on the icon reach the element beneath it, such as the button it
            // decorates.
            i.RaycastTarget = false;
        });
    }

    /// <summary>A bold outlined label, the game's standard text.</summary>
    public static Label Text(RectTransform rect, string text, float fontSize, Rgba colour, float outline = 0f,
        TextAlignment alignment = TextAlignment.Center)
    {
        return rect.SceneObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = colour;
            // Set even when outline is 0; the width alone decides whether it shows.
            l.OutlineColor = Ink;
            l.OutlineWidth = outline;
            l.Alignment = alignment;
            l.ShrinkToFit = true;
        });
    }

    /// <summary>
    /// Adds no picture of its own; held down, a 200-wide button shrinks to 188.
    /// </summary>
    public static Button Button(RectTransform rect) => rect.SceneObject.AddComponent<Button>(b => b.PressedScale = 0.94f);
}
