/*
 * Checks the primitive meshes against rules that hold for each shape in one table: unit bounds
 * centred on the origin, an exact hull point count, and flat faces whose winding, normal and
 * outward side agree. Two theories read the same rows, and two facts pin which way the wedge
 * slopes and how an undefined shape is refused. The meshes come straight from PrimitiveMesh.Get,
 * so no engine is needed.
 */
namespace BrickHaul.Platform.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveShape, float, int> Shapes => new()
    {
        // shape, height of the bounds, corners of the hull (0 = don't pin)
        { PrimitiveShape.Box, 1f, 8 },
        { PrimitiveShape.Wedge, 1f, 6 },
        { PrimitiveShape.Plane, 0f, 4 },
        { PrimitiveShape.Cylinder, 1f, 2 * PrimitiveMesh.RoundSegments + 2 },
        { PrimitiveShape.Cone, 1f, PrimitiveMesh.RoundSegments + 2 },
        { PrimitiveShape.Sphere, 1f, 42 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Meshes_are_unit_sized_and_centred(PrimitiveShape shape, float height, int hullPoints)
    {
        PrimitiveMesh m = PrimitiveMesh.Get(shape);
        Assert.Equal(1f, m.BoundsSize.X, 3);
        Assert.Equal(height, m.BoundsSize.Y, 3);
        Assert.Equal(1f, m.BoundsSize.Z, 3);
        Assert.True(m.BoundsCenter == Vec3.Zero, $"centre {m.BoundsCenter}");
        Assert.Equal(hullPoints, m.HullPoints.Length);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        // With as many indices as vertices, each triangle can own its three corners, which flat
        // normals need where two faces meet at an edge.
        Assert.Equal(m.Vertices.Length, m.Indices.Length);
        Assert.Equal(0, m.Vertices.Length % 3);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_has_a_flat_outward_normal_matching_its_winding(PrimitiveShape shape, float height, int hullPoints)
    {
        _ = height;
        _ = hullPoints;
        PrimitiveMesh m = PrimitiveMesh.Get(shape);
        Vec3 inside = Vec3.Zero;
        // The mean of the hull points lies inside a convex solid. The origin would not do for the
        // wedge: its slope passes through it, so the outward test would give 0 there. The wedge's
        // mean is (0, -1/6, -1/6).
        foreach (Vec3 p in m.HullPoints) inside += p / m.HullPoints.Length;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            Vec3 a = m.Vertices[3 * t], b = m.Vertices[3 * t + 1], c = m.Vertices[3 * t + 2];
            Vec3 n = m.Normals[3 * t];
            Assert.True(n == m.Normals[3 * t + 1] && n == m.Normals[3 * t + 2], $"{shape} face {t} is not flat");
            Assert.Equal(1f, n.Length, 3);
            Assert.True(Vec3.Dot(Vec3.Cross(b - a, c - a), n) > 0f, $"{shape} face {t} winds against its normal");
            Vec3 centroid = (a + b + c) / 3f;
            // The plane has no thickness, so the mean point lies in the face itself and the dot
            // product would be 0. Its normal is required to point up instead.
            float outward = shape == PrimitiveShape.Plane ? n.Y : Vec3.Dot(n, centroid - inside);
            Assert.True(outward > 0f, $"{shape} face {t} faces inwards ({n} at {centroid})");
        }
    }

    [Fact]
    public void The_wedge_is_tall_at_the_back_and_flat_at_the_front()
    {
        PrimitiveMesh m = PrimitiveMesh.Get(PrimitiveShape.Wedge);
        Assert.Contains(m.HullPoints, p => p == new Vec3(0.5f, 0.5f, -0.5f));
        Assert.DoesNotContain(m.HullPoints, p => p.Y > 0f && p.Z > 0f);
    }

    [Fact]
    public void A_shape_outside_the_enum_is_refused_with_its_number()
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMesh.Get((PrimitiveShape)42));
        Assert.Contains("42", ex.Message);
    }
}
