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

    /// <summary>Rows front to back; each row one family, so colours and sizes compare side by side.</summary>
    public static readonly string[][] Rows =
    {
        Family("Building_Blue_"),
        Family("Building_Pink_").Concat(Family("Building_Mix_")).ToArray(),
        Family("Building_Green_"),
        Family("Building_Yellow_"),
        Family("Building_White_"),
        Family("Prop_"),
        new[] { "Dozer", "Brick", "CollectionArea" },
    };

    // Room per template: the widest building is about 7.5 wide with its porch or portico.
    private const float ColumnSpacing = 9f;
    private const float RowSpacing = 10f;

    public static void Build(Engine engine)
    {
        var cameraObj = SceneObject.Create(engine, "Main Camera");
        Camera camera = cameraObj.AddComponent<Camera>(c => c.FieldOfView = 40f);

        var canvasObj = SceneObject.Create(engine, "Labels");
        canvasObj.AddComponent<Canvas>();

        var items = new List<Node>();
        for (int row = 0; row < Rows.Length; row++)
        {
            float width = (Rows[row].Length - 1) * ColumnSpacing;
            for (int col = 0; col < Rows[row].Length; col++)
            {
                string name = Rows[row][col];
                var at = new Vec3(-width / 2 + col * ColumnSpacing, 0f, row * RowSpacing);
                SceneObject obj = engine.Content.Instantiate(name, at, Quat.Identity);
                items.Add(obj.Node);
                AddLabel(engine, canvasObj.Node, obj.Node, name, camera);
            }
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
            l.FontSize = 26f;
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
        Vec3 v = Camera.WorldToViewport(Target.Position + new Vec3(0f, 0f, -3.2f));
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
    private const float Pitch = 52f;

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
        // Step back until the footprints of the outer templates (and their tops) are inside the view.
        for (float distance = 20f; distance < 400f; distance += 2f)
        {
            Camera.Node.Position = centre - rotation * Vec3.Forward * distance;
            if (AllInView(min, max)) break;
        }
    }

    private bool AllInView(Vec3 min, Vec3 max)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? min.X - 4f : max.X + 4f, (i & 2) == 0 ? 0f : 10f, (i & 4) == 0 ? min.Z - 4.5f : max.Z + 4f);
            Vec3 v = Camera!.WorldToViewport(corner);
            if (v.Z <= 0f || v.X < 0.01f || v.X > 0.99f || v.Y < 0.01f || v.Y > 0.99f) return false;
        }
        return true;
    }
}
