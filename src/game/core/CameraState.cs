namespace BrickHaul.Game.Core;

/// <summary>Which virtual camera frames the scene.</summary>
public enum CameraState
{
    _intro = 0,
    _follow = 1,
    _build = 2,
}
