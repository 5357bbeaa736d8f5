using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Keeps a name on the ground just in front of its template, on screen.</summary>
public sealed class GalleryLabel : Component
{
    public Node? Target;
    public Camera? Camera;

    /// <summary>From the template's origin to the spot the name marks, in world units.</summary>
    public Vec3 Offset;

    public Vec3 Anchor => (Target?.Position ?? Vec3.Zero) + Offset;

    protected override void OnFrame()
    {
        if (Target == null || Camera == null) return;
        Vec3 v = Camera.WorldToViewport(Anchor);
        RectTransform rt = SceneObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vec2(v.X, v.Y);
        rt.AnchoredPosition = Vec2.Zero;
    }
}
