using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Game.hud;

/// <summary>
/// Keyboard and gamepad in a level: Esc or Start pauses and resumes, R restarts from the pause and end screens,
/// and losing the window's focus while driving pauses (only the player resumes). While a panel is open the
/// arrows, the D-pad and Enter or A work its buttons, starting on the panel's main one; while driving they are
/// left to the car.
/// </summary>
public sealed class HudInput : Component
{
    public InGameGUI? gui;
    /// <summary>The button focused when each panel opens, topmost panel first in <see cref="panels"/>.</summary>
    public List<(GameObject Panel, Button? First)> panels = new();

    bool wasFocused = true;
    GameObject? shownPanel;

    protected override void Start() => gui ??= GetComponent<InGameGUI>();

    protected override void OnDisable()
    {
        if (GameEngine.HasCurrent) UiSystem.Of(Engine).KeyboardNavigation = true;
    }

    /// <summary>The level can be paused: it is waiting or running, with no panel or loading screen over it.</summary>
    public bool CanPause =>
        gui != null && (gui.Mode == 0 || gui.Mode == -1) && !gui.is_game_ended && !gui.IsLeaving
        && !Open(gui.pause_panel) && !Open(gui.level_success_panel) && !Open(gui.level_fail_panel);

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
            if (top.First != null && top.First.IsInteractable()) top.First.Select();
        }
        if (input == null || gui.IsLeaving) return;

        bool focused = input.State.WindowFocused;
        if (wasFocused && !focused && CanPause) gui.paused_btn_pressed();
        wasFocused = focused;

        if (input.Pressed(InputAction.Pause))
        {
            if (Open(gui.pause_panel)) gui.resume_pressed();
            else if (CanPause) gui.paused_btn_pressed();
        }
        else if (input.Pressed(InputAction.Restart)
                 && (Open(gui.pause_panel) || Open(gui.level_success_panel) || Open(gui.level_fail_panel)))
        {
            gui.restart_btn_pressed();
        }
    }

    (GameObject? Panel, Button? First) TopPanel()
    {
        foreach (var p in panels)
            if (Open(p.Panel)) return p;
        return (null, null);
    }

    static bool Open(GameObject? o) => o != null && o.ActiveInHierarchy;
}
