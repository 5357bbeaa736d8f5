using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>
/// The country around the town: a hedge where the walls stand, the streets running on out of town past a
/// barrier, belts of trees and a patchwork of fields to the horizon. Only looks: the walls' colliders still
/// keep the dozer in, and nothing here takes part in play.
/// </summary>
internal static class WorldEdge
{
    private static readonly Rgba Grass = Rgba.FromBytes(168, 206, 120);
    private static readonly Rgba Hedge = Rgba.FromBytes(86, 150, 72);
    private static readonly Rgba HedgeTop = Rgba.FromBytes(104, 170, 84);
    private static readonly Rgba Asphalt = Rgba.FromBytes(120, 124, 134);
    private static readonly Rgba Verge = Rgba.FromBytes(150, 192, 104);
    private static readonly Rgba Marking = Rgba.FromBytes(245, 245, 240);
    private static readonly Rgba BarrierRed = Rgba.FromBytes(226, 72, 60);
    private static readonly Rgba Post = Rgba.FromBytes(70, 74, 84);
    private static readonly Rgba Trunk = Rgba.FromBytes(138, 90, 53);

    private static readonly Rgba[] Leaves =
    {
        Rgba.FromBytes(88, 168, 69), Rgba.FromBytes(111, 191, 82), Rgba.FromBytes(70, 140, 62), Rgba.FromBytes(126, 186, 72),
    };

    // Wheat, young green, deep green, ploughed earth and rape in flower: a patchwork that reads as farmland.
    private static readonly Rgba[] Crops =
    {
        Rgba.FromBytes(226, 204, 120), Rgba.FromBytes(150, 200, 96), Rgba.FromBytes(112, 170, 84),
        Rgba.FromBytes(176, 138, 96), Rgba.FromBytes(236, 214, 92), Rgba.FromBytes(136, 190, 110),
    };

    // The streets that may run out of town, and how wide their road is outside.
    private static readonly (string Name, float Width)[] Streets = { ("MainStreet", 5f), ("CrossStreet", 5f), ("SquareNorth", 5f) };

    private const float HedgeHeight = 1.05f;
    private const float HedgeDepth = 0.9f;

    // Out to here the country is drawn; beyond it the plain grass fades into the haze.
    private const float CountryReach = 120f;

    // The centre line is drawn this far out; the haze hides it beyond.
    private const float DashReach = 70f;

    public static void Build(Engine engine, SceneObject ground)
    {
        SceneObject root = SceneObject.Create(engine, "Country");
        Node? baseNode = ground.Node.Find("Base");
        Vec3 centre = baseNode?.Position ?? Vec3.Zero;
        Vec3 size = baseNode?.LossyScale ?? new Vec3(40f, 1f, 54f);
        float x0 = centre.X - size.X / 2, x1 = centre.X + size.X / 2, z0 = centre.Z - size.Z / 2, z1 = centre.Z + size.Z / 2;

        // Grass under everything, a little below the town so the town's own ground always wins.
        Part(root, "Grass", PrimitiveShape.Plane, new Vec3(centre.X, -0.06f, centre.Z), new Vec3(4f * CountryReach, 1f, 4f * CountryReach), Grass, shadows: false);

        List<Exit> exits = FindExits(ground, x0, x1, z0, z1);
        HideWalls(ground);
        Hedges(root, x0, x1, z0, z1, exits);
        foreach (Exit exit in exits) Road(root, exit);
        Fields(root, x0, x1, z0, z1, exits);
        Trees(root, x0, x1, z0, z1, exits);
    }

    /// <summary>Where a street meets the town's edge: the point on the edge, the way out, and its width.</summary>
    private readonly record struct Exit(Vec3 At, Vec3 Out, float Width);

    private static List<Exit> FindExits(SceneObject ground, float x0, float x1, float z0, float z1)
    {
        var exits = new List<Exit>();
        foreach ((string name, float width) in Streets)
        {
            Node? street = ground.Node.Find(name);
            if (street == null) continue;
            Vec3 p = street.Position, s = street.LossyScale;
            // A street whose end lies within a step of an edge leaves the town there.
            const float near = 1.2f;
            if (p.X - s.X / 2 < x0 + near) exits.Add(new Exit(new Vec3(x0, 0f, p.Z), new Vec3(-1f, 0f, 0f), width));
            if (p.X + s.X / 2 > x1 - near) exits.Add(new Exit(new Vec3(x1, 0f, p.Z), new Vec3(1f, 0f, 0f), width));
            if (p.Z - s.Z / 2 < z0 + near) exits.Add(new Exit(new Vec3(p.X, 0f, z0), new Vec3(0f, 0f, -1f), width));
            if (p.Z + s.Z / 2 > z1 - near) exits.Add(new Exit(new Vec3(p.X, 0f, z1), new Vec3(0f, 0f, 1f), width));
        }
        return exits;
    }

    /// <summary>The walls keep their colliders; the hedge is what the player sees of them.</summary>
    private static void HideWalls(SceneObject ground)
    {
        foreach (string wall in new[] { "WallSouth", "WallNorth", "WallWest", "WallEast" })
        {
            MeshRenderer? r = ground.Node.Find(wall)?.SceneObject.GetComponent<MeshRenderer>();
            if (r != null) r.Enabled = false;
        }
    }

    private static void Hedges(SceneObject root, float x0, float x1, float z0, float z1, List<Exit> exits)
    {
        SceneObject hedges = SceneObject.Create(root.Engine, "Hedges", root.Node);
        // Each side from corner to corner, broken where a street leaves; a barrier closes the gap.
        Side(hedges, new Vec3(x0, 0f, z0), new Vec3(x1, 0f, z0), exits);
        Side(hedges, new Vec3(x0, 0f, z1), new Vec3(x1, 0f, z1), exits);
        Side(hedges, new Vec3(x0, 0f, z0), new Vec3(x0, 0f, z1), exits);
        Side(hedges, new Vec3(x1, 0f, z0), new Vec3(x1, 0f, z1), exits);
    }

    private static void Side(SceneObject parent, Vec3 from, Vec3 to, List<Exit> exits)
    {
        Vec3 along = (to - from).Normalized;
        float length = Vec3.Distance(from, to);
        var gaps = new List<(float Start, float End, Exit Exit)>();
        foreach (Exit e in exits)
        {
            Vec3 d = e.At - from;
            float t = Vec3.Dot(d, along);
            if ((d - along * t).Length > 0.5f || t < 0f || t > length) continue;
            gaps.Add((t - e.Width / 2 - 0.3f, t + e.Width / 2 + 0.3f, e));
        }
        gaps.Sort((a, b) => a.Start.CompareTo(b.Start));
        float at = -HedgeDepth / 2;
        foreach ((float start, float end, Exit exit) in gaps)
        {
            HedgeRun(parent, from, along, at, start);
            Barrier(parent, exit);
            at = end;
        }
        HedgeRun(parent, from, along, at, length + HedgeDepth / 2);
    }

    private static void HedgeRun(SceneObject parent, Vec3 from, Vec3 along, float start, float end)
    {
        if (end - start < 0.2f) return;
        Vec3 middle = from + along * ((start + end) / 2);
        bool alongX = MathF.Abs(along.X) > 0.5f;
        float run = end - start;
        Vec3 size = alongX ? new Vec3(run, HedgeHeight, HedgeDepth) : new Vec3(HedgeDepth, HedgeHeight, run);
        Part(parent, "Hedge", PrimitiveShape.Box, middle + new Vec3(0f, HedgeHeight / 2, 0f), size, Hedge);
        // A lighter, slightly narrower top, so it reads as a clipped hedge in the sun, not a green wall.
        Vec3 top = alongX ? new Vec3(run, 0.22f, HedgeDepth - 0.2f) : new Vec3(HedgeDepth - 0.2f, 0.22f, run);
        Part(parent, "HedgeTop", PrimitiveShape.Box, middle + new Vec3(0f, HedgeHeight + 0.11f, 0f), top, HedgeTop);
    }

    /// <summary>A red and white board on two posts across a street's end: the town ends here.</summary>
    private static void Barrier(SceneObject parent, Exit exit)
    {
        SceneObject b = SceneObject.Create(parent.Engine, "RoadClosed", parent.Node);
        b.Node.Position = exit.At;
        b.Node.Rotation = Quat.LookRotation(exit.Out, Vec3.Up);
        float half = exit.Width / 2;
        foreach (float side in new[] { -1f, 1f })
        {
            Part(b, "Post", PrimitiveShape.Box, new Vec3(side * (half - 0.2f), 0.5f, 0f), new Vec3(0.16f, 1f, 0.16f), Post);
        }
        const int stripes = 7;
        float w = (exit.Width - 0.2f) / stripes;
        for (int i = 0; i < stripes; i++)
        {
            float x = -half + 0.1f + w * (i + 0.5f);
            Part(b, "Board", PrimitiveShape.Box, new Vec3(x, 0.8f, 0f), new Vec3(w, 0.32f, 0.1f), i % 2 == 0 ? BarrierRed : Marking);
        }
    }

    /// <summary>A country road on from the street's end, with a dashed centre line, into the haze.</summary>
    private static void Road(SceneObject parent, Exit exit)
    {
        SceneObject road = SceneObject.Create(parent.Engine, "CountryRoad", parent.Node);
        road.Node.Position = exit.At;
        road.Node.Rotation = Quat.LookRotation(exit.Out, Vec3.Up);
        float length = CountryReach;
        Part(road, "Verge", PrimitiveShape.Plane, new Vec3(0f, -0.045f, length / 2), new Vec3(exit.Width + 2.4f, 1f, length), Verge, shadows: false);
        Part(road, "Road", PrimitiveShape.Plane, new Vec3(0f, -0.04f, length / 2), new Vec3(exit.Width - 0.6f, 1f, length), Asphalt, shadows: false);
        for (float z = 2.5f; z < DashReach; z += 4f)
        {
            Part(road, "Dash", PrimitiveShape.Plane, new Vec3(0f, -0.035f, z), new Vec3(0.16f, 1f, 1.3f), Marking, shadows: false);
        }
    }

    /// <summary>Rectangles of crops in rows of their own, around the town and clear of the roads.</summary>
    private static void Fields(SceneObject parent, float x0, float x1, float z0, float z1, List<Exit> exits)
    {
        SceneObject fields = SceneObject.Create(parent.Engine, "Fields", parent.Node);
        const float cell = 22f, gap = 2.5f, margin = 9f;
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        for (float x = cx - CountryReach; x < cx + CountryReach; x += cell)
        {
            for (float z = cz - CountryReach; z < cz + CountryReach; z += cell)
            {
                float ax = x + gap / 2, bx = x + cell - gap / 2, az = z + gap / 2, bz = z + cell - gap / 2;
                // Not on the town, nor on the belt of trees around it.
                if (bx > x0 - margin && ax < x1 + margin && bz > z0 - margin && az < z1 + margin) continue;
                if (CrossesRoad(ax, bx, az, bz, exits)) continue;
                float k = Noise(x * 0.37f + z * 0.91f);
                Rgba crop = Crops[(int)(k * Crops.Length) % Crops.Length];
                var middle = new Vec3((ax + bx) / 2, -0.05f, (az + bz) / 2);
                Part(fields, "Field", PrimitiveShape.Plane, middle, new Vec3(bx - ax, 1f, bz - az), crop, shadows: false);
            }
        }
    }

    private static bool CrossesRoad(float ax, float bx, float az, float bz, List<Exit> exits)
    {
        foreach (Exit e in exits)
        {
            float half = e.Width / 2 + 2f;
            if (MathF.Abs(e.Out.X) > 0.5f)
            {
                if (az < e.At.Z + half && bz > e.At.Z - half && (e.Out.X < 0 ? ax < e.At.X : bx > e.At.X)) return true;
            }
            else if (ax < e.At.X + half && bx > e.At.X - half && (e.Out.Z < 0 ? az < e.At.Z : bz > e.At.Z)) return true;
        }
        return false;
    }

    /// <summary>Two loose rows of trees just outside the hedge, kept off the roads.</summary>
    private static void Trees(SceneObject parent, float x0, float x1, float z0, float z1, List<Exit> exits)
    {
        SceneObject trees = SceneObject.Create(parent.Engine, "Trees", parent.Node);
        int i = 0;
        for (int ring = 0; ring < 2; ring++)
        {
            float out0 = 2.4f + ring * 2.6f;
            float spacing = 3f + ring * 0.8f;
            float ax = x0 - out0, bx = x1 + out0, az = z0 - out0, bz = z1 + out0;
            float perimeter = 2f * (bx - ax + bz - az);
            for (float s = ring * 1.3f; s < perimeter; s += spacing)
            {
                Vec3 p = OnRectangle(ax, bx, az, bz, s);
                float jitter = Noise(s * 1.7f + ring * 11f);
                p += new Vec3((jitter - 0.5f) * 1.4f, 0f, (Noise(s * 2.3f + ring) - 0.5f) * 1.4f);
                if (NearRoad(p, exits, 2.2f)) continue;
                Tree(trees, p, 0.8f + 0.55f * Noise(s * 0.7f + ring * 5f), i++);
            }
        }
    }

    private static Vec3 OnRectangle(float ax, float bx, float az, float bz, float s)
    {
        float w = bx - ax, d = bz - az;
        if (s < w) return new Vec3(ax + s, 0f, az);
        s -= w;
        if (s < d) return new Vec3(bx, 0f, az + s);
        s -= d;
        if (s < w) return new Vec3(bx - s, 0f, bz);
        s -= w;
        return new Vec3(ax, 0f, bz - s);
    }

    private static bool NearRoad(Vec3 p, List<Exit> exits, float clearance)
    {
        foreach (Exit e in exits)
        {
            Vec3 d = p - e.At;
            float ahead = Vec3.Dot(d, e.Out);
            Vec3 across = d - e.Out * ahead;
            if (ahead > -1f && across.Length < e.Width / 2 + clearance) return true;
        }
        return false;
    }

    private static void Tree(SceneObject parent, Vec3 at, float scale, int i)
    {
        SceneObject t = SceneObject.Create(parent.Engine, "Tree", parent.Node);
        t.Node.Position = at;
        t.Node.LocalScale = new Vec3(scale, scale, scale);
        Rgba leaves = Leaves[i % Leaves.Length];
        Part(t, "Trunk", PrimitiveShape.Cylinder, new Vec3(0f, 0.6f, 0f), new Vec3(0.3f, 1.2f, 0.3f), Trunk);
        if (i % 3 == 0)
        {
            // A conifer now and then breaks up the round crowns.
            Part(t, "Crown", PrimitiveShape.Cone, new Vec3(0f, 2.2f, 0f), new Vec3(1.7f, 2.6f, 1.7f), Leaves[2]);
            return;
        }
        Part(t, "Crown", PrimitiveShape.Sphere, new Vec3(0f, 2.1f, 0f), new Vec3(1.9f, 2f, 1.9f), leaves);
    }

    private static MeshRenderer Part(SceneObject parent, string name, PrimitiveShape shape, Vec3 at, Vec3 size, Rgba color, bool shadows = true)
    {
        SceneObject o = SceneObject.Create(parent.Engine, name, parent.Node);
        o.Node.LocalPosition = at;
        o.Node.LocalScale = size;
        return o.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Color = color;
            r.CastShadows = shadows;
        });
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for a place, so the country looks the same every run
    /// and takes nothing from the game's random source.</summary>
    private static float Noise(float x)
    {
        float s = MathF.Sin(x * 12.9898f + 78.233f) * 43758.547f;
        return s - MathF.Floor(s);
    }
}
