using Velmora.Engine;

namespace Velmora.Vehicle;

public enum CameraMode { TPS, TOP }

/// <summary>
/// The kit camera (one per scene, on the object tagged "Drv_Camera"): a third-person chase behind the car,
/// or a top-down view.
/// </summary>
public partial class ChaseCamera : Component
{
    public GameObject? playerCar;
    public CameraMode cameraMode = CameraMode.TPS;

    /// <summary>Puts the camera back at its start behind the car.</summary>
    public void ResetCamera() { }
}
