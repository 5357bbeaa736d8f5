// Generates the game's authored content: every template under content/templates and the level, pool,
// collector, booster and planner assets under content/data. Deterministic: run it again and the files
// come out byte for byte the same.
//
//   dotnet run tools/generate-content.cs            (from the repository root)
//
// It plans the levels with the game's own milestone rule, so the counts it picks are the ones the
// content check accepts.

#:project ../src/game/BrickHaul.Game.csproj
//
// The buildings are put together from a few archetypes (house, shop, tower, block) with per-building
// dimensions, colours and details, their walls, floors and roofs cut into pieces a brick could come
// from; the town is a fixed street plan with named lots that the arrangements of the building pools fill. The level list and the booster prices are tuned here with a
// small economy simulation that the run prints.

using System.Globalization;
using System.Text;

string root = FindRoot();
string templates = Path.Combine(root, "content", "templates");
string data = Path.Combine(root, "content", "data");
Directory.CreateDirectory(templates);
Directory.CreateDirectory(data);

var partCounts = new Dictionary<string, int>();
foreach (Template t in Buildings.All().Concat(Props.All()))
{
    int parts = t.Root.Children.Count;
    if (t.Name.StartsWith("Building_") && (parts < 24 || parts > 160)) throw new Exception($"{t.Name} has {parts} parts; a building needs 24 to 160.");
    partCounts[t.Name] = parts;
    Write(templates, t);
}
foreach (Template t in Fixtures.All()) Write(templates, t);

Console.WriteLine("Part counts: " + string.Join(", ", partCounts.Select(kv => $"{kv.Key} {kv.Value}")));
Data.WriteAll(data, partCounts);
Town.CheckLayout(partCounts);

static void Write(string dir, Template t) => File.WriteAllText(Path.Combine(dir, t.Name + ".json"), Json.Template(t));

static string FindRoot()
{
    for (string? d = Directory.GetCurrentDirectory(); d != null; d = Path.GetDirectoryName(d))
    {
        if (File.Exists(Path.Combine(d, "BrickHaul.slnx"))) return d;
    }
    throw new Exception("Run from inside the repository.");
}

// ---------------------------------------------------------------------------------------------------
// Scene-tree model and JSON output

sealed record V(float X, float Y, float Z)
{
    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static readonly V Zero = new(0, 0, 0);
    public static readonly V One = new(1, 1, 1);
}

sealed class Comp(string type, params (string Key, object Value)[] fields)
{
    public string Type { get; } = type;
    public (string Key, object Value)[] Fields { get; } = fields;
}

sealed class N(string name)
{
    public string Name = name;
    public string Tag = "Untagged";
    public bool Active = true;
    public V Pos = V.Zero;
    public V Rot = V.Zero;
    public V Scale = V.One;
    public List<Comp> Comps = new();
    public List<N> Children = new();

    /// <summary>Pieces along x, y and z that the part is cut into when its building is finished.</summary>
    public (int X, int Y, int Z) Split = (1, 1, 1);

    /// <summary>A face detail (a window, a door) drawn on the parts it lies on, not a part of its own.</summary>
    public bool Decal;

    /// <summary>
    /// The floor over a wall, drawn and held on the wall's top pieces: a band in the slab's colour, standing
    /// out by half the overhang on the side <c>Out</c> points to (and at the wall's ends when <c>Ends</c>).
    /// </summary>
    public (string Colour, float Height, float Overhang, V Out, bool Ends)? Band;

    public N Add(N child)
    {
        Children.Add(child);
        return child;
    }
}

/// <summary>A template; <paramref name="Faces"/> are the face details as drawn before they were cut onto the parts.</summary>
sealed record Template(string Name, N Root, IReadOnlyList<N>? Faces = null);

static class Json
{
    public static string Template(Template t)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"name\": ").Append(Str(t.Name)).Append(",\n  \"root\": ");
        Node(sb, t.Root, 1);
        sb.Append("\n}\n");
        return sb.ToString();
    }

    private static void Node(StringBuilder sb, N n, int depth)
    {
        string pad = new(' ', depth * 2), pad1 = new(' ', depth * 2 + 2);
        sb.Append("{\n");
        sb.Append(pad1).Append("\"name\": ").Append(Str(n.Name)).Append(",\n");
        if (n.Tag != "Untagged") sb.Append(pad1).Append("\"tag\": ").Append(Str(n.Tag)).Append(",\n");
        if (!n.Active) sb.Append(pad1).Append("\"active\": false,\n");
        sb.Append(pad1).Append("\"position\": ").Append(Vec(n.Pos));
        if (n.Rot != V.Zero) sb.Append(",\n").Append(pad1).Append("\"rotation\": ").Append(Vec(n.Rot));
        if (n.Scale != V.One) sb.Append(",\n").Append(pad1).Append("\"scale\": ").Append(Vec(n.Scale));
        if (n.Comps.Count > 0)
        {
            sb.Append(",\n").Append(pad1).Append("\"components\": [\n");
            for (int i = 0; i < n.Comps.Count; i++)
            {
                Comp c = n.Comps[i];
                sb.Append(pad1).Append("  { \"type\": ").Append(Str(c.Type)).Append(", \"fields\": {");
                for (int f = 0; f < c.Fields.Length; f++)
                {
                    sb.Append(f == 0 ? " " : ", ").Append(Str(c.Fields[f].Key)).Append(": ").Append(Value(c.Fields[f].Value));
                }
                sb.Append(c.Fields.Length > 0 ? " } }" : "} }");
                sb.Append(i < n.Comps.Count - 1 ? ",\n" : "\n");
            }
            sb.Append(pad1).Append(']');
        }
        if (n.Children.Count > 0)
        {
            sb.Append(",\n").Append(pad1).Append("\"children\": [\n");
            for (int i = 0; i < n.Children.Count; i++)
            {
                sb.Append(pad1).Append("  ");
                Node(sb, n.Children[i], depth + 2);
                sb.Append(i < n.Children.Count - 1 ? ",\n" : "\n");
            }
            sb.Append(pad1).Append(']');
        }
        sb.Append('\n').Append(pad).Append('}');
    }

    public static string Value(object v) => v switch
    {
        string s => Str(s),
        bool b => b ? "true" : "false",
        V vec => Vec(vec),
        float f => Num(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        double d => Num((float)d),
        (float x, float y) => $"[{Num(x)}, {Num(y)}]",
        string[] arr => "[" + string.Join(", ", arr.Select(Str)) + "]",
        _ => throw new Exception($"cannot write {v.GetType()}"),
    };

    public static string Vec(V v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";

    public static string Num(float f)
    {
        float r = MathF.Round(f, 3);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public static string Str(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}

// ---------------------------------------------------------------------------------------------------
// Parts: every part of a building or prop is one node with a mesh and a collider

static class P
{
    public static N Box(string name, V centre, V size, string colour)
    {
        var n = new N(name) { Pos = centre, Scale = size };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", "Box"), ("Color", colour)));
        n.Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", V.One)));
        return n;
    }

    /// <summary>A ramp: full height on the side it faces away from, sloping down towards <paramref name="downTowards"/>.</summary>
    public static N Wedge(string name, V centre, V size, string colour, char downTowards)
    {
        // The unit wedge is full height at −Z and slopes down to +Z.
        V rot = downTowards switch
        {
            '+' => V.Zero,                 // down towards +Z
            '-' => new V(0, 180, 0),       // down towards −Z
            'r' => new V(0, 90, 0),        // down towards +X
            'l' => new V(0, 270, 0),       // down towards −X
            _ => throw new ArgumentException("direction"),
        };
        // Rotating by 90° swaps the footprint's axes, so the scale is given in the wedge's own frame.
        V scale = downTowards is 'r' or 'l' ? new V(size.Z, size.Y, size.X) : size;
        var n = new N(name) { Pos = centre, Rot = rot, Scale = scale };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", "Wedge"), ("Color", colour)));
        n.Comps.Add(new Comp("MeshCollider"));
        return n;
    }

    /// <summary>An upright round piece (cylinder, sphere, cone) with a convex hull collider.</summary>
    public static N Round(string name, string shape, V centre, V size, string colour, V? rot = null)
    {
        var n = new N(name) { Pos = centre, Scale = size, Rot = rot ?? V.Zero };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", shape), ("Color", colour)));
        n.Comps.Add(new Comp("MeshCollider"));
        return n;
    }

    /// <summary>A mesh without a collider, for models that a single body collider covers.</summary>
    public static N Look(string name, string shape, V centre, V size, string colour, V? rot = null)
    {
        var n = new N(name) { Pos = centre, Scale = size, Rot = rot ?? V.Zero };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", shape), ("Color", colour)));
        return n;
    }

    public static N Anchor(string name, V pos) => new(name) { Pos = pos };

    /// <summary>A mesh whose colour is set in play in linear light (the brick colours), not as it shows on screen.</summary>
    public static N LinearLook(string name, string shape, V centre, V size, string colour)
    {
        var n = new N(name) { Pos = centre, Scale = size };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", shape), ("Color", colour), ("LinearColor", true)));
        return n;
    }
}

// ---------------------------------------------------------------------------------------------------
// Chunks: walls, floors and roofs come apart in pieces about the size a brick is made from

static class Chunks
{
    /// <summary>About this long along a wall: a piece a dozer knocks out reads as a chunk, not a panel.</summary>
    public const float PieceLength = 1.4f;

    /// <summary>Along the back, which faces away from the street and the cameras.</summary>
    public const float BackPieceLength = 2.0f;

    /// <summary>Floor slabs and flat roofs are cut in tiles about this wide.</summary>
    public const float TileWidth = 2.4f;

    /// <summary>Storeys at least this high are laid in two courses, so a wall piece is about as high as it is long.</summary>
    public const float TwoCourses = 1.6f;

    public static int Along(float length) => Along(length, PieceLength);

    public static int Along(float length, float piece) => Math.Max(1, (int)MathF.Round(length / piece));

    /// <summary>Tiles along one side of a slab: at most two, so a roof comes apart in two to four pieces.</summary>
    public static int Tiles(float length) => Math.Clamp((int)MathF.Ceiling(length / TileWidth - 0.05f), 1, 2);

    /// <summary>
    /// Courses of a storey: two on the lower storeys, where the dozer strikes and the player watches the
    /// pieces; one higher up, whose walls come down only when the storeys under them go, to keep the
    /// rubble of a tall tower to what the physics budget allows.
    /// </summary>
    public static int Courses(int storey, float height) => storey < 2 && height >= TwoCourses ? 2 : 1;

    private static string ShapeOf(N n) => (string)n.Comps.First(c => c.Type == "MeshRenderer").Fields.First(f => f.Key == "Shape").Value;

    /// <summary>The part as it is, or its pieces: boxes along any axis, ramps along their ridge, cylinders in drums.</summary>
    public static IEnumerable<N> Cut(N p)
    {
        if (p.Split == (1, 1, 1) && p.Band == null)
        {
            yield return p;
            yield break;
        }
        string shape = ShapeOf(p);
        int turn = (int)MathF.Round(p.Rot.Y) % 360;
        bool quarter = turn is 90 or 270;
        if (p.Rot.X != 0 || p.Rot.Z != 0 || turn % 90 != 0) throw new Exception($"{p.Name}: only parts turned about y by quarter turns can be cut");
        if (shape == "Wedge" && (p.Split.Y != 1 || (quarter ? p.Split.X : p.Split.Z) != 1)) throw new Exception($"{p.Name}: a ramp is cut only along its ridge");
        if (shape is not ("Box" or "Wedge" or "Cylinder")) throw new Exception($"{p.Name}: a {shape} cannot be cut");
        if (shape == "Cylinder" && (p.Split.X != 1 || p.Split.Z != 1)) throw new Exception($"{p.Name}: a cylinder is cut only in drums");
        // Work in world axes: a quarter turn swaps the footprint's sides.
        V size = quarter ? new V(p.Scale.Z, p.Scale.Y, p.Scale.X) : p.Scale;
        var (nx, ny, nz) = p.Split;
        var piece = new V(size.X / nx, size.Y / ny, size.Z / nz);
        int k = 0;
        for (int iy = 0; iy < ny; iy++)
        {
            for (int iz = 0; iz < nz; iz++)
            {
                for (int ix = 0; ix < nx; ix++)
                {
                    var centre = new V(
                        p.Pos.X - size.X / 2 + (ix + 0.5f) * piece.X,
                        p.Pos.Y - size.Y / 2 + (iy + 0.5f) * piece.Y,
                        p.Pos.Z - size.Z / 2 + (iz + 0.5f) * piece.Z);
                    var n = new N(p.Split == (1, 1, 1) ? p.Name : $"{p.Name}_{++k}") { Pos = centre, Rot = p.Rot, Scale = quarter ? new V(piece.Z, piece.Y, piece.X) : piece };
                    n.Comps.AddRange(p.Comps);
                    if (p.Band is { } band && iy == ny - 1)
                    {
                        bool first = p.Band.Value.Out.X == 0 ? ix == 0 : iz == 0, last = p.Band.Value.Out.X == 0 ? ix == nx - 1 : iz == nz - 1;
                        AddBand(n, band, first, last);
                    }
                    yield return n;
                }
            }
        }
    }

    /// <summary>The band over a top piece, and its collider reaching up through the band, which the storey above rests on.</summary>
    private static void AddBand(N n, (string Colour, float Height, float Overhang, V Out, bool Ends) band, bool first, bool last)
    {
        if (n.Rot != V.Zero) throw new Exception($"{n.Name}: a band goes on an upright box");
        V size = n.Scale;
        float o = band.Overhang / 2;
        // The band's box in the piece's own frame, where the piece is one unit on each side.
        float y0 = 0.5f, y1 = 0.5f + band.Height / size.Y;
        float x0 = -0.5f, x1 = 0.5f, z0 = -0.5f, z1 = 0.5f;
        if (band.Out.X < 0) x0 -= o / size.X;
        if (band.Out.X > 0) x1 += o / size.X;
        if (band.Out.Z < 0) z0 -= o / size.Z;
        if (band.Out.Z > 0) z1 += o / size.Z;
        if (band.Ends && band.Out.X == 0)
        {
            if (first) x0 -= o / size.X;
            if (last) x1 += o / size.X;
        }
        if (band.Ends && band.Out.Z == 0)
        {
            if (first) z0 -= o / size.Z;
            if (last) z1 += o / size.Z;
        }
        var look = new N("Band") { Pos = new V((x0 + x1) / 2, (y0 + y1) / 2, (z0 + z1) / 2), Scale = new V(x1 - x0, y1 - y0, z1 - z0) };
        look.Comps.Add(new Comp("MeshRenderer", ("Shape", "Box"), ("Color", band.Colour)));
        n.Children.Add(look);
        int collider = n.Comps.FindIndex(c => c.Type == "BoxCollider");
        n.Comps[collider] = new Comp("BoxCollider", ("Center", new V(0, (y1 - 0.5f) / 2, 0)), ("Size", new V(1, y1 + 0.5f, 1)));
    }

    /// <summary>
    /// Draws a face detail on every upright box it lies against, trimmed to that box, as a mesh of the box's
    /// own: the window goes where its wall goes. Slivers too thin to see are left out.
    /// </summary>
    public static void Draw(N face, List<N> parts, string building)
    {
        const float touch = 0.011f, sliver = 0.06f;
        V fmin = Min(face), fmax = Max(face);
        bool any = false;
        foreach (N p in parts)
        {
            if (p.Rot != V.Zero || ShapeOf(p) != "Box") continue;
            V pmin = Min(p), pmax = Max(p);
            float[] overlap =
            {
                MathF.Min(pmax.X, fmax.X) - MathF.Max(pmin.X, fmin.X),
                MathF.Min(pmax.Y, fmax.Y) - MathF.Max(pmin.Y, fmin.Y),
                MathF.Min(pmax.Z, fmax.Z) - MathF.Max(pmin.Z, fmin.Z),
            };
            int against = Array.FindIndex(overlap, o => MathF.Abs(o) <= touch);
            if (against < 0 || overlap.Where((o, a) => a != against).Any(o => o <= touch)) continue;
            any = true;
            // Trimmed to the part across the face; its own depth out of the face.
            V cmin = new(against == 0 ? fmin.X : MathF.Max(pmin.X, fmin.X), against == 1 ? fmin.Y : MathF.Max(pmin.Y, fmin.Y), against == 2 ? fmin.Z : MathF.Max(pmin.Z, fmin.Z));
            V cmax = new(against == 0 ? fmax.X : MathF.Min(pmax.X, fmax.X), against == 1 ? fmax.Y : MathF.Min(pmax.Y, fmax.Y), against == 2 ? fmax.Z : MathF.Min(pmax.Z, fmax.Z));
            V csize = new(cmax.X - cmin.X, cmax.Y - cmin.Y, cmax.Z - cmin.Z);
            if ((against != 0 && csize.X < sliver) || (against != 1 && csize.Y < sliver) || (against != 2 && csize.Z < sliver)) continue;
            V ccentre = new((cmin.X + cmax.X) / 2, (cmin.Y + cmax.Y) / 2, (cmin.Z + cmax.Z) / 2);
            // In the part's frame, which is scaled to the part's size.
            var look = new N(face.Name)
            {
                Pos = new V((ccentre.X - p.Pos.X) / p.Scale.X, (ccentre.Y - p.Pos.Y) / p.Scale.Y, (ccentre.Z - p.Pos.Z) / p.Scale.Z),
                Scale = new V(csize.X / p.Scale.X, csize.Y / p.Scale.Y, csize.Z / p.Scale.Z),
            };
            look.Comps.Add(face.Comps.First(c => c.Type == "MeshRenderer"));
            p.Children.Add(look);
        }
        if (!any) throw new Exception($"{building}: {face.Name} lies on no wall");
    }

    private static V Min(N n) => new(n.Pos.X - n.Scale.X / 2, n.Pos.Y - n.Scale.Y / 2, n.Pos.Z - n.Scale.Z / 2);

    private static V Max(N n) => new(n.Pos.X + n.Scale.X / 2, n.Pos.Y + n.Scale.Y / 2, n.Pos.Z + n.Scale.Z / 2);
}

// ---------------------------------------------------------------------------------------------------
// Colour families

sealed record Palette(string Wall, string Alt, string Trim, string Roof);

static class Pal
{
    public const string Glass = "#CFE8F6";
    public const string GlassDark = "#9CC7E3";
    public const string Door = "#6B4430";
    public const string Metal = "#B9BCC2";
    public const string Concrete = "#D8D2C6";

    public static readonly Palette Blue = new("#5E8FE8", "#8DB0F2", "#2D58B0", "#22407A");
    public static readonly Palette Pink = new("#F08CA4", "#F7B6C6", "#C4445F", "#8A2C43");
    public static readonly Palette Green = new("#6DC08A", "#9DD8B0", "#2F8A58", "#1E5C3A");
    public static readonly Palette Yellow = new("#F2C455", "#F8DD93", "#C7892B", "#8A5B1E");
    // White buildings yield the red bricks: white walls with red trim and roofs tie the two together.
    public static readonly Palette White = new("#F4F1EB", "#E3DDD3", "#B83A32", "#8F2620");
}

// ---------------------------------------------------------------------------------------------------
// Building archetypes

sealed class Shape
{
    public float W = 4, D = 4;          // footprint along x and z
    public int Floors = 1;
    public float FloorH = 1.8f;
    public float Wall = 0.3f;
    public float Slab = 0.25f;
    public int FrontWindows = 2;        // per upper floor; the ground floor has a door between windows
    public bool SideWindows = true;
    public Func<int, Palette>? FloorPalette;
}

sealed class Builder
{
    private readonly N _root;
    private readonly Dictionary<string, int> _names = new();

    public Builder(string name, bool prop = false)
    {
        _root = new N(name);
        // A building comes apart part by part; a prop breaks into fragments when struck hard.
        _root.Comps.Add(prop ? new Comp("DemolishableObject", ("Kind", "Prop")) : new Comp("DemolishableObject"));
    }

    /// <summary>Cuts the parts into their pieces and draws each face detail on the pieces it lies on.</summary>
    public Template Done()
    {
        var parts = new List<N>();
        var faces = new List<N>();
        foreach (N p in _root.Children)
        {
            if (p.Decal) faces.Add(p);
            else parts.AddRange(Chunks.Cut(p));
        }
        foreach (N f in faces) Chunks.Draw(f, parts, _root.Name);
        _root.Children.Clear();
        _root.Children.AddRange(parts);
        return new(_root.Name, _root, faces);
    }

    public N Add(N part)
    {
        // Part names are renamed when a building is placed; unique names keep the template readable.
        _names.TryGetValue(part.Name, out int n);
        _names[part.Name] = n + 1;
        if (n > 0) part.Name += "_" + (n + 1);
        return _root.Add(part);
    }

    public float Y(Shape s, int floor) => floor * (s.FloorH + s.Slab);

    /// <summary>Four walls of one floor; returns the floor's base height.</summary>
    public float Walls(Shape s, int f, Palette p)
    {
        float y = Y(s, f), h = s.FloorH, t = s.Wall;
        string wall = f % 2 == 0 ? p.Wall : p.Alt;
        Storey(s, $"F{f + 1}", f, y, h, wall);
        return y;
    }

    /// <summary>Four walls from <paramref name="y"/> up, in pieces: the long faces span the width, the short ones fit between.</summary>
    public void Storey(Shape s, string prefix, int storey, float y, float h, string wall, bool front = true)
    {
        float t = s.Wall;
        int courses = Chunks.Courses(storey, h);
        _storey.Clear();
        if (front) _storey.Add(Add(P.Box($"{prefix}_WallFront", new V(0, y + h / 2, -s.D / 2 + t / 2), new V(s.W, h, t), wall)));
        _storey.Add(Add(P.Box($"{prefix}_WallBack", new V(0, y + h / 2, s.D / 2 - t / 2), new V(s.W, h, t), wall)));
        _storey.Add(Add(P.Box($"{prefix}_WallLeft", new V(-s.W / 2 + t / 2, y + h / 2, 0), new V(t, h, s.D - 2 * t), wall)));
        _storey.Add(Add(P.Box($"{prefix}_WallRight", new V(s.W / 2 - t / 2, y + h / 2, 0), new V(t, h, s.D - 2 * t), wall)));
        foreach (N w in _storey)
        {
            bool alongX = w.Scale.X > w.Scale.Z;
            // The back faces away from the street and the cameras: longer pieces there.
            float piece = w.Pos.Z > 0 && alongX ? Chunks.BackPieceLength : Chunks.PieceLength;
            w.Split = alongX ? (Chunks.Along(w.Scale.X, piece), courses, 1) : (1, courses, Chunks.Along(w.Scale.Z, piece));
        }
    }

    // The walls of the storey built last, which the floor over them is drawn on.
    private readonly List<N> _storey = new();

    /// <summary>A flat slab in tiles.</summary>
    public N Tiled(string name, V centre, V size, string colour)
    {
        N n = Add(P.Box(name, centre, size, colour));
        n.Split = (Chunks.Tiles(size.X), 1, Chunks.Tiles(size.Z));
        return n;
    }

    private N Face(N n)
    {
        n.Decal = true;
        return Add(n);
    }

    /// <summary>
    /// The floor over storey <paramref name="f"/>: a band on its walls, or over the top storey a slab in
    /// tiles, the roof; under a gabled roof it stays a band, the eaves, and the roof rests on the walls.
    /// </summary>
    public void Slab(Shape s, int f, string colour, float overhang = 0, bool gabled = false)
    {
        if (f < s.Floors - 1 || gabled)
        {
            foreach (N w in _storey)
            {
                bool alongX = w.Scale.X > w.Scale.Z;
                V o = alongX ? new V(0, 0, MathF.Sign(w.Pos.Z)) : new V(MathF.Sign(w.Pos.X), 0, 0);
                w.Band = (colour, s.Slab, overhang, o, alongX);
            }
            return;
        }
        float y = Y(s, f) + s.FloorH + s.Slab / 2;
        Tiled($"F{f + 1}_Slab", new V(0, y, 0), new V(s.W + overhang, s.Slab, s.D + overhang), colour);
    }

    /// <summary>Windows on the front face of a floor, spread evenly; with a door on the ground floor.</summary>
    public void FrontWindows(Shape s, int f, int count, bool door, float winW = 0.7f, float winH = 0.8f, string glass = Pal.Glass)
    {
        float y = Y(s, f), z = -s.D / 2 - 0.04f;
        int slots = count + (door ? 1 : 0);
        int doorSlot = door ? slots / 2 : -1;
        for (int i = 0; i < slots; i++)
        {
            float x = -s.W / 2 + s.W * (i + 0.5f) / slots;
            if (i == doorSlot) Face(P.Box("Door", new V(x, y + 0.55f, z), new V(0.75f, 1.1f, 0.08f), Pal.Door));
            else Face(P.Box($"F{f + 1}_Window", new V(x, y + s.FloorH * 0.55f, z), new V(winW, winH, 0.08f), glass));
        }
    }

    public void SideWindows(Shape s, int f, float winW = 0.7f)
    {
        float y = Y(s, f) + s.FloorH * 0.55f;
        Face(P.Box($"F{f + 1}_WindowLeft", new V(-s.W / 2 - 0.04f, y, 0), new V(0.08f, 0.8f, winW), Pal.Glass));
        Face(P.Box($"F{f + 1}_WindowRight", new V(s.W / 2 + 0.04f, y, 0), new V(0.08f, 0.8f, winW), Pal.Glass));
    }

    /// <summary>A glass band across the front of a floor, as office towers have.</summary>
    public void WindowBand(Shape s, int f, string glass = Pal.GlassDark)
    {
        float y = Y(s, f) + s.FloorH * 0.55f;
        Face(P.Box($"F{f + 1}_Glazing", new V(0, y, -s.D / 2 - 0.04f), new V(s.W - 0.7f, s.FloorH * 0.55f, 0.08f), glass));
    }

    /// <summary>A gabled roof over the top slab: two ramps meeting at a ridge along x.</summary>
    public float Gable(Shape s, float height, string colour, float overhang = 0.4f)
    {
        float y = Y(s, s.Floors - 1) + s.FloorH + s.Slab;
        float w = s.W + overhang, d = s.D + overhang;
        // Each slope in two along the ridge: four roof pieces.
        Add(P.Wedge("Roof_Front", new V(0, y + height / 2, -d / 4), new V(w, height, d / 2), colour, '-')).Split = (2, 1, 1);
        Add(P.Wedge("Roof_Back", new V(0, y + height / 2, d / 4), new V(w, height, d / 2), colour, '+')).Split = (2, 1, 1);
        return y + height;
    }

    /// <summary>A low wall round the edge of a flat roof.</summary>
    public void Parapet(Shape s, string colour, float h = 0.35f)
    {
        float y = Y(s, s.Floors - 1) + s.FloorH + s.Slab + h / 2, t = 0.2f;
        Add(P.Box("Parapet_Front", new V(0, y, -s.D / 2 + t / 2), new V(s.W, h, t), colour));
        Add(P.Box("Parapet_Back", new V(0, y, s.D / 2 - t / 2), new V(s.W, h, t), colour));
        Add(P.Box("Parapet_Left", new V(-s.W / 2 + t / 2, y, 0), new V(t, h, s.D - 2 * t), colour));
        Add(P.Box("Parapet_Right", new V(s.W / 2 - t / 2, y, 0), new V(t, h, s.D - 2 * t), colour));
    }

    public float RoofTop(Shape s) => Y(s, s.Floors - 1) + s.FloorH + s.Slab;

    /// <summary>A chimney against the right gable end, from the ground to above the eaves.</summary>
    public void Chimney(Shape s, float top, string colour)
    {
        Add(P.Box("Chimney", new V(s.W / 2 + 0.3f, top / 2, s.D * 0.15f), new V(0.6f, top, 0.6f), colour)).Split = (1, Chunks.Along(top, 1.2f), 1);
    }
}

static class Arch
{
    /// <summary>A family house: walls per floor, windows, a door, a gabled roof, maybe a chimney and a porch.</summary>
    public static Template House(string name, Palette p, Shape s, float roofH, bool chimney, bool porch = false)
    {
        var b = new Builder(name);
        for (int f = 0; f < s.Floors; f++)
        {
            Palette fp = s.FloorPalette?.Invoke(f) ?? p;
            b.Walls(s, f, fp);
            b.FrontWindows(s, f, f == 0 ? Math.Max(1, s.FrontWindows - (s.W < 4.2f ? 1 : 0)) : s.FrontWindows, door: f == 0);
            if (s.SideWindows) b.SideWindows(s, f);
            b.Slab(s, f, fp.Trim, f == s.Floors - 1 ? 0.4f : 0, gabled: true);
        }
        float top = b.Gable(s, roofH, p.Roof);
        if (chimney) b.Chimney(s, top - 0.2f, p.Trim);
        if (porch)
        {
            // A little roof over the door, resting on two posts.
            float z = -s.D / 2 - 0.6f;
            b.Add(P.Box("Porch_PostLeft", new V(-0.7f, 0.7f, z - 0.35f), new V(0.15f, 1.4f, 0.15f), p.Trim));
            b.Add(P.Box("Porch_PostRight", new V(0.7f, 0.7f, z - 0.35f), new V(0.15f, 1.4f, 0.15f), p.Trim));
            b.Add(P.Wedge("Porch_Roof", new V(0, 1.55f, z), new V(1.8f, 0.3f, 1.2f), p.Roof, '-'));
        }
        return b.Done();
    }

    /// <summary>A shop: a tall glazed ground floor between pillars, an awning and a sign, then upper floors and a flat roof.</summary>
    public static Template Shop(string name, Palette p, Shape s, int upperFloors, string signColour, bool awning = true, string? roofExtra = null)
    {
        var b = new Builder(name);
        float h = 2.3f, t = s.Wall, zf = -s.D / 2 + t / 2;
        var ground = new Shape { W = s.W, D = s.D, Floors = 1, FloorH = h, Wall = t, Slab = s.Slab };
        float inner = s.W - 1.0f;
        int bays = Chunks.Along(inner);
        b.Add(P.Box("Shop_PillarLeft", new V(-s.W / 2 + 0.25f, h / 2, zf), new V(0.5f, h, t), p.Trim)).Split = (1, 2, 1);
        b.Add(P.Box("Shop_PillarRight", new V(s.W / 2 - 0.25f, h / 2, zf), new V(0.5f, h, t), p.Trim)).Split = (1, 2, 1);
        b.Add(P.Box("Shop_Base", new V(0, 0.25f, zf), new V(inner, 0.5f, t), p.Wall)).Split = (bays, 1, 1);
        // The shop window in panes as deep as a brick, set back a little from the wall's face.
        b.Add(P.Box("Shop_Window", new V(0, 0.5f + (h - 0.95f) / 2, zf + 0.04f), new V(inner, h - 0.95f, 0.2f), Pal.Glass)).Split = (bays, 1, 1);
        b.Add(P.Box("Shop_Lintel", new V(0, h - 0.225f, zf), new V(inner, 0.45f, t), p.Wall)).Split = (bays, 1, 1);
        b.Storey(ground, "Shop", 0, 0, h, p.Wall, front: false);
        if (s.SideWindows) b.SideWindows(ground, 0, 0.9f);
        b.Tiled("Shop_Slab", new V(0, h + s.Slab / 2, 0), new V(s.W + 0.2f, s.Slab, s.D + 0.2f), p.Trim);
        if (awning) b.Add(P.Wedge("Awning", new V(0, h - 0.2f, -s.D / 2 - 0.55f), new V(inner + 0.4f, 0.4f, 1.1f), p.Roof, '-')).Split = (2, 1, 1);

        // Upper floors sit on the shop's slab.
        var up = new Shape { W = s.W, D = s.D, Floors = upperFloors, FloorH = s.FloorH, Wall = t, Slab = s.Slab };
        float baseY = h + s.Slab;
        for (int f = 0; f < upperFloors; f++)
        {
            float y = baseY + f * (s.FloorH + s.Slab);
            string wall = f % 2 == 0 ? p.Alt : p.Wall;
            b.Storey(s, $"F{f + 2}", f + 1, y, s.FloorH, wall);
            for (int i = 0; i < s.FrontWindows; i++)
            {
                float x = -s.W / 2 + s.W * (i + 0.5f) / s.FrontWindows;
                var window = P.Box($"F{f + 2}_Window", new V(x, y + s.FloorH * 0.55f, -s.D / 2 - 0.04f), new V(0.7f, 0.8f, 0.08f), Pal.Glass);
                window.Decal = true;
                b.Add(window);
            }
            b.Tiled($"F{f + 2}_Slab", new V(0, y + s.FloorH + s.Slab / 2, 0), new V(s.W, s.Slab, s.D), p.Trim);
        }
        float top = baseY + upperFloors * (s.FloorH + s.Slab);
        // The sign stands on the front edge of the roof so it reads from the street.
        b.Add(P.Box("Sign", new V(0, top + 0.4f, -s.D / 2 + 0.15f), new V(s.W * 0.6f, 0.8f, 0.2f), signColour)).Split = (2, 1, 1);
        b.Tiled("Roof_Cap", new V(0, top + 0.1f, 0.2f), new V(s.W - 0.4f, 0.2f, s.D - 0.8f), p.Roof);
        if (roofExtra == "vent") b.Add(P.Box("Roof_Vent", new V(s.W * 0.2f, top + 0.45f, s.D * 0.2f), new V(0.8f, 0.5f, 0.8f), Pal.Metal));
        return b.Done();
    }

    /// <summary>A tower: many floors of walls, windows or glazing, and something on the roof.</summary>
    public static Template Tower(string name, Palette p, Shape s, string top, bool glazed, bool sideWindowsEveryOther = false)
    {
        var b = new Builder(name);
        for (int f = 0; f < s.Floors; f++)
        {
            Palette fp = s.FloorPalette?.Invoke(f) ?? p;
            b.Walls(s, f, fp);
            if (f == 0) b.FrontWindows(s, 0, s.FrontWindows, door: true);
            else if (glazed) b.WindowBand(s, f);
            else b.FrontWindows(s, f, s.FrontWindows, door: false);
            if (sideWindowsEveryOther && f % 2 == 1) b.SideWindows(s, f);
            b.Slab(s, f, fp.Trim, f == s.Floors - 1 ? 0.3f : 0.1f, gabled: top == "gable");
        }
        float y = b.RoofTop(s);
        switch (top)
        {
            case "tank":
                b.Add(P.Round("WaterTank", "Cylinder", new V(s.W * 0.15f, y + 0.6f, s.D * 0.1f), new V(1.2f, 1.2f, 1.2f), Pal.Metal));
                b.Add(P.Round("WaterTank_Lid", "Cone", new V(s.W * 0.15f, y + 1.45f, s.D * 0.1f), new V(1.3f, 0.5f, 1.3f), p.Roof));
                break;
            case "antenna":
                b.Add(P.Box("Roof_Block", new V(0, y + 0.4f, 0.3f), new V(s.W * 0.5f, 0.8f, s.D * 0.45f), p.Trim));
                b.Add(P.Round("Antenna", "Cylinder", new V(0, y + 0.8f + 1.1f, 0.3f), new V(0.12f, 2.2f, 0.12f), Pal.Metal));
                break;
            case "gable":
                b.Gable(s, 1.4f, p.Roof, 0.3f);
                break;
            case "dome":
                // Sunk no deeper than the roof slab, so the slab holds it up until the roof goes.
                b.Add(P.Round("Dome", "Sphere", new V(0, y - s.Slab * 0.8f + s.W * 0.25f, 0), new V(s.W * 0.75f, s.W * 0.5f, s.D * 0.75f), p.Roof));
                break;
        }
        return b.Done();
    }

    /// <summary>An apartment block: wide, a few floors, balconies on the upper floors and a stair house on the roof.</summary>
    public static Template Block(string name, Palette p, Shape s, bool balconies, string roof = "stairs")
    {
        var b = new Builder(name);
        for (int f = 0; f < s.Floors; f++)
        {
            Palette fp = s.FloorPalette?.Invoke(f) ?? p;
            b.Walls(s, f, fp);
            b.FrontWindows(s, f, s.FrontWindows - (f == 0 ? 1 : 0), door: f == 0);
            if (s.SideWindows) b.SideWindows(s, f);
            b.Slab(s, f, fp.Trim, f == s.Floors - 1 ? 0.3f : 0, gabled: roof == "gable");
            if (balconies && f > 0)
            {
                // Under the outer windows: a slab with a rail on its front edge.
                float y = b.Y(s, f);
                foreach (float x in new[] { -s.W / 2 + s.W * 0.5f / s.FrontWindows, s.W / 2 - s.W * 0.5f / s.FrontWindows })
                {
                    // One piece: the rail is drawn on the slab, in its frame (1.2 × 0.15 × 0.7).
                    N balcony = b.Add(P.Box($"F{f + 1}_Balcony", new V(x, y + 0.075f, -s.D / 2 - 0.35f), new V(1.2f, 0.15f, 0.7f), fp.Trim));
                    var rail = new N("Rail") { Pos = new V(0, (0.075f + 0.25f) / 0.15f, -0.3f / 0.7f), Scale = new V(1, 0.5f / 0.15f, 0.1f / 0.7f) };
                    rail.Comps.Add(new Comp("MeshRenderer", ("Shape", "Box"), ("Color", fp.Trim)));
                    balcony.Children.Add(rail);
                }
            }
        }
        float top = b.RoofTop(s);
        // The roof takes the colour of the floor under it, so a two-coloured block reads top to bottom.
        Palette tp = s.FloorPalette?.Invoke(s.Floors - 1) ?? p;
        if (roof == "stairs") b.Add(P.Box("Roof_StairHouse", new V(s.W * 0.25f, top + 0.6f, s.D * 0.1f), new V(1.4f, 1.2f, 1.4f), tp.Alt));
        else if (roof == "gable") b.Gable(s, 1.5f, tp.Roof, 0.4f);
        return b.Done();
    }

    /// <summary>A town hall: a block with columns along its front and a pediment over them.</summary>
    public static Template Hall(string name, Palette p, Shape s)
    {
        var b = new Builder(name);
        for (int f = 0; f < s.Floors; f++)
        {
            b.Walls(s, f, p);
            b.FrontWindows(s, f, s.FrontWindows - (f == 0 ? 1 : 0), door: f == 0, winW: 0.6f, winH: 1.0f);
            b.SideWindows(s, f);
            b.Slab(s, f, p.Alt);
        }
        float top = b.RoofTop(s);
        // The portico: a step, four columns and a roof slab in front of the entrance.
        float z = -s.D / 2 - 0.8f;
        b.Add(P.Box("Portico_Step", new V(0, 0.1f, z), new V(s.W - 1.0f, 0.2f, 1.6f), Pal.Concrete)).Split = (Chunks.Tiles(s.W - 1.0f), 1, 1);
        float colH = top - 0.2f - 0.3f;
        for (int i = 0; i < 4; i++)
        {
            float x = -(s.W - 2.0f) / 2 + (s.W - 2.0f) * i / 3f;
            b.Add(P.Round("Portico_Column", "Cylinder", new V(x, 0.2f + colH / 2, z), new V(0.45f, colH, 0.45f), p.Wall)).Split = (1, Chunks.Along(colH, 1.3f), 1);
        }
        b.Add(P.Box("Portico_Beam", new V(0, 0.2f + colH + 0.15f, z), new V(s.W - 1.0f, 0.3f, 1.6f), p.Alt)).Split = (Chunks.Tiles(s.W - 1.0f), 1, 1);
        float py = 0.2f + colH + 0.3f;
        b.Add(P.Wedge("Pediment_Left", new V(-(s.W - 1.0f) / 4, py + 0.45f, z), new V((s.W - 1.0f) / 2, 0.9f, 1.6f), p.Roof, 'l'));
        b.Add(P.Wedge("Pediment_Right", new V((s.W - 1.0f) / 4, py + 0.45f, z), new V((s.W - 1.0f) / 2, 0.9f, 1.6f), p.Roof, 'r'));
        b.Tiled("Roof_Cap", new V(0, top + 0.15f, 0), new V(s.W - 0.6f, 0.3f, s.D - 0.6f), p.Roof);
        b.Add(P.Round("Roof_Flag", "Cylinder", new V(0, top + 0.3f + 1.0f, 0), new V(0.1f, 2.0f, 0.1f), Pal.Metal));
        return b.Done();
    }
}

// ---------------------------------------------------------------------------------------------------
// Details: flower boxes under windows and planters, added until a building has its intended part count

static class Details
{
    /// <summary>
    /// Adds flower boxes and planters until every one of the building's <paramref name="slots"/> colour
    /// slots can ask for a useful range of bricks at every debris level (see Data): of the part counts the
    /// details can reach, the one whose slots close for the most small counts, then the fewest details.
    /// </summary>
    public static Template Pad(Template t, string boxColour, int slots = 1, string plantColour = "#4E9F3D")
    {
        N root = t.Root;
        var candidates = new List<N>();
        IReadOnlyList<N> faces = t.Faces ?? Array.Empty<N>();
        foreach (N w in faces)
        {
            if (!w.Name.Contains("Window")) continue;
            if (MathF.Abs(w.Scale.Z - 0.08f) < 0.001f && w.Pos.Z < 0)
            {
                float face = w.Pos.Z + 0.04f;
                candidates.Add(P.Box("FlowerBox", new V(w.Pos.X, w.Pos.Y - w.Scale.Y / 2 - 0.075f, face - 0.1f), new V(w.Scale.X + 0.1f, 0.15f, 0.2f), boxColour));
            }
        }
        foreach (N w in faces)
        {
            if (!w.Name.Contains("Window") || MathF.Abs(w.Scale.X - 0.08f) > 0.001f) continue;
            float face = w.Pos.X + (w.Pos.X < 0 ? 0.04f : -0.04f);
            float x = face + (w.Pos.X < 0 ? -0.1f : 0.1f);
            candidates.Add(P.Box("FlowerBox", new V(x, w.Pos.Y - w.Scale.Y / 2 - 0.075f, w.Pos.Z), new V(0.2f, 0.15f, w.Scale.Z + 0.1f), boxColour));
        }
        // Planters against the back wall, then by the front corners, then along the back.
        var (_, maxX, minZ, maxZ) = Extent(root);
        var planter = new V(0.5f, 0.4f, 0.5f);
        foreach (float sx in new[] { -1f, 1f }) candidates.Add(P.Box("Planter", new V(sx * (maxX - 0.45f), 0.2f, maxZ + 0.25f), planter, plantColour));
        foreach (float sx in new[] { -1f, 1f }) candidates.Add(P.Box("Planter", new V(sx * (maxX - 0.45f), 0.2f, minZ - 0.25f), planter, plantColour));
        // A row along the back between the corner ones, like a hedge.
        int between = (int)((2 * maxX - 0.9f) / 0.65f) - 1;
        for (int k = 1; k <= between; k++)
        {
            float x = -maxX + 0.45f + k * (2 * maxX - 0.9f) / (between + 1);
            candidates.Add(P.Box("Planter", new V(x, 0.2f, maxZ + 0.25f), planter, plantColour));
        }
        // Last, flower boxes along the foot of a shop window.
        foreach (N w in root.Children.Where(c => c.Name.StartsWith("Shop_Window", StringComparison.Ordinal)).ToList())
        {
            float front = w.Pos.Z - w.Scale.Z / 2 - 0.04f;
            candidates.Add(P.Box("FlowerBox", new V(w.Pos.X, w.Pos.Y - w.Scale.Y / 2 + 0.075f, front - 0.1f), new V(MathF.Min(w.Scale.X - 0.2f, 0.9f), 0.15f, 0.2f), boxColour));
        }
        // Each detail costs half a point: a few small counts more are worth a detail, not a garden of them.
        int natural = root.Children.Count, target = natural;
        float best = float.MinValue;
        for (int n = natural; n <= natural + candidates.Count; n++)
        {
            float score = Score(n / slots) - 0.5f * (n - natural);
            if (score <= best || Score(n / slots) < MinScore) continue;
            best = score;
            target = n;
        }
        if (Score(target / slots) < MinScore) throw new Exception($"{t.Name}: no part count from {natural} to {natural + candidates.Count} lets its slots ask for 1 to 5 bricks; change its shape");
        int i = 0;
        while (root.Children.Count < target)
        {
            N c = candidates[i++];
            c.Name = $"{c.Name}_{i}";
            root.Add(c);
        }
        return t;
    }

    private const int MinScore = 10;

    /// <summary>
    /// How well a slot of that many parts serves the level curve: two points for each count from 1 up that
    /// closes (up to 9, where most levels ask), one for each count from 10 to 30 that closes, for the later
    /// levels; none at all unless 1 to 5 close, which the first levels of every building ask for.
    /// </summary>
    private static int Score(int parts)
    {
        var closing = Data.Closing(parts).ToHashSet();
        int run = 0;
        while (closing.Contains(run + 1)) run++;
        if (run < 5) return 0;
        int later = Enumerable.Range(10, 21).Count(closing.Contains);
        return Math.Min(run, 9) * 2 + later;
    }

    /// <summary>The walls' outline: half width, and the front and back faces of the main body.</summary>
    private static (float MinX, float MaxX, float MinZ, float MaxZ) Extent(N root)
    {
        float maxX = 0, minZ = 0, maxZ = 0;
        foreach (N c in root.Children)
        {
            if (!c.Name.Contains("Wall")) continue;
            maxX = MathF.Max(maxX, c.Pos.X + c.Scale.X / 2);
            minZ = MathF.Min(minZ, c.Pos.Z - c.Scale.Z / 2);
            maxZ = MathF.Max(maxZ, c.Pos.Z + c.Scale.Z / 2);
        }
        return (-maxX, maxX, minZ, maxZ);
    }
}

// ---------------------------------------------------------------------------------------------------
// The 24 buildings, by family

static class Buildings
{
    public static IEnumerable<Template> All()
    {
        // Blue: the first colour a player meets, from a cottage to the tallest office tower.
        yield return Details.Pad(Arch.House("Building_Blue_1", Pal.Blue, new Shape { W = 4.0f, D = 3.6f, FrontWindows = 2 }, 1.5f, chimney: true, porch: true), Pal.Blue.Trim);
        yield return Details.Pad(Arch.House("Building_Blue_2", Pal.Blue, new Shape { W = 4.6f, D = 4.0f, Floors = 2, FrontWindows = 2, SideWindows = false }, 1.6f, chimney: true), Pal.Blue.Trim);
        yield return Details.Pad(Arch.Shop("Building_Blue_3", Pal.Blue, new Shape { W = 5.0f, D = 4.0f, FrontWindows = 3 }, 1, "#FFFFFF", roofExtra: "vent"), Pal.Blue.Trim);
        yield return Details.Pad(Arch.Tower("Building_Blue_4", Pal.Blue, new Shape { W = 4.0f, D = 4.0f, Floors = 4, FrontWindows = 2 }, "tank", glazed: false, sideWindowsEveryOther: true), Pal.Blue.Trim);
        yield return Details.Pad(Arch.Block("Building_Blue_5", Pal.Blue, new Shape { W = 6.6f, D = 4.4f, Floors = 3, FrontWindows = 3, SideWindows = false }, balconies: true), Pal.Blue.Trim);
        yield return Details.Pad(Arch.Tower("Building_Blue_6", Pal.Blue, new Shape { W = 4.4f, D = 4.4f, Floors = 6, FrontWindows = 2, FloorH = 1.7f }, "antenna", glazed: true), Pal.Blue.Trim);

        // Pink: a bakery, a town house and a slim tower with a pointed roof.
        yield return Details.Pad(Arch.Shop("Building_Pink_1", Pal.Pink, new Shape { W = 4.6f, D = 4.0f }, 0, "#FFF4D6"), Pal.Pink.Trim);
        yield return Details.Pad(Arch.House("Building_Pink_2", Pal.Pink, new Shape { W = 4.4f, D = 4.2f, Floors = 2, FrontWindows = 2, SideWindows = false }, 1.7f, chimney: false, porch: true), Pal.Pink.Trim);
        yield return Details.Pad(Arch.Tower("Building_Pink_3", Pal.Pink, new Shape { W = 3.8f, D = 3.8f, Floors = 5, FrontWindows = 1, SideWindows = false }, "gable", glazed: false, sideWindowsEveryOther: true), Pal.Pink.Trim);

        // Green: cottage, house, garden shop, tower and a long block.
        yield return Details.Pad(Arch.House("Building_Green_1", Pal.Green, new Shape { W = 3.6f, D = 3.4f, FrontWindows = 2 }, 1.4f, chimney: true, porch: true), Pal.Green.Trim);
        yield return Details.Pad(Arch.House("Building_Green_2", Pal.Green, new Shape { W = 5.0f, D = 4.0f, Floors = 2, FrontWindows = 3, SideWindows = false }, 1.8f, chimney: true), Pal.Green.Trim);
        yield return Details.Pad(Arch.Shop("Building_Green_3", Pal.Green, new Shape { W = 5.0f, D = 4.4f }, 0, "#F3FFE8", roofExtra: "vent"), Pal.Green.Trim);
        yield return Details.Pad(Arch.Tower("Building_Green_4", Pal.Green, new Shape { W = 4.0f, D = 4.0f, Floors = 4, FrontWindows = 2 }, "dome", glazed: false, sideWindowsEveryOther: true), Pal.Green.Trim);
        yield return Details.Pad(Arch.Block("Building_Green_5", Pal.Green, new Shape { W = 7.0f, D = 4.2f, Floors = 3, FrontWindows = 3, SideWindows = false }, balconies: true, roof: "gable"), Pal.Green.Trim);

        // Yellow: cottage, corner shop with a flat above, and a block.
        yield return Details.Pad(Arch.House("Building_Yellow_1", Pal.Yellow, new Shape { W = 4.2f, D = 3.6f, FrontWindows = 2 }, 1.5f, chimney: true, porch: true), Pal.Yellow.Trim);
        yield return Details.Pad(Arch.Shop("Building_Yellow_2", Pal.Yellow, new Shape { W = 5.0f, D = 4.0f, FrontWindows = 3 }, 1, "#5A3B1A"), Pal.Yellow.Trim);
        yield return Details.Pad(Arch.Block("Building_Yellow_3", Pal.Yellow, new Shape { W = 6.4f, D = 4.4f, Floors = 3, FrontWindows = 3, SideWindows = false }, balconies: true), Pal.Yellow.Trim);

        // Mix: two colours in one building, a floor each, yielding two colours of bricks.
        yield return Details.Pad(Arch.Block("Building_Mix_1", Pal.Blue, new Shape { W = 6.0f, D = 4.2f, Floors = 2, FrontWindows = 4, FloorPalette = f => f == 0 ? Pal.Blue : Pal.Pink }, balconies: true, roof: "gable"), Pal.Pink.Trim, slots: 2);
        yield return Details.Pad(Arch.Tower("Building_Mix_2", Pal.Yellow, new Shape { W = 4.2f, D = 4.2f, Floors = 4, FrontWindows = 2, FloorPalette = f => f % 2 == 0 ? Pal.Green : Pal.Yellow }, "tank", glazed: false, sideWindowsEveryOther: true), Pal.Green.Trim, slots: 2);

        // White (their bricks are red): cottage, house, clinic, tower and the town hall.
        yield return Details.Pad(Arch.House("Building_White_1", Pal.White, new Shape { W = 4.0f, D = 3.6f, FrontWindows = 2 }, 1.5f, chimney: true), Pal.White.Trim);
        yield return Details.Pad(Arch.House("Building_White_2", Pal.White, new Shape { W = 4.8f, D = 4.0f, Floors = 2, FrontWindows = 2, SideWindows = false }, 1.7f, chimney: false, porch: true), Pal.White.Trim);
        yield return Details.Pad(Arch.Shop("Building_White_3", Pal.White, new Shape { W = 5.0f, D = 4.2f, FrontWindows = 3 }, 1, "#B83A32", roofExtra: "vent"), Pal.White.Trim);
        yield return Details.Pad(Arch.Tower("Building_White_4", Pal.White, new Shape { W = 4.0f, D = 4.0f, Floors = 4, FrontWindows = 2 }, "antenna", glazed: true, sideWindowsEveryOther: true), Pal.White.Trim);
        yield return Details.Pad(Arch.Hall("Building_White_5", Pal.White, new Shape { W = 7.0f, D = 4.6f, Floors = 2, FrontWindows = 4, FloorH = 2.0f }), Pal.White.Trim);
    }
}

// ---------------------------------------------------------------------------------------------------
// Props: a tree, a street lamp, a bench, a barrel and a car

static class Props
{
    public static IEnumerable<Template> All()
    {
        var tree = new Builder("Prop_1", prop: true);
        tree.Add(P.Round("Trunk", "Cylinder", new V(0, 0.6f, 0), new V(0.3f, 1.2f, 0.3f), "#8A5A35"));
        tree.Add(P.Round("Crown", "Sphere", new V(0, 1.9f, 0), new V(1.6f, 1.5f, 1.6f), "#58A845"));
        tree.Add(P.Round("CrownTop", "Sphere", new V(0.15f, 2.85f, -0.1f), new V(1.0f, 0.9f, 1.0f), "#6FBF52"));
        yield return tree.Done();

        var lamp = new Builder("Prop_2", prop: true);
        lamp.Add(P.Round("Base", "Cylinder", new V(0, 0.15f, 0), new V(0.4f, 0.3f, 0.4f), "#3C4452"));
        lamp.Add(P.Round("Pole", "Cylinder", new V(0, 0.3f + 1.5f, 0), new V(0.14f, 3.0f, 0.14f), "#4A5363"));
        lamp.Add(P.Box("Arm", new V(0.3f, 3.35f, 0), new V(0.8f, 0.1f, 0.12f), "#4A5363"));
        lamp.Add(P.Round("Light", "Sphere", new V(0.6f, 3.2f, 0), new V(0.34f, 0.2f, 0.34f), "#FFE9A8"));
        yield return lamp.Done();

        var bench = new Builder("Prop_3", prop: true);
        bench.Add(P.Box("LegLeft", new V(-0.6f, 0.2f, 0), new V(0.1f, 0.4f, 0.45f), "#3A3A3A"));
        bench.Add(P.Box("LegRight", new V(0.6f, 0.2f, 0), new V(0.1f, 0.4f, 0.45f), "#3A3A3A"));
        bench.Add(P.Box("Seat", new V(0, 0.45f, 0), new V(1.6f, 0.1f, 0.5f), "#B5793F"));
        bench.Add(P.Box("Back", new V(0, 0.8f, 0.2f), new V(1.6f, 0.5f, 0.08f), "#B5793F"));
        yield return bench.Done();

        // Barrel: staves and hoops as stacked rings, so no two parts overlap.
        var barrel = new Builder("Prop_4", prop: true);
        string stave = "#D0532F", hoop = "#5E5E66";
        float y = 0;
        foreach (var (h, d, c) in new[] { (0.1f, 0.74f, hoop), (0.35f, 0.8f, stave), (0.1f, 0.86f, hoop), (0.35f, 0.8f, stave), (0.1f, 0.74f, hoop) })
        {
            barrel.Add(P.Round(c == hoop ? "Hoop" : "Stave", "Cylinder", new V(0, y + h / 2, 0), new V(d, h, d), c));
            y += h;
        }
        yield return barrel.Done();

        var car = new Builder("Prop_5", prop: true);
        string body = "#F08A2E";
        car.Add(P.Box("Body", new V(0, 0.55f, 0), new V(1.5f, 0.5f, 3.0f), body));
        car.Add(P.Box("Cabin", new V(0, 1.05f, -0.1f), new V(1.3f, 0.5f, 1.5f), "#FBE3C8"));
        car.Add(P.Box("Windscreen", new V(0, 1.05f, -0.89f), new V(1.1f, 0.4f, 0.08f), Pal.GlassDark));
        car.Add(P.Box("Roof", new V(0, 1.35f, -0.1f), new V(1.35f, 0.1f, 1.55f), body));
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            foreach (float z in new[] { -0.95f, 0.95f })
            {
                car.Add(P.Round("Wheel", "Cylinder", new V(x, 0.3f, z), new V(0.6f, 0.2f, 0.6f), "#2A2A2E", new V(0, 0, 90)));
            }
        }
        car.Add(P.Box("LightLeft", new V(-0.5f, 0.6f, -1.54f), new V(0.3f, 0.15f, 0.08f), "#FFF6D0"));
        car.Add(P.Box("LightRight", new V(0.5f, 0.6f, -1.54f), new V(0.3f, 0.15f, 0.08f), "#FFF6D0"));
        yield return car.Done();
    }
}

// ---------------------------------------------------------------------------------------------------
// The brick, the dozer, the collection area, the guidance arrow and the town's ground

static class Fixtures
{
    // The brick: a toy brick, body and studs all taking the brick colour.
    public const float BrickX = 0.45f, BrickY = 0.28f, BrickZ = 0.45f;

    public static IEnumerable<Template> All()
    {
        yield return Brick();
        yield return Dozer();
        yield return CollectionArea();
        yield return Arrow();
        yield return Ground();
    }

    private static Template Brick()
    {
        var root = new N("Brick");
        root.Comps.Add(new Comp("BrickObject", ("_bricksMat", new[] { "Body", "Stud_1", "Stud_2", "Stud_3", "Stud_4" })));
        // Its colour on the dozer's stack, carried from the start so stacking a brick adds no component.
        root.Comps.Add(new Comp("BDozerCollectedBrick"));
        root.Add(P.LinearLook("Body", "Box", V.Zero, new V(BrickX, BrickY, BrickZ), "#FFFFFF"));
        int i = 1;
        foreach (float x in new[] { -0.11f, 0.11f })
        {
            foreach (float z in new[] { -0.11f, 0.11f })
            {
                root.Add(P.LinearLook($"Stud_{i++}", "Cylinder", new V(x, BrickY / 2 + 0.04f, z), new V(0.14f, 0.08f, 0.14f), "#FFFFFF"));
            }
        }
        return new Template("Brick", root);
    }

    private static Template Dozer()
    {
        const string paint = "#F5A623", dark = "#2B2D33", steel = "#8C929C", trim = "#D9831C";
        var root = new N("Dozer") { Tag = "Player" };
        // One box covers hull, tracks and blade: the body the town's parts bump against.
        root.Comps.Add(new Comp("BoxCollider", ("Center", new V(0, 0.8f, 0.15f)), ("Size", new V(2.3f, 1.6f, 3.6f))));

        var model = root.Add(new N("Model"));
        model.Add(P.Look("TrackLeft", "Box", new V(-0.85f, 0.3f, 0), new V(0.5f, 0.6f, 3.2f), dark));
        model.Add(P.Look("TrackRight", "Box", new V(0.85f, 0.3f, 0), new V(0.5f, 0.6f, 3.2f), dark));
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            foreach (float z in new[] { -1.6f, 1.6f })
            {
                model.Add(P.Look(x < 0 ? "SprocketLeft" : "SprocketRight", "Cylinder", new V(x, 0.3f, z), new V(0.6f, 0.52f, 0.6f), steel, new V(0, 0, 90)));
            }
        }
        model.Add(P.Look("Body", "Box", new V(0, 0.8f, 0), new V(1.3f, 0.5f, 3.0f), paint));
        model.Add(P.Look("Deck", "Box", new V(0, 1.1f, -0.85f), new V(1.7f, 0.1f, 1.5f), trim));
        model.Add(P.Look("Hood", "Box", new V(0, 1.25f, 1.0f), new V(1.3f, 0.4f, 0.9f), paint));
        model.Add(P.Look("Exhaust", "Cylinder", new V(0.4f, 1.7f, 1.2f), new V(0.14f, 0.5f, 0.14f), dark));
        model.Add(P.Look("Cabin", "Box", new V(0, 1.65f, 0.3f), new V(1.3f, 1.0f, 0.9f), paint));
        model.Add(P.Look("CabinWindowFront", "Box", new V(0, 1.75f, 0.76f), new V(1.1f, 0.5f, 0.04f), Pal.GlassDark));
        model.Add(P.Look("CabinWindowLeft", "Box", new V(-0.66f, 1.75f, 0.3f), new V(0.04f, 0.5f, 0.7f), Pal.GlassDark));
        model.Add(P.Look("CabinWindowRight", "Box", new V(0.66f, 1.75f, 0.3f), new V(0.04f, 0.5f, 0.7f), Pal.GlassDark));
        model.Add(P.Look("CabinRoof", "Box", new V(0, 2.2f, 0.3f), new V(1.45f, 0.1f, 1.05f), trim));
        model.Add(P.Look("Beacon", "Cylinder", new V(0, 2.33f, 0.3f), new V(0.2f, 0.16f, 0.2f), "#FF6A3D"));
        model.Add(P.Look("ArmLeft", "Box", new V(-0.75f, 0.65f, 1.75f), new V(0.14f, 0.2f, 0.9f), dark));
        model.Add(P.Look("ArmRight", "Box", new V(0.75f, 0.65f, 1.75f), new V(0.14f, 0.2f, 0.9f), dark));
        model.Add(P.Look("Blade", "Box", new V(0, 0.55f, 2.2f), new V(2.3f, 1.0f, 0.18f), trim));
        model.Add(P.Look("BladeEdge", "Box", new V(0, 0.07f, 2.27f), new V(2.3f, 0.14f, 0.14f), steel));

        // The blade and the cab are solid too, so rubble is pushed by them and never shows inside; the cab
        // meets only loose rubble, so it still passes under a standing floor.
        var solids = root.Add(new N("Solids"));
        solids.Add(new N("Blade") { Pos = new V(0, 0.8f, 2.15f) }).Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", new V(2.3f, 1.6f, 0.4f))));
        solids.Add(new N("Cab") { Pos = new V(0, 1.9f, 0.3f) }).Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", new V(1.45f, 0.7f, 1.05f)), ("TouchesStill", false)));

        // Parts that touch this volume in front of the blade are swept in.
        var collector = root.Add(new N("Collector") { Pos = new V(0, 0.7f, 2.9f) });
        collector.Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", new V(2.8f, 1.4f, 1.4f)), ("IsTrigger", true)));

        // The stack grows from the deck's front left corner: rows of 3 along +x, 3 rows towards −z, and layers
        // of 9 upwards, so the largest capacity (44) is five layers on the deck. A layer is one brick high:
        // the studs sit inside the brick above, as on a toy brick.
        float cell = 1.1f;
        root.Add(P.Anchor("BrickStack", new V(-BrickX * cell, 1.15f + BrickY / 2, -0.4f)));
        root.Comps.Add(new Comp("DozerBrickAnimator", ("_gridSize", (3f, 3f)), ("_brickSize", new V(BrickX, BrickY, BrickZ)), ("_brickContainer", "BrickStack")));
        // Swept-in parts hop over the cab and vanish above the middle of the deck.
        var collected = root.Add(new N("Collected"));
        collected.Add(P.Anchor("Landing", new V(0, 1.6f, -0.9f)));
        var particles = root.Add(new N("Particles"));
        particles.Add(P.Anchor("ExhaustSmoke", new V(0.4f, 2.0f, 1.2f)));
        particles.Add(P.Anchor("DustLeft", new V(-0.85f, 0.1f, -1.7f)));
        particles.Add(P.Anchor("DustRight", new V(0.85f, 0.1f, -1.7f)));
        particles.Add(P.Anchor("Upgrade", new V(0, 0.2f, 0)));
        root.Add(P.Anchor("ArrowAnchor", new V(0, 3.4f, 0)));
        return new Template("Dozer", root);
    }

    /// <summary>Pad side, in world units; the level loader spaces the areas by this width.</summary>
    public const float AreaSize = 4.6f;

    // Cells of the delivered-brick grid: 6 × 6 per layer covers the pad's floor, so the largest requirement
    // of the levels (30) lies in one layer and every brick stays in sight; the surplus stacks up on top.
    public const int AreaGrid = 6;
    public static readonly V AreaCell = new(0.6f, 0.3f, 0.6f);

    // The sign: a mat in the pad's colour under the pad and a strip in front of it with the counter, on a
    // canvas lying flat on the ground (100 canvas units per world unit), read from the south as the cameras look.
    private const float SignScale = 0.01f, CounterStrip = 1.6f;

    private static Template CollectionArea()
    {
        float s = AreaSize, b = 0.3f;
        var root = new N("CollectionArea");
        // The dozer has to drive onto the pad to unload.
        root.Comps.Add(new Comp("BoxCollider", ("Center", new V(0, 1.0f, 0)), ("Size", new V(s, 2.0f, s)), ("IsTrigger", true)));
        root.Comps.Add(new Comp("CollectionArea",
            ("_container", "Grid"), ("_counterText", "Sign/Counter"), ("_bgColor", "Sign"),
            ("_gridSize", ((float)AreaGrid, (float)AreaGrid)), ("_brickSize", AreaCell), ("_confetti", "Confetti")));
        root.Add(P.Look("BorderFront", "Box", new V(0, 0.06f, -s / 2 + b / 2), new V(s, 0.12f, b), "#FFFFFF"));
        root.Add(P.Look("BorderBack", "Box", new V(0, 0.06f, s / 2 - b / 2), new V(s, 0.12f, b), "#FFFFFF"));
        root.Add(P.Look("BorderLeft", "Box", new V(-s / 2 + b / 2, 0.06f, 0), new V(b, 0.12f, s - 2 * b), "#FFFFFF"));
        root.Add(P.Look("BorderRight", "Box", new V(s / 2 - b / 2, 0.06f, 0), new V(b, 0.12f, s - 2 * b), "#FFFFFF"));

        float w = s / SignScale, h = (s + CounterStrip) / SignScale;
        var sign = root.Add(new N("Sign") { Pos = new V(0, 0.04f, -CounterStrip / 2), Rot = new V(90, 0, 0), Scale = new V(SignScale, SignScale, SignScale) });
        sign.Comps.Add(new Comp("RectTransform", ("SizeDelta", (w, h))));
        sign.Comps.Add(new Comp("Canvas", ("Space", "World")));
        sign.Comps.Add(new Comp("Image", ("Color", "#FFFFFF"), ("CornerRadius", 40f)));
        var counter = sign.Add(new N("Counter"));
        counter.Comps.Add(new Comp("RectTransform", ("AnchorMin", (0f, 0f)), ("AnchorMax", (1f, 0f)), ("Pivot", (0.5f, 0f)),
            ("AnchoredPosition", (0f, 10f)), ("SizeDelta", (-40f, CounterStrip / SignScale - 30f))));
        counter.Comps.Add(new Comp("Label", ("Text", "0/0"), ("FontSize", 110f), ("Color", "#FFFFFF"), ("OutlineColor", "#182A56"), ("OutlineWidth", 8f), ("ShrinkToFit", true)));

        // Cell 0 of the grid, so that the cells lie centred on the pad and a brick's bottom sits on the floor.
        float cell = AreaCell.X * 1.1f, origin = -cell * (AreaGrid - 1) / 2f;
        root.Add(P.Anchor("Grid", new V(origin, 0.06f + BrickY / 2, origin)));
        var confetti = root.Add(new N("Confetti") { Pos = new V(0, 0.5f, 0), Rot = new V(-90, 0, 0), Active = false });
        confetti.Comps.Add(new Comp("ParticleSystem", ("Looping", false), ("Duration", 0.3f), ("RateOverTime", 0f), ("BurstCount", 80),
            ("MaxParticles", 120), ("StartLifetime", 1.8f), ("StartSpeed", 9f), ("StartSize", 0.16f), ("StartSpin", 6f), ("ConeAngle", 30f),
            ("Gravity", new V(0, -9f, 0)), ("Mesh", "Box"),
            ("StartColors", new[] { "#FF5A5F", "#FFC93C", "#3EC1D3", "#7BD389", "#A78BFA", "#FFFFFF" })));
        return new Template("CollectionArea", root);
    }

    private static Template Arrow()
    {
        var root = new N("Arrow");
        // Points along +y and lies flat in the xy plane, its thickness along z: the guidance arrow turns
        // its node so that +y runs along the ground towards the target and z looks up at the camera.
        root.Add(P.Look("Shaft", "Box", new V(0, -1.25f, 0), new V(1.1f, 2.6f, 0.5f), "#FFFFFF"));
        root.Add(P.Look("Head", "Cone", new V(0, 1.0f, 0), new V(2.8f, 2.2f, 0.5f), "#FFFFFF"));
        return new Template("Arrow", root);
    }

    private static Template Ground()
    {
        var root = new N("Ground");
        var b = Town.Bounds;
        float w = b.MaxX - b.MinX, d = b.MaxZ - b.MinZ, cx = (b.MinX + b.MaxX) / 2, cz = (b.MinZ + b.MaxZ) / 2;
        // The static ground the physics keeps everything on.
        var slab = root.Add(P.Look("Base", "Box", new V(cx, -0.25f, cz), new V(w, 0.5f, d), "#BFD99A"));
        slab.Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", V.One)));
        slab.Comps.Add(new Comp("Ground"));
        foreach (var r in Town.Pavements) root.Add(P.Look(r.Name, "Plane", new V(r.Cx, 0.01f, r.Cz), new V(r.W, 1, r.D), "#E6DDCB"));
        foreach (var r in Town.Roads) root.Add(P.Look(r.Name, "Plane", new V(r.Cx, 0.02f, r.Cz), new V(r.W, 1, r.D), "#5E6470"));
        // Dashes along the middle of each road.
        foreach (var r in Town.Roads)
        {
            bool alongX = r.W > r.D;
            float len = alongX ? r.W : r.D;
            int n = (int)(len / 3f);
            for (int i = 0; i < n; i++)
            {
                float t = -len / 2 + (i + 0.5f) * len / n;
                if (Town.InCrossing(alongX ? r.Cx + t : r.Cx, alongX ? r.Cz : r.Cz + t)) continue;
                root.Add(P.Look(r.Name + "_Dash", "Plane", new V(alongX ? r.Cx + t : r.Cx, 0.03f, alongX ? r.Cz : r.Cz + t), alongX ? new V(1.2f, 1, 0.18f) : new V(0.18f, 1, 1.2f), "#F4F1E6"));
            }
        }
        // Low walls round the town keep the dozer on the ground.
        float h = 0.8f, t2 = 0.5f;
        foreach (var (name, pos, size) in new[]
        {
            ("WallSouth", new V(cx, h / 2, b.MinZ + t2 / 2), new V(w, h, t2)),
            ("WallNorth", new V(cx, h / 2, b.MaxZ - t2 / 2), new V(w, h, t2)),
            ("WallWest", new V(b.MinX + t2 / 2, h / 2, cz), new V(t2, h, d - 2 * t2)),
            ("WallEast", new V(b.MaxX - t2 / 2, h / 2, cz), new V(t2, h, d - 2 * t2)),
        })
        {
            var wall = root.Add(P.Look(name, "Box", pos, size, "#A89F8E"));
            wall.Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", V.One)));
        }
        root.Add(P.Anchor("CollectorRow", Town.CollectorRow));
        root.Add(P.Anchor("DozerStart", Town.DozerStart));
        return new Template("Ground", root);
    }
}

// ---------------------------------------------------------------------------------------------------
// The town: street plan and lots

sealed record Rect(string Name, float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Cx => (MinX + MaxX) / 2;
    public float Cz => (MinZ + MaxZ) / 2;
    public float W => MaxX - MinX;
    public float D => MaxZ - MinZ;
    public override string ToString() => $"{Name} x {MinX:0.##}..{MaxX:0.##} z {MinZ:0.##}..{MaxZ:0.##}";
    public bool Overlaps(Rect o, float gap = 0) => MinX < o.MaxX + gap && o.MinX < MaxX + gap && MinZ < o.MaxZ + gap && o.MinZ < MaxZ + gap;
}

sealed record Lot(string Name, float X, float Z, float Rot);

static class Town
{
    public static readonly Rect Bounds = new("Bounds", -20, -19, 20, 35);
    public static readonly V CollectorRow = new(0, 0, -13);
    public static readonly V DozerStart = new(0, 0, -5);

    public static readonly Rect[] Roads =
    {
        new("MainStreet", -19.5f, -7.5f, 19.5f, -2.5f),
        new("Avenue", -2.5f, -2.5f, 2.5f, 25.5f),
        new("CrossStreet", -19.5f, 10.5f, 19.5f, 15.5f),
    };

    public static readonly Rect[] Pavements =
    {
        new("Plaza", -19.5f, -18.5f, 19.5f, -7.5f),
        new("SidewalkSouth", -19.5f, -2.5f, 19.5f, -1.0f),
        new("SidewalkCrossSouth", -19.5f, 9.0f, 19.5f, 10.5f),
        new("SidewalkCrossNorth", -19.5f, 15.5f, 19.5f, 17.0f),
        new("SquareNorth", -4.5f, 25.5f, 4.5f, 34.5f),
    };

    /// <summary>Where the collection areas go: the whole row of five, with room to drive round it.</summary>
    public static readonly Rect CollectorZone = new("CollectorZone", -15, -16, 15, -10);

    public static bool InCrossing(float x, float z) => Roads.Count(r => x >= r.MinX && x <= r.MaxX && z >= r.MinZ && z <= r.MaxZ) > 1;

    // Lots by row: S faces Main Street, N faces Cross Street, F stands at the top of the avenue.
    public static readonly Dictionary<string, Lot> Lots = new[]
    {
        new Lot("S1", -15.0f, 3.8f, 0), new Lot("S2", -7.5f, 3.8f, 0), new Lot("S3", 7.5f, 3.8f, 0), new Lot("S4", 15.0f, 3.8f, 0),
        new Lot("N1", -15.0f, 20.5f, 0), new Lot("N2", -7.5f, 20.5f, 0), new Lot("N3", 7.5f, 20.5f, 0), new Lot("N4", 15.0f, 20.5f, 0),
        new Lot("F1", -10.0f, 29.0f, 0), new Lot("F0", 0.0f, 29.8f, 0), new Lot("F2", 10.0f, 29.0f, 0),
    }.ToDictionary(l => l.Name);

    private static readonly List<(string Where, Rect Box)> Placed = new();

    /// <summary>Footprints of every placed object per arrangement, checked by <see cref="CheckLayout"/>.</summary>
    public static readonly List<(string Arrangement, string Type, Rect Box, bool IsBuilding)> Footprints = new();

    public static Dictionary<string, (float W, float D)> Sizes = new();

    public static void CheckLayout(Dictionary<string, int> partCounts)
    {
        _ = partCounts;
        var problems = new List<string>();
        foreach (var g in Footprints.GroupBy(f => f.Arrangement))
        {
            var items = g.ToList();
            for (int i = 0; i < items.Count; i++)
            {
                var a = items[i];
                if (a.Box.MinX < Bounds.MinX + 1 || a.Box.MaxX > Bounds.MaxX - 1 || a.Box.MinZ < Bounds.MinZ + 1 || a.Box.MaxZ > Bounds.MaxZ - 1)
                    problems.Add($"{g.Key}: {a.Type} leaves the town");
                if (a.Box.Overlaps(CollectorZone)) problems.Add($"{g.Key}: {a.Type} stands in the collection row");
                foreach (var r in Roads)
                {
                    if (a.IsBuilding && a.Box.Overlaps(r)) problems.Add($"{g.Key}: {a.Type} stands on {r.Name}");
                }
                for (int j = i + 1; j < items.Count; j++)
                {
                    var b = items[j];
                    // Buildings keep a lane the dozer fits through; props only must not touch anything.
                    float gap = a.IsBuilding && b.IsBuilding ? 2.4f : 0.3f;
                    if (a.Box.Overlaps(b.Box, gap)) problems.Add($"{g.Key}: {a.Box} and {b.Box} are too close");
                }
            }
        }
        _ = Placed;
        foreach (string p in problems) Console.WriteLine("LAYOUT: " + p);
        if (problems.Count > 0) throw new Exception($"{problems.Count} layout problems");
    }
}

// ---------------------------------------------------------------------------------------------------
// Data assets: collectors, boosters, the planner, building pools and the fifty levels

sealed record Slot(string Building, string Colour, int Parts);

sealed record Arrangement(List<(string Type, V Pos, float Rot, string[] Colours)> Buildings, List<(string Type, V Pos, float Rot)> Props);

static class Data
{
    public const int DebrisMax = 5;
    public const int Bonus = 2;

    // Footprints of every building and prop in its own frame, for the layout check.
    private static readonly Dictionary<string, Rect> Footprint = new();

    public static void WriteAll(string dir, Dictionary<string, int> parts)
    {
        foreach (Template t in Buildings.All().Concat(global::Props.All())) Footprint[t.Name] = FootprintOf(t.Root);

        // Area backgrounds: light tints of each brick colour, so the dark bricks stand out on their own hue.
        Collector(dir, "Blue", "#8EB2F2");
        Collector(dir, "Pink", "#F2A3B4");
        Collector(dir, "Green", "#8FD3A6");
        Collector(dir, "Yellow", "#F4D27E");
        Collector(dir, "Red", "#EE8F86");

        var boosters = Boosters();
        foreach (var (file, json) in boosters) File.WriteAllText(Path.Combine(dir, file + ".json"), json);
        File.WriteAllText(Path.Combine(dir, "BrickSpawnerController.json"), "{\n  \"_debrisBooster\": \"DebrisBooster\",\n  \"levelDifficultyDebris\": 0\n}\n");

        var pools = Pools();
        for (int k = 1; k <= pools.Count; k++)
        {
            var sb = new StringBuilder("{\n  \"BuildingPools\": [\n");
            for (int a = 0; a < pools[k - 1].Count; a++)
            {
                Arrangement arr = pools[k - 1][a];
                int slots = arr.Buildings.Sum(b => b.Colours.Length);
                if (slots != k) throw new Exception($"pool {k} arrangement {a} has {slots} slots");
                foreach (var bd in arr.Buildings) Town.Footprints.Add(($"pool {k} arrangement {a}", bd.Type, Box(bd.Type, bd.Pos, bd.Rot), true));
                foreach (var pr in arr.Props) Town.Footprints.Add(($"pool {k} arrangement {a}", pr.Type, Box(pr.Type, pr.Pos, pr.Rot), false));
                sb.Append("    {\n      \"Buildings\": [\n");
                sb.Append(string.Join(",\n", arr.Buildings.Select(bd =>
                    $"        {{ \"BuildingType\": \"{bd.Type}\", \"BuildingPosition\": {Json.Vec(bd.Pos)}, \"BuildingRotation\": [0, {Json.Num(bd.Rot)}, 0], \"SpawnBricks\": [{string.Join(", ", bd.Colours.Select(c => $"\"{c}\""))}] }}")));
                sb.Append("\n      ],\n      \"Props\": [\n");
                sb.Append(string.Join(",\n", arr.Props.Select(pr =>
                    $"        {{ \"BuildingType\": \"{pr.Type}\", \"BuildingPosition\": {Json.Vec(pr.Pos)}, \"BuildingRotation\": [0, {Json.Num(pr.Rot)}, 0] }}")));
                sb.Append("\n      ]\n    }").Append(a < pools[k - 1].Count - 1 ? ",\n" : "\n");
            }
            sb.Append("  ]\n}\n");
            File.WriteAllText(Path.Combine(dir, $"BuildingPool_{k}.json"), sb.ToString());
        }

        Levels(dir, pools, parts, boosters);
    }

    private static Rect FootprintOf(N root)
    {
        float minX = 0, maxX = 0, minZ = 0, maxZ = 0;
        foreach (N c in root.Children)
        {
            bool turned = MathF.Abs(c.Rot.Y - 90) < 1 || MathF.Abs(c.Rot.Y - 270) < 1 || MathF.Abs(c.Rot.Z - 90) < 1;
            float sx = turned && c.Rot.Z == 0 ? c.Scale.Z : c.Scale.X, sz = turned && c.Rot.Z == 0 ? c.Scale.X : c.Scale.Z;
            if (c.Rot.Z != 0) sx = c.Scale.Y;
            minX = MathF.Min(minX, c.Pos.X - sx / 2); maxX = MathF.Max(maxX, c.Pos.X + sx / 2);
            minZ = MathF.Min(minZ, c.Pos.Z - sz / 2); maxZ = MathF.Max(maxZ, c.Pos.Z + sz / 2);
        }
        return new Rect(root.Name, minX, minZ, maxX, maxZ);
    }

    private static Rect Box(string type, V pos, float rot)
    {
        Rect f = Footprint[type];
        // A quarter turn about y takes (x, z) to (z, −x).
        Rect r = ((int)MathF.Round(rot) % 360) switch
        {
            0 => f,
            90 => new Rect(type, f.MinZ, -f.MaxX, f.MaxZ, -f.MinX),
            180 => new Rect(type, -f.MaxX, -f.MaxZ, -f.MinX, -f.MinZ),
            270 => new Rect(type, -f.MaxZ, f.MinX, -f.MinZ, f.MaxX),
            _ => throw new Exception($"{type}: rotation {rot} is not a quarter turn"),
        };
        return new Rect(type, pos.X + r.MinX, pos.Z + r.MinZ, pos.X + r.MaxX, pos.Z + r.MaxZ);
    }

    private static void Collector(string dir, string colour, string hex) =>
        File.WriteAllText(Path.Combine(dir, $"Collector_{colour}.json"), $"{{\n  \"BricksCount\": 0,\n  \"BrickType\": \"{colour}\",\n  \"Color\": \"{hex}\"\n}}\n");

    // Booster tables: (value, price) per level; the first price is never paid.
    public static readonly (float Value, int Price)[] Capacity = { (10, 0), (13, 30), (16, 90), (20, 200), (25, 380), (30, 600), (36, 850), (44, 1150) };
    public static readonly (float Value, int Price)[] Power = { (1.0f, 0), (1.15f, 50), (1.3f, 140), (1.5f, 320), (1.7f, 560), (1.95f, 800), (2.25f, 1100) };
    public static readonly (float Value, int Price)[] Debris = { (0, 0), (1, 80), (2, 220), (3, 480), (4, 750), (5, 1050) };
    public static readonly (float Value, int Price)[] Cash = { (1.0f, 0), (1.2f, 60), (1.4f, 170), (1.6f, 400), (1.85f, 680), (2.1f, 900), (2.4f, 1200) };

    private static List<(string, string)> Boosters()
    {
        string Table(string type, string field, (float Value, int Price)[] rows, bool whole) =>
            $"{{\n  \"Type\": \"{type}\",\n  \"Data\": [\n" +
            string.Join(",\n", rows.Select(r => $"    {{ \"{field}\": {(whole ? ((int)r.Value).ToString(CultureInfo.InvariantCulture) : Json.Num(r.Value))}, \"Price\": {r.Price} }}")) +
            "\n  ]\n}\n";
        if (Debris[^1].Value != DebrisMax) throw new Exception("DebrisMax is out of step with the debris table");
        return new()
        {
            ("CapacityBooster", Table("Capacity", "Capacity", Capacity, true)),
            ("PowerBooster", Table("Power", "PowerValue", Power, false)),
            ("DebrisBooster", Table("Debris", "Capacity", Debris, true)),
            ("CashBooster", Table("Cash", "CashMultiplier", Cash, false)),
        };
    }

    // --- Building pools -----------------------------------------------------------------------------

    private static (string, V, float, string[]) B(string type, string lot, params string[] colours)
    {
        Lot l = Town.Lots[lot];
        return (type, new V(l.X, 0, l.Z), l.Rot, colours);
    }

    private static (string, V, float) Pr(string type, float x, float z, float rot = 0) => (type, new V(x, 0, z), rot);
    private static (string, V, float) Tree(float x, float z) => Pr("Prop_1", x, z);
    private static (string, V, float) Barrel(float x, float z) => Pr("Prop_4", x, z);
    // Cars park along a kerb: facing along x on the east-west streets.
    private static (string, V, float) CarMain(float x, bool east = true) => Pr("Prop_5", x, -3.6f, east ? 90 : 270);
    private static (string, V, float) CarCross(float x, bool east = true) => Pr("Prop_5", x, 11.6f, east ? 90 : 270);
    private static (string, V, float) Bench(float x) => Pr("Prop_3", x, -1.75f);

    // Street furniture every arrangement shares: lamps along the avenue, trees in the back gardens,
    // benches on the plaza.
    private static readonly (string, V, float)[] Furniture =
    {
        Pr("Prop_2", -3.0f, -0.5f), Pr("Prop_2", 3.0f, -0.5f, 180),
        Pr("Prop_2", -3.0f, 6.5f), Pr("Prop_2", 3.0f, 6.5f, 180),
        Pr("Prop_2", -3.0f, 17.5f), Pr("Prop_2", 3.0f, 17.5f, 180),
        Pr("Prop_3", -8.0f, -17.4f), Pr("Prop_3", 8.0f, -17.4f),
        Tree(-11.25f, 8.4f), Tree(-3.8f, 8.6f), Tree(3.8f, 8.6f), Tree(11.25f, 8.4f),
        Tree(-11.25f, 25.4f), Tree(11.25f, 25.4f), Tree(-18.0f, 30.0f), Tree(18.0f, 30.0f),
    };

    private static List<(string, V, float)> Props(params (string, V, float)[] extra) => Furniture.Concat(extra).ToList();

    private static List<List<Arrangement>> Pools()
    {
        var A = (List<(string, V, float, string[])> b, List<(string, V, float)> p) => new Arrangement(b, p);
        return new()
        {
            // Pool 1: one building, one colour, close to the start: the first level is one short drive.
            new()
            {
                A(new() { B("Building_Blue_1", "S3", "Blue") },
                  Props(Tree(11.4f, 2.5f), Barrel(10.9f, 5.0f), Bench(7.5f), CarMain(-9.0f), Tree(-7.5f, 3.5f), Tree(-14.0f, 3.0f))),
                A(new() { B("Building_Pink_1", "S2", "Pink") },
                  Props(Tree(-11.2f, 2.6f), Barrel(-4.0f, 4.0f), Bench(-7.5f), CarMain(9.0f, east: false), Tree(7.5f, 3.5f), Tree(14.0f, 3.0f))),
                A(new() { B("Building_Green_4", "S3", "Green") },
                  Props(Tree(11.0f, 2.5f), Tree(-7.5f, 3.5f), Barrel(10.6f, 5.4f), Barrel(10.9f, 6.8f), CarMain(-10.0f), CarCross(6.0f))),
            },
            // Pool 2: two buildings facing each other across the avenue, or one two-coloured block.
            new()
            {
                A(new() { B("Building_Blue_2", "S2", "Blue"), B("Building_Pink_2", "S3", "Pink") },
                  Props(CarMain(12.0f, east: false), Barrel(-11.3f, 2.0f), Tree(-14.5f, 4.0f), Tree(14.5f, 4.0f))),
                A(new() { B("Building_Green_1", "S3", "Green"), B("Building_Blue_3", "S1", "Blue") },
                  Props(Bench(7.5f), CarMain(-7.0f), Barrel(-11.0f, 6.0f), Tree(-7.5f, 4.0f), Tree(14.5f, 4.0f))),
                A(new() { B("Building_Mix_1", "S2", "Blue", "Pink") },
                  Props(Tree(7.5f, 3.5f), Bench(7.5f), CarMain(12.0f, east: false), Barrel(-11.6f, 1.8f), Tree(-15.0f, 4.0f))),
            },
            // Pool 3: three colours round the first crossing, later with the yellow buildings.
            new()
            {
                A(new() { B("Building_Blue_4", "S3", "Blue"), B("Building_Pink_3", "S2", "Pink"), B("Building_Green_2", "N3", "Green") },
                  Props(CarMain(-12.0f), Barrel(11.4f, 18.6f), Tree(-7.5f, 20.5f), Tree(15.0f, 4.0f))),
                A(new() { B("Building_Green_3", "S2", "Green"), B("Building_Yellow_1", "S3", "Yellow"), B("Building_Blue_2", "N2", "Blue") },
                  Props(CarCross(6.0f, east: false), Barrel(-3.6f, 19.6f), Tree(7.5f, 20.5f), Tree(-15.0f, 4.0f))),
                A(new() { B("Building_Mix_1", "S3", "Blue", "Pink"), B("Building_Yellow_2", "N2", "Yellow") },
                  Props(Tree(-7.5f, 3.5f), CarCross(-12.0f), Barrel(-11.2f, 19.0f), Tree(7.5f, 20.5f), Bench(-7.5f))),
            },
            // Pool 4: four colours; the white buildings bring the red bricks in.
            new()
            {
                A(new() { B("Building_Blue_5", "S2", "Blue"), B("Building_Pink_2", "S3", "Pink"), B("Building_Green_4", "N2", "Green"), B("Building_Yellow_3", "N3", "Yellow") },
                  Props(CarMain(12.0f, east: false), CarCross(-14.0f), Barrel(11.0f, 2.0f), Tree(15.0f, 20.5f))),
                A(new() { B("Building_White_2", "S3", "Red"), B("Building_Blue_6", "S1", "Blue"), B("Building_Yellow_2", "N2", "Yellow"), B("Building_Green_5", "N4", "Green") },
                  Props(Bench(7.5f), CarCross(6.0f, east: false), Barrel(-3.9f, 19.6f), Tree(-7.5f, 4.0f))),
                A(new() { B("Building_Mix_2", "S2", "Green", "Yellow"), B("Building_White_4", "S3", "Red"), B("Building_Blue_5", "N3", "Blue") },
                  Props(Tree(-15.0f, 4.0f), CarCross(-10.0f), Barrel(10.6f, 1.6f), Barrel(11.2f, 2.9f), Tree(-7.5f, 20.5f))),
            },
            // Pool 5: five colours, the whole town.
            new()
            {
                A(new() { B("Building_Blue_4", "S1", "Blue"), B("Building_Pink_3", "S3", "Pink"), B("Building_Green_5", "N2", "Green"), B("Building_Yellow_3", "N4", "Yellow"), B("Building_White_5", "F0", "Red") },
                  Props(CarMain(8.0f, east: false), CarCross(-4.5f), Barrel(-11.0f, 2.0f))),
                A(new() { B("Building_Mix_1", "S2", "Blue", "Pink"), B("Building_Mix_2", "S3", "Green", "Yellow"), B("Building_White_5", "F0", "Red") },
                  Props(Pr("Prop_3", -7.5f, 17.9f, 180), Pr("Prop_3", 7.5f, 17.9f, 180), CarCross(12.0f, east: false), Barrel(11.0f, 2.0f))),
                A(new() { B("Building_Blue_6", "N2", "Blue"), B("Building_Pink_3", "N3", "Pink"), B("Building_Green_4", "S1", "Green"), B("Building_Yellow_2", "S3", "Yellow"), B("Building_White_4", "S2", "Red") },
                  Props(CarMain(12.0f, east: false), Barrel(11.0f, 2.0f), Tree(15.0f, 20.5f))),
                A(new() { B("Building_White_3", "S3", "Red"), B("Building_Blue_5", "N2", "Blue"), B("Building_Mix_2", "N3", "Green", "Yellow"), B("Building_Pink_1", "S1", "Pink") },
                  Props(CarMain(-6.0f), CarCross(14.0f, east: false), Barrel(-7.5f, 2.0f), Pr("Prop_3", 15.0f, 17.9f, 180))),
            },
        };
    }

    // --- Levels -------------------------------------------------------------------------------------

    // The pool of every level: a rising tide of colours with easier levels in between, so the player
    // catches breath after each new step.
    private static readonly int[] PoolOfLevel =
    {
        1, 1, 2, 2, 2, 1, 3, 2, 3, 3,
        2, 4, 3, 4, 3, 4, 4, 3, 4, 5,
        4, 5, 3, 5, 4, 5, 4, 5, 5, 4,
        5, 5, 4, 5, 5, 3, 5, 5, 4, 5,
        5, 5, 5, 4, 5, 5, 5, 5, 5, 5,
    };

    private static void Levels(string dir, List<List<Arrangement>> pools, Dictionary<string, int> parts, List<(string, string)> boosters)
    {
        _ = boosters;
        if (PoolOfLevel.Length != 50) throw new Exception("fifty levels");
        var seen = new int[6];
        var rows = new List<(int[] Counts, int Reward, int Colours, int Buildings)>();
        for (int n = 1; n <= 50; n++)
        {
            int k = PoolOfLevel[n - 1];
            Arrangement arr = pools[k - 1][seen[k] % pools[k - 1].Count];
            seen[k]++;
            // The work a level asks for grows steadily; every fifth level is a lighter one.
            float target = 5 + 1.7f * (n - 1);
            if (n % 5 == 0 && n < 50) target *= 0.8f;
            if (n % 10 == 9) target *= 1.1f;
            var slots = new List<(int[] Feasible, int Weight)>();
            foreach (var b in arr.Buildings)
            {
                int p = parts[b.Type] / b.Colours.Length;
                foreach (var _ in b.Colours) slots.Add((Feasible(p), p));
            }
            int totalWeight = slots.Sum(s => s.Weight);
            // Each slot asks for its share of the level's bricks, moved to the nearest count that closes at every
            // debris level but not far above the share, so one tall building does not swamp a level.
            int[] counts = slots.Select(s =>
            {
                float share = target * s.Weight / totalWeight;
                float most = MathF.Max(share * 1.3f, share + 2);
                int[] near = s.Feasible.Where(c => c <= most).DefaultIfEmpty(s.Feasible.Min()).ToArray();
                return near.OrderBy(c => MathF.Abs(c - share)).ThenBy(c => c).First();
            }).ToArray();
            int total = counts.Sum();
            // The reward pays for the bricks, a little extra for each building to knock down.
            int reward = (int)(MathF.Round((total * 1.5f + 4 * arr.Buildings.Count) / 5f) * 5);
            int colours = arr.Buildings.SelectMany(b => b.Colours).Distinct().Count();
            rows.Add((counts, reward, colours, arr.Buildings.Count));
        }

        var sb = new StringBuilder("{\n  \"Levels\": [\n");
        for (int i = 0; i < rows.Count; i++)
        {
            sb.Append($"    {{ \"PartsCounts\": [{string.Join(", ", rows[i].Counts)}], \"TotalPartsToCollect\": {rows[i].Reward} }}");
            sb.Append(i < rows.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(dir, "LevelsData.json"), sb.ToString());

        Simulate(rows);
    }

    /// <summary>
    /// The counts a slot of <paramref name="parts"/> parts can ask for: every brick must come from its own
    /// part at every debris level, which the milestone rule's single-precision steps allow only for some
    /// totals. At least one brick, so every collection area has something to wait for.
    /// </summary>
    private static int[] Feasible(int parts)
    {
        int[] feasible = Closing(parts);
        if (feasible.Length == 0) throw new Exception($"a slot of {parts} parts cannot close at every debris level; change the building's part count");
        return feasible;
    }

    /// <summary>The counts that close at every debris level for a slot of <paramref name="parts"/> parts, maybe none.</summary>
    public static int[] Closing(int parts)
    {
        var milestones = new List<int>();
        return Enumerable.Range(1, parts).Where(c => Debris.All(d =>
        {
            milestones.Clear();
            BrickHaul.Game.Demolition.BrickMilestones.Plan(parts, c + Bonus + (int)d.Value, milestones);
            return BrickHaul.Game.Demolition.BrickMilestones.AllReachable(milestones);
        })).ToArray();
    }

    /// <summary>Plays the economy through: after each level the player buys the cheapest upgrade they can afford.</summary>
    private static void Simulate(List<(int[] Counts, int Reward, int Colours, int Buildings)> rows)
    {
        var tables = new[] { ("capacity", Capacity), ("power", Power), ("debris", Debris), ("cash", Cash) };
        var level = new int[4];
        float cash = 10;
        int bought = 0;
        var log = new StringBuilder();
        for (int n = 1; n <= rows.Count; n++)
        {
            var r = rows[n - 1];
            int bricks = r.Counts.Sum();
            float mult = Cash[level[3]].Value;
            float income = r.Reward + MathF.Round(mult * r.Reward) + bricks;
            cash += income;
            var buys = new List<string>();
            // Only from level 2 on does the menu offer the boosters, i.e. after the first level is won.
            while (true)
            {
                int best = -1;
                for (int i = 0; i < 4; i++)
                {
                    if (level[i] + 1 >= tables[i].Item2.Length) continue;
                    int price = tables[i].Item2[level[i] + 1].Price;
                    if (price <= cash && (best < 0 || price < tables[best].Item2[level[best] + 1].Price)) best = i;
                }
                if (best < 0) break;
                cash -= tables[best].Item2[level[best] + 1].Price;
                level[best]++;
                bought++;
                buys.Add($"{tables[best].Item1} {level[best] + 1}");
            }
            log.AppendLine($"  level {n,2}: pool {r.Counts.Length} colours {r.Colours} bricks {bricks,3} reward {r.Reward,3} income {income,4} cash {cash,5} {(buys.Count > 0 ? "buys " + string.Join(", ", buys) : "")}");
        }
        Console.Write(log);
        Console.WriteLine($"Upgrades bought over 50 levels: {bought} of {tables.Sum(t => t.Item2.Length - 1)}");
    }
}
