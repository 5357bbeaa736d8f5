using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Cameras;

/// <summary>Steps the camera director through intro, follow and building on a key: for looking around a scene.</summary>
public sealed class CameraStateCycler : Component
{
    public Key _key = Key.C;
    public CameraState _state = CameraState._intro;

    protected override void OnFrame()
    {
        if (!Engine.Input.WasKeyPressed(_key)) return;
        _state = _state switch
        {
            CameraState._intro => CameraState._follow,
            CameraState._follow => CameraState._build,
            _ => CameraState._intro,
        };
        EventManager.DoFireChangeCameraState(_state, null);
    }
}
