using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>
/// An authoring view: every building and prop template in rows by family, each with its name, plus the
/// brick, the dozer and a collection area. Started with --scene gallery.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>Every template shown, family by family, front to back in rows of <see cref="Columns"/>.</summary>
    public static readonly string[] Items = Family("Building_Blue_")
        .Concat(Family("Building_Pink_")).Concat(Family("Building_Mix_")).Concat(Family("Building_Green_"))
        .Concat(Family("Building_Yellow_")).Concat(Family("Building_White_")).Concat(Family("Prop_"))
        .Concat(new[] { "Dozer", "Brick", "CollectionArea" }).ToArray();

    // Five to a row keeps the rows few, so the portrait view can come close; the widest building is about 7.5 wide.
    public const int Columns = 5;
    private const float ColumnSpacing = 8.5f;

    // Looking down this steeply, a row hides little of the ground behind it.
    public const float Pitch = 55f;
    private const float FieldOfView = 36f;

    // Sight lines through the top of the view are flatter than the camera's pitch; rows are spaced for those.
    private const float SightAngle = Pitch - FieldOfView * 0.5f;

    // A name sits this far in front of its model's foot, on a clear band of ground of this depth.
    public const float LabelInset = 2f;
    private const float LabelBand = 2.2f;

    // How far above the models in front the sight line to a name must pass, so the whole name clears them.
    private const float LabelClearance = 2f;

    public static void Build(Engine engine)
    {
        RenderEnvironment env = engine.Rendering.Environment;
        // The whole gallery is in view at once: no haze over the back rows, shadows all the way.
        env.FogStart = 400f;
        env.FogEnd = 800f;
        env.ShadowDistance = 160f;

        var cameraObj = SceneObject.Create(engine, "Main Camera");
        Camera camera = cameraObj.AddComponent<Camera>(c => c.FieldOfView = FieldOfView);

        var canvasObj = SceneObject.Create(engine, "Labels");
        canvasObj.AddComponent<Canvas>();

        var items = new List<SceneObject>();
        var bounds = new List<(Vec3 Min, Vec3 Max)>();
        foreach (string name in Items)
        {
            SceneObject obj = engine.Content.Instantiate(name, null);
            items.Add(obj);
            bounds.Add(RenderedBounds(obj.Node));
        }

        // Each row stands far enough behind the one in front that the tallest model there still leaves this
        // row's names on open ground as the camera sees them. The camera's place depends on the rows, so the
        // rows are laid out again from where it ends up until they settle.
        int rows = (Items.Length + Columns - 1) / Columns;
        float width = (Columns - 1) * ColumnSpacing;
        var rowZ = new float[rows];
        var plots = new (float Front, float Back)[items.Count];
        Vec3 all0 = default, all1 = default;
        for (int pass = 0; pass < 4; pass++)
        {
            for (int r = 1; r < rows; r++)
            {
                float back = 0f, height = 0f, front = 0f;
                for (int c = 0; c < Columns; c++)
                {
                    int prev = (r - 1) * Columns + c, here = r * Columns + c;
                    if (prev < items.Count)
                    {
                        back = MathF.Max(back, bounds[prev].Max.Z);
                        height = MathF.Max(height, bounds[prev].Max.Y);
                    }
                    if (here < items.Count) front = MathF.Max(front, -bounds[here].Min.Z);
                }
                float edge = rowZ[r - 1] + back;
                float label = pass == 0
                    ? edge + (height + LabelClearance) / MathF.Tan(SightAngle * MathUtil.Deg2Rad)
                    : ClearBehind(camera.Node.Position, edge, height + LabelClearance);
                rowZ[r] = MathF.Max(label + LabelInset + front, edge + LabelBand + front);
            }
            all0 = new Vec3(float.MaxValue, 0f, float.MaxValue);
            all1 = new Vec3(float.MinValue, 0f, float.MinValue);
            for (int i = 0; i < items.Count; i++)
            {
                var at = new Vec3(-width / 2 + i % Columns * ColumnSpacing, 0f, rowZ[i / Columns]);
                items[i].Node.Position = at;
                (Vec3 min, Vec3 max) = bounds[i];
                plots[i] = (at.Z + min.Z - LabelInset - 0.9f, at.Z + max.Z + 0.6f);
                all0 = Vec3.Min(all0, new Vec3(at.X - ColumnSpacing / 2, 0f, plots[i].Front));
                all1 = Vec3.Max(all1, new Vec3(at.X + ColumnSpacing / 2, max.Y, plots[i].Back));
            }
            GalleryFraming.Frame(camera, all0, all1);
        }

        for (int i = 0; i < items.Count; i++)
        {
            string name = Items[i];
            Vec3 at = items[i].Node.Position;
            // Each template on a plot of its own, reaching from its name to its back, so sizes compare at a glance.
            (float plotFront, float plotBack) = plots[i];
            var plot = SceneObject.Create(engine, name + " plot");
            plot.Node.Position = new Vec3(at.X, 0.005f, (plotFront + plotBack) / 2);
            plot.Node.LocalScale = new Vec3(ColumnSpacing - 0.8f, 1f, plotBack - plotFront);
            plot.AddComponent<MeshRenderer>(r =>
            {
                r.Shape = PrimitiveShape.Plane;
                r.Color = new Rgba(0.91f, 0.87f, 0.80f);
                r.CastShadows = false;
            });
            AddLabel(engine, canvasObj.Node, items[i].Node, name, camera, new Vec3(0f, 0f, bounds[i].Min.Z - LabelInset));
        }

        var ground = SceneObject.Create(engine, "Ground");
        ground.Node.Position = new Vec3(0f, 0f, (all0.Z + all1.Z) / 2);
        ground.Node.LocalScale = new Vec3(all1.X - all0.X + 2 * ColumnSpacing, 1f, all1.Z - all0.Z + 4 * ColumnSpacing);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = PrimitiveShape.Plane;
            r.Color = new Rgba(0.80f, 0.86f, 0.70f);
            r.CastShadows = false;
        });

        cameraObj.AddComponent<GalleryFraming>(f =>
        {
            f.Camera = camera;
            f.Min = all0;
            f.Max = all1;
        });
    }

    /// <summary>The world box around every mesh drawn under <paramref name="root"/>, inactive ones included.</summary>
    public static (Vec3 Min, Vec3 Max) RenderedBounds(Node root)
    {
        var renderers = new List<MeshRenderer>();
        root.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        Vec3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        foreach (MeshRenderer r in renderers)
        {
            r.GetWorldBounds(out Vec3 lo, out Vec3 hi);
            min = Vec3.Min(min, lo);
            max = Vec3.Max(max, hi);
        }
        return renderers.Count == 0 ? (root.Position, root.Position) : (min, max);
    }

    /// <summary>
    /// The nearest spot on the ground behind an edge at <paramref name="edgeZ"/> that the camera sees over a
    /// wall of <paramref name="height"/> standing on that edge.
    /// </summary>
    private static float ClearBehind(Vec3 camera, float edgeZ, float height)
    {
        if (camera.Y <= height + 0.1f) return edgeZ + 100f;
        // The sight line from the camera down to the spot passes the edge at the wall's height.
        return (camera.Y * edgeZ - height * camera.Z) / (camera.Y - height);
    }

    private static string[] Family(string prefix) =>
        Enum.GetNames<BuildingType>().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    private static void AddLabel(Engine engine, Node canvas, Node target, string text, Camera camera, Vec3 offset)
    {
        var obj = SceneObject.Create(engine, text + " label", canvas);
        obj.AddComponent<RectTransform>(rt => rt.Place(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(220f, 34f)));
        obj.AddComponent<Label>(l =>
        {
            l.Text = text.Replace("Building_", "");
            l.FontSize = 22f;
            l.OutlineWidth = 3f;
            l.ShrinkToFit = true;
        });
        obj.AddComponent<GalleryLabel>(g =>
        {
            g.Target = target;
            g.Camera = camera;
            g.Offset = offset;
        });
    }
}
