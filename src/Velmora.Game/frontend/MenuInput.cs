using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

/// <summary>
/// The Back action (Esc and pad B unless remapped) in the menus: the first shown panel of the list (pop-ups first, then the screens) takes its
/// way back. Nothing happens while the loading screen is up.
/// </summary>
public sealed class menu_back_key : Component
{
    readonly List<(GameObject? Panel, Action Back)> routes = new();
    public GameObject? loading_panel;
    Action? handler;
    UiSystem? ui;

    public void Route(GameObject? panel, Action back) => routes.Add((panel, back));

    protected override void OnEnable()
    {
        ui = UiSystem.Of(Engine);
        handler ??= OnBack;
        ui.Back.AddListener(handler);
    }

    protected override void OnDisable()
    {
        if (ui != null && handler != null) ui.Back.RemoveListener(handler);
    }

    public void OnBack()
    {
        if (MenuCalls.IsShown(loading_panel)) return;
        foreach (var (panel, back) in routes)
        {
            if (!MenuCalls.IsShown(panel)) continue;
            back();
            return;
        }
    }
}

/// <summary>
/// Keyboard and pad focus in the menus: Tab and Shift+Tab walk the controls in reading order, a menu direction
/// or Confirm (as the action table binds them) with nothing focused focuses the screen's main action (else its first control), and a ring in the accent colour marks the focused
/// control while the player uses the keyboard or a pad (moving the mouse hides it).
/// </summary>
public sealed class menu_focus : Component
{
    public RectTransform? ring;
    public Canvas? canvas;
    public float ring_margin = 5f;
    bool keyboardMode;
    UiSystem? ui;
    readonly List<Selectable> order = new();

    public bool KeyboardMode => keyboardMode;

    protected override void OnEnable() => ui = UiSystem.Of(Engine);

    protected override void Update()
    {
        var system = Engine.GetSystem<InputSystem>();
        if (system == null || ui == null) return;
        var input = system.State;
        var actions = system.Bindings;
        bool nav = input.GetKeyDown(Key.Tab) || actions.Pressed(input, InputAction.Confirm)
            || actions.Pressed(input, InputAction.MenuUp) || actions.Pressed(input, InputAction.MenuDown)
            || actions.Pressed(input, InputAction.MenuLeft) || actions.Pressed(input, InputAction.MenuRight);
        if (nav) keyboardMode = true;
        else if (input.PointerDelta.LengthSquared() > 4f || input.GetPointerDown(PointerButton.Left)) keyboardMode = false;

        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Walk(back ? -1 : 1);
        }
        else if (nav && !Usable(ui.Focused))
        {
            ui.SetFocus(First());
        }
    }

    bool Usable(Selectable? s) => s != null && s.IsInteractable() && ui!.IsReachable(s);

    void Collect()
    {
        order.Clear();
        foreach (var s in ui!.Selectables)
            if (s.Navigation != NavigationMode.None && s.IsInteractable() && ui.IsReachable(s)) order.Add(s);
        order.Sort(static (a, b) =>
        {
            var ca = a.RectTransform.ScreenGeometry.Bounds.Center;
            var cb = b.RectTransform.ScreenGeometry.Bounds.Center;
            // Rows within 12 px count as one line, read left to right.
            if (MathF.Abs(ca.Y - cb.Y) > 12f) return ca.Y.CompareTo(cb.Y);
            return ca.X.CompareTo(cb.X);
        });
    }

    /// <summary>Where the keyboard starts on a screen: its main action (the accent button, first in reading order
    /// when there are several), else its first control. "Continue" on the car screen, not "Back".</summary>
    Selectable? First()
    {
        Collect();
        foreach (var s in order)
            if (s.GetComponent<menu_primary>() != null) return s;
        return order.Count > 0 ? order[0] : null;
    }

    /// <summary>Moves focus to the next (or previous) control in reading order, wrapping around.</summary>
    public void Walk(int step)
    {
        if (ui == null) return;
        Collect();
        if (order.Count == 0) return;
        int i = ui.Focused != null ? order.IndexOf(ui.Focused) : -1;
        int next = i < 0 ? (step > 0 ? 0 : order.Count - 1) : ((i + step) % order.Count + order.Count) % order.Count;
        ui.SetFocus(order[next]);
    }

    protected override void LateUpdate()
    {
        if (ring == null) return;
        var f = ui?.Focused;
        bool show = keyboardMode && f != null && f.IsActiveAndEnabled && canvas != null;
        if (ring.GameObject.ActiveSelf != show) ring.GameObject.SetActive(show);
        if (!show) return;
        var r = f!.RectTransform.ScreenGeometry.Bounds;
        float s = canvas!.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        var screen = Engine.Screen;
        float left = (r.X - screen.Width * 0.5f) / s - ring_margin;
        float top = (screen.Height * 0.5f - r.Y) / s + ring_margin;
        ring.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 1f), new Vector2(left, top),
            new Vector2(r.Width / s + 2f * ring_margin, r.Height / s + 2f * ring_margin));
    }
}

/// <summary>Shows and hides an object with a key (development screens).</summary>
public sealed class key_toggle : Component
{
    public GameObject? target;
    public Key key = Key.F1;

    protected override void Update()
    {
        var input = Engine.GetSystem<InputSystem>()?.State;
        if (input != null && input.GetKeyDown(key) && target.IsAlive()) target!.SetActive(!target.ActiveSelf);
    }
}

/// <summary>Marks a screen's main action (made by <see cref="MenuStyle.Primary"/>): the keyboard starts there.</summary>
public sealed class menu_primary : Component
{
}
