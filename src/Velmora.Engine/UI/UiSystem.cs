using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

/// <summary>
/// The user-interface service: lays out the canvases, routes the pointer, keyboard and gamepad to the controls,
/// steps scroll views and 2D boxes, and builds the frame's <see cref="DrawList"/> for the painter.
/// <para>
/// Order in a frame: at the start (after the input system, so add it after <see cref="InputSystem"/>) the canvases
/// are laid out, the pointer is hit-tested and controls get their events and handlers run; 2D boxes are checked
/// after every fixed step; after the late frame steps the draw list is built, immediate-mode screens included.
/// Found with <c>engine.GetSystem&lt;UiSystem&gt;()</c>; canvases and controls add it to their engine when missing.
/// </para>
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<Selectable> selectables = new();
    readonly List<ScrollRect> scrollRects = new();
    readonly List<ImmediateEntry> immediateGuis = new();
    int canvasSerial;

    /// <summary>The UI system of an engine, added to it when it has none.</summary>
    public static UiSystem Of(GameEngine engine) => engine.GetSystem<UiSystem>() ?? engine.AddSystem(new UiSystem());

    /// <summary>The UI system of the engine running on this thread.</summary>
    public static UiSystem Current => Of(GameEngine.Current);

    /// <summary>Measures text for layout; the desktop painter installs one for its real font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>
    /// The interface reads right to left: every label holding Arabic is laid out as <see cref="Text.RightToLeft"/>
    /// (aligned to the other side, lines taken from the right). Labels of Latin letters and numbers are left as they are.
    /// </summary>
    public bool RightToLeft { get; set; }

    /// <summary>What the painter draws this frame, built after the late frame steps.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Keyboard and gamepad moving focus and pressing the focused control (turn off while driving).</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Esc or pad B was pressed.</summary>
    public UiEvent Back { get; } = new();

    public IReadOnlyList<Canvas> Canvases => canvases;
    public IReadOnlyList<Selectable> Selectables => selectables;

    // ---- Registration (components call these from their enable steps) ----

    internal void AddCanvas(Canvas c)
    {
        c.EnableSerial = ++canvasSerial;
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddSelectable(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }

    internal void RemoveSelectable(Selectable s)
    {
        selectables.Remove(s);
        if (ReferenceEquals(focused, s)) focused = null;
    }

    internal void AddScrollRect(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }
    internal void RemoveScrollRect(ScrollRect s) => scrollRects.Remove(s);

    /// <summary>Adds an immediate-mode screen drawn after the canvases while its component is active and enabled.</summary>
    public void AddImmediateGui(Component owner, IImmediateGui gui)
    {
        foreach (var e in immediateGuis) if (ReferenceEquals(e.Owner, owner) && ReferenceEquals(e.Gui, gui)) return;
        immediateGuis.Add(new ImmediateEntry(owner, gui));
    }

    public void RemoveImmediateGui(IImmediateGui gui) => immediateGuis.RemoveAll(e => ReferenceEquals(e.Gui, gui));

    readonly record struct ImmediateEntry(Component Owner, IImmediateGui Gui);

    // ---- Frame ----

    protected internal override void BeginFrame()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        Traverse(emit: false);
        var inputSystem = Engine.GetSystem<InputSystem>();
        if (inputSystem != null)
        {
            ProcessPointer(inputSystem.State);
            ProcessNavigation(inputSystem.State, inputSystem.Bindings, dt);
        }
        if (focused != null && !IsFocusable(focused)) focused = null;
        for (int i = 0; i < scrollRects.Count; i++)
        {
            var s = scrollRects[i];
            try { s.Step(dt); }
            catch (Exception e) { Log.Exception("ScrollRect '" + s.Name + "'", e); }
        }
        for (int i = 0; i < selectables.Count; i++) selectables[i].UpdateTransition(dt);
    }

    protected internal override void FixedStep(float dt) => Physics2D.Step(dt);

    protected internal override void Render()
    {
        // With nobody to paint it (headless), the draw list is built on demand only. Immediate-mode screens
        // handle their input while drawing, so they still run every frame.
        if (Engine.Overlays.Count == 0 && !AnyImmediateGuiActive()) return;
        EnsureDrawList();
    }

    bool AnyImmediateGuiActive()
    {
        for (int i = 0; i < immediateGuis.Count; i++)
        {
            var owner = immediateGuis[i].Owner;
            if (!owner.IsDestroyed && owner.IsActiveAndEnabled) return true;
        }
        return false;
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        canvases.RemoveAll(c => c.IsDestroyed);
        selectables.RemoveAll(s => s.IsDestroyed);
        scrollRects.RemoveAll(s => s.IsDestroyed);
        immediateGuis.RemoveAll(e => e.Owner.IsDestroyed);
        if (focused != null && focused.IsDestroyed) focused = null;
        ReleasePointerTargets();
    }

    long builtFrame = -1;

    /// <summary>Builds this frame's draw list unless it is built already (the painter calls it too).</summary>
    public UiDrawList EnsureDrawList()
    {
        if (builtFrame == Engine.Time.FrameCount) return DrawList;
        RebuildDrawList();
        return DrawList;
    }

    /// <summary>Lays out and builds the draw list now.</summary>
    public UiDrawList RebuildDrawList()
    {
        builtFrame = Engine.Time.FrameCount;
        Traverse(emit: true);
        RunImmediateGuis();
        return DrawList;
    }

    /// <summary>Lays out every canvas now and refreshes what the pointer can hit.</summary>
    public void UpdateLayout() => Traverse(emit: false);

    // ---- Helpers for scripted input and tests ----

    /// <summary>
    /// The active, interactable button whose label (its first active text) reads <paramref name="label"/>,
    /// ignoring case and surrounding spaces; among several, one the pointer could reach first.
    /// </summary>
    public Button? FindButtonByLabel(string label)
    {
        var want = label.Trim();
        Button? fallback = null;
        UpdateLayout();
        for (int i = selectables.Count - 1; i >= 0; i--)
        {
            if (selectables[i] is not Button b || !b.IsInteractable()) continue;
            var text = b.Label;
            if (text == null || !string.Equals(text.Trim(), want, StringComparison.OrdinalIgnoreCase)) continue;
            if (IsReachable(b)) return b;
            fallback ??= b;
        }
        return fallback;
    }

    /// <summary>
    /// Presses the button or toggle on the object (or the one it belongs to) as a player's click would.
    /// Returns false, with a log line, when there is none or it is inactive or not interactable.
    /// </summary>
    public bool Click(GameObject target)
    {
        var sel = target.GetComponent<Selectable>() ?? UiEventRouting.FindHandler<Selectable>(target);
        bool done = sel switch
        {
            Button b => b.Click(),
            Toggle t => t.Click(),
            _ => false,
        };
        if (!done) Log.Warning("Click on '" + target.Path + "': " + (sel == null ? "no button there" : "not active or not interactable"));
        return done;
    }

    /// <summary>Sets a slider's value as a player would (change handlers run). False when it cannot take input.</summary>
    public bool SetSlider(GameObject target, float value)
    {
        var s = target.GetComponent<Slider>() ?? target.GetComponentInChildren<Slider>();
        if (s == null || !s.IsInteractable())
        {
            Log.Warning("Slider '" + target.Path + "': " + (s == null ? "no slider there" : "not active or not interactable"));
            return false;
        }
        s.Value = value;
        return true;
    }

    /// <summary>Whether all canvas groups above the object allow interaction.</summary>
    public static bool GroupsAllowInteraction(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
