namespace Velmora.Engine.Input;

/// <summary>
/// The action table: for each <see cref="InputAction"/> the list of controls that trigger it. Every device counts at
/// once (keyboard, pointer buttons and every connected pad); an action's value is the strongest of its controls.
/// Queries read the current frame's <see cref="InputState"/> and allocate nothing.
/// </summary>
public sealed partial class InputBindings
{
    const int ActionCount = (int)InputAction.Count;

    readonly InputBinding[][] table = new InputBinding[ActionCount][];
    float pressThreshold = 0.5f;

    /// <summary>Raised after any change to the table (rebinding, reset, load).</summary>
    public event Action? Changed;

    InputBindings()
    {
        for (int i = 0; i < ActionCount; i++) table[i] = Array.Empty<InputBinding>();
    }

    /// <summary>An axis control at or above this value counts as held (keys and buttons are 0 or 1).</summary>
    public float PressThreshold
    {
        get => pressThreshold;
        set => pressThreshold = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0.05f, 1f);
    }

    /// <summary>The shipped layout: arrows and WASD, Space handbrake, Shift nitrous, Esc pause and back, Enter confirm,
    /// R restart, 1/2/3 gear lever, C top view, Q medic kit, E air strike, G grenade, F (held) back on the road; on a
    /// pad the left stick steers, RT throttle, LT brake, A confirm, B back, X handbrake, Y or RB nitrous, Start pause,
    /// Back top view, LB medic kit, D-pad up air strike, D-pad down grenade, left stick click (held) back on the road.</summary>
    public static InputBindings CreateDefault()
    {
        var b = new InputBindings();
        for (int i = 0; i < ActionCount; i++) b.table[i] = Defaults((InputAction)i);
        return b;
    }

    /// <summary>The shipped controls of one action.</summary>
    public static InputBinding[] Defaults(InputAction action) => action switch
    {
        InputAction.Throttle => [Key.Up, Key.W, InputBinding.Of(PadAxis.RightTrigger, true)],
        InputAction.Brake => [Key.Down, Key.S, InputBinding.Of(PadAxis.LeftTrigger, true)],
        InputAction.SteerLeft => [Key.Left, Key.A, InputBinding.Of(PadAxis.LeftX, false), PadButton.DPadLeft],
        InputAction.SteerRight => [Key.Right, Key.D, InputBinding.Of(PadAxis.LeftX, true), PadButton.DPadRight],
        InputAction.Handbrake => [Key.Space, PadButton.X],
        InputAction.Nitrous => [Key.LeftShift, Key.RightShift, PadButton.Y, PadButton.RightBumper],
        InputAction.GearDrive => [Key.Digit1],
        InputAction.GearPark => [Key.Digit2],
        InputAction.GearReverse => [Key.Digit3],
        InputAction.Restart => [Key.R],
        InputAction.CameraToggle => [Key.C, PadButton.Back],
        InputAction.MedicKit => [Key.Q, PadButton.LeftBumper],
        InputAction.AirStrike => [Key.E, PadButton.DPadUp],
        InputAction.Grenade => [Key.G, PadButton.DPadDown],
        InputAction.Recover => [Key.F, PadButton.LeftStick],
        InputAction.Pause => [Key.Escape, PadButton.Start],
        InputAction.Confirm => [Key.Enter, PadButton.A],
        InputAction.Back => [Key.Escape, PadButton.B],
        InputAction.MenuUp => [Key.Up, Key.W, PadButton.DPadUp, InputBinding.Of(PadAxis.LeftY, true)],
        InputAction.MenuDown => [Key.Down, Key.S, PadButton.DPadDown, InputBinding.Of(PadAxis.LeftY, false)],
        InputAction.MenuLeft => [Key.Left, Key.A, PadButton.DPadLeft, InputBinding.Of(PadAxis.LeftX, false)],
        InputAction.MenuRight => [Key.Right, Key.D, PadButton.DPadRight, InputBinding.Of(PadAxis.LeftX, true)],
        _ => [],
    };

    // ---- Editing ----

    public IReadOnlyList<InputBinding> Get(InputAction action) => IsAction(action) ? table[(int)action] : Array.Empty<InputBinding>();

    /// <summary>Replaces the controls of an action (duplicates and empty controls are dropped).</summary>
    public void Set(InputAction action, params IEnumerable<InputBinding> bindings)
    {
        if (!CheckAction(action)) return;
        var list = new List<InputBinding>();
        foreach (var b in bindings)
            if (b.IsValid && !list.Contains(b)) list.Add(b);
        table[(int)action] = list.ToArray();
        Changed?.Invoke();
    }

    /// <summary>Adds a control to an action; false when it was already there.</summary>
    public bool Add(InputAction action, InputBinding binding)
    {
        if (!CheckAction(action) || !binding.IsValid) return false;
        var cur = table[(int)action];
        if (Array.IndexOf(cur, binding) >= 0) return false;
        table[(int)action] = [.. cur, binding];
        Changed?.Invoke();
        return true;
    }

    public bool Remove(InputAction action, InputBinding binding)
    {
        if (!CheckAction(action)) return false;
        var cur = table[(int)action];
        if (Array.IndexOf(cur, binding) < 0) return false;
        table[(int)action] = cur.Where(b => b != binding).ToArray();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Replaces the control at <paramref name="slot"/> (or appends it when the slot is past the end):
    /// what a settings screen does after <see cref="TryCapture"/>.</summary>
    public void Rebind(InputAction action, int slot, InputBinding binding)
    {
        if (!CheckAction(action) || !binding.IsValid) return;
        var list = table[(int)action].ToList();
        list.Remove(binding);
        if (slot >= 0 && slot < list.Count) list[slot] = binding;
        else list.Add(binding);
        Set(action, list);
    }

    /// <summary>The actions that listen to a control (to show clashes while rebinding).</summary>
    public List<InputAction> ActionsUsing(InputBinding binding)
    {
        var found = new List<InputAction>();
        for (int i = 0; i < ActionCount; i++)
            if (Array.IndexOf(table[i], binding) >= 0) found.Add((InputAction)i);
        return found;
    }

    public void ResetToDefaults()
    {
        for (int i = 0; i < ActionCount; i++) table[i] = Defaults((InputAction)i);
        for (int d = 0; d < tuning.Length; d++) tuning[d] = DeviceTuning.ShippedFor((InputDevice)d);
        Changed?.Invoke();
    }

    public void ResetToDefaults(InputAction action)
    {
        if (!CheckAction(action)) return;
        table[(int)action] = Defaults(action);
        Changed?.Invoke();
    }

    public InputBindings Clone()
    {
        var c = new InputBindings { pressThreshold = pressThreshold };
        for (int i = 0; i < ActionCount; i++) c.table[i] = (InputBinding[])table[i].Clone();
        Array.Copy(tuning, c.tuning, tuning.Length);
        return c;
    }

    static bool IsAction(InputAction a) => a >= 0 && a < InputAction.Count;

    static bool CheckAction(InputAction a)
    {
        if (IsAction(a)) return true;
        Log.Error("Input action " + (int)a + " does not exist");
        return false;
    }

    // ---- Queries ----

    /// <summary>How far the action is pushed, 0..1: the strongest of its controls.</summary>
    public float Axis(InputState state, InputAction action) => Value(state, action, false);

    public bool Held(InputState state, InputAction action) => Value(state, action, false) >= pressThreshold;

    /// <summary>The action became held this frame (none of its controls held it in the previous frame).</summary>
    public bool Pressed(InputState state, InputAction action) =>
        Value(state, action, false) >= pressThreshold && Value(state, action, true) < pressThreshold;

    /// <summary>The action stopped being held this frame.</summary>
    public bool Released(InputState state, InputAction action) =>
        Value(state, action, false) < pressThreshold && Value(state, action, true) >= pressThreshold;

    /// <summary><paramref name="positive"/> minus <paramref name="negative"/>, −1..1.</summary>
    public float AxisPair(InputState state, InputAction negative, InputAction positive) =>
        Axis(state, positive) - Axis(state, negative);

    float Value(InputState state, InputAction action, bool lastFrame)
    {
        if (!IsAction(action)) return 0f;
        var list = table[(int)action];
        float best = 0f;
        for (int i = 0; i < list.Length; i++)
        {
            float v = list[i].Value(state, lastFrame);
            if (v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// The control the player has just pressed, for a rebinding screen: a key or pointer button that went down this
    /// frame, a pad button that went down, or a pad axis half pushed past the press threshold this frame.
    /// </summary>
    public bool TryCapture(InputState state, out InputBinding binding)
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (state.GetKeyDown(k)) { binding = InputBinding.Of(k); return true; }
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            if (!state.IsPadConnected(p)) continue;
            for (var b = PadButton.A; b < PadButton.Count; b++)
                if (state.GetPadButtonDown(p, b)) { binding = InputBinding.Of(b); return true; }
            for (var a = PadAxis.LeftX; a < PadAxis.Count; a++)
            {
                float now = state.GetPadAxis(p, a), before = state.GetPadAxisLastFrame(p, a);
                if (now >= pressThreshold && before < pressThreshold) { binding = InputBinding.Of(a, true); return true; }
                if (-now >= pressThreshold && -before < pressThreshold) { binding = InputBinding.Of(a, false); return true; }
            }
        }
        for (var b = PointerButton.Left; b <= PointerButton.Middle; b++)
            if (state.GetPointerDown(b)) { binding = InputBinding.Of(b); return true; }
        binding = default;
        return false;
    }
}
