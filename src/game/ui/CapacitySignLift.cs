using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Raises the dozer's capacity sign while the building camera looks down on an area and lowers it again
/// after. From the follow camera the sign reads between the HUD's full message and the guidance arrow; the
/// building camera looks down so steeply from so close that at that height the sign would sit on the arrow
/// and under the message, so there it stands higher, above both.
/// </summary>
public sealed class CapacitySignLift : Component
{
    public CameraController _cameraController = null!;
    public float _height = 5.1f;
    public float _raisedHeight = 5.5f;

    // Units a second: about as quick as the camera's own move between its views.
    public float _speed = 1.5f;

    protected override void OnFrame()
    {
        float target = _cameraController._cameraState == CameraState._build ? _raisedHeight : _height;
        Vec3 p = Node.LocalPosition;
        if (p.Y == target) return;
        p.Y = MathUtil.MoveTowards(p.Y, target, _speed * Engine.Clock.DeltaTime);
        Node.LocalPosition = p;
    }
}
