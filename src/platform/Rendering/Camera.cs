namespace BrickHaul.Platform;

/// <summary>
/// The camera the picture is drawn from, at its node's pose. While virtual cameras exist the live one
/// places it after every frame; when the live one changes, the view blends from the old to the new over
/// <see cref="BlendTime"/> seconds, ease in-out.
/// </summary>
public sealed class Camera : Component
{
    private VirtualCamera? _live;
    private CameraView _blendFrom;
    private float _blendElapsed;
    private bool _blending;

    /// <summary>Vertical field of view in degrees; a live virtual camera sets it.</summary>
    public float FieldOfView { get; set; } = 50f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 400f;

    /// <summary>Seconds a switch between virtual cameras takes; 0 cuts.</summary>
    public float BlendTime { get; set; } = 1f;

    /// <summary>Width over height of the window.</summary>
    public float Aspect
    {
        get
        {
            Vec2 s = Engine.ScreenSize;
            return s.X > 0f && s.Y > 0f ? s.X / s.Y : 1f;
        }
    }

    public CameraView View => new(Node.Position, Node.Rotation, FieldOfView);

    public bool IsBlending => _blending;

    protected override void OnEnabled() => Engine.Rendering.Add(this);

    protected override void OnDisabled() => Engine.Rendering.Remove(this);

    protected override void OnAfterFrame() => UpdateView(Engine.Clock.FrameDelta);

    /// <summary>
    /// A world point in viewport coordinates: x and y run 0..1 across the view (y up, (0.5, 0.5) the
    /// centre), z is the distance in front of the camera along its forward axis.
    /// </summary>
    public Vec3 WorldToViewport(Vec3 world)
    {
        Vec3 local = Node.Rotation.Inverse * (world - Node.Position);
        float depth = local.Z;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // A point on the camera's plane has no projection; keep it finite, far outside the view.
        float d = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        float x = local.X / (d * tan * Aspect);
        float y = local.Y / (d * tan);
        return new Vec3(0.5f + 0.5f * x, 0.5f + 0.5f * y, depth);
    }

    /// <summary>Viewport coordinates in window pixels, origin at the top left like the pointer; z passes through.</summary>
    public Vec3 ViewportToScreen(Vec3 viewport)
    {
        Vec2 s = Engine.ScreenSize;
        return new Vec3(viewport.X * s.X, (1f - viewport.Y) * s.Y, viewport.Z);
    }

    public Vec3 WorldToScreen(Vec3 world) => ViewportToScreen(WorldToViewport(world));

    /// <summary>Window pixels (origin top left) in viewport coordinates.</summary>
    public Vec3 ScreenToViewport(Vec3 screen)
    {
        Vec2 s = Engine.ScreenSize;
        return new Vec3(s.X > 0f ? screen.X / s.X : 0f, s.Y > 0f ? 1f - screen.Y / s.Y : 0f, screen.Z);
    }

    /// <summary>Moves the live virtual camera and places this camera from it; runs after every frame.</summary>
    public void UpdateView(float dt)
    {
        IReadOnlyList<VirtualCamera> cams = Engine.Rendering.VirtualCameras;
        for (int i = 0; i < cams.Count; i++) cams[i].UpdateState(dt);

        VirtualCamera? live = Engine.Rendering.LiveVirtualCamera;
        if (live != _live)
        {
            // The first virtual camera cuts in; later switches blend from wherever the view is now.
            if (_live != null || _blending)
            {
                _blendFrom = View;
                _blendElapsed = 0f;
                _blending = BlendTime > 0f;
            }
            _live = live;
        }
        if (_live == null)
        {
            _blending = false;
            return;
        }

        CameraView target = _live.State;
        if (_blending)
        {
            _blendElapsed += dt;
            float t = MathUtil.Clamp01(_blendElapsed / BlendTime);
            if (t >= 1f) _blending = false;
            target = CameraView.Lerp(_blendFrom, target, EaseInOut(t));
        }
        Apply(target);
    }

    /// <summary>The blend's weight at fraction t of its time: slow out, slow in, half-way at half time.</summary>
    public static float EaseInOut(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    private void Apply(CameraView view)
    {
        Node.SetPositionAndRotation(view.Position, view.Rotation);
        FieldOfView = view.FieldOfView;
    }
}
