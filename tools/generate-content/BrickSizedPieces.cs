// Walls, floors and roofs come apart in pieces about the size a brick is made from; the windows, doors
// and bands drawn on a wall are cut onto the pieces they lie on.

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
