using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Where the HUD's dozer-full message stands: above the dozer under the follow camera, between the dozer and
/// the joystick, a little smaller, while the building camera looks down on an area. That camera is so steep
/// and close that the guidance arrow and the capacity sign fill the band above the dozer, where the message
/// would hide them. It sits on the message's holder, so the message's own pop and pulse are left alone.
/// </summary>
public sealed class FullTextPlace : Component
{
    public CameraController _cameraController = null!;
    public Vec2 _followPosition;
    public Vec2 _buildPosition;
    public float _buildScale = 1f;

    // Seconds for the whole way: brisk, so the message is out of the arrow's way as the camera settles.
    public float _moveTime = 0.35f;

    // 0 at the follow camera's place, 1 at the building camera's.
    private float _blend;

    private RectTransform Rect => SceneObject.GetComponent<RectTransform>()!;

    protected override void OnCreated() => Place();

    protected override void OnFrame()
    {
        float target = _cameraController._cameraState == CameraState._build ? 1f : 0f;
        if (_blend == target) return;
        _blend = MathUtil.MoveTowards(_blend, target, Engine.Clock.DeltaTime / _moveTime);
        Place();
    }

    private void Place()
    {
        float t = Easing.Evaluate(Ease.InOutSine, _blend);
        RectTransform rect = Rect;
        rect.AnchoredPosition = Vec2.LerpUnclamped(_followPosition, _buildPosition, t);
        float scale = MathUtil.Lerp(1f, _buildScale, t);
        Node.LocalScale = new Vec3(scale, scale, scale);
    }
}
