using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Game.hud;

/// <summary>
/// Keyboard and gamepad in a level: Esc or Start pauses and resumes, R restarts from the pause and end screens,
/// and losing the window's focus while driving pauses (only the player resumes). While driving, the top-view key
/// switches the camera, the consumable keys use a medic kit, an air strike or a grenade, and holding the recovery
/// key for <see cref="recoverHoldSeconds"/> puts the car back on the road as the kit's flip recovery does. While a
/// panel is open the arrows, the D-pad and Enter or A work its buttons, starting on the panel's main one; while
/// driving they are left to the car. Every key is an action binding, so the player's bindings file remaps it.
/// </summary>
public sealed class HudInput : Component
{
    public InGameGUI? gui;
    /// <summary>The button focused when each panel opens, topmost panel first in <see cref="panels"/>.</summary>
    public List<(GameObject Panel, Button? First)> panels = new();
    bool focusPending;
    /// <summary>How long the recovery key is held before the car is put back (a short hold, so a brush of the key
    /// does nothing).</summary>
    public float recoverHoldSeconds = 0.6f;

    bool wasFocused = true;
    GameObject? shownPanel;
    float recoverHeld;
    bool recoverDone;

    /// <summary>0..1 while the recovery key is held, for the HUD's prompt.</summary>
    public float RecoverProgress => recoverDone ? 1f : Math.Clamp(recoverHeld / MathF.Max(0.01f, recoverHoldSeconds), 0f, 1f);

    protected override void Start() => gui ??= GetComponent<InGameGUI>();

    protected override void OnDisable()
    {
        if (GameEngine.HasCurrent) UiSystem.Of(Engine).KeyboardNavigation = true;
    }

    /// <summary>The level can be paused: it is waiting or running, with no panel or loading screen over it.</summary>
    public bool CanPause =>
        gui != null && (gui.Mode == InGameGUI.Running || gui.Mode == InGameGUI.Waiting) && !gui.is_game_ended && !gui.IsLeaving
        && !Open(gui.pause_panel) && !gui.ShopOpen && !Open(gui.level_success_panel) && !Open(gui.level_fail_panel);

    protected override void Update()
    {
        if (gui == null) return;
        var input = Engine.GetSystem<InputSystem>();
        var ui = UiSystem.Of(Engine);
        var top = TopPanel();
        ui.KeyboardNavigation = top.Panel != null && !gui.IsLeaving;
        if (!ReferenceEquals(top.Panel, shownPanel))
        {
            shownPanel = top.Panel;
            focusPending = top.First != null;
        }
        // A card's buttons may come on a moment after the card (they wait for its pop-up): focus the first one
        // then, unless the player has focused another meanwhile.
        if (focusPending && top.First != null)
        {
            if (top.First.IsInteractable()) { top.First.Select(); focusPending = false; }
            else if (ui.Focused is { } f && f.IsInteractable() && top.Panel != null && f.Transform.IsChildOf(top.Panel.Transform))
                focusPending = false;
        }
        if (input == null || gui.IsLeaving) return;

        bool focused = input.State.WindowFocused;
        // Leaving the window pauses the level, unless the player turned that off in the video settings.
        if (wasFocused && !focused && CanPause && frontend.VideoSettings.For(Engine).PauseOnFocusLoss) gui.paused_btn_pressed();
        wasFocused = focused;

        if (input.Pressed(InputAction.Pause))
        {
            if (Open(gui.pause_panel)) gui.resume_pressed();
            else if (ReferenceEquals(top.Panel, gui.store_panel?.GameObject)) gui.store_panel!.play_btn_pressed();
            else if (CanPause) gui.paused_btn_pressed();
        }
        else if (input.Pressed(InputAction.Restart)
                 && (Open(gui.pause_panel) || Open(gui.level_success_panel) || Open(gui.level_fail_panel)))
        {
            gui.restart_btn_pressed();
        }

        // Driving keys: only with no panel over the level.
        bool driving = top.Panel == null && CanPause;
        if (driving && input.Pressed(InputAction.CameraToggle)) gui.map_camera_btn_pressed();
        bool running = driving && gui.Mode == InGameGUI.Running && race.game_starter.is_Race_Begin;
        if (running)
        {
            if (input.Pressed(InputAction.MedicKit)) gui.medi_kit_pressed();
            if (input.Pressed(InputAction.AirStrike)) gui.air_strike_pressed();
            if (input.Pressed(InputAction.Grenade)) gui.grenade_pressed();
        }
        StepRecover(running && input.Held(InputAction.Recover));
    }

    /// <summary>The recovery chip clicked: the car goes back on the road at once (a click is deliberate).</summary>
    public void RecoverNow()
    {
        if (gui == null || gui.Mode != InGameGUI.Running || !race.game_starter.is_Race_Begin || gui.is_game_ended) return;
        race.RaceScene.Controller(race.RaceScene.PlayerCar(Engine))?.RecoverFromFlip();
    }

    void StepRecover(bool held)
    {
        if (!held)
        {
            recoverHeld = 0f;
            recoverDone = false;
            return;
        }
        if (recoverDone) return;
        recoverHeld += Engine.Time.UnscaledDeltaTime;
        if (recoverHeld < recoverHoldSeconds) return;
        recoverDone = true;
        RecoverNow();
    }

    (GameObject? Panel, Button? First) TopPanel()
    {
        foreach (var p in panels)
            if (Open(p.Panel)) return p;
        return (null, null);
    }

    static bool Open(GameObject? o) => o != null && o.ActiveInHierarchy;
}

/// <summary>The names of the keys the player's bindings give the actions, as the HUD and the Controls panel show them.</summary>
public static class HudKeys
{
    /// <summary>The first keyboard key bound to <paramref name="action"/> ("Q", "SHIFT", "ESC"), or "" when no key is.</summary>
    public static string KeyName(InputBindings bindings, InputAction action)
    {
        foreach (var b in bindings.Get(action))
            if (b.Kind == BindingKind.Key) return Name(b.Key);
        return "";
    }

    /// <summary>The name of the control <paramref name="device"/> gives the action, as a prompt shows it: the first
    /// key for the keyboard and the pointer (whose buttons are on screen), the first pad button or stick for a pad
    /// ("A", "RT", "LS ←"); "" when the device has none.</summary>
    public static string Label(InputBindings bindings, InputAction action, InputDevice device)
    {
        if (device != InputDevice.Gamepad) return KeyName(bindings, action);
        var b = bindings.Primary(action, InputDevice.Gamepad);
        return b.IsValid ? Name(b) : "";
    }

    /// <summary>A control's short name: keys as <see cref="Name(Key)"/>, pad buttons "A", "LB", "START", "D\u2191",
    /// axes "RT", "LT", "LS →", mouse buttons "MOUSE L".</summary>
    public static string Name(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => Name(b.Key),
        BindingKind.PadButton => b.PadButton switch
        {
            PadButton.LeftBumper => "LB",
            PadButton.RightBumper => "RB",
            PadButton.LeftStick => "LS",
            PadButton.RightStick => "RS",
            PadButton.DPadUp => "D\u2191",
            PadButton.DPadDown => "D\u2193",
            PadButton.DPadLeft => "D\u2190",
            PadButton.DPadRight => "D\u2192",
            var p => p.ToString().ToUpperInvariant(),
        },
        BindingKind.PadAxisPositive or BindingKind.PadAxisNegative => AxisName(b.PadAxis, b.Kind == BindingKind.PadAxisPositive),
        BindingKind.Pointer => "MOUSE " + b.PointerButton.ToString()[0],
        _ => "",
    };

    static string AxisName(PadAxis axis, bool positive) => axis switch
    {
        PadAxis.LeftTrigger => "LT",
        PadAxis.RightTrigger => "RT",
        PadAxis.LeftX => positive ? "LS \u2192" : "LS \u2190",
        PadAxis.RightX => positive ? "RS \u2192" : "RS \u2190",
        PadAxis.LeftY => positive ? "LS \u2191" : "LS \u2193",
        _ => positive ? "RS \u2191" : "RS \u2193",
    };

    /// <summary>The key's short name in capitals.</summary>
    public static string Name(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Space => "SPACE",
        Key.Escape => "ESC",
        Key.LeftShift or Key.RightShift => "SHIFT",
        Key.Enter => "ENTER",
        Key.Backspace => "BACKSPACE",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>The driving keys beyond steering and pedals, for the Controls panel:
    /// "C top view, Q medic kit, E air strike, G grenade, hold F back on the road" with the player's keys.</summary>
    public static string ControlsLine(InputBindings b) => frontend.Language_Changer_Manager.Tr(ControlsFormat, ControlsKeys(b));

    public const string ControlsFormat = "{0} top view, {1} medic kit, {2} air strike, {3} grenade, hold {4} back on the road";

    public static object[] ControlsKeys(InputBindings b) => new object[]
    {
        KeyName(b, InputAction.CameraToggle), KeyName(b, InputAction.MedicKit), KeyName(b, InputAction.AirStrike),
        KeyName(b, InputAction.Grenade), KeyName(b, InputAction.Recover),
    };

    /// <summary>The current bindings of the running engine (the shipped ones without an input system).</summary>
    public static InputBindings Current(GameEngine engine) => engine.GetSystem<InputSystem>()?.Bindings ?? Shipped;

    static readonly InputBindings Shipped = InputBindings.CreateDefault();
}
