using Velmora.Engine;

namespace Velmora.Vehicle;

/// <summary>
/// The driving controls (on the object tagged "Drv_Canvas"): keyboard and gamepad always, plus one of four
/// on-screen schemes for the pointer: 0 buttons, 1 tilt, 2 steering wheel, 3 joystick.
/// </summary>
public partial class DrivingControls : Component
{
    public int controlType;

    /// <summary>Selects a scheme 0..3, stores it as "control_type"; other numbers change nothing.</summary>
    public void SetMobileController(int index)
    {
        if (index < 0 || index > 3) return;
        controlType = index;
        Engine.Store.SetInt("control_type", index);
    }
}
