/*
 * Loads the gallery scene on a 540 by 960 screen and checks that the name of each model can be
 * seen and read. The first test projects models and label anchors through the main camera. The
 * second works the other way: it sends rays from points on each name into the scene and fails if a
 * model's box is met before the ground. Ray and Hit do that geometry, and HalfWidth estimates how
 * much of a label's box its letters fill.
 */
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Content;

public sealed class GallerySceneTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Every_building_and_prop_stands_in_view_with_its_name_under_it()
    {
        _t.Engine.ScreenSize = new Vec2(540, 960);
        GameScenes.Register(_t.Engine);
        _t.Engine.Scenes.LoadNow(GameScenes.Gallery);
        // Two frames run after loading, so that the scene's components have been updated before
        // positions are read.
        _t.Frames(2);

        var labels = new List<GalleryLabel>();
        foreach (SceneObject root in _t.Engine.Scenes.ActiveScene.Roots) root.GetComponentsInChildren(labels);
        Camera camera = _t.Engine.Rendering.MainCamera!;
        foreach (string name in Enum.GetNames<BuildingType>())
        {
            // The match is by prefix and must be unique, so a type whose name begins another
            // type's name would find two labels and fail.
            GalleryLabel label = Assert.Single(labels, l => l.Target!.SceneObject.Name.StartsWith(name, StringComparison.Ordinal));
            Assert.Equal(name.Replace("Building_", ""), label.GetComponent<Label>()!.Text);
            Vec3 v = camera.WorldToViewport(label.Target!.Position);
            // Viewport coordinates run from 0 to 1 across the screen; Z must be checked as well,
            // because a point behind the camera can also project into that range.
            Assert.True(v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1, $"{name} is out of view at {v}");
            Vec3 l = camera.WorldToViewport(label.Anchor);
            // Viewport Y grows upwards, so the lower point has the smaller value.
            Assert.True(l.Y < v.Y, $"{name}'s label is not below it");
        }
    }

    [Fact]
    public void Every_name_lies_on_open_ground_where_no_model_covers_it_and_no_other_name_overlaps_it()
    {
        _t.Engine.ScreenSize = new Vec2(540, 960);
        GameScenes.Register(_t.Engine);
        _t.Engine.Scenes.LoadNow(GameScenes.Gallery);
        _t.Frames(2);

        var labels = new List<GalleryLabel>();
        foreach (SceneObject root in _t.Engine.Scenes.ActiveScene.Roots) root.GetComponentsInChildren(labels);
        Camera camera = _t.Engine.Rendering.MainCamera!;
        var models = labels.Select(l => (l.Target!.SceneObject.Name, Box: GalleryScene.RenderedBounds(l.Target))).ToList();
        // 960 is the screen height set above; the two must change together.
        var rects = labels.ToDictionary(l => l, l => l.GetComponent<RectTransform>()!.GetWindowRect(960));

        foreach (GalleryLabel label in labels)
        {
            RectF r = rects[label];
            // The middle of the name box, where the text is, from edge to edge of its lettering.
            Label text = label.GetComponent<Label>()!;
            float half = HalfWidth(text, r);
            // Five points stand for the name: its centre, both ends of the lettering and the top
            // and bottom of the box.
            foreach (Vec2 p in new[] { r.Center, r.Center + new Vec2(-half, 0), r.Center + new Vec2(half, 0),
                r.Center + new Vec2(0, -r.Height / 2), r.Center + new Vec2(0, r.Height / 2) })
            {
                (Vec3 from, Vec3 dir) = Ray(camera, p);
                // Solves from.Y + t * dir.Y = 0 for t, with the ground at height 0. From a height
                // of 10 with dir.Y at -0.5 that is 20. It relies on a camera above the ground and
                // a ray that points down.
                float ground = -from.Y / dir.Y;
                foreach ((string name, (Vec3 Min, Vec3 Max) box) in models)
                {
                    float hit = Hit(from, dir, box.Min, box.Max);
                    // A missed box gives infinity, which is never below the ground distance.
                    Assert.False(hit < ground, $"{name} covers the name {text.Text} at {p}");
                }
            }
            foreach (GalleryLabel other in labels)
            {
                if (other == label) continue;
                RectF o = rects[other];
                Label otherText = other.GetComponent<Label>()!;
                // Names overlap only if their centres are closer than the two half widths across
                // and also closer than one box height down.
                bool overlap = MathF.Abs(r.Center.X - o.Center.X) < half + HalfWidth(otherText, o) && MathF.Abs(r.Center.Y - o.Center.Y) < r.Height;
                Assert.False(overlap, $"the names {text.Text} and {otherText.Text} overlap");
            }
        }
    }

    /// <summary>Half the width of a name's lettering on screen: about half an em a letter, within its box.</summary>
    private static float HalfWidth(Label text, RectF box)
    {
        // The box's height on screen over its own size gives the scale: font size 24 in a box 40
        // high, drawn 80 high, makes an em of 48. Six letters then span 6 * 48 * 0.55 = 158.4, and
        // half of that is returned.
        float em = text.FontSize * box.Height / text.GetComponent<RectTransform>()!.SizeDelta.Y;
        return MathF.Min(box.Width, text.Text.Length * em * 0.55f) / 2;
    }

    private static (Vec3 From, Vec3 Dir) Ray(Camera camera, Vec2 screen)
    {
        Vec3 v = camera.ScreenToViewport(new Vec3(screen.X, screen.Y, 0f));
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // The point on the plane one unit ahead of the camera. The screen's centre gives (0, 0,
        // 1); the top edge gives the tangent of half the field of view, and the width is stretched
        // by the aspect.
        var local = new Vec3((v.X - 0.5f) * 2f * tan * camera.Aspect, (v.Y - 0.5f) * 2f * tan, 1f);
        return (camera.Node.Position, (camera.Node.Rotation * local).Normalized);
    }

    /// <summary>The distance along the ray to the box, or infinity if it misses.</summary>
    private static float Hit(Vec3 from, Vec3 dir, Vec3 min, Vec3 max)
    {
        // Narrows the stretch of ray inside the box one axis at a time. Starting near at 0 rules
        // out boxes behind the camera and returns 0 from inside one.
        float near = 0f, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to these two faces never crosses them, and dividing by d would give
            // no usable distance; it misses unless it starts between them.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return float.PositiveInfinity;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            // A ray running down the axis meets the high face first, so the two distances are put
            // in order.
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            // Entering one pair of faces after leaving another is a miss: spans of 4 to 8 and 9 to
            // 10 share nothing, while 4 to 8 and 5 to 6 give a hit at 5.
            if (near > far) return float.PositiveInfinity;
        }
        return near;
    }
}
