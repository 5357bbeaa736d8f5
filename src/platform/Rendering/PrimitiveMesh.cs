namespace BrickHaul.Platform;

/// <summary>
/// The geometry of a primitive, in the game's space. Every triangle has its own three vertices, so the
/// normals are per face and the shading comes out flat and low-poly. Seen from outside, a triangle's
/// corners a, b, c run clockwise: Cross(b − a, c − a) points outwards.
/// </summary>
public sealed class PrimitiveMesh
{
    /// <summary>Sides of cylinders and cones: few enough to read as low-poly, enough to roll.</summary>
    public const int RoundSegments = 16;

    private static readonly PrimitiveMesh[] Cache = new PrimitiveMesh[Enum.GetValues<PrimitiveShape>().Length];
    private static readonly object CacheLock = new();

    private PrimitiveMesh(PrimitiveShape shape, List<Vec3> vertices, List<Vec3> normals)
    {
        Shape = shape;
        Vertices = vertices.ToArray();
        Normals = normals.ToArray();
        Indices = new int[Vertices.Length];
        for (int i = 0; i < Indices.Length; i++) Indices[i] = i;

        Vec3 min = Vertices[0], max = Vertices[0];
        var distinct = new List<Vec3>();
        foreach (Vec3 v in Vertices)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
            bool seen = false;
            foreach (Vec3 d in distinct)
            {
                if ((d - v).SqrLength < 1e-10f)
                {
                    seen = true;
                    break;
                }
            }
            if (!seen) distinct.Add(v);
        }
        BoundsMin = min;
        BoundsMax = max;
        HullPoints = distinct.ToArray();
    }

    public PrimitiveShape Shape { get; }

    /// <summary>Three vertices per triangle.</summary>
    public Vec3[] Vertices { get; }

    /// <summary>The face normal of each vertex's triangle, unit length, pointing outwards.</summary>
    public Vec3[] Normals { get; }

    /// <summary>0, 1, 2, ... : the vertices are not shared between faces.</summary>
    public int[] Indices { get; }

    public int TriangleCount => Vertices.Length / 3;

    /// <summary>The corners, each once: the points a convex hull is built from.</summary>
    public Vec3[] HullPoints { get; }

    public Vec3 BoundsMin { get; }
    public Vec3 BoundsMax { get; }
    public Vec3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vec3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>The shared mesh of a shape, built on first use.</summary>
    public static PrimitiveMesh Get(PrimitiveShape shape)
    {
        int i = (int)shape;
        if ((uint)i >= (uint)Cache.Length) throw new ArgumentOutOfRangeException(nameof(shape), $"There is no primitive mesh for shape {(int)shape}.");
        PrimitiveMesh? mesh = Volatile.Read(ref Cache[i]);
        if (mesh != null) return mesh;
        lock (CacheLock)
        {
            return Cache[i] ??= Build(shape);
        }
    }

    private static PrimitiveMesh Build(PrimitiveShape shape)
    {
        var b = new Builder();
        switch (shape)
        {
            case PrimitiveShape.Box: BuildBox(b); break;
            case PrimitiveShape.Cylinder: BuildCylinder(b); break;
            case PrimitiveShape.Sphere: BuildSphere(b); break;
            case PrimitiveShape.Cone: BuildCone(b); break;
            case PrimitiveShape.Wedge: BuildWedge(b); break;
            case PrimitiveShape.Plane: BuildPlane(b); break;
        }
        return new PrimitiveMesh(shape, b.Vertices, b.Normals);
    }

    private static void BuildBox(Builder b)
    {
        const float h = 0.5f;
        // Each face as four corners in clockwise order seen from outside.
        b.Quad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h)); // back (−Z)
        b.Quad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h)); // front (+Z)
        b.Quad(new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h)); // left (−X)
        b.Quad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h)); // right (+X)
        b.Quad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h)); // top (+Y)
        b.Quad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h)); // bottom (−Y)
    }

    private static void BuildCylinder(Builder b)
    {
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i < RoundSegments; i++)
        {
            Vec3 p0 = Ring(i, r), p1 = Ring(i + 1, r);
            b.Quad(p0 + new Vec3(0, -h, 0), p0 + new Vec3(0, h, 0), p1 + new Vec3(0, h, 0), p1 + new Vec3(0, -h, 0));
            b.Tri(new Vec3(0, h, 0), p1 + new Vec3(0, h, 0), p0 + new Vec3(0, h, 0));
            b.Tri(new Vec3(0, -h, 0), p0 + new Vec3(0, -h, 0), p1 + new Vec3(0, -h, 0));
        }
    }

    private static void BuildCone(Builder b)
    {
        const float r = 0.5f, h = 0.5f;
        var tip = new Vec3(0, h, 0);
        for (int i = 0; i < RoundSegments; i++)
        {
            Vec3 p0 = Ring(i, r) + new Vec3(0, -h, 0), p1 = Ring(i + 1, r) + new Vec3(0, -h, 0);
            b.Tri(p0, tip, p1);
            b.Tri(new Vec3(0, -h, 0), p0, p1);
        }
    }

    private static void BuildSphere(Builder b)
    {
        // An icosahedron subdivided once: 80 faces, round enough for a ball, still visibly faceted.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vec3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        for (int i = 0; i < f.Length; i += 3)
        {
            Vec3 a = v[f[i]].Normalized * 0.5f, c = v[f[i + 1]].Normalized * 0.5f, d = v[f[i + 2]].Normalized * 0.5f;
            Vec3 ac = ((a + c) * 0.5f).Normalized * 0.5f, cd = ((c + d) * 0.5f).Normalized * 0.5f, da = ((d + a) * 0.5f).Normalized * 0.5f;
            b.Tri(a, ac, da);
            b.Tri(c, cd, ac);
            b.Tri(d, da, cd);
            b.Tri(ac, cd, da);
        }
    }

    private static void BuildWedge(Builder b)
    {
        const float h = 0.5f;
        Vec3 lbb = new(-h, -h, -h), rbb = new(h, -h, -h), lbf = new(-h, -h, h), rbf = new(h, -h, h);
        Vec3 ltb = new(-h, h, -h), rtb = new(h, h, -h);
        b.Quad(lbb, ltb, rtb, rbb); // back (−Z), full height
        b.Quad(lbf, lbb, rbb, rbf); // bottom
        b.Quad(ltb, lbf, rbf, rtb); // the slope
        b.Tri(lbf, ltb, lbb); // left side
        b.Tri(rbb, rtb, rbf); // right side
    }

    private static void BuildPlane(Builder b)
    {
        const float h = 0.5f;
        b.Quad(new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h));
    }

    private static Vec3 Ring(int i, float r)
    {
        float a = i * (2f * MathF.PI / RoundSegments);
        return new Vec3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
    }

    private sealed class Builder
    {
        public readonly List<Vec3> Vertices = new();
        public readonly List<Vec3> Normals = new();

        /// <summary>A triangle whose corners run clockwise seen from outside.</summary>
        public void Tri(Vec3 a, Vec3 b, Vec3 c)
        {
            Vec3 n = Vec3.Cross(b - a, c - a).Normalized;
            Vertices.Add(a);
            Vertices.Add(b);
            Vertices.Add(c);
            Normals.Add(n);
            Normals.Add(n);
            Normals.Add(n);
        }

        public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }
    }
}
