/*
 * Builds small scenes in a test engine, runs them through the desktop host in a real window and
 * judges the saved pictures by the colour and brightness of their pixels. A test sets up the
 * environment, camera and objects first, then calls Shoot, which runs a few frames, saves a PNG
 * and loads it back. Expected pixel positions come from the game camera's own projection, so the
 * renderer is measured against the game's maths. Colours are chosen so that simple channel
 * comparisons can tell objects apart. The last test needs no window and only checks how a renderer
 * name is classified.
 */
using BrickHaul.Platform;
using Raylib_cs;
using Image = BrickHaul.Platform.Image;

namespace BrickHaul.Desktop.Tests;

/// <summary>Draws small scenes in a real window and reads the pictures back.</summary>
public sealed class RendererTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so scene
    /// objects, environment settings and logged lines do not carry over from one case to the next.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickhaul-render-" + Guid.NewGuid().ToString("N"));

    public RendererTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _t.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly Rgba Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Rgba Blue = new(0.1f, 0.2f, 0.9f);
    private static readonly Rgba Grey = new(0.7f, 0.7f, 0.7f);

    // By the dominant channel, so faces turned from the sun still count.
    private static bool IsRed(Color c) => c.R > c.G + 40 && c.R > c.B + 40;
    /// <summary>
    /// The channels are compared with each other, not with fixed values, so shading that darkens
    /// all three still leaves the hue recognisable, and grey ground or walls match neither test.
    /// </summary>
    private static bool IsBlue(Color c) => c.B > c.R + 40 && c.B > c.G + 40;

    /// <summary>
    /// Tests ask the returned camera for screen positions only after Shoot has run, so the
    /// projection uses the screen size in force once the picture is taken.
    /// </summary>
    private Camera MainCamera(Vec3 at, Vec3 euler, float fov = 60f)
    {
        SceneObject cam = _t.Create("Main Camera");
        cam.Node.Position = at;
        cam.Node.EulerAngles = euler;
        return cam.AddComponent<Camera>(c => c.FieldOfView = fov);
    }

    /// <summary>
    /// Returns the renderer so that a test can still change it, for example CastShadows, Enabled or
    /// LinearColor, before the scene is shot.
    /// </summary>
    private MeshRenderer Box(Vec3 at, Vec3 size, Rgba color, PrimitiveShape shape = PrimitiveShape.Box)
    {
        SceneObject o = _t.Create("Box");
        o.Node.Position = at;
        o.Node.LocalScale = size;
        return o.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Color = color;
        });
    }

    /// <summary>
    /// Each name becomes a file in the test's own folder. A non-zero exit fails here with the
    /// host's error text, before a missing picture could hide the cause.
    /// </summary>
    private Picture Shoot(string name, int width = 540, int height = 960, int? shadowMapSize = null, bool shadows = true)
    {
        string path = Path.Combine(_dir, name + ".png");
        var error = new StringWriter();
        int exit = DesktopHost.Run(_t.Engine, new DesktopOptions
        {
            Frames = 3,
            ScreenshotPath = path,
            Width = width,
            Height = height,
            Shadows = shadows,
            ShadowMapSize = shadowMapSize,
            VSync = false,
        }, error);
        Assert.True(exit == 0, $"exit {exit}: {error}");
        return new Picture(path);
    }

    /// <summary>
    /// At depth 10 a 60 degree view in this tall window reaches about 3.2 units to each side, so
    /// the red box, from x = 2.5 to 3.5, is partly cut off at the edge; what remains must still lie
    /// wholly right of the middle.
    /// </summary>
    [DisplayFact]
    public void A_box_at_world_plus_x_is_drawn_in_the_right_half_and_one_above_in_the_top_half()
    {
        MainCamera(Vec3.Zero, Vec3.Zero);
        Box(new Vec3(3f, 0f, 10f), Vec3.One, Red);
        Box(new Vec3(0f, 3f, 10f), Vec3.One, Blue);
        Picture p = Shoot("handedness");

        var red = p.Where(IsRed).ToList();
        var blue = p.Where(IsBlue).ToList();
        Assert.NotEmpty(red);
        Assert.NotEmpty(blue);
        Assert.All(red, px => Assert.True(px.X > p.Width / 2, $"red at x {px.X}"));
        Assert.All(blue, px => Assert.True(px.Y < p.Height / 2, $"blue at y {px.Y}"));
    }

    [DisplayFact]
    public void The_picture_matches_the_main_cameras_world_to_screen_projection()
    {
        // The camera is turned on two axes and the ball is off centre, so a swapped sign or axis
        // moves it visibly. The mean position of the red pixels stands for its centre, with 3
        // pixels of slack for rasterising and perspective.
        Camera cam = MainCamera(new Vec3(2f, 6f, -8f), new Vec3(25f, 10f, 0f));
        var at = new Vec3(3.5f, 1f, 6f);
        Box(at, new Vec3(0.6f, 0.6f, 0.6f), Red, PrimitiveShape.Sphere);
        Picture p = Shoot("projection");

        var red = p.Where(IsRed).ToList();
        Assert.NotEmpty(red);
        double cx = red.Average(px => px.X), cy = red.Average(px => px.Y);
        Vec3 expected = cam.WorldToScreen(at);
        Assert.InRange(cx, expected.X - 3, expected.X + 3);
        Assert.InRange(cy, expected.Y - 3, expected.Y + 3);
    }

    [DisplayTheory]
    [InlineData(1200, 240)]
    [InlineData(180, 900)]
    [InlineData(540, 960)]
    public void Any_window_shape_keeps_a_ball_round(int width, int height)
    {
        MainCamera(Vec3.Zero, Vec3.Zero, fov: 40f);
        Box(new Vec3(0f, 0f, 12f), Vec3.One, Red, PrimitiveShape.Sphere);
        Picture p = Shoot($"shape-{width}x{height}", width, height);
        Assert.Equal((width, height), (p.Width, p.Height));

        var red = p.Where(IsRed).ToList();
        Assert.True(red.Count > 50, $"the ball covers only {red.Count} pixels");
        // The extents include both end pixels, hence the + 1. In the 240 pixel high window the
        // view is about 8.7 units high at depth 12, so a ball one unit across covers some 27
        // pixels, and one pixel of error shifts the ratio by almost 4 percent.
        int w = red.Max(px => px.X) - red.Min(px => px.X) + 1, h = red.Max(px => px.Y) - red.Min(px => px.Y) + 1;
        Assert.InRange(w / (double)h, 0.92, 1.08);
    }

    /// <summary>A box on grey ground with the sun low from the left: its shadow falls on the right.</summary>
    private (Picture Picture, Vec3 Shadowed, Vec3 Lit, Camera Camera) ShadowScene(string name, int? shadowMapSize = null, float alpha = 1f)
    {
        // The light falls at 45 degrees towards +X. The box spans x = -1 to 1 and is 2 high, so
        // its shadow reaches x = 3: the point at 2.2 is shadowed, and its mirror image at -2.2 is
        // lit.
        _t.Engine.Rendering.Environment.SunDirection = new Vec3(1f, -1f, 0f);
        Camera cam = MainCamera(new Vec3(0f, 12f, -9f), new Vec3(50f, 0f, 0f));
        Box(Vec3.Zero, new Vec3(40f, 1f, 40f), Grey, PrimitiveShape.Plane).CastShadows = false;
        Box(new Vec3(0f, 1f, 0f), new Vec3(2f, 2f, 2f), Red.WithAlpha(alpha));
        return (Shoot(name, shadowMapSize: shadowMapSize), new Vec3(2.2f, 0f, 0f), new Vec3(-2.2f, 0f, 0f), cam);
    }

    /// <summary>A box behind the camera's back still throws its shadow into the picture.</summary>
    [DisplayFact]
    public void A_box_out_of_view_still_shadows_the_ground_in_view()
    {
        _t.Engine.Rendering.Environment.SunDirection = new Vec3(0f, -1f, 1f);
        // Straight down over the ground beyond the box: its shadow reaches z = 3, the view starts at z = 2.4.
        Camera cam = MainCamera(new Vec3(0f, 6f, 4f), new Vec3(90f, 0f, 0f), fov: 30f);
        Box(Vec3.Zero, new Vec3(40f, 1f, 40f), Grey, PrimitiveShape.Plane).CastShadows = false;
        Box(new Vec3(0f, 1f, 0f), new Vec3(2f, 2f, 2f), Red);
        Picture p = Shoot("shadow-from-out-of-view");
        // Proves the premise: with any red in view, the test would no longer be about a caster
        // outside the picture.
        Assert.Empty(p.Where(IsRed));
        // The first point lies between the view's edge at z = 2.4 and the shadow's end at z = 3,
        // the second beyond the shadow but before the view ends near z = 5.6.
        float dark = LumaAt(p, cam, new Vec3(0f, 0f, 2.7f)), light = LumaAt(p, cam, new Vec3(0f, 0f, 5f));
        Assert.True(dark < light * 0.8f, $"shadowed {dark} vs lit {light}");
    }

    /// <summary>A building faded so the dozer shows through it is still there for the sun.</summary>
    [DisplayFact]
    public void A_see_through_box_still_casts_its_shadow()
    {
        (Picture p, Vec3 shadowed, Vec3 lit, Camera cam) = ShadowScene("faded-shadow", alpha: 0.35f);
        // The box is shot at 35 percent opacity, yet its shadow must pass the same threshold as a
        // solid box's.
        float dark = LumaAt(p, cam, shadowed), light = LumaAt(p, cam, lit);
        Assert.True(dark < light * 0.8f, $"shadowed {dark} vs lit {light}");
    }

    /// <summary>
    /// Reads the one pixel under a world point, with the fraction cut off. The point must project
    /// inside the picture and not be covered by another object.
    /// </summary>
    private static float LumaAt(Picture p, Camera cam, Vec3 world)
    {
        Vec3 s = cam.WorldToScreen(world);
        return Picture.Luma(p[(int)s.X, (int)s.Y]);
    }

    [DisplayFact]
    public void The_sun_casts_a_soft_shadow_beside_a_box()
    {
        (Picture p, Vec3 shadowed, Vec3 lit, Camera cam) = ShadowScene("shadow");
        float dark = LumaAt(p, cam, shadowed), light = LumaAt(p, cam, lit);
        Assert.True(dark < light * 0.8f, $"shadowed {dark} vs lit {light}");

        // Soft: between full shadow and full light there are in-between shades along the edge.
        Vec3 s0 = cam.WorldToScreen(new Vec3(2.2f, 0f, 0.6f)), s1 = cam.WorldToScreen(new Vec3(2.2f, 0f, 1.4f));
        // The samples run from z = 0.6 to 1.4 and cross the shadow's side edge at z = 1. The
        // ground is one flat colour, so a hard edge would give little more than two whole-number
        // shades, while a gradient gives several.
        var shades = new HashSet<int>();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            shades.Add((int)Picture.Luma(p[(int)(s0.X + (s1.X - s0.X) * t), (int)(s0.Y + (s1.Y - s0.Y) * t)]));
        }
        Assert.True(shades.Count >= 4, $"only {shades.Count} shades across the shadow's edge");
        // The log has to agree with the picture: no fallback to drawing without shadows, and
        // exactly one line on anti-aliasing although several frames were drawn.
        Assert.DoesNotContain(_t.Lines, l => l.Contains("Shadows are off"));
        Assert.Single(_t.Lines, l => l.Contains("Anti-aliasing"));
    }

    /// <summary>
    /// Asks for a shadow map 65536 pixels on a side to force the fallback. The run must still
    /// succeed, with one message over all its frames and the box still drawn.
    /// </summary>
    [DisplayFact]
    public void A_gpu_that_cannot_make_the_shadow_map_draws_without_shadows_and_says_so_once()
    {
        (Picture p, Vec3 shadowed, Vec3 lit, Camera cam) = ShadowScene("no-shadow", shadowMapSize: 1 << 16);
        Assert.Single(_t.Lines, l => l.Contains("Shadows are off"));
        // With precision 0 both values are rounded to whole numbers, so the two ground points may
        // differ only by a trace.
        Assert.Equal(LumaAt(p, cam, lit), LumaAt(p, cam, shadowed), 0);
        Assert.NotEmpty(p.Where(IsRed));
    }

    /// <summary>
    /// The child is hidden only through its inactive parent, the second box only through its own
    /// Enabled flag. The blue particles show that the frame was really drawn, so the absence of red
    /// means something.
    /// </summary>
    [DisplayFact]
    public void Inactive_objects_and_disabled_renderers_are_not_drawn_and_particles_are()
    {
        MainCamera(Vec3.Zero, Vec3.Zero);
        SceneObject parent = _t.Create("Hidden");
        parent.SetActive(false);
        SceneObject child = _t.Create("Child", parent.Node);
        child.Node.Position = new Vec3(-2f, 0f, 10f);
        child.AddComponent<MeshRenderer>(r => r.Color = Red);
        Box(new Vec3(2f, 0f, 10f), Vec3.One, Red).Enabled = false;
        SceneObject fx = _t.Create("Fx");
        fx.Node.Position = new Vec3(0f, -2f, 10f);
        // One burst without further emission, no speed and a long lifetime keep the particles near
        // their start, so they are still there when the picture is taken.
        fx.AddComponent<ParticleSystem>(ps =>
        {
            ps.RateOverTime = 0f;
            ps.BurstCount = 40;
            ps.StartSpeed = 0f;
            ps.StartSize = 0.4f;
            ps.StartLifetime = 100f;
            ps.Radius = 1.5f;
            ps.Shape = ParticleShape.Sphere;
            ps.StartColor = Blue;
        });
        Picture p = Shoot("hierarchy");
        Assert.Empty(p.Where(IsRed));
        Assert.NotEmpty(p.Where(IsBlue));
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_with_the_path()
    {
        MainCamera(Vec3.Zero, Vec3.Zero);
        var error = new StringWriter();
        // The extension alone makes this fail: the folder exists, and the message must name both
        // the path and the format that is accepted.
        string path = Path.Combine(_dir, "picture.jpg");
        int exit = DesktopHost.Run(_t.Engine, new DesktopOptions { Frames = 1, ScreenshotPath = path, VSync = false }, error);
        Assert.Equal(1, exit);
        Assert.Contains(path, error.ToString());
        Assert.Contains(".png", error.ToString());
    }

    [DisplayFact]
    public void A_script_can_end_the_run_on_a_moment_of_play_and_the_picture_is_of_the_frame_after_it()
    {
        MainCamera(Vec3.Zero, Vec3.Zero);
        string path = Path.Combine(_dir, "moment.png");
        long frames = _t.Engine.Clock.FrameCount;

        // The condition first holds when the counter is 6 past the start, and one more frame
        // follows for the picture, which gives 7. The cap of 500 is far off, so reaching it would
        // show up as a wrong frame count.
        int exit = DesktopHost.Run(_t.Engine, new DesktopOptions { Frames = 500, ScreenshotPath = path, VSync = false, StopWhen = () => _t.Engine.Clock.FrameCount >= frames + 6 }, new StringWriter());

        Assert.Equal(0, exit);
        Assert.Equal(frames + 7, _t.Engine.Clock.FrameCount);
        Assert.True(new FileInfo(path).Length > 0);
    }

    /// <summary>A sign of 400 × 200 canvas units, 4 × 2 world units, facing a camera that looks along +Z.</summary>
    private Canvas Sign(Vec3 at)
    {
        SceneObject o = _t.Create("Sign");
        o.Node.Position = at;
        o.Node.LocalScale = new Vec3(0.01f, 0.01f, 0.01f);
        Canvas canvas = o.AddComponent<Canvas>(c => c.Space = CanvasSpace.World);
        canvas.RectTransform.SizeDelta = new Vec2(400f, 200f);
        return canvas;
    }

    /// <summary>
    /// The same anchor goes in twice with a zero offset, so the element sits flush in that corner
    /// or edge of the canvas. For (0, 1) and 200 × 100 on a 400 × 200 sign, that is exactly the top
    /// left quarter.
    /// </summary>
    private T Element<T>(Canvas canvas, Vec2 anchor, Vec2 size, Action<T> setup) where T : Graphic, new()
    {
        SceneObject o = _t.Create(typeof(T).Name, canvas.Node);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, anchor, Vec2.Zero, size);
        return o.AddComponent(setup);
    }

    /// <summary>
    /// The margins leave room for a see-through wall: the sign's green leads by about 204 levels,
    /// and a 35 percent grey layer blended over it still leaves around 130.
    /// </summary>
    private static bool IsGreen(Color c) => c.G > c.R + 60 && c.G > c.B + 60;
    private static bool IsMagenta(Color c) => c.R > c.G + 80 && c.B > c.G + 80;

    /// <summary>
    /// The wall is 1 thick around z = 10, so it fills 9.5 to 10.5: a sign at 7 stands in front, at
    /// 13 behind, and at 10 inside.
    /// </summary>
    [DisplayTheory]
    [InlineData(7f, 1f, false, true)]
    [InlineData(13f, 1f, false, false)]
    [InlineData(10f, 1f, false, false)] // inside the wall
    [InlineData(13f, 0.35f, false, true)] // a see-through wall shows the sign as it shows the solid scene
    [InlineData(13f, 1f, true, true)] // a sign over the scene shows through a solid wall
    [InlineData(10f, 1f, true, true)] // and from inside one
    [InlineData(13f, 0.35f, true, true)]
    public void A_sign_in_the_scene_is_drawn_at_its_pose_and_hidden_behind_what_stands_in_front_unless_it_is_over_the_scene(float z, float wallAlpha,
        bool overScene, bool seen)
    {
        MainCamera(Vec3.Zero, Vec3.Zero);
        Box(new Vec3(0f, 0f, 10f), new Vec3(8f, 8f, 1f), new Rgba(Grey.R, Grey.G, Grey.B, wallAlpha));
        Canvas sign = Sign(new Vec3(0f, 0f, z));
        sign.OverScene = overScene;
        Element<Image>(sign, new Vec2(0f, 1f), new Vec2(200f, 100f), i => i.Color = new Rgba(0.1f, 0.9f, 0.1f));
        Element<Label>(sign, new Vec2(0.5f, 0f), new Vec2(400f, 100f), l =>
        {
            l.Text = "HELLO";
            l.FontSize = 80f;
            l.Color = new Rgba(0.9f, 0.1f, 0.9f);
        });
        Picture p = Shoot($"sign-{z}-{wallAlpha}-{overScene}");

        var green = p.Where(IsGreen).ToList();
        var magenta = p.Where(IsMagenta).ToList();
        // Hidden means not a single pixel of either element, so text or an image leaking through
        // the wall fails the case.
        if (!seen)
        {
            Assert.Empty(green);
            Assert.Empty(magenta);
            return;
        }
        // The image is the sign's top left quarter: left of the middle and above it, as the viewer sees it.
        Assert.True(green.Count > 200, $"the image covers only {green.Count} pixels");
        Assert.All(green, px => Assert.True(px.X < p.Width / 2 && px.Y < p.Height / 2, $"image pixel at {px.X}, {px.Y}"));
        Assert.True(magenta.Count > 50, $"the text covers only {magenta.Count} pixels");
        Assert.All(magenta, px => Assert.True(px.Y > p.Height / 2, $"text pixel at {px.X}, {px.Y}"));
    }

    [DisplayFact]
    public void A_linear_colour_is_shown_at_its_display_value_on_meshes_and_on_signs()
    {
        RenderEnvironment env = _t.Engine.Rendering.Environment;
        // Light that leaves a face towards the camera at exactly its colour: no sun, ambient over its side-face tone.
        env.SunColor = Rgba.Black;
        env.Ambient = new Rgba(1f / 0.9f, 1f / 0.9f, 1f / 0.9f);
        // Fog starts far behind everything at depth 12, so it cannot tint the colours being
        // measured.
        env.FogStart = 1000f;
        env.FogEnd = 2000f;
        MainCamera(Vec3.Zero, Vec3.Zero, fov: 40f);
        Rgba blue = Rgba.FromBytes(21, 64, 164);
        Box(new Vec3(-2f, 1.5f, 12f), new Vec3(1.5f, 1.5f, 1f), blue).LinearColor = true;
        Box(new Vec3(2f, 1.5f, 12f), new Vec3(1.5f, 1.5f, 1f), blue);
        Canvas sign = Sign(new Vec3(0f, -1.5f, 12f));
        Element<Image>(sign, new Vec2(0.5f, 0.5f), new Vec2(150f, 150f), i =>
        {
            i.Color = blue;
            i.LinearColor = true;
        });
        Camera cam = _t.Engine.Rendering.MainCamera!;
        Picture p = Shoot("linear", shadows: false);

        // Calls the camera's projection for each sample, so the points are given in world units
        // and stay valid if the window size changes.
        Color At(Vec3 world)
        {
            Vec3 s = cam.WorldToScreen(world);
            return p[(int)s.X, (int)s.Y];
        }
        void Near((int R, int G, int B) expected, Color c, string what) =>
            Assert.True(Math.Abs(c.R - expected.R) <= 3 && Math.Abs(c.G - expected.G) <= 3 && Math.Abs(c.B - expected.B) <= 3,
                $"{what}: expected {expected}, got ({c.R}, {c.G}, {c.B})");

        // The standard sRGB curve turns linear 21, 64, 164 into 81, 137, 210: 21 / 255 is 0.082,
        // which encodes to 0.318, or 81. Without the flag the bytes must come out as given. The
        // box samples lie on the front faces, at z = 12 - 0.5.
        Near((81, 137, 210), At(new Vec3(-2f, 1.5f, 11.5f)), "linear material");
        Near((21, 64, 164), At(new Vec3(2f, 1.5f, 11.5f)), "display material");
        Near((81, 137, 210), At(new Vec3(0f, -1.5f, 12f)), "linear image on a sign");
    }

    /// <summary>
    /// Names of real GPUs may also contain "LLVM" or "Mesa", so neither word alone may mark a
    /// renderer as software. An unknown name, null, gets no multisampling.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData("softpipe", false)]
    [InlineData("Mesa Software Rasterizer", false)]
    [InlineData("SwiftShader Device (Subzero)", false)]
    [InlineData(null, false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    public void Multisampling_is_chosen_only_for_a_gpu_that_is_not_software(string? renderer, bool affords) =>
        Assert.Equal(affords, DesktopWindow.AffordsMultisampling(renderer));
}
