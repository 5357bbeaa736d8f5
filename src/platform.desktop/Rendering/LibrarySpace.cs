using System.Numerics;
using BrickHaul.Platform;

namespace BrickHaul.Desktop;

/// <summary>
/// The one place where the game's left-handed space (+Z forward) becomes the graphics library's
/// right-handed space: Z is mirrored. Positions and directions flip Z; rotations are conjugated by the
/// mirror, which negates the quaternion's X and Y; a mirror turns a triangle's winding round, so mesh
/// triangles are uploaded with their last two corners swapped. Everything drawn goes through here.
/// </summary>
internal static class LibrarySpace
{
    public static Vector3 Point(Vec3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vec3 d) => new(d.X, d.Y, -d.Z);

    public static Quaternion Rotation(Quat q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A mesh's vertices and normals as the library draws them: mirrored, each triangle's last two corners swapped.</summary>
    public static (Vector3[] Vertices, Vector3[] Normals) Triangles(PrimitiveMesh mesh)
    {
        var vertices = new Vector3[mesh.Vertices.Length];
        var normals = new Vector3[mesh.Vertices.Length];
        for (int o = 0; o + 2 < vertices.Length; o += 3)
        {
            int[] order = [o, o + 2, o + 1];
            for (int k = 0; k < 3; k++)
            {
                vertices[o + k] = Point(mesh.Vertices[order[k]]);
                normals[o + k] = Direction(mesh.Normals[order[k]]);
            }
        }
        return (vertices, normals);
    }

    /// <summary>
    /// The library's model matrix for a world pose, in its column-vector layout (translation in the last
    /// column). The bottom row is left for <see cref="WithTint"/>.
    /// </summary>
    public static Matrix4x4 Transform(Vec3 position, Quat rotation, Vec3 scale)
    {
        Quaternion q = Rotation(rotation);
        Vector3 t = Point(position);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sx = scale.X, sy = scale.Y, sz = scale.Z;
        return new Matrix4x4(
            (1f - 2f * (y * y + z * z)) * sx, 2f * (x * y - w * z) * sy, 2f * (x * z + w * y) * sz, t.X,
            2f * (x * y + w * z) * sx, (1f - 2f * (x * x + z * z)) * sy, 2f * (y * z - w * x) * sz, t.Y,
            2f * (x * z - w * y) * sx, 2f * (y * z + w * x) * sy, (1f - 2f * (x * x + y * y)) * sz, t.Z,
            0f, 0f, 0f, 1f);
    }

    /// <summary>
    /// Puts a colour into the bottom row of an instance matrix, which an affine transform leaves as
    /// 0 0 0 1; the shaders read it as a per-instance tint and restore the row.
    /// </summary>
    public static Matrix4x4 WithTint(Matrix4x4 m, Rgba tint)
    {
        m.M41 = tint.R;
        m.M42 = tint.G;
        m.M43 = tint.B;
        m.M44 = tint.A;
        return m;
    }

    /// <summary>
    /// An instance as the instanced programs read it: the model matrix with the tint in its bottom row, laid
    /// out column by column (the GPU's order), so a batch's instances go to the GPU as they are.
    /// </summary>
    public static Matrix4x4 Instance(Vec3 position, Quat rotation, Vec3 scale, Rgba tint) =>
        Matrix4x4.Transpose(WithTint(Transform(position, rotation, scale), tint));

    /// <summary>The tint of an <see cref="Instance"/>.</summary>
    public static Rgba TintOf(in Matrix4x4 instance) => new(instance.M14, instance.M24, instance.M34, instance.M44);

    /// <summary>The model matrix of an <see cref="Instance"/> as a single draw takes it: the library's layout, no tint.</summary>
    public static Matrix4x4 Untinted(in Matrix4x4 instance)
    {
        Matrix4x4 m = Matrix4x4.Transpose(instance);
        m.M41 = 0f;
        m.M42 = 0f;
        m.M43 = 0f;
        m.M44 = 1f;
        return m;
    }

    /// <summary>The library camera for a view: eye, a point ahead, and up.</summary>
    public static (Vector3 Eye, Vector3 Target, Vector3 Up) Camera(Vec3 position, Quat rotation)
    {
        Vec3 forward = rotation * Vec3.Forward;
        Vec3 up = rotation * Vec3.Up;
        return (Point(position), Point(position + forward), Direction(up));
    }
}
