namespace BrickHaul.Platform;

/// <summary>The body stage of a virtual camera: where it stands relative to its follow target.</summary>
public sealed class FollowOffsetBody
{
    private readonly VirtualCamera _camera;

    internal FollowOffsetBody(VirtualCamera camera) => _camera = camera;

    /// <summary>The camera's offset from its follow target, in world axes.</summary>
    public Vec3 FollowOffset
    {
        get => _camera.FollowOffset;
        set => _camera.FollowOffset = value;
    }
}

/// <summary>The aim stage of a virtual camera: what point near its look-at target it aims at.</summary>
public sealed class AimComposer
{
    private readonly VirtualCamera _camera;

    internal AimComposer(VirtualCamera camera) => _camera = camera;

    /// <summary>Added to the look-at target's position.</summary>
    public Vec3 TrackedObjectOffset
    {
        get => _camera.TrackedObjectOffset;
        set => _camera.TrackedObjectOffset = value;
    }
}
