using Velmora.Engine;
using Velmora.Engine.Input;

namespace Velmora.Vehicle;

/// <summary>
/// The player's driving intent for one step: keyboard (arrows and WASD, Space handbrake, Shift nitrous) and
/// gamepads through the action table, always; plus the on-screen controls of the scene's
/// <see cref="DrivingControls"/>. Steering is scaled by the saved sensitivity.
/// </summary>
public static class PlayerDriving
{
    /// <summary>Reads the devices and the on-screen controls for the player's car.</summary>
    public static CarControlInput Read(CarController car, float dt)
    {
        var engine = car.GameObject.Engine;
        var controls = DrivingControls.Find(engine);
        var input = engine.GetSystem<InputSystem>();
        var result = new CarControlInput();
        if (input != null)
        {
            result.Throttle = input.Axis(InputAction.Throttle);
            result.Brake = input.Axis(InputAction.Brake);
            result.Steer = DeviceSteer(input.Bindings, input.State);
            result.Handbrake = input.Axis(InputAction.Handbrake);
            result.Nitrous = input.Held(InputAction.Nitrous);
        }
        float sensitivity = DrivingControls.DefaultSensitivity;
        if (controls != null)
        {
            var s = controls.OnScreen;
            result.Throttle = MathF.Max(result.Throttle, s.Throttle);
            result.Brake = MathF.Max(result.Brake, s.Brake);
            result.Steer += input != null ? input.Bindings.Tuning(InputDevice.Pointer).Filter(s.Steer) : s.Steer;
            result.Handbrake = MathF.Max(result.Handbrake, s.Handbrake);
            result.Nitrous |= s.Nitrous;
            sensitivity = controls.Sensitivity;
        }
        result.Steer = Math.Clamp(result.Steer * SteerGain(sensitivity), -1f, 1f);
        _ = dt;
        return result;
    }

    /// <summary>Steering from the keyboard and the pads, each through its own sensitivity (the pads' deadzone is
    /// already in their values); the stronger of the two steers.</summary>
    public static float DeviceSteer(InputBindings b, InputState s)
    {
        float key = b.RawSteer(s, InputDevice.Keyboard) * b.Tuning(InputDevice.Keyboard).Sensitivity;
        float pad = b.RawSteer(s, InputDevice.Gamepad) * b.Tuning(InputDevice.Gamepad).Sensitivity;
        return Math.Clamp(MathF.Abs(key) >= MathF.Abs(pad) ? key : pad, -1f, 1f);
    }

    /// <summary>How strongly steering input turns the wheels: 1 at the default sensitivity 0.5, 0.68 at 0.1, 1.4 at 1.</summary>
    public static float SteerGain(float sensitivity) => 0.6f + 0.8f * Math.Clamp(sensitivity, 0.1f, 1f);
}
