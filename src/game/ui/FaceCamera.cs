using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Turns a sign in the scene square to the main camera every frame, whatever its parent's heading, so a
/// world canvas on this node always reads straight on (it reads looking along the node's +Z). With
/// <see cref="SizeDistance"/> set it also keeps the sign the size on screen it has from that far away, so
/// a camera that comes close does not blow it up over what stands around it.
/// </summary>
public sealed class FaceCamera : Component
{
    /// <summary>The depth along the camera's view at which the sign has its own scale; 0 leaves the scale alone.</summary>
    public float SizeDistance;

    private Vec3 _scale;

    protected override void OnCreated() => _scale = Node.LocalScale;

    protected override void OnAfterFrame()
    {
        if (Engine.Rendering.MainCamera is not { } camera) return;
        Node.Rotation = camera.Node.Rotation;
        if (SizeDistance <= 0f) return;
        // On screen a thing's size goes with its depth along the view, not with its straight distance.
        float depth = Vec3.Dot(Node.Position - camera.Node.Position, camera.Node.Rotation * Vec3.Forward);
        Node.LocalScale = _scale * (MathF.Max(depth, camera.NearClip) / SizeDistance);
    }
}
