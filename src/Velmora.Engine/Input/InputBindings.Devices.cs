namespace Velmora.Engine.Input;

/// <summary>How one device's input is filtered: the share of a stick or pointer throw read as nothing, and a
/// steering gain (1 leaves it as it comes).</summary>
public readonly record struct DeviceTuning(float Deadzone, float Sensitivity)
{
    public const float MinSensitivity = 0.5f, MaxSensitivity = 2f, MaxDeadzone = 0.6f;

    public static readonly DeviceTuning Shipped = new(0.15f, 1f);

    /// <summary>The shipped tuning of a device: sticks start past 0.15, keys and the on-screen controls read as
    /// they come.</summary>
    public static DeviceTuning ShippedFor(InputDevice device) => device == InputDevice.Gamepad ? Shipped : new(0f, 1f);

    /// <summary>This tuning with both values held to their ranges (NaN gives the shipped value).</summary>
    public DeviceTuning Clamped() => new(
        float.IsFinite(Deadzone) ? Math.Clamp(Deadzone, 0f, MaxDeadzone) : Shipped.Deadzone,
        float.IsFinite(Sensitivity) ? Math.Clamp(Sensitivity, MinSensitivity, MaxSensitivity) : Shipped.Sensitivity);

    /// <summary>A steering value through this tuning: values inside the deadzone read 0, the rest is rescaled to
    /// start at 0, then multiplied by the sensitivity and held to −1..1.</summary>
    public float Filter(float value)
    {
        var t = Clamped();
        float m = MathF.Abs(value);
        if (m <= t.Deadzone) return 0f;
        float v = MathF.Sign(value) * MathF.Min(1f, (m - t.Deadzone) / (1f - t.Deadzone));
        return Math.Clamp(v * t.Sensitivity, -1f, 1f);
    }
}

/// <summary>Two actions of one group (driving, or menus) listening to the same control.</summary>
public readonly record struct BindingConflict(InputBinding Binding, InputAction First, InputAction Second);

// Per-device tuning, the device a control belongs to, per-device rebinding and clashes.
public sealed partial class InputBindings
{
    readonly DeviceTuning[] tuning =
    {
        DeviceTuning.ShippedFor(InputDevice.Keyboard), DeviceTuning.ShippedFor(InputDevice.Gamepad), DeviceTuning.ShippedFor(InputDevice.Pointer),
    };

    /// <summary>The device's deadzone and sensitivity (keyboard keys have no deadzone; it is kept but unused).</summary>
    public DeviceTuning Tuning(InputDevice device) => (uint)device < (uint)tuning.Length ? tuning[(int)device] : DeviceTuning.ShippedFor(device);

    public void SetTuning(InputDevice device, DeviceTuning value)
    {
        if ((uint)device >= (uint)tuning.Length) return;
        var v = value.Clamped();
        if (tuning[(int)device] == v) return;
        tuning[(int)device] = v;
        Changed?.Invoke();
    }

    /// <summary>The device a control belongs to.</summary>
    public static InputDevice DeviceOf(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => InputDevice.Keyboard,
        BindingKind.Pointer => InputDevice.Pointer,
        _ => InputDevice.Gamepad,
    };

    /// <summary>The first control of <paramref name="action"/> on <paramref name="device"/> (the one a rebinding
    /// screen shows and replaces), or none.</summary>
    public InputBinding Primary(InputAction action, InputDevice device)
    {
        foreach (var b in Get(action))
            if (DeviceOf(b) == device) return b;
        return default;
    }

    /// <summary>Puts <paramref name="binding"/> in place of the action's first control of the same device (or adds
    /// it when the action has none there); the action's other controls stay. Returns the clashes it makes.</summary>
    public List<BindingConflict> RebindPrimary(InputAction action, InputBinding binding)
    {
        if (!binding.IsValid || !IsAction(action)) return new List<BindingConflict>();
        var device = DeviceOf(binding);
        var list = table[(int)action];
        int slot = -1;
        for (int i = 0; i < list.Length; i++)
            if (DeviceOf(list[i]) == device) { slot = i; break; }
        if (slot < 0) Add(action, binding);
        else Rebind(action, slot, binding);
        return Conflicts().FindAll(c => c.Binding == binding && (c.First == action || c.Second == action));
    }

    /// <summary>Puts the shipped controls of one device back for every action (other devices keep theirs) and the
    /// device's shipped tuning.</summary>
    public void ResetDevice(InputDevice device)
    {
        for (int i = 0; i < ActionCount; i++)
        {
            var defaults = Defaults((InputAction)i);
            var kept = table[i].Where(b => DeviceOf(b) != device).ToArray();
            // The other devices as shipped too: the shipped list itself, in its order.
            if (kept.SequenceEqual(defaults.Where(b => DeviceOf(b) != device))) { table[i] = defaults; continue; }
            table[i] = kept.Concat(defaults.Where(b => DeviceOf(b) == device)).Distinct().ToArray();
        }
        if ((uint)device < (uint)tuning.Length) tuning[(int)device] = DeviceTuning.ShippedFor(device);
        Changed?.Invoke();
    }

    /// <summary>Whether an action is used while driving (Pause too) or in the menus; a control may serve one
    /// action of each group (Up drives and moves up a list) but not two of one.</summary>
    public static bool IsDrivingAction(InputAction a) => a <= InputAction.Recover || a == InputAction.Pause;

    /// <summary>Every control that two actions of the same group listen to.</summary>
    public List<BindingConflict> Conflicts()
    {
        var found = new List<BindingConflict>();
        for (int i = 0; i < ActionCount; i++)
            for (int j = i + 1; j < ActionCount; j++)
            {
                if (IsDrivingAction((InputAction)i) != IsDrivingAction((InputAction)j)) continue;
                foreach (var b in table[i])
                    if (Array.IndexOf(table[j], b) >= 0) found.Add(new BindingConflict(b, (InputAction)i, (InputAction)j));
            }
        return found;
    }

    /// <summary>How far the action is pushed by the controls of one device only, 0..1.</summary>
    public float AxisOf(InputState state, InputAction action, InputDevice device)
    {
        if (!IsAction(action)) return 0f;
        var list = table[(int)action];
        float best = 0f;
        for (int i = 0; i < list.Length; i++)
        {
            if (DeviceOf(list[i]) != device) continue;
            float v = list[i].Value(state);
            if (v > best) best = v;
        }
        return best;
    }

    /// <summary>Steering of one device before its tuning: right minus left, −1..1.</summary>
    public float RawSteer(InputState state, InputDevice device) =>
        AxisOf(state, InputAction.SteerRight, device) - AxisOf(state, InputAction.SteerLeft, device);
}
