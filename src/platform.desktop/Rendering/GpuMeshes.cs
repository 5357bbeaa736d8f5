using System.Numerics;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>
/// The primitive meshes uploaded to the GPU once, in the library's space, each twice: with normals for the
/// lit passes and as bare corners for the shadow pass. Released in <see cref="Dispose"/>.
/// </summary>
/// <remarks>
/// Both are drawn through an index list, so a corner that several triangles share is run through the vertex
/// program once per draw, not once per triangle: a software driver does that work on the drawing thread.
/// The shadow pass reads only positions, so its corners are shared across faces too (a box's 36 corners are
/// 8 there). The triangles and their order are the same as the shape's own, so the picture is too.
/// </remarks>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Mesh[] _meshes;
    private readonly Mesh[] _shadowMeshes;
    private bool _disposed;

    public GpuMeshes()
    {
        PrimitiveShape[] shapes = Enum.GetValues<PrimitiveShape>();
        _meshes = new Mesh[shapes.Length];
        _shadowMeshes = new Mesh[shapes.Length];
        foreach (PrimitiveShape s in shapes)
        {
            (Vector3[] vertices, Vector3[] normals) = LibrarySpace.Triangles(PrimitiveMesh.Get(s));
            _meshes[(int)s] = Upload(vertices, normals);
            _shadowMeshes[(int)s] = Upload(vertices, null);
        }
    }

    /// <summary>The lit mesh of a shape: positions and normals.</summary>
    public Mesh this[PrimitiveShape shape] => _meshes[(int)shape];

    /// <summary>The shadow pass's mesh of a shape: positions only.</summary>
    public Mesh Shadow(PrimitiveShape shape) => _shadowMeshes[(int)shape];

    public int Count => _meshes.Length;

    /// <summary>
    /// The corners each once (with their normal when <paramref name="normals"/> is given) and the index list
    /// that rebuilds the triangles. Corners merge only when they are equal to the bit, so every corner keeps
    /// exactly the values it had.
    /// </summary>
    internal static (Vector3[] Vertices, Vector3[]? Normals, ushort[] Indices) Shared(Vector3[] vertices, Vector3[]? normals)
    {
        var places = new Dictionary<(Vector3, Vector3), ushort>(vertices.Length, BitwiseKey.Instance);
        var uniqueVertices = new List<Vector3>();
        var uniqueNormals = new List<Vector3>();
        var indices = new ushort[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 n = normals?[i] ?? default;
            if (!places.TryGetValue((vertices[i], n), out ushort at))
            {
                at = checked((ushort)uniqueVertices.Count);
                places.Add((vertices[i], n), at);
                uniqueVertices.Add(vertices[i]);
                uniqueNormals.Add(n);
            }
            indices[i] = at;
        }
        return (uniqueVertices.ToArray(), normals == null ? null : uniqueNormals.ToArray(), indices);
    }

    private static Mesh Upload(Vector3[] triangles, Vector3[]? triangleNormals)
    {
        (Vector3[] vertices, Vector3[]? normals, ushort[] indices) = Shared(triangles, triangleNormals);
        var mesh = new Mesh(vertices.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        vertices.CopyTo(mesh.VerticesAs<Vector3>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        if (normals != null)
        {
            mesh.AllocNormals();
            normals.CopyTo(mesh.NormalsAs<Vector3>());
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Equality to the bit, so a negative zero stays apart from a positive one.</summary>
    private sealed class BitwiseKey : IEqualityComparer<(Vector3, Vector3)>
    {
        public static readonly BitwiseKey Instance = new();

        public bool Equals((Vector3, Vector3) a, (Vector3, Vector3) b) => Bits(a.Item1) == Bits(b.Item1) && Bits(a.Item2) == Bits(b.Item2);

        public int GetHashCode((Vector3, Vector3) k) => HashCode.Combine(Bits(k.Item1), Bits(k.Item2));

        private static (int, int, int) Bits(Vector3 v) =>
            (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshes.Length; i++)
        {
            Raylib.UnloadMesh(_meshes[i]);
            Raylib.UnloadMesh(_shadowMeshes[i]);
        }
    }
}
