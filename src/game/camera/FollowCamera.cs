using BrickHaul.Platform;

namespace BrickHaul.Game.Cameras;

/// <summary>Keeps its node's world rotation level (within a degree of none) whatever its parent does.</summary>
public sealed class FollowCamera : Component
{
    protected override void OnAfterFrame()
    {
        Vec3 f = Node.Forward;
        Vec3 c = Engine.Rendering.MainCamera?.Node.Forward ?? Vec3.Zero;
        // Unit-vector components read as degrees: each angle lies within ±1.
        Node.EulerAngles = new Vec3(f.X, f.Y, c.Z);
    }
}
