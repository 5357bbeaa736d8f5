using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Cameras;

/// <summary>
/// Picks which of the three virtual cameras frames the level: intro under the main menu, follow while
/// driving, building while the dozer unloads. A camera is chosen by activating its object; the virtual
/// camera system blends to it.
/// </summary>
public sealed class CameraController : Component
{
    public CameraState _cameraState;
    public VirtualCamera _introCam = null!;
    public VirtualCamera _buildingCam = null!;
    public VirtualCamera _followCam = null!;

    protected override void OnEnabled() => EventManager.OnChangeCameraState += UpdateCamera;

    protected override void OnDisabled() => EventManager.OnChangeCameraState -= UpdateCamera;

    protected override void OnFirstFrame()
    {
        HideCameras();
        _cameraState = CameraState._intro;
        _introCam.SceneObject.SetActive(true);
    }

    /// <summary>Switches to the camera of the state; the same state again costs nothing. The destination is not used.</summary>
    public void UpdateCamera(CameraState cameraState, Node? destination)
    {
        if (cameraState == _cameraState) return;
        _cameraState = cameraState;
        _introCam.SceneObject.SetActive(false);
        _buildingCam.SceneObject.SetActive(false);
        _followCam.SceneObject.SetActive(false);
        VirtualCamera? next = cameraState switch
        {
            CameraState._intro => _introCam,
            CameraState._follow => _followCam,
            CameraState._build => _buildingCam,
            _ => null,
        };
        next?.SceneObject.SetActive(true);
    }

    public void HideCameras()
    {
        _introCam.SceneObject.SetActive(false);
        _buildingCam.SceneObject.SetActive(false);
        _followCam.SceneObject.SetActive(false);
    }
}
