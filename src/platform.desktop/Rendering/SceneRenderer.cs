using System.Numerics;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>
/// Draws the engine's scene into the window. A frame is a short list of steps: gather the renderers
/// into batches, the shadow pass from the sun, the sky, the opaque pass, particles, the scene's signs,
/// then the UI. A batch is one mesh shape of one kind (solid or particle) with each instance's colour in
/// its instance data, so a scene costs a draw per shape whatever its colours. Owns every GPU resource it
/// uses and releases them in <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int MinShadowMapSize = 512;
    private const int MaxShadowMapSize = 2048;
    private const int FloatType = 0x1406;

    /// <summary>How far behind the shadow focus the sun's camera stands, and how deep its view is.</summary>
    private const float SunDistance = 80f;
    private const float SunDepth = 200f;

    private readonly DrawMode _mode;
    private readonly GpuMeshes _meshes;
    private readonly ShaderProgram _lit;
    private readonly ShaderProgram? _depth;
    private readonly ShaderProgram _sky;
    private readonly ShadowMap? _shadowMap;
    private readonly int _shadowMapSize;

    // Every instance of the frame in one list and one GPU buffer, so the batches share one room that grows
    // only when the whole scene outgrows it. Per shape, in a row: the solid meshes that cast no shadow, the
    // solid casters, the see-through casters (a building faded so the dozer shows through it still throws
    // its shadow), the other see-through meshes. A batch is a range of that row: the opaque pass draws the
    // solid part, the shadow pass every caster, the see-through pass the rest. The particles follow, per shape.
    private readonly InstanceList _instances = new();
    private readonly Block[] _blocks;
    private readonly Range[] _particles;
    private Matrix4x4 _lightViewProj;

    // The drawing thread's CPU time in the object draws of the frame so far, for RenderStats.ObjectDrawMs.
    private long _objectDrawTime;
    private Vector2 _shadowRegion = Vector2.One;

    // The lowest and highest points of the frame's meshes, near enough: the shadows fall between them.
    private float _sceneBottom, _sceneTop;

    /// <summary>One shape's meshes in the instance row: counts of each kind, in the order they lie.</summary>
    /// <remarks>
    /// Meshes outside the camera's view are kept only when they cast a shadow, between the seen casters of
    /// each kind, so the shadow pass still draws every caster in one range and the other passes skip them.
    /// </remarks>
    private struct Block
    {
        public int Start, NonCasters, Casters, HiddenCasters, HiddenFadedCasters, FadedCasters, FadedOthers;

        public readonly int SolidCount => NonCasters + Casters;
        public readonly int CasterStart => Start + NonCasters;
        public readonly int AllCasters => Casters + HiddenCasters + HiddenFadedCasters + FadedCasters;
        public readonly int FadedStart => CasterStart + Casters + HiddenCasters + HiddenFadedCasters;
        public readonly int Faded => FadedCasters + FadedOthers;
        public readonly int Total => SolidCount + HiddenCasters + HiddenFadedCasters + Faded;

        public static ref int Count(ref Block b, Kind kind)
        {
            switch (kind)
            {
                case Kind.NonCaster: return ref b.NonCasters;
                case Kind.Caster: return ref b.Casters;
                case Kind.HiddenCaster: return ref b.HiddenCasters;
                case Kind.HiddenFadedCaster: return ref b.HiddenFadedCasters;
                case Kind.FadedCaster: return ref b.FadedCasters;
                default: return ref b.FadedOthers;
            }
        }
    }

    /// <summary>Where a mesh goes in its shape's block, in the block's order; <see cref="Skipped"/> when nowhere.</summary>
    private enum Kind : byte
    {
        NonCaster,
        Caster,
        HiddenCaster,
        HiddenFadedCaster,
        FadedCaster,
        FadedOther,
        Skipped,
    }

    private static Kind KindOf(MeshRenderer r, bool seen)
    {
        bool faded = IsFaded(r);
        if (r.CastShadows)
        {
            if (faded) return seen ? Kind.FadedCaster : Kind.HiddenFadedCaster;
            return seen ? Kind.Caster : Kind.HiddenCaster;
        }
        if (!seen) return Kind.Skipped;
        return faded ? Kind.FadedOther : Kind.NonCaster;
    }

    private struct Range
    {
        public int Start, Count;
    }

    private SceneRenderer(DrawMode mode, GpuMeshes meshes, ShaderProgram lit, ShaderProgram? depth, ShaderProgram sky, ShadowMap? shadowMap)
    {
        _mode = mode;
        _meshes = meshes;
        _lit = lit;
        _depth = depth;
        _sky = sky;
        _shadowMap = shadowMap;
        _shadowMapSize = shadowMap?.Size ?? MaxShadowMapSize;
        _blocks = new Block[meshes.Count];
        _particles = new Range[meshes.Count];
        Stats.ShadowsOn = shadowMap != null;
        if (shadowMap != null) _lit.BindTexture("shadowMap", MaterialMapIndex.Normal, shadowMap.Depth);
        // The see-through pass runs only while a building fades, first in the middle of play; its first run
        // allocates once (its library calls are bound then), so make it here, with nothing to draw.
        DrawFadedPass();
    }

    public RenderStats Stats { get; } = new();

    /// <summary>Texels along the shadow map's side; 0 without shadows.</summary>
    public int ShadowMapSize => _shadowMap?.Size ?? 0;

    /// <summary>
    /// The shadow map's side for a window: about one texel per pixel of the window's longer side, a power of
    /// two, so the shadows are as sharp as the screen can show and no dearer to draw.
    /// </summary>
    public static int ShadowMapSizeFor(int width, int height)
    {
        int longer = Math.Max(width, height);
        int size = MinShadowMapSize;
        while (size < longer && size < MaxShadowMapSize) size *= 2;
        return size;
    }

    /// <summary>
    /// Loads meshes and programs. A <paramref name="shadowMapSize"/> of 0 draws without shadows; when
    /// the GPU cannot make the shadow map it draws without them too and says why once in the log.
    /// Without the lit program it cannot draw and returns null with the reason.
    /// </summary>
    public static SceneRenderer? Create(Log log, int shadowMapSize, DrawMode mode, out string? failure)
    {
        bool instanced = mode == DrawMode.Batched;
        failure = null;
        ShaderProgram? lit = ShaderProgram.TryLoad(ShaderSources.LitVertex(instanced), ShaderSources.LitFragment, instanced);
        ShaderProgram? sky = ShaderProgram.TryLoad(ShaderSources.SkyVertex, ShaderSources.SkyFragment, false);
        if (lit == null || sky == null)
        {
            lit?.Dispose();
            sky?.Dispose();
            failure = "The graphics driver could not compile the game's shaders (OpenGL 3.3 is needed).";
            return null;
        }

        ShaderProgram? depth = null;
        ShadowMap? map = null;
        if (shadowMapSize > 0)
        {
            string? why;
            depth = ShaderProgram.TryLoad(ShaderSources.DepthVertex(instanced), ShaderSources.DepthFragment, instanced);
            if (depth == null)
            {
                why = "the shadow shader did not compile";
            }
            else
            {
                map = ShadowMap.TryCreate(shadowMapSize, out why);
            }
            if (map == null)
            {
                depth?.Dispose();
                depth = null;
                log.Warning($"Shadows are off: {why}.");
            }
        }
        return new SceneRenderer(mode, new GpuMeshes(), lit, depth, sky, map);
    }

    /// <summary>Draws one frame of the engine's scene and UI; <paramref name="beforePresent"/> runs on the finished picture.</summary>
    public void DrawFrame(Engine engine, int width, int height, UiPainter? ui, Action? beforePresent) =>
        DrawFrame(engine, width, height, ui, null, beforePresent);

    /// <summary>As above, with the figures line over everything when <paramref name="overlay"/> is given.</summary>
    public void DrawFrame(Engine engine, int width, int height, UiPainter? ui, StatsOverlay? overlay, Action? beforePresent)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats.Reset();
        _objectDrawTime = 0;
        RenderWorld world = engine.Rendering;
        RenderEnvironment env = world.Environment;
        Camera? camera = world.MainCamera;

        ui?.Layout();
        ui?.ResetCount();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ShaderProgram.ToColor(env.SkyHorizon));
        if (camera != null && width > 0 && height > 0)
        {
            CameraView view = camera.View;
            var shaken = new CameraView(view.Position + engine.Shake.Offset, view.Rotation, view.FieldOfView);
            var sunSquare = new SunSquare(env, shaken, _shadowMapSize);
            Gather(world, new ViewVolume(shaken, camera.FarClip, width / (float)height), _shadowMap != null, sunSquare);
            if (_shadowMap != null) ShadowPass(env, sunSquare, shaken, camera, width, height);
            Camera3D cam3 = LibraryCamera(shaken);
            Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
            Raylib.BeginMode3D(cam3);
            SetLighting(env, cam3.Position);
            OpaquePass();
            SkyPass(env, shaken, width, height);
            // Signs before the see-through meshes: a building faded so the dozer shows through it shows its sign too.
            ui?.DrawWorld(shaken.Position);
            FadedPass();
            ParticlePass();
            // The dozer's own sign over all of it, so a building it drives into does not swallow it.
            ui?.DrawWorld(shaken.Position, overScene: true);
            Raylib.EndMode3D();
        }
        ui?.Draw(width, height);
        if (overlay != null) ui?.DrawOverlay(overlay.Line);
        if (ui != null)
        {
            Stats.UiDrawCalls = ui.DrawCalls;
            Stats.DrawCalls += ui.DrawCalls;
        }
        if (beforePresent != null)
        {
            // 2D draws wait in the library's batch until the swap; flush them so the picture is complete.
            Rlgl.DrawRenderBatchActive();
            beforePresent();
        }
        Stats.SubmitMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Stats.ObjectDrawMs = ThreadClock.Milliseconds(_objectDrawTime);
        Raylib.EndDrawing();
    }

    private void Gather(RenderWorld world, in ViewVolume volume, bool shadows, in SunSquare sun)
    {
        Array.Clear(_blocks);
        Array.Clear(_particles);
        IReadOnlyList<MeshRenderer> renderers = world.Renderers;
        // Twice the scene's meshes from its first frame, as the row below, so play does not grow it.
        if (_kinds.Length < renderers.Count) _kinds = new Kind[2 * renderers.Count];
        float bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Node n = r.Node;
            // How far up and down the mesh's unit box reaches once turned and scaled: each local axis's share of up.
            Vec3 scale = n.LossyScale;
            Quat q = n.Rotation;
            float reach = 0.5f * (MathF.Abs(2f * (q.X * q.Y + q.W * q.Z) * scale.X)
                + MathF.Abs((1f - 2f * (q.X * q.X + q.Z * q.Z)) * scale.Y)
                + MathF.Abs(2f * (q.Y * q.Z - q.W * q.X) * scale.Z));
            float y = n.Position.Y;
            bottom = MathF.Min(bottom, y - reach);
            top = MathF.Max(top, y + reach);
            // The unit cube's half diagonal, scaled, holds every primitive mesh.
            float radius = 0.5f * scale.Length;
            Kind kind = KindOf(r, volume.Holds(n.Position, radius));
            // A caster out of view that throws no shadow into the sun's square is needed by no pass.
            if ((kind == Kind.HiddenCaster || kind == Kind.HiddenFadedCaster) && !(shadows && sun.Holds(n.Position, radius))) kind = Kind.Skipped;
            _kinds[i] = kind;
            if (kind != Kind.Skipped) Block.Count(ref _blocks[(int)r.Shape], kind)++;
        }
        _sceneBottom = bottom;
        _sceneTop = top;
        IReadOnlyList<ParticleSystem> systems = world.ParticleSystems;
        int particleRoom = 0;
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            _particles[(int)ps.Mesh].Count += ps.Particles.Length;
            particleRoom += Math.Max(ps.MaxParticles, ps.Particles.Length);
        }

        int at = 0;
        for (int i = 0; i < _blocks.Length; i++)
        {
            _blocks[i].Start = at;
            at += _blocks[i].Total;
        }
        for (int i = 0; i < _particles.Length; i++)
        {
            _particles[i].Start = at;
            at += _particles[i].Count;
        }
        // Room for the whole scene with every particle system at its fullest, and as much again: play adds
        // meshes (bricks, loose parts) and starts systems (dust, confetti), and neither may grow the row
        // after the level's first frame.
        int need = renderers.Count + particleRoom;
        if (need > _instances.Capacity) _instances.Reserve(2 * need);
        _instances.SetCount(at);

        // The second pass writes each instance at its kind's next place; the counts above become cursors.
        Matrix4x4[] items = _instances.Items;
        for (int i = 0; i < _blocks.Length; i++)
        {
            // Each kind's count becomes the place of its next mesh.
            ref Block b = ref _blocks[i];
            ref Block c = ref _cursors[i];
            c.NonCasters = b.Start;
            c.Casters = c.NonCasters + b.NonCasters;
            c.HiddenCasters = c.Casters + b.Casters;
            c.HiddenFadedCasters = c.HiddenCasters + b.HiddenCasters;
            c.FadedCasters = c.HiddenFadedCasters + b.HiddenFadedCasters;
            c.FadedOthers = c.FadedCasters + b.FadedCasters;
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            Kind kind = _kinds[i];
            if (kind == Kind.Skipped) continue;
            MeshRenderer r = renderers[i];
            Node n = r.Node;
            int slot = Block.Count(ref _cursors[(int)r.Shape], kind)++;
            items[slot] = LibrarySpace.Instance(n.Position, n.Rotation, n.LossyScale, r.Material.DisplayColor);
        }
        for (int i = 0; i < _particles.Length; i++) _cursors[i].NonCasters = _particles[i].Start;
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            ref int slot = ref _cursors[(int)ps.Mesh].NonCasters;
            ReadOnlySpan<Particle> live = ps.Particles;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly Particle p = ref live[i];
                float size = ps.SizeOf(p);
                items[slot++] = LibrarySpace.Instance(p.Position, p.Rotation, new Vec3(size, size, size), ps.ColorOf(p));
            }
        }

        if (_mode == DrawMode.Batched)
        {
            long upload = ThreadClock.Now();
            _instances.Upload();
            _objectDrawTime += ThreadClock.Now() - upload;
        }
    }

    private readonly Block[] _cursors = new Block[Enum.GetValues<PrimitiveShape>().Length];
    private Kind[] _kinds = [];

    /// <summary>The camera's view as five planes facing in (four sides and the far one), for testing bounding spheres.</summary>
    private readonly struct ViewVolume
    {
        private readonly Vec3 _eye, _left, _right, _bottom, _top, _forward;
        private readonly float _far;

        public ViewVolume(CameraView view, float far, float aspect)
        {
            float tan = MathF.Tan(view.FieldOfView * 0.5f * MathUtil.Deg2Rad), lx = tan * aspect;
            Vec3 f = view.Rotation * Vec3.Forward, r = view.Rotation * Vec3.Right, u = view.Rotation * Vec3.Up;
            _eye = view.Position;
            _forward = f;
            _far = far;
            _left = (r + f * lx).Normalized;
            _right = (f * lx - r).Normalized;
            _bottom = (u + f * tan).Normalized;
            _top = (f * tan - u).Normalized;
        }

        /// <summary>Whether any of the ball at <paramref name="centre"/> may be in view.</summary>
        public bool Holds(Vec3 centre, float radius)
        {
            Vec3 d = centre - _eye;
            return Vec3.Dot(d, _left) >= -radius && Vec3.Dot(d, _right) >= -radius
                && Vec3.Dot(d, _bottom) >= -radius && Vec3.Dot(d, _top) >= -radius
                && Vec3.Dot(d, _forward) <= _far + radius;
        }
    }

    private static bool IsFaded(MeshRenderer r) => r.Material.DisplayColor.A < FadedAlpha;

    /// <summary>Below this alpha a mesh is drawn see-through, after the solid ones.</summary>
    private const float FadedAlpha = 0.999f;

    /// <summary>
    /// One instanced draw of <paramref name="count"/> instances from <paramref name="start"/> in the frame's
    /// instance buffer, with the view and projection of the current 3D mode.
    /// </summary>
    private void DrawInstanced(PrimitiveShape shape, ShaderProgram program, int start, int count, Texture2D shadow)
    {
        if (count == 0) return;
        Mesh mesh = program == _depth ? _meshes.Shadow(shape) : _meshes[shape];
        Shader shader = program.Shader;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixView], Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixProjection], Rlgl.GetMatrixProjection());
        int colourLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colourLoc >= 0)
        {
            Vector4 white = Vector4.One;
            Rlgl.SetUniform(colourLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (shadow.Id != 0)
        {
            int slot = ShadowSlot;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadow.Id);
            Rlgl.SetUniform(program.Location("shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instances.Buffer);
        for (uint k = 0; k < 4; k++)
        {
            uint attribute = ShaderSources.InstanceLocation + k;
            Rlgl.EnableVertexAttribute(attribute);
            Rlgl.SetVertexAttribute(attribute, 4, FloatType, false, sizeof(Matrix4x4), start * sizeof(Matrix4x4) + (int)k * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(attribute, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();

        if (shadow.Id != 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        Stats.DrawCalls++;
    }

    /// <summary>The texture unit of the shadow map, the same the library uses for the material slot it is bound to.</summary>
    private const int ShadowSlot = (int)MaterialMapIndex.Normal;

    /// <summary>The square of ground the sun's map covers this frame: its centre and the two axes across the sunlight.</summary>
    private readonly struct SunSquare
    {
        public readonly Vec3 Travel, Focus, Across, Across2;
        public readonly float Half;

        public SunSquare(RenderEnvironment env, CameraView view, int mapSize)
        {
            Travel = env.SunDirection.SqrLength > 1e-8f ? env.SunDirection.Normalized : Vec3.Down;
            Vec3 focus = ShadowFocus(view, env.ShadowDistance);
            // Snapping the focus to whole texels along the axes keeps shadow edges from crawling as the camera moves.
            Across = Vec3.Cross(MathF.Abs(Travel.Y) > 0.99f ? Vec3.Forward : Vec3.Up, Travel).Normalized;
            Across2 = Vec3.Cross(Travel, Across);
            float texel = env.ShadowDistance / mapSize;
            float a = Vec3.Dot(focus, Across), b = Vec3.Dot(focus, Across2);
            Focus = focus + Across * (MathF.Round(a / texel) * texel - a) + Across2 * (MathF.Round(b / texel) * texel - b);
            Half = env.ShadowDistance * 0.5f;
        }

        /// <summary>Whether the ball at <paramref name="centre"/> may throw a shadow into the square: the sun looks straight along its travel.</summary>
        public bool Holds(Vec3 centre, float radius)
        {
            Vec3 d = centre - Focus;
            return MathF.Abs(Vec3.Dot(d, Across)) <= Half + radius && MathF.Abs(Vec3.Dot(d, Across2)) <= Half + radius;
        }
    }

    private void ShadowPass(RenderEnvironment env, in SunSquare sunSquare, CameraView view, Camera camera, int width, int height)
    {
        Vec3 travel = sunSquare.Travel, focus = sunSquare.Focus, across2 = sunSquare.Across2;
        var sun = new Camera3D
        {
            Position = LibrarySpace.Point(focus - travel * SunDistance),
            Target = LibrarySpace.Point(focus),
            Up = LibrarySpace.Direction(across2),
            FovY = env.ShadowDistance,
            Projection = CameraProjection.Orthographic,
        };

        Raylib.BeginTextureMode(_shadowMap!.Target);
        Rlgl.SetClipPlanes(1.0, SunDepth);
        Raylib.BeginMode3D(sun);
        Matrix4x4 square = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

        // Only the part of the map under what the camera can see is drawn: the same texels as the whole
        // map would have there, so the shadows are the same, for a fraction of the clearing and filling.
        (int x, int y, int w, int h) = SeenRegion(square, view, MathF.Min(camera.FarClip, env.FogEnd), camera.NearClip, width, height);
        float half = env.ShadowDistance * 0.5f, step = 2f / _shadowMapSize;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho((-1f + x * step) * half, (-1f + (x + w) * step) * half, (-1f + y * step) * half, (-1f + (y + h) * step) * half, 1.0, SunDepth);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The region is drawn into the map's low corner and read back from there.
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, w, h);
        Raylib.ClearBackground(Color.White);
        Rlgl.DisableScissorTest();
        _shadowRegion = new Vector2(w / (float)_shadowMapSize, h / (float)_shadowMapSize);
        _lightViewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        int before = Stats.DrawCalls;
        long draws = ThreadClock.Now();
        Matrix4x4[] items = _instances.Items;
        for (int i = 0; i < _blocks.Length; i++)
        {
            Block block = _blocks[i];
            if (_mode == DrawMode.Batched)
            {
                DrawInstanced((PrimitiveShape)i, _depth!, block.CasterStart, block.AllCasters, default);
                continue;
            }
            Mesh mesh = _meshes.Shadow((PrimitiveShape)i);
            for (int k = block.CasterStart; k < block.CasterStart + block.AllCasters; k++)
            {
                Raylib.DrawMesh(mesh, _depth!.Material, LibrarySpace.Untinted(items[k]));
                Stats.DrawCalls++;
            }
        }
        _objectDrawTime += ThreadClock.Now() - draws;
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Stats.ShadowDrawCalls = Stats.DrawCalls - before;
    }

    /// <summary>
    /// The texels of the sun's square (seen through <paramref name="square"/>) that what the camera sees can
    /// fall on: the camera's view out to <paramref name="far"/> (past the fog's end a shadow cannot show), cut
    /// to the height of the scene, with a margin for the soft edge's reads, in whole texels of the square so
    /// each keeps its place.
    /// </summary>
    private (int X, int Y, int W, int H) SeenRegion(in Matrix4x4 square, CameraView view, float far, float near, int width, int height)
    {
        float tan = MathF.Tan(view.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float lx = tan * width / height;
        Vec3 f = view.Rotation * Vec3.Forward, r = view.Rotation * Vec3.Right, u = view.Rotation * Vec3.Up;
        Span<Vec3> corners = stackalloc Vec3[8];
        for (int k = 0; k < 4; k++)
        {
            Vec3 d = f + r * ((k & 1) == 0 ? -lx : lx) + u * ((k & 2) == 0 ? -tan : tan);
            corners[k] = view.Position + d * near;
            corners[k + 4] = view.Position + d * far;
        }
        float minX = 1f, minY = 1f, maxX = -1f, maxY = -1f;
        for (int e = 0; e < FrustumEdges.Length; e += 2)
        {
            if (!ClipToSlab(corners[FrustumEdges[e]], corners[FrustumEdges[e + 1]], _sceneBottom, _sceneTop, out Vec3 p, out Vec3 q)) continue;
            Vector3 np = Raymath.Vector3Transform(LibrarySpace.Point(p), square);
            Vector3 nq = Raymath.Vector3Transform(LibrarySpace.Point(q), square);
            minX = MathF.Min(minX, MathF.Min(np.X, nq.X));
            minY = MathF.Min(minY, MathF.Min(np.Y, nq.Y));
            maxX = MathF.Max(maxX, MathF.Max(np.X, nq.X));
            maxY = MathF.Max(maxY, MathF.Max(np.Y, nq.Y));
        }
        if (minX > maxX || minY > maxY) return (0, 0, 1, 1);
        const int Margin = 3;
        int size = _shadowMapSize;
        int x0 = Math.Clamp((int)MathF.Floor((minX + 1f) * 0.5f * size) - Margin, 0, size - 1);
        int y0 = Math.Clamp((int)MathF.Floor((minY + 1f) * 0.5f * size) - Margin, 0, size - 1);
        int x1 = Math.Clamp((int)MathF.Ceiling((maxX + 1f) * 0.5f * size) + Margin, x0 + 1, size);
        int y1 = Math.Clamp((int)MathF.Ceiling((maxY + 1f) * 0.5f * size) + Margin, y0 + 1, size);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Corner pairs of a view's frustum edges: the near ring, the far ring, and near to far.</summary>
    private static readonly int[] FrustumEdges = [0, 1, 1, 3, 3, 2, 2, 0, 4, 5, 5, 7, 7, 6, 6, 4, 0, 4, 1, 5, 2, 6, 3, 7];

    /// <summary>The part of the segment from <paramref name="a"/> to <paramref name="b"/> between two heights; false when none.</summary>
    private static bool ClipToSlab(Vec3 a, Vec3 b, float bottom, float top, out Vec3 p, out Vec3 q)
    {
        float t0 = 0f, t1 = 1f, dy = b.Y - a.Y;
        if (MathF.Abs(dy) < 1e-6f)
        {
            if (a.Y < bottom || a.Y > top) { p = q = a; return false; }
        }
        else
        {
            float ta = (bottom - a.Y) / dy, tb = (top - a.Y) / dy;
            t0 = MathF.Max(t0, MathF.Min(ta, tb));
            t1 = MathF.Min(t1, MathF.Max(ta, tb));
        }
        p = a + (b - a) * t0;
        q = a + (b - a) * t1;
        return t0 <= t1;
    }

    /// <summary>Where the camera's centre ray meets the ground, kept within reach so a level view is covered.</summary>
    private static Vec3 ShadowFocus(CameraView view, float distance)
    {
        Vec3 forward = view.Rotation * Vec3.Forward;
        float t = forward.Y < -0.05f ? -view.Position.Y / forward.Y : distance * 0.5f;
        t = Math.Clamp(t, 0f, distance);
        Vec3 p = view.Position + forward * t;
        return new Vec3(p.X, MathF.Min(p.Y, 0f), p.Z);
    }

    private void SkyPass(RenderEnvironment env, CameraView view, int width, int height)
    {
        float tan = MathF.Tan(view.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var lens = new Vector2(tan * width / height, tan);
        Vec3 forward = view.Rotation * Vec3.Forward, right = view.Rotation * Vec3.Right, up = view.Rotation * Vec3.Up;

        // Below the horizon the sky is the clear colour already; only screen points whose view ray climbs,
        // forward.y + right.y * lens.x * x + up.y * lens.y * y > 0, need its gradient. That is one side of a
        // line across the screen: clip the screen's corners (-1 to 1) to it.
        Span<Vector2> corners = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
        Span<Vector2> band = stackalloc Vector2[8];
        int n = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            Vector2 a = corners[i], b = corners[(i + 1) % corners.Length];
            float da = Climb(a), db = Climb(b);
            if (da > 0f) band[n++] = a;
            if ((da > 0f) != (db > 0f)) band[n++] = Vector2.Lerp(a, b, da / (da - db));
        }
        if (n < 3) return;

        float Climb(Vector2 p) => forward.Y + right.Y * lens.X * p.X + up.Y * lens.Y * p.Y;

        _sky.Set("screenSize", new Vector2(width, height));
        _sky.Set("cameraForward", ToVector(forward));
        _sky.Set("cameraRight", ToVector(right));
        _sky.Set("cameraUp", ToVector(up));
        _sky.Set("lens", lens);
        _sky.Set("skyTop", env.SkyTop);
        _sky.Set("skyHorizon", env.SkyHorizon);
        // After the solid scene, at the far plane, so the depth test leaves it the pixels nothing covers.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky.Shader);
        Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 1; i + 1 < n; i++)
        {
            Rlgl.Vertex2f(band[0].X, band[0].Y);
            Rlgl.Vertex2f(band[i].X, band[i].Y);
            Rlgl.Vertex2f(band[i + 1].X, band[i + 1].Y);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Stats.DrawCalls++;
    }

    private void SetLighting(RenderEnvironment env, Vector3 eye)
    {
        Vec3 travel = env.SunDirection.SqrLength > 1e-8f ? env.SunDirection.Normalized : Vec3.Down;
        _lit.Set("sunDirection", LibrarySpace.Direction(-travel));
        _lit.Set("sunColor", env.SunColor);
        _lit.Set("ambientColor", env.Ambient);
        _lit.Set("fogColor", env.SkyHorizon);
        _lit.Set("fogRange", new Vector2(env.FogStart, env.FogEnd));
        _lit.Set("viewPosition", eye);
        _lit.Set("shadowsOn", _shadowMap != null ? 1 : 0);
        _lit.Set("shadowStrength", env.ShadowStrength);
        _lit.Set("shadowTexel", 1f / _shadowMapSize);
        _lit.Set("shadowRegion", _shadowRegion);
        _lit.Set("lightViewProj", _lightViewProj);
    }

    private void OpaquePass()
    {
        Texture2D shadow = _shadowMap?.Depth ?? default;
        // A software driver waits inside the first draw that reads the shadow map until its pixels are filled,
        // in either mode alike; the thread's clock does not run while it waits.
        long draws = ThreadClock.Now();
        for (int i = 0; i < _blocks.Length; i++)
        {
            Block b = _blocks[i];
            Stats.Instances += b.SolidCount;
            Draw((PrimitiveShape)i, b.Start, b.SolidCount, shadow);
        }
        _objectDrawTime += ThreadClock.Now() - draws;
    }

    /// <summary>A batch of the lit program: one instanced draw, or one draw per object in the baseline mode.</summary>
    private void Draw(PrimitiveShape shape, int start, int count, Texture2D shadow)
    {
        if (_mode == DrawMode.Batched) DrawInstanced(shape, _lit, start, count, shadow);
        else DrawEach(shape, start, count);
    }

    /// <summary>The baseline: one draw per instance, its colour set as the material's before each.</summary>
    private void DrawEach(PrimitiveShape shape, int start, int count)
    {
        Mesh mesh = _meshes[shape];
        Matrix4x4[] items = _instances.Items;
        for (int k = start; k < start + count; k++)
        {
            _lit.SetColor(LibrarySpace.TintOf(items[k]));
            Raylib.DrawMesh(mesh, _lit.Material, LibrarySpace.Untinted(items[k]));
            Stats.DrawCalls++;
        }
    }

    private void FadedPass()
    {
        if (AnyFaded()) DrawFadedPass();
    }

    private void DrawFadedPass()
    {
        // Depth first with colour off, so only the front-most see-through face of each pixel is coloured and
        // the walls of a faded building do not stack up; then colour over the solid scene, which shows through.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        DrawFaded();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthMask();
        DrawFaded();
        Rlgl.EnableDepthMask();
    }

    private bool AnyFaded()
    {
        for (int i = 0; i < _blocks.Length; i++)
        {
            if (_blocks[i].Faded > 0) return true;
        }
        return false;
    }

    private void DrawFaded()
    {
        Texture2D shadow = _shadowMap?.Depth ?? default;
        long draws = ThreadClock.Now();
        for (int i = 0; i < _blocks.Length; i++)
        {
            Block b = _blocks[i];
            Stats.Instances += b.Faded;
            Draw((PrimitiveShape)i, b.FadedStart, b.Faded, shadow);
        }
        _objectDrawTime += ThreadClock.Now() - draws;
    }

    private void ParticlePass()
    {
        // Particles fade out, so they blend over the scene without hiding each other in the depth buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Texture2D shadow = _shadowMap?.Depth ?? default;
        long draws = ThreadClock.Now();
        for (int i = 0; i < _particles.Length; i++)
        {
            Range r = _particles[i];
            Draw((PrimitiveShape)i, r.Start, r.Count, shadow);
            Stats.Particles += r.Count;
        }
        _objectDrawTime += ThreadClock.Now() - draws;
        Rlgl.EnableDepthMask();
    }

    private static Camera3D LibraryCamera(CameraView view)
    {
        (Vector3 eye, Vector3 target, Vector3 up) = LibrarySpace.Camera(view.Position, view.Rotation);
        return new Camera3D
        {
            Position = eye,
            Target = target,
            Up = up,
            FovY = view.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static Vector3 ToVector(Vec3 v) => new(v.X, v.Y, v.Z);

    public void Dispose()
    {
        _instances.Dispose();
        _shadowMap?.Dispose();
        _depth?.Dispose();
        _lit.Dispose();
        _sky.Dispose();
        _meshes.Dispose();
    }
}
