using System.Numerics;
using System.Runtime.InteropServices;
using BrickHaul.Platform;
using Raylib_cs;
using Image = BrickHaul.Platform.Image;

namespace BrickHaul.Desktop;

/// <summary>
/// Draws the UI canvases: the scene's in the 3D pass at their nodes' poses, then the window's over the
/// picture, every active element in hierarchy order, window canvases by sort order. It owns the UI font (loaded once, released in <see cref="Dispose"/>) and the sprite textures, and
/// gives the engine the font's real metrics so text lays out as it is drawn.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    /// <summary>The UI font, relative to the content folder.</summary>
    public const string FontFile = "fonts/Comfortaa-Bold.ttf";

    /// <summary>Glyphs are rasterised at this size and scaled (with mipmaps) to the sizes labels ask for.</summary>
    private const int FontAtlasSize = 96;

    /// <summary>Colours of controls that cannot be pressed are darkened by this factor.</summary>
    private const float DimmedShade = 0.7f;

    private static readonly int[] FontCodepoints = BuildCodepoints();

    private readonly Engine _engine;
    private readonly string _contentDirectory;
    private readonly Dictionary<string, Texture2D> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingSprites = new(StringComparer.Ordinal);
    /// <summary>Draws in flight before the painter hands its batch over, well below the library's own limit, so every draw is counted.</summary>
    private const int FlushAtDraws = 200;

    private readonly List<Canvas> _worldOrder = new(32);
    private readonly List<float> _worldDistance = new(32);
    private Font _font;
    private bool _disposed;

    // The painter's own batch of 2D draws, so it can count the draws it hands to the GPU.
    private RenderBatch* _batch;
    private float _overlayDigitWidth;
    private bool _sharesShapesTexture;

    private UiPainter(Engine engine, string contentDirectory, Font font)
    {
        _engine = engine;
        _contentDirectory = contentDirectory;
        _font = font;
        engine.Ui.FontMetrics = RaylibFontMetrics.Of(font);
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, 8192);
    }

    /// <summary>Draw calls the UI issued since <see cref="ResetCount"/>.</summary>
    public int DrawCalls { get; private set; }

    public void ResetCount() => DrawCalls = 0;

    /// <summary>
    /// Loads the UI font from the content folder (a window must be open). A missing or unreadable font
    /// stops the program: the content exception names the file.
    /// </summary>
    public static UiPainter Load(Engine engine) => Load(engine, engine.Content.RootDirectory);

    public static UiPainter Load(Engine engine, string contentDirectory)
    {
        string path = Path.GetFullPath(Path.Combine(contentDirectory, FontFile));
        if (!File.Exists(path))
        {
            throw new ContentException(new ContentError(path, "the UI font is missing; every label is drawn with it, so the game cannot start without it"));
        }
        Font font = Raylib.LoadFontEx(path, FontAtlasSize, FontCodepoints, FontCodepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            throw new ContentException(new ContentError(path, "the UI font could not be read as a TrueType font"));
        }
        bool shared = AddWhiteBlock(ref font);
        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        if (shared)
        {
            // Shapes draw from the white block (its middle, clear of the filter's reach into its edges), so
            // panels and the text on them come from one texture and the GPU gets one draw for both.
            int w = font.Texture.Width, h = font.Texture.Height;
            Raylib.SetShapesTexture(font.Texture, new Rectangle(w - WhiteBlock + 3, h - WhiteBlock + 3, WhiteBlock - 6, WhiteBlock - 6));
        }
        return new UiPainter(engine, contentDirectory, font) { _sharesShapesTexture = shared };
    }

    /// <summary>The side of the white square added below the font atlas's glyphs for shapes.</summary>
    private const int WhiteBlock = 8;

    /// <summary>
    /// Adds a band below the atlas's glyphs with a white square in it; the glyphs keep their places, so the
    /// font reads as before. False (and the atlas untouched) when the GPU would not take the new texture.
    /// </summary>
    private static bool AddWhiteBlock(ref Font font)
    {
        Raylib_cs.Image atlas = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            int w = atlas.Width, h = atlas.Height;
            if (w < WhiteBlock) return false;
            Raylib.ImageResizeCanvas(ref atlas, w, h + 2 * WhiteBlock, 0, 0, Color.Blank);
            Raylib.ImageDrawRectangle(ref atlas, w - WhiteBlock, h + WhiteBlock, WhiteBlock, WhiteBlock, Color.White);
            Texture2D texture = Raylib.LoadTextureFromImage(atlas);
            if (texture.Id == 0) return false;
            Raylib.UnloadTexture(font.Texture);
            font.Texture = texture;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }

    /// <summary>Lays every canvas out for this window; call once a frame before <see cref="DrawWorld"/> and <see cref="Draw"/>.</summary>
    public void Layout()
    {
        if (!_disposed) _engine.Ui.Layout();
    }

    /// <summary>
    /// Draws the scene's canvases at their nodes' poses, as laid out last: call inside the 3D pass after
    /// everything solid, so signs are hidden by what stands in front of them, and once more with
    /// <paramref name="overScene"/> after everything else, for the signs drawn over the scene
    /// (<see cref="Canvas.OverScene"/>), which nothing hides. They are flat and unlit, blend over the scene
    /// without hiding each other in the depth buffer, and go far to near from <paramref name="eye"/>.
    /// </summary>
    public void DrawWorld(Vec3 eye, bool overScene = false)
    {
        UiSystem ui = _engine.Ui;
        IReadOnlyList<Canvas> canvases = ui.WorldCanvases;
        if (_disposed || canvases.Count == 0) return;
        SortFarToNear(canvases, eye, overScene);
        if (_worldOrder.Count == 0) return;

        Rlgl.SetRenderBatchActive(_batch);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (overScene) Rlgl.DisableDepthTest();
        IReadOnlyList<RectTransform> elements = ui.WorldDrawOrder;
        for (int c = 0; c < _worldOrder.Count; c++)
        {
            Canvas canvas = _worldOrder[c];
            Node n = canvas.Node;
            Matrix4x4 m = LibrarySpace.Transform(n.Position, n.Rotation, n.LossyScale);
            // The painter draws with y down at a small depth of its own: flip y and flatten z onto the node's plane.
            m.M12 = -m.M12;
            m.M22 = -m.M22;
            m.M32 = -m.M32;
            m.M13 = 0f;
            m.M23 = 0f;
            m.M33 = 0f;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(m);
            int end = canvas.WorldDrawStart + canvas.WorldDrawCount;
            for (int i = canvas.WorldDrawStart; i < end && i < elements.Count; i++) DrawElement(elements[i], 0f);
            Rlgl.PopMatrix();
        }
        HandBack();
        if (overScene) Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _worldOrder.Clear();
    }

    /// <summary>Draws the window's canvases over the picture, as laid out last; call between the 3D pass and the end of drawing.</summary>
    public void Draw(int screenWidth, int screenHeight)
    {
        if (_disposed || screenWidth <= 0 || screenHeight <= 0) return;
        IReadOnlyList<RectTransform> order = _engine.Ui.DrawOrder;
        Rlgl.SetRenderBatchActive(_batch);
        for (int i = 0; i < order.Count; i++) DrawElement(order[i], screenHeight);
        // Hand the picture over complete: a screenshot taken before the frame ends reads it from the GPU.
        HandBack();
    }

    /// <summary>A line of figures in the window's top left corner, over everything.</summary>
    public void DrawOverlay(ReadOnlySpan<int> line)
    {
        if (_disposed || line.Length == 0) return;
        Rlgl.SetRenderBatchActive(_batch);
        const float size = 22f;
        fixed (int* cps = line)
        {
            if (_overlayDigitWidth == 0f) _overlayDigitWidth = Raylib.MeasureTextEx(_font, "0", size, 0f).X;
            float width = line.Length * _overlayDigitWidth * 0.8f;
            Raylib.DrawRectangleRec(new Rectangle(4f, 4f, width + 12f, size + 8f), new Color(0, 0, 0, 150));
            Raylib.DrawTextCodepoints(_font, cps, line.Length, new Vector2(10f, 8f), size, 0f, Color.White);
        }
        HandBack();
    }

    /// <summary>Draws what the batch holds, counting its draws, and gives the library its own batch back.</summary>
    private void HandBack()
    {
        CountBatch();
        Rlgl.SetRenderBatchActive(null);
    }

    private void CountBatch()
    {
        RenderBatch* b = _batch;
        for (int i = 0; i < b->DrawCounter; i++)
        {
            if (b->Draws[i].VertexCount > 0) DrawCalls++;
        }
    }

    /// <summary>One element; <paramref name="height"/> is the window's for the screen, 0 for a sign (y up about its node).</summary>
    private void DrawElement(RectTransform rt, float height)
    {
        Graphic? g = rt.Graphic;
        if (g == null || !g.IsActiveAndEnabled) return;
        var frame = new Frame(rt.Drawn, height);
        if (frame.Sx <= 0f || frame.Sy <= 0f) return;
        float dim = rt.Dimmed ? DimmedShade : 1f;
        frame.Begin();
        if (g is Image image) DrawImage(rt, image, frame, dim);
        else if (g is Label label) DrawLabel(label, frame, dim);
        frame.End();
        if (_batch->DrawCounter >= FlushAtDraws)
        {
            CountBatch();
            Rlgl.DrawRenderBatchActive();
        }
    }

    private void SortFarToNear(IReadOnlyList<Canvas> canvases, Vec3 eye, bool overScene)
    {
        _worldOrder.Clear();
        _worldDistance.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.OverScene != overScene) continue;
            float d = (c.Node.Position - eye).SqrLength;
            int j = _worldOrder.Count;
            _worldOrder.Add(c);
            _worldDistance.Add(d);
            while (j > 0 && _worldDistance[j - 1] < d)
            {
                _worldOrder[j] = _worldOrder[j - 1];
                _worldDistance[j] = _worldDistance[j - 1];
                j--;
            }
            _worldOrder[j] = c;
            _worldDistance[j] = d;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (Texture2D t in _sprites.Values) Raylib.UnloadTexture(t);
        _sprites.Clear();
        if (_sharesShapesTexture) Raylib.SetShapesTexture(default, default);
        Raylib.UnloadFont(_font);
        _font = default;
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
        if (_engine.Ui.FontMetrics is RaylibFontMetrics) _engine.Ui.FontMetrics = HeadlessFontMetrics.Instance;
    }

    private void DrawImage(RectTransform rt, Image image, in Frame frame, float dim)
    {
        Rgba colour = image.EffectiveColor;
        RectF local = rt.LocalRect;
        Rectangle rect = frame.Map(local);
        float scale = MathF.Min(frame.Sx, frame.Sy);
        float radius = MathF.Min(image.CornerRadius * scale, 0.5f * MathF.Min(rect.Width, rect.Height));

        if (image.Sprite is { Length: > 0 } sprite && TryGetSprite(sprite, out Texture2D texture))
        {
            Rectangle dest = image.PreserveAspect ? Fit(rect, texture.Width / (float)texture.Height) : rect;
            var src = new Rectangle(0f, 0f, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0f, ToColor(colour, dim));
            return;
        }

        if (image.ShadowColor.A > 0f)
        {
            Rgba sc = image.ShadowColor;
            var shadow = new Rectangle(rect.X + image.ShadowOffset.X * frame.Sx, rect.Y - image.ShadowOffset.Y * frame.Sy, rect.Width, rect.Height);
            FillRounded(shadow, radius, ToColor(sc.WithAlpha(sc.A * image.EffectiveAlpha), 1f));
        }

        if (image.Icon != UiIcon.None)
        {
            Rectangle sq = image.PreserveAspect ? Fit(rect, 1f) : rect;
            IconPainter.Draw(image.Icon, sq.X, sq.Y, MathF.Min(sq.Width, sq.Height), ToColor(colour, dim));
            return;
        }

        float border = image.BorderWidth * scale;
        if (border > 0f)
        {
            Rgba bc = image.BorderColor;
            FillRounded(rect, radius, ToColor(bc.WithAlpha(bc.A * image.EffectiveAlpha), dim));
            var inner = new Rectangle(rect.X + border, rect.Y + border, rect.Width - 2f * border, rect.Height - 2f * border);
            if (inner.Width > 0f && inner.Height > 0f) FillRounded(inner, MathF.Max(0f, radius - border), ToColor(colour, dim));
            return;
        }
        FillRounded(rect, radius, ToColor(colour, dim));
    }

    private void DrawLabel(Label label, in Frame frame, float dim)
    {
        if (label.LineCount == 0) return;
        Rgba colour = label.EffectiveColor;
        if (colour.A <= 0f) return;
        float size = label.EffectiveFontSize;
        float px = size * frame.Sy;
        if (px < 1f) return;
        Color fill = ToColor(colour, dim);
        float outline = label.OutlineWidth * frame.Sy;
        Rgba oc = label.OutlineColor;
        Color outlineColour = ToColor(oc.WithAlpha(oc.A * label.EffectiveAlpha), dim);
        for (int line = 0; line < label.LineCount; line++)
        {
            ReadOnlySpan<int> codepoints = label.GetLine(line);
            int count = codepoints.Length;
            if (count == 0) continue;
            fixed (int* start = codepoints)
            {
                Vec2 topLeft = label.GetLineTopLeft(line, size);
                Vector2 pos = frame.MapPoint(topLeft.X, topLeft.Y);
                if (outline > 0f && outlineColour.A > 0)
                {
                    // An outline from copies around the glyphs. Eight leave notches at the glyphs' corners
                    // of 0.08 of the outline's width, under half a pixel up to 6 pixels wide; past that, 16.
                    int copies = outline <= 6f ? 8 : 16;
                    for (int k = 0; k < copies; k++)
                    {
                        float a = k * (MathF.PI * 2f / copies);
                        var offset = new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline);
                        Raylib.DrawTextCodepoints(_font, start, count, pos + offset, px, 0f, outlineColour);
                    }
                }
                Raylib.DrawTextCodepoints(_font, start, count, pos, px, 0f, fill);
            }
        }
    }

    private bool TryGetSprite(string sprite, out Texture2D texture)
    {
        if (_sprites.TryGetValue(sprite, out texture)) return true;
        if (_missingSprites.Contains(sprite)) return false;
        string path = Path.GetFullPath(Path.Combine(_contentDirectory, sprite));
        if (File.Exists(path))
        {
            texture = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(texture))
            {
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                _sprites[sprite] = texture;
                return true;
            }
        }
        _missingSprites.Add(sprite);
        _engine.Log.Warning($"UI sprite '{sprite}' could not be loaded from {path}; its image is drawn as a plain shape.");
        return false;
    }

    private static void FillRounded(Rectangle r, float radius, Color c)
    {
        if (c.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        if (radius < 0.75f)
        {
            Raylib.DrawRectangleRec(r, c);
            return;
        }
        float roundness = MathF.Min(1f, 2f * radius / MathF.Min(r.Width, r.Height));
        int segments = Math.Clamp((int)(radius * 0.5f), 6, 24);
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }

    /// <summary>The largest rectangle of the given aspect (width over height) centred in <paramref name="r"/>.</summary>
    private static Rectangle Fit(Rectangle r, float aspect)
    {
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private static Color ToColor(Rgba c, float dim)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Color(B(c.R * dim), B(c.G * dim), B(c.B * dim), B(c.A));
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }

    /// <summary>
    /// Where an element is drawn in screen pixels (y down). An axis-aligned element maps straight to the
    /// screen; a rotated one draws in its own frame under a pushed matrix.
    /// </summary>
    private readonly struct Frame
    {
        private readonly float _ox, _oy, _angle;
        private readonly bool _rotated;

        public Frame(in ElementPlacement a, float screenHeight)
        {
            _ox = a.Origin.X;
            _oy = screenHeight - a.Origin.Y;
            Sx = a.ScaleX;
            Sy = a.ScaleY;
            _rotated = !a.IsAxisAligned;
            _angle = a.AngleDegrees;
        }

        public float Sx { get; }
        public float Sy { get; }

        public void Begin()
        {
            if (!_rotated) return;
            Rlgl.PushMatrix();
            Rlgl.Translatef(_ox, _oy, 0f);
            Rlgl.Rotatef(-_angle, 0f, 0f, 1f); // counter-clockwise with y up is clockwise-negative with y down
        }

        public void End()
        {
            if (_rotated) Rlgl.PopMatrix();
        }

        /// <summary>A rectangle in the element's units (y up, around the pivot) on the screen or in the pushed frame.</summary>
        public Rectangle Map(RectF r)
        {
            Vector2 topLeft = MapPoint(r.X, r.YMax);
            return new Rectangle(topLeft.X, topLeft.Y, r.Width * Sx, r.Height * Sy);
        }

        public Vector2 MapPoint(float x, float y)
        {
            float px = x * Sx, py = -y * Sy;
            return _rotated ? new Vector2(px, py) : new Vector2(_ox + px, _oy + py);
        }
    }
}
