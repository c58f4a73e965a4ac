using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>Keys by their physical position on a US layout, so bindings work on any keyboard layout.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    Count,
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public enum PadButton
{
    A = 0, B, X, Y, LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}

/// <summary>
/// Pad axes. Sticks read −1..1 with +X to the right and +Y up (stick pushed away from the player);
/// triggers read 0 (released) .. 1 (fully pressed).
/// </summary>
public enum PadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>The kinds of device the player drives with; the screen follows the one used last.</summary>
public enum InputDevice { Keyboard = 0, Gamepad, Pointer }

/// <summary>
/// The input of one frame: keys, the pointer and gamepads, filled once per frame by the input source
/// (the window's devices, or a script in headless runs) and queried by components.
/// </summary>
public sealed class InputState
{
    public const int MaxPads = 4;

    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] prevKeys = new bool[(int)Key.Count];
    readonly bool[] pointer = new bool[3];
    readonly bool[] prevPointer = new bool[3];
    readonly bool[,] pad = new bool[MaxPads, (int)PadButton.Count];
    readonly bool[,] prevPad = new bool[MaxPads, (int)PadButton.Count];
    readonly float[,] axes = new float[MaxPads, (int)PadAxis.Count];
    readonly float[,] prevAxes = new float[MaxPads, (int)PadAxis.Count];
    readonly bool[] padConnected = new bool[MaxPads];
    readonly bool[] prevPadConnected = new bool[MaxPads];

    float deadzone = 0.15f;

    /// <summary>Stick values below this are read as 0 (kept within 0..0.95).</summary>
    public float Deadzone
    {
        get => deadzone;
        set => deadzone = float.IsNaN(value) ? 0.15f : Math.Clamp(value, 0f, 0.95f);
    }

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 PointerDelta => PointerPosition - lastPointer;
    public float Wheel { get; set; }
    public bool WindowFocused { get; set; } = true;
    Vector2 lastPointer;
    bool pointerKnown, movedLastFrame;

    /// <summary>The device the player touched last: a key, a pad button or stick, or the pointer (a button, the
    /// wheel, or moves of <see cref="PointerMoveThreshold"/> pixels in two frames running). The keyboard until anything else is used.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    /// <summary>Raised when <see cref="LastDevice"/> changes (from <see cref="UpdateLastDevice"/>).</summary>
    public event Action<InputDevice>? LastDeviceChanged;

    /// <summary>A pointer move shorter than this (pixels in one frame) is jitter, not the player's hand.</summary>
    public const float PointerMoveThreshold = 3f;

    /// <summary>Decides <see cref="LastDevice"/> from what this frame pressed or moved; the input system calls it
    /// after the sources wrote the frame. A frame that uses several devices keeps the current one if it is among
    /// them, else picks keyboard, then pad, then pointer.</summary>
    public void UpdateLastDevice()
    {
        bool key = AnyKeyDown;
        bool pad = false;
        for (int p = 0; p < MaxPads && !pad; p++)
        {
            if (!padConnected[p]) continue;
            for (int b = 0; b < (int)PadButton.Count; b++)
                if (this.pad[p, b] && !prevPad[p, b]) { pad = true; break; }
            for (int a = 0; a < (int)PadAxis.Count && !pad; a++)
                if (MathF.Abs(GetPadAxis(p, (PadAxis)a)) >= 0.5f && MathF.Abs(GetPadAxisLastFrame(p, (PadAxis)a)) < 0.5f) pad = true;
        }
        bool point = false;
        for (int b = 0; b < pointer.Length; b++) if (pointer[b] && !prevPointer[b]) point = true;
        if (Wheel != 0f) point = true;
        // The first reading of the pointer is where it happens to be, not a move; and a single jump is the window
        // being placed or moved under a still pointer: a hand moves it over two frames in a row at least.
        bool moved = pointerKnown && WindowFocused && (PointerPosition - lastPointer).Length() >= PointerMoveThreshold;
        if (moved && movedLastFrame) point = true;
        movedLastFrame = moved;
        pointerKnown = true;

        var now = LastDevice;
        bool keepsCurrent = now switch { InputDevice.Keyboard => key, InputDevice.Gamepad => pad, _ => point };
        if (keepsCurrent || !(key || pad || point)) return;
        var next = key ? InputDevice.Keyboard : pad ? InputDevice.Gamepad : InputDevice.Pointer;
        LastDevice = next;
        LastDeviceChanged?.Invoke(next);
    }

    /// <summary>Called by the source at the start of each frame before it writes the new state.</summary>
    public void BeginFrame()
    {
        Array.Copy(keys, prevKeys, keys.Length);
        Array.Copy(pointer, prevPointer, pointer.Length);
        Array.Copy(pad, prevPad, pad.Length);
        Array.Copy(axes, prevAxes, axes.Length);
        Array.Copy(padConnected, prevPadConnected, padConnected.Length);
        Wheel = 0f;
        lastPointer = PointerPosition;
    }

    // ---- Writers (input sources) ----
    public void SetKey(Key key, bool down) => keys[(int)key] = down;
    public void SetPointerButton(PointerButton b, bool down) => pointer[(int)b] = down;
    /// <summary>Marks a pad slot connected or not; a pad that goes away lets go of its buttons and axes.</summary>
    public void SetPadConnected(int index, bool connected)
    {
        padConnected[index] = connected;
        if (connected) return;
        for (int b = 0; b < (int)PadButton.Count; b++) pad[index, b] = false;
        for (int a = 0; a < (int)PadAxis.Count; a++) axes[index, a] = 0f;
    }

    public void SetPadButton(int index, PadButton b, bool down) => pad[index, (int)b] = down;
    public void SetPadAxis(int index, PadAxis a, float value) => axes[index, (int)a] = Math.Clamp(value, -1f, 1f);

    /// <summary>Releases everything (focus lost, source switched); pads stay connected.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(pointer);
        Array.Clear(pad);
        Array.Clear(axes);
    }

    // ---- Queries ----
    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keys[(int)key] && !prevKeys[(int)key];
    public bool GetKeyUp(Key key) => !keys[(int)key] && prevKeys[(int)key];

    /// <summary>Whether the key was down in the previous frame.</summary>
    public bool GetKeyLastFrame(Key key) => prevKeys[(int)key];

    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < keys.Length; i++) if (keys[i]) return true;
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < keys.Length; i++) if (keys[i] && !prevKeys[i]) return true;
            return false;
        }
    }

    public bool GetPointer(PointerButton b) => pointer[(int)b];
    public bool GetPointerDown(PointerButton b) => pointer[(int)b] && !prevPointer[(int)b];
    public bool GetPointerUp(PointerButton b) => !pointer[(int)b] && prevPointer[(int)b];
    public bool GetPointerLastFrame(PointerButton b) => prevPointer[(int)b];

    public bool IsPadConnected(int index) => index >= 0 && index < MaxPads && padConnected[index];
    public bool GetPadButton(int index, PadButton b) => pad[index, (int)b];
    public bool GetPadButtonDown(int index, PadButton b) => pad[index, (int)b] && !prevPad[index, (int)b];
    public bool GetPadButtonUp(int index, PadButton b) => !pad[index, (int)b] && prevPad[index, (int)b];
    public bool WasPadConnected(int index) => index >= 0 && index < MaxPads && prevPadConnected[index];
    public bool GetPadButtonLastFrame(int index, PadButton b) => prevPad[index, (int)b];

    /// <summary>The raw axis as the source wrote it (no deadzone).</summary>
    public float GetPadAxisRaw(int index, PadAxis a) => axes[index, (int)a];

    /// <summary>An axis with the deadzone applied and the rest rescaled to 0..1.</summary>
    public float GetPadAxis(int index, PadAxis a) => ApplyDeadzone(a, axes[index, (int)a]);

    /// <summary>The axis as it read in the previous frame, deadzone applied.</summary>
    public float GetPadAxisLastFrame(int index, PadAxis a) => ApplyDeadzone(a, prevAxes[index, (int)a]);

    float ApplyDeadzone(PadAxis a, float v)
    {
        if (a == PadAxis.LeftTrigger || a == PadAxis.RightTrigger) return Math.Clamp(v, 0f, 1f);
        float m = MathF.Abs(v);
        if (m < deadzone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (m - deadzone) / (1f - deadzone));
    }

    /// <summary>A button on any connected pad went down this frame.</summary>
    public bool AnyPadButtonDown(PadButton b)
    {
        for (int i = 0; i < MaxPads; i++) if (padConnected[i] && GetPadButtonDown(i, b)) return true;
        return false;
    }

    /// <summary>A button on any pad that was connected went up this frame.</summary>
    public bool AnyPadButtonUp(PadButton b)
    {
        for (int i = 0; i < MaxPads; i++) if (prevPadConnected[i] && prevPad[i, (int)b] && !pad[i, (int)b]) return true;
        return false;
    }

    public bool AnyPadButton(PadButton b)
    {
        for (int i = 0; i < MaxPads; i++) if (padConnected[i] && pad[i, (int)b]) return true;
        return false;
    }

    /// <summary>The strongest value of an axis over the connected pads.</summary>
    public float AnyPadAxis(PadAxis a)
    {
        float best = 0f;
        for (int i = 0; i < MaxPads; i++)
        {
            if (!padConnected[i]) continue;
            float v = GetPadAxis(i, a);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    public static bool TryParseKey(string name, out Key key)
    {
        var n = name.Trim();
        if (n.Length == 1 && char.IsDigit(n[0])) { key = Key.Digit0 + (n[0] - '0'); return true; }
        switch (n.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "shift": key = Key.LeftShift; return true;
            case "ctrl": case "control": key = Key.LeftControl; return true;
            case "alt": key = Key.LeftAlt; return true;
            case "arrowleft": key = Key.Left; return true;
            case "arrowright": key = Key.Right; return true;
            case "arrowup": key = Key.Up; return true;
            case "arrowdown": key = Key.Down; return true;
        }
        // Names only: Enum.TryParse would also take numbers and comma lists.
        if (n.Length == 0 || !char.IsLetter(n[0]) || n.Contains(',')) { key = Key.None; return false; }
        return Enum.TryParse(n, ignoreCase: true, out key) && key != Key.None && key != Key.Count;
    }
}
