using System.Numerics;
using BrickHaul.Platform;

namespace BrickHaul.Desktop.Tests;

/// <summary>The corners each mesh is uploaded with and the index list that rebuilds its triangles.</summary>
public class GpuMeshesTests
{
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static void SameToTheBit(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Bits(expected.X) == Bits(actual.X) && Bits(expected.Y) == Bits(actual.Y) && Bits(expected.Z) == Bits(actual.Z),
            $"{what}: {actual} instead of {expected}");
    }

    [Theory]
    // shape, corners the shadow pass shades (each point of the shape once; a ring's closing point, worked out
    // at a full turn, lies a hair from its first and counts apart)
    [InlineData(PrimitiveShape.Box, 8)]
    [InlineData(PrimitiveShape.Cylinder, 36)]
    [InlineData(PrimitiveShape.Sphere, 42)]
    [InlineData(PrimitiveShape.Cone, 19)]
    [InlineData(PrimitiveShape.Wedge, 6)]
    [InlineData(PrimitiveShape.Plane, 4)]
    public void The_index_list_rebuilds_every_triangle_exactly_from_fewer_corners(PrimitiveShape shape, int shadowCorners)
    {
        (Vector3[] vertices, Vector3[] normals) = LibrarySpace.Triangles(PrimitiveMesh.Get(shape));

        (Vector3[] lit, Vector3[]? litNormals, ushort[] litIndices) = GpuMeshes.Shared(vertices, normals);
        Assert.Equal(vertices.Length, litIndices.Length);
        Assert.True(lit.Length < vertices.Length || shape == PrimitiveShape.Sphere, $"{lit.Length} lit corners of {vertices.Length}");
        for (int i = 0; i < vertices.Length; i++)
        {
            SameToTheBit(vertices[i], lit[litIndices[i]], $"corner {i}");
            SameToTheBit(normals[i], litNormals![litIndices[i]], $"normal {i}");
        }

        (Vector3[] bare, Vector3[]? bareNormals, ushort[] bareIndices) = GpuMeshes.Shared(vertices, null);
        Assert.Null(bareNormals);
        Assert.Equal(shadowCorners, bare.Length);
        for (int i = 0; i < vertices.Length; i++) SameToTheBit(vertices[i], bare[bareIndices[i]], $"shadow corner {i}");
    }

    [Fact]
    public void Corners_merge_only_when_position_and_normal_are_equal_to_the_bit()
    {
        Vector3 up = Vector3.UnitY, tilted = Vector3.Normalize(new Vector3(0f, 1f, 1e-3f));
        Vector3[] vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 0f), new(1f, 0f, 1f), new(-0f, 0f, 1f)];
        Vector3[] normals = [up, up, up, up, tilted, up];

        (Vector3[] lit, _, ushort[] indices) = GpuMeshes.Shared(vertices, normals);

        // The shared corner (1, 0, 0) with the same normal is one; the tilted normal and the negative zero keep theirs.
        Assert.Equal(5, lit.Length);
        Assert.Equal(indices[1], indices[3]);
        Assert.NotEqual(indices[2], indices[5]);
    }
}
