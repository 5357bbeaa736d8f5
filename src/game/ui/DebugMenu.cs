using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// The tester's panel: picks the level to play from the next load on, and tunes the follow camera's
/// framing live (until the level scene is loaded again). Escape closes it as Close does.
/// </summary>
public sealed class DebugMenu : Component
{
    private const string LevelFormat = "Level :{0}";
    private const string RotationYFormat = "Cam Rot Y:{0}";
    private const string OffsetYFormat = "Cam Offset Y:{0}";
    private const string OffsetZFormat = "Cam Offset Z :{0}";

    public VirtualCamera _followCam = null!;
    public Slider _levelSlider = null!;
    public Slider _offsetYSlider = null!;
    public Slider _offsetZSlider = null!;
    public Slider _rotationYSlider = null!;
    public Label _levelText = null!;
    public Label _offsetYText = null!;
    public Label _offsetZText = null!;
    public Label _rotationYText = null!;
    public PlayerData _playerData = null!;
    private FollowOffsetBody _followBody = null!;
    private AimComposer _aimComposer = null!;

    protected override void OnCreated()
    {
        _followBody = _followCam.Body;
        _aimComposer = _followCam.Aim;
    }

    /// <summary>Shows the camera's framing and the stored level; filling the sliders runs none of their handlers.</summary>
    protected override void OnEnabled()
    {
        _rotationYSlider.SetValueWithoutNotify(_aimComposer.TrackedObjectOffset.Y);
        _offsetYSlider.SetValueWithoutNotify(_followBody.FollowOffset.Y);
        _offsetZSlider.SetValueWithoutNotify(-_followBody.FollowOffset.Z);
        _levelSlider.SetValueWithoutNotify(_playerData.CurrentLevel);

        _levelText.SetText(LevelFormat, _levelSlider.Value);
        _rotationYText.SetText(RotationYFormat, _rotationYSlider.Value);
        _offsetYText.SetText(OffsetYFormat, _offsetYSlider.Value);
        _offsetZText.SetText(OffsetZFormat, _offsetZSlider.Value);
    }

    public void OnLevelChanged() => _levelText.SetText(LevelFormat, _levelSlider.Value);

    public void OnCameraRotationChanged()
    {
        _rotationYText.SetText(RotationYFormat, _rotationYSlider.Value);
        Vec3 offset = _aimComposer.TrackedObjectOffset;
        _aimComposer.TrackedObjectOffset = new Vec3(offset.X, _rotationYSlider.Value, offset.Z);
    }

    public void OnCameraOffsetYChanged()
    {
        _offsetYText.SetText(OffsetYFormat, _offsetYSlider.Value);
        Vec3 offset = _followBody.FollowOffset;
        _followBody.FollowOffset = new Vec3(offset.X, _offsetYSlider.Value, offset.Z);
    }

    public void OnCameraOffsetZChanged()
    {
        _offsetZText.SetText(OffsetZFormat, _offsetZSlider.Value);
        Vec3 offset = _followBody.FollowOffset;
        _followBody.FollowOffset = new Vec3(offset.X, offset.Y, -_offsetZSlider.Value);
    }

    /// <summary>Stores the chosen level, played from the next load of the level scene on.</summary>
    public void OnPressLevelSave() => _playerData.CurrentLevel = (int)_levelSlider.Value;

    public void OnPressClose() => SceneObject.SetActive(false);

    protected override void OnFrame()
    {
        if (Engine.Input.WasKeyPressed(Key.Escape)) OnPressClose();
    }
}
