using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

// BrickHaul.Game.Camera is the camera director's namespace; this is the engine's camera component.
using Camera = BrickHaul.Platform.Camera;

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

    // Four to a row suits the portrait window; the widest building is about 7.5 wide with its portico.
    public const int Columns = 4;
    private const float ColumnSpacing = 8.5f;
    private const float RowSpacing = 9f;

    public static void Build(Engine engine)
    {
        RenderEnvironment env = engine.Rendering.Environment;
        // The whole gallery is in view at once: no haze over the back rows, shadows all the way.
        env.FogStart = 400f;
        env.FogEnd = 800f;
        env.ShadowDistance = 120f;

        var cameraObj = SceneObject.Create(engine, "Main Camera");
        Camera camera = cameraObj.AddComponent<Camera>(c => c.FieldOfView = 40f);

        var canvasObj = SceneObject.Create(engine, "Labels");
        canvasObj.AddComponent<Canvas>();

        int rows = (Items.Length + Columns - 1) / Columns;
        float width = (Columns - 1) * ColumnSpacing;
        var ground = SceneObject.Create(engine, "Ground");
        ground.Node.Position = new Vec3(0f, 0f, (rows - 1) * RowSpacing / 2);
        ground.Node.LocalScale = new Vec3(width + 3 * ColumnSpacing, 1f, rows * RowSpacing + 2 * RowSpacing);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = PrimitiveShape.Plane;
            r.Color = new Rgba(0.80f, 0.86f, 0.70f);
            r.CastShadows = false;
        });

        var items = new List<Node>();
        for (int i = 0; i < Items.Length; i++)
        {
            string name = Items[i];
            var at = new Vec3(-width / 2 + i % Columns * ColumnSpacing, 0f, i / Columns * RowSpacing);
            // Each template on a plot of its own, so sizes compare at a glance.
            var plot = SceneObject.Create(engine, name + " plot");
            plot.Node.Position = at + new Vec3(0f, 0.005f, 0f);
            plot.Node.LocalScale = new Vec3(ColumnSpacing - 0.8f, 1f, RowSpacing - 0.8f);
            plot.AddComponent<MeshRenderer>(r =>
            {
                r.Shape = PrimitiveShape.Plane;
                r.Color = new Rgba(0.91f, 0.87f, 0.80f);
                r.CastShadows = false;
            });
            SceneObject obj = engine.Content.Instantiate(name, at, Quat.Identity);
            items.Add(obj.Node);
            AddLabel(engine, canvasObj.Node, obj.Node, name, camera);
        }
        cameraObj.AddComponent<GalleryFraming>(f =>
        {
            f.Camera = camera;
            f.Items = items;
        });
    }

    private static string[] Family(string prefix) =>
        Enum.GetNames<BuildingType>().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    private static void AddLabel(Engine engine, Node canvas, Node target, string text, Camera camera)
    {
        var obj = SceneObject.Create(engine, text + " label", canvas);
        obj.AddComponent<RectTransform>(rt => rt.Place(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(300f, 40f)));
        obj.AddComponent<Label>(l =>
        {
            l.Text = text.Replace("Building_", "");
            l.FontSize = 24f;
            l.OutlineWidth = 3f;
            l.ShrinkToFit = true;
        });
        obj.AddComponent<GalleryLabel>(g =>
        {
            g.Target = target;
            g.Camera = camera;
        });
    }
}

/// <summary>Keeps a name just in front of its template on screen.</summary>
public sealed class GalleryLabel : Component
{
    public Node? Target;
    public Camera? Camera;

    protected override void OnFrame()
    {
        if (Target == null || Camera == null) return;
        // Below the front edge of the footprint, so the label never covers the model.
        Vec3 v = Camera.WorldToViewport(Target.Position + new Vec3(0f, 0f, -3.9f));
        RectTransform rt = SceneObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vec2(v.X, v.Y);
        rt.AnchoredPosition = Vec2.Zero;
    }
}

/// <summary>Places the camera high in front of the rows, as close as it can while every template stays in view.</summary>
public sealed class GalleryFraming : Component
{
    public Camera? Camera;
    public List<Node> Items = new();

    // Looking down at this angle keeps the back rows from hiding behind the front ones.
    private const float Pitch = 40f;

    protected override void OnFrame()
    {
        if (Camera == null || Items.Count == 0) return;
        Vec3 min = Items[0].Position, max = min;
        foreach (Node n in Items)
        {
            min = Vec3.Min(min, n.Position);
            max = Vec3.Max(max, n.Position);
        }
        Vec3 centre = (min + max) * 0.5f + new Vec3(0f, 2f, 0f);
        Quat rotation = Quat.Euler(Pitch, 0f, 0f);
        Camera.Node.Rotation = rotation;
        // Step back until the plots of the outer templates (and the tops of the tallest) are inside the
        // view, sliding the view up or down each time so the gallery sits in its middle.
        float tan = MathF.Tan(Camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        for (float distance = 20f; distance < 400f; distance += 1f)
        {
            Camera.Node.Position = centre - rotation * Vec3.Forward * distance;
            for (int pass = 0; pass < 3; pass++)
            {
                Extent(min, max, out float lowY, out float highY, out _);
                Camera.Node.Position += rotation * Vec3.Up * ((lowY + highY - 1f) * tan * distance);
            }
            Extent(min, max, out float low, out float high, out bool inside);
            if (inside && low > 0.02f && high < 0.98f) break;
        }
    }

    private void Extent(Vec3 min, Vec3 max, out float lowY, out float highY, out bool inside)
    {
        lowY = float.MaxValue;
        highY = float.MinValue;
        inside = true;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? min.X - 4.3f : max.X + 4.3f, (i & 2) == 0 ? 0f : 11f, (i & 4) == 0 ? min.Z - 4.5f : max.Z + 4.5f);
            Vec3 v = Camera!.WorldToViewport(corner);
            if (v.Z <= 0f || v.X < 0.02f || v.X > 0.98f) inside = false;
            lowY = MathF.Min(lowY, v.Y);
            highY = MathF.Max(highY, v.Y);
        }
    }
}
