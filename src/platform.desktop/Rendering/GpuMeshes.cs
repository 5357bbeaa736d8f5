using System.Numerics;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>The primitive meshes uploaded to the GPU once, in the library's space; released in <see cref="Dispose"/>.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Mesh[] _meshes;
    private bool _disposed;

    public GpuMeshes()
    {
        PrimitiveShape[] shapes = Enum.GetValues<PrimitiveShape>();
        _meshes = new Mesh[shapes.Length];
        foreach (PrimitiveShape s in shapes) _meshes[(int)s] = Upload(PrimitiveMesh.Get(s));
    }

    public Mesh this[PrimitiveShape shape] => _meshes[(int)shape];

    public int Count => _meshes.Length;

    private static Mesh Upload(PrimitiveMesh source)
    {
        var mesh = new Mesh(source.Vertices.Length, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        (Vector3[] vertices, Vector3[] normals) = LibrarySpace.Triangles(source);
        vertices.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
    }
}
