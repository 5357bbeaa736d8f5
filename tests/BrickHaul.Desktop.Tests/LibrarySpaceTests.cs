/*
 * Checks the conversion from the game's coordinates to the graphics library's, using only matrices
 * and points, so no window is needed. LibrarySpace mirrors points, cameras, poses and triangles,
 * and these tests hold the four conversions to each other: a converted point seen by a converted
 * camera must land where the game's own camera puts it, a converted pose must move converted
 * points as the game moves the plain ones, and converted triangles must still face outwards. A
 * change to one conversion usually needs a matching change in the others.
 */
using System.Numerics;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop.Tests;

public class LibrarySpaceTests
{
    /// <summary>Where the library's own camera maths puts a game point, in normalised device coordinates.</summary>
    private static Vector3 Ndc(Vec3 cameraPos, Vec3 cameraEuler, Vec3 point, float aspect = 9f / 16f)
    {
        (Vector3 eye, Vector3 target, Vector3 up) = LibrarySpace.Camera(cameraPos, Quat.Euler(cameraEuler));
        // The view matrix comes first and the projection second. The translation sits in M14, M24
        // and M34, so the point is multiplied in as a column, one matrix row for each result.
        Matrix4x4 vp = Raymath.MatrixMultiply(Raymath.MatrixLookAt(eye, target, up), Raymath.MatrixPerspective(60.0 * MathUtil.Deg2Rad, aspect, 0.3, 400.0));
        Vector3 p = LibrarySpace.Point(point);
        float x = vp.M11 * p.X + vp.M12 * p.Y + vp.M13 * p.Z + vp.M14;
        float y = vp.M21 * p.X + vp.M22 * p.Y + vp.M23 * p.Z + vp.M24;
        float z = vp.M31 * p.X + vp.M32 * p.Y + vp.M33 * p.Z + vp.M34;
        float w = vp.M41 * p.X + vp.M42 * p.Y + vp.M43 * p.Z + vp.M44;
        // Dividing by a negative w would flip the signs of x and y, and a point behind the camera
        // would seem to lie on the opposite side.
        Assert.True(w > 0f, $"{point} is behind the camera");
        return new Vector3(x / w, y / w, z / w);
    }

    /// <summary>
    /// In the last row the camera stands 10 up and 10 back, pitched down by 45 degrees, so its
    /// centre ray meets the ground at z = 0; the point at z = 2 lies beyond that and must appear
    /// above the middle.
    /// </summary>
    [Theory]
    // camera at, turned by (Euler), game point, expected side: +1 right / top, -1 left / bottom
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 3f, 0f, 10f, 1, 0)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, -3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 3f, 10f, 0, 1)]
    [InlineData(0f, 0f, 0f, 0f, 90f, 0f, 10f, 0f, -3f, 1, 0)] // looking along +X, −Z is on the right
    [InlineData(0f, 0f, 0f, 0f, 180f, 0f, -3f, 0f, -10f, 1, 0)] // looking back along −Z, −X is on the right
    [InlineData(0f, 10f, -10f, 45f, 0f, 0f, 0f, 0f, 2f, 0, 1)] // looking down the street, farther is higher
    public void Game_points_land_on_the_side_the_game_expects(float cx, float cy, float cz, float ex, float ey, float ez, float px, float py, float pz, int right, int up)
    {
        Vector3 ndc = Ndc(new Vec3(cx, cy, cz), new Vec3(ex, ey, ez), new Vec3(px, py, pz));
        // An expected side of 0 means that axis is not checked, not that the point must be
        // centred.
        if (right != 0) Assert.True(MathF.Sign(ndc.X) == right, $"x {ndc.X}");
        if (up != 0) Assert.True(MathF.Sign(ndc.Y) == up, $"y {ndc.Y}");
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(4f, -2f, 17f)]
    [InlineData(-6f, 3f, 30f)]
    public void The_library_projection_agrees_with_the_main_camera(float x, float y, float z)
    {
        using var t = new TestEngine();
        // 540 / 960 is 9 / 16, the default aspect of Ndc, and the field of view below matches its
        // 60 degrees; the two projections are comparable only while these agree.
        t.Engine.ScreenSize = new Vec2(540f, 960f);
        SceneObject obj = t.Create("Main Camera");
        obj.Node.Position = new Vec3(1f, 2f, -3f);
        obj.Node.EulerAngles = new Vec3(10f, 15f, 0f);
        Camera cam = obj.AddComponent<Camera>(c => c.FieldOfView = 60f);
        var p = new Vec3(x, y, z);

        Vector3 ndc = Ndc(obj.Node.Position, obj.Node.EulerAngles, p);
        Vec3 viewport = cam.WorldToViewport(p);
        // Device coordinates run from -1 to 1 and the viewport from 0 to 1, so -1 becomes 0 and 0
        // becomes 0.5. Both axes must agree to three decimals.
        Assert.Equal(viewport.X, ndc.X * 0.5f + 0.5f, 3);
        Assert.Equal(viewport.Y, ndc.Y * 0.5f + 0.5f, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(3f, 1f, -2f, 0f, 90f, 0f, 1f, 2f, 3f)]
    [InlineData(-5f, 2f, 7f, 30f, 200f, 15f, 0.5f, 4f, 2f)]
    public void A_pose_matrix_moves_mirrored_points_where_the_game_moves_them(float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var pos = new Vec3(px, py, pz);
        Quat rot = Quat.Euler(ex, ey, ez);
        var scale = new Vec3(sx, sy, sz);
        Matrix4x4 m = LibrarySpace.Transform(pos, rot, scale);
        foreach (Vec3 v in PrimitiveMesh.Get(PrimitiveShape.Wedge).HullPoints)
        {
            Vector3 lv = LibrarySpace.Point(v);
            var moved = new Vector3(
                m.M11 * lv.X + m.M12 * lv.Y + m.M13 * lv.Z + m.M14,
                m.M21 * lv.X + m.M22 * lv.Y + m.M23 * lv.Z + m.M24,
                m.M31 * lv.X + m.M32 * lv.Y + m.M33 * lv.Z + m.M34);
            // The game's order is scale, rotate, then move, with the mirror applied last. The
            // matrix gets the mirrored point instead, so both sides match only if the mirror is
            // built into the matrix too.
            Vector3 expected = LibrarySpace.Point(pos + rot * Vec3.Scale(scale, v));
            Assert.True(Vector3.Distance(expected, moved) < 1e-4f, $"{v}: expected {expected}, got {moved}");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Wedge)]
    [InlineData(PrimitiveShape.Plane)]
    public void Mirrored_triangles_stay_front_facing_for_the_library(PrimitiveShape shape)
    {
        // The library culls clockwise triangles; after the mirror every face must wind counter-clockwise
        // seen from outside, that is with Cross(b − a, c − a) along its outward normal.
        (Vector3[] v, Vector3[] n) = LibrarySpace.Triangles(PrimitiveMesh.Get(shape));
        // Three consecutive corners make one triangle, and the normal of its first corner serves
        // as the outward direction.
        for (int i = 0; i < v.Length; i += 3)
        {
            Vector3 cross = Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            Assert.True(Vector3.Dot(cross, n[i]) > 0f, $"{shape} face {i / 3} would be culled");
        }
    }
}
