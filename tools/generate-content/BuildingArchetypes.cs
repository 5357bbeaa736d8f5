// The building archetypes (house, shop, tower, block, hall): a shape's storeys, walls, windows and roof
// put together from parts.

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
