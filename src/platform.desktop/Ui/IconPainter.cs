/*
 * Draws each built-in icon from a few filled Raylib shapes, with all measures taken as fractions
 * of the square's side so that it scales to any size. Draw picks the icon and paints its layers
 * back to front, since later shapes cover earlier ones; the brick and star have their own methods.
 * Triangles go through Tri, which settles the winding, and lines through Stroke, which rounds
 * their ends. The colour helpers at the end derive each layer's shade from the caller's tint.
 * Nothing is kept between calls, and y grows downwards throughout.
 */
using System.Numerics;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>The built-in icons, drawn from shapes into a square, their palettes multiplied by a tint.</summary>
internal static class IconPainter
{
    private static readonly Color Gold = new(255, 206, 61, 255);
    private static readonly Color GoldRim = new(230, 150, 20, 255);
    private static readonly Color GoldRing = new(246, 178, 40, 255);

    /// <summary>Draws <paramref name="icon"/> into the square at (x, y) of side <paramref name="size"/> in pixels.</summary>
    public static void Draw(UiIcon icon, float x, float y, float size, Color tint)
    {
        var c = new Vector2(x + size * 0.5f, y + size * 0.5f);
        float r = size * 0.5f;
        // An icon without a case here draws nothing and raises no error.
        switch (icon)
        {
            case UiIcon.Circle:
                Raylib.DrawCircleV(c, r, tint);
                break;
            case UiIcon.Coin:
                Raylib.DrawCircleV(c, r, Mul(GoldRim, tint));
                // The face sits slightly above the centre, so the rim shows thicker below. At size
                // 100 the face radius is 44 and the shift 3, leaving 3 pixels of rim on top and 9
                // at the bottom.
                Raylib.DrawCircleV(c + new Vector2(0f, -r * 0.06f), r * 0.88f, Mul(Gold, tint));
                Raylib.DrawRing(c + new Vector2(0f, -r * 0.06f), r * 0.56f, r * 0.68f, 0f, 360f, 36, Mul(GoldRing, tint));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.1f, c.Y - r * 0.36f, r * 0.2f, r * 0.6f), 1f, 6, Mul(GoldRing, tint));
                Raylib.DrawCircleV(c + new Vector2(-r * 0.42f, -r * 0.46f), r * 0.12f, Fade(Color.White, tint, 0.7f));
                break;
            case UiIcon.Brick:
                DrawBrick(x, y, size, tint);
                break;
            case UiIcon.Arrow:
                // The shaft starts at 0.42 of the height and the head ends at 0.52, so they
                // overlap and leave no seam.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.2f, y + size * 0.42f, r * 0.4f, size * 0.54f), 0.5f, 6, tint);
                Tri(new Vector2(c.X, y + size * 0.04f), new Vector2(x + size * 0.06f, y + size * 0.52f), new Vector2(x + size * 0.94f, y + size * 0.52f), tint);
                break;
            case UiIcon.Star:
                DrawStar(c, r, tint);
                break;
            case UiIcon.Check:
                Stroke(new Vector2(x + size * 0.14f, y + size * 0.54f), new Vector2(x + size * 0.4f, y + size * 0.78f), size * 0.16f, tint);
                Stroke(new Vector2(x + size * 0.4f, y + size * 0.78f), new Vector2(x + size * 0.86f, y + size * 0.24f), size * 0.16f, tint);
                break;
            case UiIcon.Cross:
                Stroke(new Vector2(x + size * 0.2f, y + size * 0.2f), new Vector2(x + size * 0.8f, y + size * 0.8f), size * 0.17f, tint);
                Stroke(new Vector2(x + size * 0.8f, y + size * 0.2f), new Vector2(x + size * 0.2f, y + size * 0.8f), size * 0.17f, tint);
                break;
            case UiIcon.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float tooth = size * 0.2f;
                    var rect = new Rectangle(c.X, c.Y, tooth, tooth);
                    // The origin is the turning point measured from the tooth's own corner, which
                    // puts the tooth 0.36 of the size away from the centre before it turns. At
                    // size 100 a tooth spans 26 to 46 pixels from the centre and the ring reaches
                    // 37, so the two join.
                    Raylib.DrawRectanglePro(rect, new Vector2(tooth * 0.5f, tooth * 0.5f + size * 0.36f), i * 45f, tint);
                }
                Raylib.DrawRing(c, r * 0.3f, r * 0.74f, 0f, 360f, 36, tint);
                break;
        }
    }

    private static void DrawBrick(float x, float y, float size, Color tint)
    {
        Color dark = Shade(tint, 0.72f);
        Color light = Lighten(tint, 0.3f);
        float w = size * 0.92f, h = size * 0.56f;
        float bx = x + (size - w) * 0.5f, by = y + size * 0.34f;
        float stud = size * 0.22f;
        // The studs come before the body, which covers their lower ends. At size 100 a stud's dark
        // side runs from y 20 to 40 and the body starts at 34.
        for (int i = 0; i < 2; i++)
        {
            float sx = bx + w * (i == 0 ? 0.2f : 0.58f);
            Raylib.DrawRectangleRounded(new Rectangle(sx, by - size * 0.14f, stud, size * 0.2f), 0.35f, 4, dark);
            Raylib.DrawRectangleRounded(new Rectangle(sx, by - size * 0.16f, stud, size * 0.12f), 0.5f, 4, light);
        }
        Raylib.DrawRectangleRounded(new Rectangle(bx, by, w, h), 0.18f, 6, dark);
        // The tinted front covers only the top 0.8 of the body, leaving the dark layer visible as
        // a strip along the bottom.
        Raylib.DrawRectangleRounded(new Rectangle(bx, by, w, h * 0.8f), 0.2f, 6, tint);
        Raylib.DrawRectangleRounded(new Rectangle(bx + w * 0.08f, by + h * 0.12f, w * 0.5f, h * 0.14f), 1f, 4, Fade(Color.White, tint, 0.45f));
    }

    private static void DrawStar(Vector2 c, float r, Color tint)
    {
        const int Points = 5;
        float inner = r * 0.45f;
        // Ten triangles fan out from the centre, 36 degrees each, starting straight up at -90.
        // Even steps go from tip to notch and odd ones from notch to tip, so neighbours share an
        // edge.
        for (int i = 0; i < Points * 2; i++)
        {
            float a0 = (-90f + i * 36f) * MathUtil.Deg2Rad;
            float a1 = (-90f + (i + 1) * 36f) * MathUtil.Deg2Rad;
            float r0 = (i & 1) == 0 ? r : inner;
            float r1 = (i & 1) == 0 ? inner : r;
            Tri(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, tint);
        }
    }

    /// <summary>A triangle in whichever winding the library draws (it culls the other).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y downwards, a positive cross product means the corners run clockwise on screen:
        // (0,0), (1,0), (0,1) gives 1. Swapping b and c then turns the order round.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// DrawLineEx cuts its ends square, so a circle of half the thickness at each end rounds them
    /// and fills the corner where two strokes of the check meet.
    /// </summary>
    private static void Stroke(Vector2 a, Vector2 b, float thick, Color color)
    {
        Raylib.DrawLineEx(a, b, thick, color);
        Raylib.DrawCircleV(a, thick * 0.5f, color);
        Raylib.DrawCircleV(b, thick * 0.5f, color);
    }

    /// <summary>
    /// The products are worked out as int, so they cannot overflow a byte before the division. A
    /// tint channel of 255 leaves the colour as it is; 206 with 128 gives 103.
    /// </summary>
    private static Color Mul(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// The factor must lie within 0 to 1 for the channels to stay in byte range; alpha is kept.
    /// </summary>
    private static Color Shade(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>
    /// Moves each channel the fraction t of its way to 255: 100 with 0.3 becomes 146.
    /// </summary>
    private static Color Lighten(Color c, float t) =>
        new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    /// <summary>
    /// Takes only the alpha from the tint, so highlights keep their own colour yet fade along with
    /// the icon.
    /// </summary>
    private static Color Fade(Color c, Color tint, float alpha) => new(c.R, c.G, c.B, (byte)(tint.A * alpha));
}
