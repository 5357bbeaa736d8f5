using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Turns a sign in the scene square to the main camera every frame, whatever its parent's heading, so a
/// world canvas on this node always reads straight on (it reads looking along the node's +Z).
/// </summary>
public sealed class FaceCamera : Component
{
    protected override void OnAfterFrame()
    {
        if (Engine.Rendering.MainCamera is { } camera) Node.Rotation = camera.Node.Rotation;
    }
}
