using System.Numerics;
using System.Runtime.InteropServices;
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

    // Per shape: the solid instances with the shadow casters first (the shadow pass draws that first
    // part of the same buffer), the non-casters gathered apart until then, and the particles.
    private readonly InstanceList[] _solid;
    private readonly int[] _casterCount;
    private readonly InstanceList[] _nonCasters;
    private readonly InstanceList[] _particles;

    // Per shape: instances whose colour is see-through (a building faded so the dozer shows through it),
    // drawn over the solid ones without shadows.
    private readonly InstanceList[] _faded;
    private Matrix4x4 _lightViewProj;

    private SceneRenderer(DrawMode mode, GpuMeshes meshes, ShaderProgram lit, ShaderProgram? depth, ShaderProgram sky, ShadowMap? shadowMap)
    {
        _mode = mode;
        _meshes = meshes;
        _lit = lit;
        _depth = depth;
        _sky = sky;
        _shadowMap = shadowMap;
        _shadowMapSize = shadowMap?.Size ?? MaxShadowMapSize;
        _solid = new InstanceList[meshes.Count];
        _casterCount = new int[meshes.Count];
        _nonCasters = new InstanceList[meshes.Count];
        _particles = new InstanceList[meshes.Count];
        _faded = new InstanceList[meshes.Count];
        for (int i = 0; i < meshes.Count; i++)
        {
            _solid[i] = new InstanceList();
            _nonCasters[i] = new InstanceList();
            _particles[i] = new InstanceList();
            _faded[i] = new InstanceList();
        }
        Stats.ShadowsOn = shadowMap != null;
        if (shadowMap != null) _lit.BindTexture("shadowMap", MaterialMapIndex.Normal, shadowMap.Depth);
    }

    public RenderStats Stats { get; } = new();
    public DrawMode Mode => _mode;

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
            Gather(world);
            if (_shadowMap != null) ShadowPass(env, shaken);
            SkyPass(env, shaken, width, height);
            Camera3D cam3 = LibraryCamera(shaken);
            Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
            Raylib.BeginMode3D(cam3);
            SetLighting(env, cam3.Position);
            OpaquePass();
            // Signs before the see-through meshes: a building faded so the dozer shows through it shows its sign too.
            ui?.DrawWorld(shaken.Position);
            FadedPass();
            ParticlePass();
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
        Raylib.EndDrawing();
    }

    private void Gather(RenderWorld world)
    {
        for (int i = 0; i < _solid.Length; i++)
        {
            _solid[i].Clear();
            _nonCasters[i].Clear();
            _particles[i].Clear();
            _faded[i].Clear();
        }

        IReadOnlyList<MeshRenderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Node n = r.Node;
            Rgba colour = r.Material.DisplayColor;
            Matrix4x4 m = LibrarySpace.Instance(n.Position, n.Rotation, n.LossyScale, colour);
            (colour.A < FadedAlpha ? _faded : r.CastShadows ? _solid : _nonCasters)[(int)r.Shape].Add(m);
        }
        for (int i = 0; i < _solid.Length; i++)
        {
            // A mesh moves between these batches when it fades or stops casting a shadow; room for every mesh
            // of the shape in each keeps that move, first made in the middle of play, from growing one.
            int all = _solid[i].Count + _nonCasters[i].Count + _faded[i].Count;
            _solid[i].Reserve(all);
            _nonCasters[i].Reserve(all);
            _faded[i].Reserve(all);
            _casterCount[i] = _solid[i].Count;
            _solid[i].AddRange(_nonCasters[i]);
        }

        IReadOnlyList<ParticleSystem> systems = world.ParticleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            InstanceList list = _particles[(int)ps.Mesh];
            ReadOnlySpan<Particle> live = ps.Particles;
            // Room for the system at its fullest, so its biggest burst does not grow the batch mid-play.
            list.Reserve(list.Count + Math.Max(ps.MaxParticles, live.Length));
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly Particle p = ref live[i];
                float size = ps.SizeOf(p);
                list.Add(LibrarySpace.Instance(p.Position, p.Rotation, new Vec3(size, size, size), ps.ColorOf(p)));
            }
        }

        if (_mode != DrawMode.Batched) return;
        for (int i = 0; i < _solid.Length; i++)
        {
            _solid[i].Upload();
            _particles[i].Upload();
            _faded[i].Upload();
        }
    }

    /// <summary>Below this alpha a mesh is drawn see-through, after the solid ones.</summary>
    private const float FadedAlpha = 0.999f;

    /// <summary>
    /// One instanced draw of the first <paramref name="count"/> instances of a batch, from its persistent
    /// buffer, with the view and projection of the current 3D mode.
    /// </summary>
    private void DrawInstanced(PrimitiveShape shape, ShaderProgram program, InstanceList list, int count, Texture2D shadow)
    {
        Mesh mesh = _meshes[shape];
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
        Rlgl.EnableVertexBuffer(list.Buffer);
        for (uint k = 0; k < 4; k++)
        {
            uint attribute = ShaderSources.InstanceLocation + k;
            Rlgl.EnableVertexAttribute(attribute);
            Rlgl.SetVertexAttribute(attribute, 4, FloatType, false, sizeof(Matrix4x4), (int)k * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(attribute, 1);
        }
        Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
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

    private void ShadowPass(RenderEnvironment env, CameraView view)
    {
        Vec3 travel = env.SunDirection.SqrLength > 1e-8f ? env.SunDirection.Normalized : Vec3.Down;
        Vec3 focus = ShadowFocus(view, env.ShadowDistance);

        // Two axes across the sunlight; snapping the focus to whole texels along them keeps shadow edges
        // from crawling as the camera moves.
        Vec3 across = Vec3.Cross(MathF.Abs(travel.Y) > 0.99f ? Vec3.Forward : Vec3.Up, travel).Normalized;
        Vec3 across2 = Vec3.Cross(travel, across);
        float texel = env.ShadowDistance / _shadowMapSize;
        float a = Vec3.Dot(focus, across), b = Vec3.Dot(focus, across2);
        focus += across * (MathF.Round(a / texel) * texel - a) + across2 * (MathF.Round(b / texel) * texel - b);

        var sun = new Camera3D
        {
            Position = LibrarySpace.Point(focus - travel * SunDistance),
            Target = LibrarySpace.Point(focus),
            Up = LibrarySpace.Direction(across2),
            FovY = env.ShadowDistance,
            Projection = CameraProjection.Orthographic,
        };

        Raylib.BeginTextureMode(_shadowMap!.Target);
        Raylib.ClearBackground(Color.White);
        Rlgl.SetClipPlanes(1.0, SunDepth);
        Raylib.BeginMode3D(sun);
        _lightViewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        int before = Stats.DrawCalls;
        for (int i = 0; i < _solid.Length; i++)
        {
            int casters = _casterCount[i];
            if (casters == 0) continue;
            if (_mode == DrawMode.Batched)
            {
                DrawInstanced((PrimitiveShape)i, _depth!, _solid[i], casters, default);
                continue;
            }
            Mesh mesh = _meshes[(PrimitiveShape)i];
            Matrix4x4[] items = _solid[i].Items;
            for (int k = 0; k < casters; k++)
            {
                Raylib.DrawMesh(mesh, _depth!.Material, LibrarySpace.Untinted(items[k]));
                Stats.DrawCalls++;
            }
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Stats.ShadowDrawCalls = Stats.DrawCalls - before;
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
        _sky.Set("screenSize", new Vector2(width, height));
        _sky.Set("cameraForward", ToVector(view.Rotation * Vec3.Forward));
        _sky.Set("cameraRight", ToVector(view.Rotation * Vec3.Right));
        _sky.Set("cameraUp", ToVector(view.Rotation * Vec3.Up));
        _sky.Set("lens", new Vector2(tan * width / height, tan));
        _sky.Set("skyTop", env.SkyTop);
        _sky.Set("skyHorizon", env.SkyHorizon);
        Raylib.BeginShaderMode(_sky.Shader);
        Raylib.DrawRectangle(0, 0, width, height, Color.White);
        Raylib.EndShaderMode();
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
        _lit.Set("lightViewProj", _lightViewProj);
    }

    private void OpaquePass()
    {
        Texture2D shadow = _shadowMap?.Depth ?? default;
        for (int i = 0; i < _solid.Length; i++)
        {
            InstanceList list = _solid[i];
            if (list.Count == 0) continue;
            Stats.Instances += list.Count;
            if (_mode == DrawMode.Batched)
            {
                DrawInstanced((PrimitiveShape)i, _lit, list, list.Count, shadow);
                continue;
            }
            DrawEach((PrimitiveShape)i, list);
        }
    }

    /// <summary>The baseline: one draw per instance, its colour set as the material's before each.</summary>
    private void DrawEach(PrimitiveShape shape, InstanceList list)
    {
        Mesh mesh = _meshes[shape];
        Matrix4x4[] items = list.Items;
        for (int k = 0; k < list.Count; k++)
        {
            _lit.SetColor(LibrarySpace.TintOf(items[k]));
            Raylib.DrawMesh(mesh, _lit.Material, LibrarySpace.Untinted(items[k]));
            Stats.DrawCalls++;
        }
    }

    private void FadedPass()
    {
        if (!AnyFaded()) return;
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
        for (int i = 0; i < _faded.Length; i++)
        {
            if (_faded[i].Count > 0) return true;
        }
        return false;
    }

    private void DrawFaded()
    {
        Texture2D shadow = _shadowMap?.Depth ?? default;
        for (int i = 0; i < _faded.Length; i++)
        {
            InstanceList list = _faded[i];
            if (list.Count == 0) continue;
            Stats.Instances += list.Count;
            if (_mode == DrawMode.Batched) DrawInstanced((PrimitiveShape)i, _lit, list, list.Count, shadow);
            else DrawEach((PrimitiveShape)i, list);
        }
    }

    private void ParticlePass()
    {
        // Particles fade out, so they blend over the scene without hiding each other in the depth buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Texture2D shadow = _shadowMap?.Depth ?? default;
        for (int i = 0; i < _particles.Length; i++)
        {
            InstanceList list = _particles[i];
            if (list.Count == 0) continue;
            if (_mode == DrawMode.Batched) DrawInstanced((PrimitiveShape)i, _lit, list, list.Count, shadow);
            else DrawEach((PrimitiveShape)i, list);
            Stats.Particles += list.Count;
        }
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
        for (int i = 0; i < _solid.Length; i++)
        {
            _solid[i].Dispose();
            _particles[i].Dispose();
            _faded[i].Dispose();
        }
        _shadowMap?.Dispose();
        _depth?.Dispose();
        _lit.Dispose();
        _sky.Dispose();
        _meshes.Dispose();
    }
}
