namespace BrickHaul.Platform;

/// <summary>
/// A framing the main camera can take: live while its object is active (highest priority wins, then the
/// last activated). Its body follows a node at a world offset with damping; its aim composer looks at a
/// node plus a tracked-object offset. Without a follow target it stays where its node is; without a
/// look-at target it keeps its node's rotation.
/// </summary>
public sealed class VirtualCamera : Component
{
    private bool _hasState;
    private Vec3 _position;
    internal long ActivationStamp;
    private FollowOffsetBody? _body;
    private AimComposer? _aim;

    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees while this camera is live.</summary>
    public float FieldOfView { get; set; } = 50f;

    public Node? Follow { get; set; }

    /// <summary>Where the camera stands relative to <see cref="Follow"/>, in world axes.</summary>
    public Vec3 FollowOffset { get; set; } = new(0f, 10f, -10f);

    /// <summary>Roughly the seconds the body takes to catch up with a moving target; 0 sticks to it.</summary>
    public float Damping { get; set; } = 0.3f;

    public Node? LookAt { get; set; }

    /// <summary>Added to the look-at target's position, to aim a little ahead of or above it.</summary>
    public Vec3 TrackedObjectOffset { get; set; }

    /// <summary>The body stage, for tools that tune the framing while the camera runs.</summary>
    public FollowOffsetBody Body => _body ??= new FollowOffsetBody(this);

    /// <summary>The aim stage, for tools that tune the framing while the camera runs.</summary>
    public AimComposer Aim => _aim ??= new AimComposer(this);

    /// <summary>The view this camera gives as of the last update.</summary>
    public CameraView State => new(Node.Position, Node.Rotation, FieldOfView);

    public bool IsLive => IsActiveAndEnabled && Engine.Rendering.LiveVirtualCamera == this;

    protected override void OnEnabled()
    {
        // A camera coming live starts on its target rather than swinging in from where it was left.
        _hasState = false;
        Engine.Rendering.Add(this);
    }

    protected override void OnDisabled() => Engine.Rendering.Remove(this);

    /// <summary>Moves the body towards its follow point and turns the aim to its target.</summary>
    internal void UpdateState(float dt)
    {
        if (Follow != null)
        {
            Vec3 desired = Follow.Position + FollowOffset;
            if (!_hasState || Damping <= 0f) _position = desired;
            else _position = Vec3.LerpUnclamped(_position, desired, 1f - MathF.Exp(-dt * 3f / Damping));
            Node.Position = _position;
        }
        _hasState = true;
        if (LookAt != null)
        {
            Vec3 dir = LookAt.Position + TrackedObjectOffset - Node.Position;
            if (dir.SqrLength > 1e-8f) Node.Rotation = Quat.LookRotation(dir, Vec3.Up);
        }
    }
}
