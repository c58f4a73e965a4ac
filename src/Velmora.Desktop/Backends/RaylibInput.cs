using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Backends;

/// <summary>
/// The window's keyboard, mouse and gamepads, read once per frame into the engine's <see cref="InputState"/>.
/// <para>Keys are physical positions. raylib's key codes are GLFW's, and GLFW names each key after its place on a
/// US keyboard whatever the layout: on X11 it builds its key table from the XKB key names of the scancodes
/// ("AC01" is the key right of Caps Lock) rather than from the symbols the layout prints, so the key right of
/// Caps Lock reads as <see cref="Key.A"/> on QWERTY, AZERTY ('Q') and Dvorak alike. Checked under Xvfb with a
/// French layout in the desktop tests.</para>
/// <para>Pads 0..3 are checked every frame, so they can be plugged in and out while playing. Sticks get +Y up;
/// triggers are brought to 0..1 (<see cref="PadTriggerReader"/>). When the window loses focus everything is let
/// go; keys still held when focus comes back (the Alt of Alt+Tab) count only after they are released once.</para>
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly RL.KeyboardKey[] KeyMap = BuildKeyMap();

    static readonly (PadButton Ours, RL.GamepadButton Theirs)[] ButtonMap =
    [
        (PadButton.A, RL.GamepadButton.RightFaceDown),
        (PadButton.B, RL.GamepadButton.RightFaceRight),
        (PadButton.X, RL.GamepadButton.RightFaceLeft),
        (PadButton.Y, RL.GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, RL.GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, RL.GamepadButton.RightTrigger1),
        (PadButton.Back, RL.GamepadButton.MiddleLeft),
        (PadButton.Start, RL.GamepadButton.MiddleRight),
        (PadButton.Guide, RL.GamepadButton.Middle),
        (PadButton.LeftStick, RL.GamepadButton.LeftThumb),
        (PadButton.RightStick, RL.GamepadButton.RightThumb),
        (PadButton.DPadUp, RL.GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, RL.GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, RL.GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, RL.GamepadButton.LeftFaceRight),
    ];

    readonly PadTriggerReader triggers = new();
    readonly bool[] padPresent = new bool[InputState.MaxPads];
    readonly bool[] suppressed = new bool[(int)Key.Count];
    bool focused = true;
    bool anySuppressed;

    /// <summary>The raylib key read for one of our keys (Enter also answers to the keypad's Enter).</summary>
    public static RL.KeyboardKey RaylibKey(Key key) => KeyMap[(int)key];

    public void Poll(InputState state)
    {
        bool nowFocused = Raylib.IsWindowFocused();
        state.WindowFocused = nowFocused;
        PollPadPresence(state);
        if (!nowFocused)
        {
            if (focused)
            {
                state.ReleaseAll();
                Log.Info("Window lost focus: input let go");
            }
            focused = false;
            return;
        }
        if (!focused)
        {
            focused = true;
            HoldBackKeysStillDown();
        }
        PollKeys(state);
        PollPointer(state);
        PollPads(state);
    }

    void PollKeys(InputState state)
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            bool down = Raylib.IsKeyDown(KeyMap[k]) || (k == (int)Key.Enter && Raylib.IsKeyDown(RL.KeyboardKey.KpEnter));
            if (anySuppressed && suppressed[k])
            {
                if (down) { state.SetKey((Key)k, false); continue; }
                suppressed[k] = false;
            }
            state.SetKey((Key)k, down);
        }
        if (anySuppressed) anySuppressed = Array.IndexOf(suppressed, true) >= 0;
    }

    void HoldBackKeysStillDown()
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            suppressed[k] = Raylib.IsKeyDown(KeyMap[k]);
            anySuppressed |= suppressed[k];
        }
    }

    static void PollPointer(InputState state)
    {
        state.PointerPosition = Raylib.GetMousePosition();
        state.SetPointerButton(PointerButton.Left, Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        state.SetPointerButton(PointerButton.Right, Raylib.IsMouseButtonDown(RL.MouseButton.Right));
        state.SetPointerButton(PointerButton.Middle, Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        state.Wheel += Raylib.GetMouseWheelMove();
    }

    void PollPadPresence(InputState state)
    {
        for (int i = 0; i < InputState.MaxPads; i++)
        {
            bool present = Raylib.IsGamepadAvailable(i);
            if (present != padPresent[i])
            {
                padPresent[i] = present;
                if (present) Log.Info("Gamepad " + i + " connected: " + PadName(i));
                else
                {
                    Log.Info("Gamepad " + i + " disconnected");
                    triggers.Reset(i);
                }
            }
            if (state.IsPadConnected(i) != present) state.SetPadConnected(i, present);
        }
    }

    void PollPads(InputState state)
    {
        for (int i = 0; i < InputState.MaxPads; i++)
        {
            if (!padPresent[i]) continue;
            foreach (var (ours, theirs) in ButtonMap) state.SetPadButton(i, ours, Raylib.IsGamepadButtonDown(i, theirs));
            state.SetPadAxis(i, PadAxis.LeftX, Raylib.GetGamepadAxisMovement(i, RL.GamepadAxis.LeftX));
            state.SetPadAxis(i, PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(i, RL.GamepadAxis.LeftY));
            state.SetPadAxis(i, PadAxis.RightX, Raylib.GetGamepadAxisMovement(i, RL.GamepadAxis.RightX));
            state.SetPadAxis(i, PadAxis.RightY, -Raylib.GetGamepadAxisMovement(i, RL.GamepadAxis.RightY));
            state.SetPadAxis(i, PadAxis.LeftTrigger, triggers.Normalize(i, 0, Raylib.GetGamepadAxisMovement(i, RL.GamepadAxis.LeftTrigger)));
            state.SetPadAxis(i, PadAxis.RightTrigger, triggers.Normalize(i, 1, Raylib.GetGamepadAxisMovement(i, RL.GamepadAxis.RightTrigger)));
        }
    }

    static unsafe string PadName(int i)
    {
        var p = Raylib.GetGamepadName(i);
        return p == null ? "?" : new string(p);
    }

    static RL.KeyboardKey[] BuildKeyMap()
    {
        var map = new RL.KeyboardKey[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = RL.KeyboardKey.A + (k - Key.A);
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map[(int)k] = RL.KeyboardKey.Zero + (k - Key.Digit0);
        for (var k = Key.F1; k <= Key.F12; k++) map[(int)k] = RL.KeyboardKey.F1 + (k - Key.F1);
        // The rest share their names.
        for (var k = Key.Space; k < Key.Count; k++)
        {
            if (map[(int)k] != RL.KeyboardKey.Null || (k >= Key.F1 && k <= Key.F12)) continue;
            if (Enum.TryParse(k.ToString(), out RL.KeyboardKey rk)) map[(int)k] = rk;
        }
        return map;
    }
}
