using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

public sealed partial class UiSystem
{
    readonly PointerEventData pointer = new();
    GameObject? hovered, pressTarget, clickTarget, dragTarget;
    bool pressActive;
    Selectable? focused;

    // Held-direction repeat for keys, the D-pad and the stick.
    MoveDirection? heldDirection;
    float repeatTimer;
    const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    /// <summary>The control with keyboard and gamepad focus.</summary>
    public Selectable? Focused => focused;

    /// <summary>The object under the pointer at the start of this frame.</summary>
    public GameObject? Hovered => hovered;

    public PointerEventData Pointer => pointer;

    public void SetFocus(Selectable? s)
    {
        if (s != null && !IsFocusable(s)) return;
        focused = s;
    }

    static bool IsFocusable(Selectable s) => s.IsInteractable() && s.Navigation != NavigationMode.None;

    void ProcessPointer(InputState input)
    {
        var pos = input.PointerPosition;
        pointer.Delta = pos - pointer.Position;
        pointer.Position = pos;
        pointer.Button = PointerButton.Left;

        // The immediate-mode layer is on top: a press on one of its buttons does not reach the canvases.
        bool overImmediate = input.GetPointerDown(PointerButton.Left) && ImmediateButtonAt(pos);
        var hit = RaycastTop(pos);
        UpdateHover(hit);

        if (input.GetPointerDown(PointerButton.Left) && !overImmediate) PointerPressed(hit, pos);

        if (pressActive && input.GetPointer(PointerButton.Left) && dragTarget != null)
        {
            if (!pointer.Dragging && (!pointer.UseDragThreshold || (pos - pointer.PressPosition).Length() >= DragThreshold))
            {
                pointer.Dragging = true;
                Send<IBeginDragHandler>(dragTarget, static (h, e) => h.OnBeginDrag(e));
                // A drag that belongs to a scroll view cancels the press of a button inside it.
                if (pressTarget != null && !ReferenceEquals(pressTarget, dragTarget))
                {
                    Send<IPointerUpHandler>(pressTarget, static (h, e) => h.OnPointerUp(e));
                    pressTarget = null;
                }
                if (!ReferenceEquals(clickTarget, dragTarget)) pointer.EligibleForClick = false;
            }
            else if (pointer.Dragging && pointer.Delta != Vector2.Zero)
            {
                Send<IDragHandler>(dragTarget, static (h, e) => h.OnDrag(e));
            }
        }

        if (pressActive && !input.GetPointer(PointerButton.Left)) PointerReleased(hit);

        if (input.Wheel != 0f && hit != null)
        {
            pointer.ScrollDelta = input.Wheel;
            var target = UiEventRouting.FindHandlerObject<IScrollHandler>(hit);
            if (target != null) Send<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
            pointer.ScrollDelta = 0f;
        }
    }

    void PointerPressed(GameObject? hit, Vector2 pos)
    {
        pressActive = true;
        pointer.PressPosition = pos;
        pointer.Dragging = false;
        pointer.EligibleForClick = true;
        pointer.UseDragThreshold = true;
        pointer.PointerEnter = hit;

        pressTarget = UiEventRouting.FindHandlerObject<IPointerDownHandler>(hit);
        clickTarget = UiEventRouting.FindHandlerObject<IPointerClickHandler>(hit);
        dragTarget = UiEventRouting.FindHandlerObject<IDragHandler>(hit);
        pointer.PointerPress = pressTarget ?? clickTarget;
        pointer.PointerDrag = dragTarget;

        var selectable = UiEventRouting.FindHandler<Selectable>(hit);
        focused = selectable != null && IsFocusable(selectable) ? selectable : null;

        if (pressTarget != null) Send<IPointerDownHandler>(pressTarget, static (h, e) => h.OnPointerDown(e));
        if (dragTarget != null) Send<IInitializePotentialDragHandler>(dragTarget, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void PointerReleased(GameObject? hit)
    {
        if (pressTarget != null) Send<IPointerUpHandler>(pressTarget, static (h, e) => h.OnPointerUp(e));
        var clickUnder = UiEventRouting.FindHandlerObject<IPointerClickHandler>(hit);
        if (pointer.EligibleForClick && clickTarget != null && ReferenceEquals(clickUnder, clickTarget) && clickTarget.ActiveInHierarchy)
            Send<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
        if (pointer.Dragging && dragTarget != null) Send<IEndDragHandler>(dragTarget, static (h, e) => h.OnEndDrag(e));
        ReleasePointerTargets();
    }

    void ReleasePointerTargets()
    {
        pressActive = false;
        pointer.Dragging = false;
        pointer.EligibleForClick = false;
        pressTarget = clickTarget = dragTarget = null;
        pointer.PointerPress = pointer.PointerDrag = null;
    }

    void UpdateHover(GameObject? hit)
    {
        if (hovered != null && hovered.IsDestroyed) hovered = null;
        if (ReferenceEquals(hit, hovered)) return;
        var old = hovered;
        hovered = hit;
        pointer.PointerEnter = hit;
        // Leave the old chain up to the common ancestor, then enter the new one.
        for (var t = old?.Transform; t != null; t = t.Parent)
        {
            if (hit != null && hit.Transform.IsChildOf(t)) break;
            SendOne<IPointerExitHandler>(t.GameObject, static (h, e) => h.OnPointerExit(e));
        }
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (old != null && old.Transform.IsChildOf(t)) break;
            SendOne<IPointerEnterHandler>(t.GameObject, static (h, e) => h.OnPointerEnter(e));
        }
    }

    /// <summary>Calls the handlers of this type on the object itself (exits also reach disabled controls so their looks reset).</summary>
    void SendOne<T>(GameObject o, Action<T, PointerEventData> call) where T : class
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i].IsDestroyed) continue;
            try { call(h, pointer); }
            catch (Exception e) { Log.Exception("UI pointer event on '" + o.Name + "'", e); }
        }
    }

    /// <summary>Calls the active handlers of this type on the object.</summary>
    void Send<T>(GameObject o, Action<T, PointerEventData> call) where T : class
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, pointer); }
            catch (Exception e) { Log.Exception("UI pointer event on '" + o.Name + "'", e); }
        }
    }

    // ---- Keyboard and gamepad ----

    /// <summary>
    /// Focus moves, submit and back read the action table (<see cref="InputAction.MenuLeft"/> and its kin,
    /// <see cref="InputAction.Confirm"/>, <see cref="InputAction.Back"/>), so a player's remapping reaches the menus.
    /// </summary>
    void ProcessNavigation(InputState input, InputBindings bindings, float dt)
    {
        if (!KeyboardNavigation) { heldDirection = null; return; }

        var dir = HeldDirection(input, bindings);
        MoveDirection? fire = null;
        if (dir != heldDirection)
        {
            heldDirection = dir;
            repeatTimer = RepeatDelay;
            fire = dir;
        }
        else if (dir != null)
        {
            repeatTimer -= dt;
            if (repeatTimer <= 0f) { repeatTimer += RepeatInterval; fire = dir; }
        }
        if (fire != null) Navigate(fire.Value);

        bool submit = bindings.Pressed(input, InputAction.Confirm);
        if (submit && focused != null && IsFocusable(focused) && focused is ISubmitHandler sh)
        {
            try { sh.OnSubmit(); }
            catch (Exception e) { Log.Exception("UI submit on '" + focused.Name + "'", e); }
        }
        if (bindings.Pressed(input, InputAction.Back)) Back.Invoke();
    }

    static readonly (InputAction Action, MoveDirection Dir)[] MenuMoves =
    {
        (InputAction.MenuLeft, MoveDirection.Left), (InputAction.MenuRight, MoveDirection.Right),
        (InputAction.MenuUp, MoveDirection.Up), (InputAction.MenuDown, MoveDirection.Down),
    };

    /// <summary>The menu direction pushed furthest (a key counts fully, a stick by how far it leans); on a tie the
    /// first of left, right, up, down.</summary>
    static MoveDirection? HeldDirection(InputState input, InputBindings bindings)
    {
        MoveDirection? best = null;
        float bestValue = 0f;
        foreach (var (action, dir) in MenuMoves)
        {
            float v = bindings.Axis(input, action);
            if (v < bindings.PressThreshold || v <= bestValue) continue;
            bestValue = v;
            best = dir;
        }
        return best;
    }

    /// <summary>Moves focus one step (or lets the focused control use the direction, as a slider does).</summary>
    public void Navigate(MoveDirection dir)
    {
        if (focused == null || !IsFocusable(focused) || !IsReachable(focused))
        {
            focused = FirstSelectable();
            return;
        }
        if (focused is IMoveHandler mh)
        {
            try { if (mh.OnMove(dir)) return; }
            catch (Exception e) { Log.Exception("UI move on '" + focused.Name + "'", e); return; }
        }
        var next = FindSelectable(focused, dir);
        if (next != null) focused = next;
    }

    /// <summary>The reachable control nearest the top-left corner of the screen.</summary>
    Selectable? FirstSelectable()
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (!IsFocusable(s) || !IsReachable(s)) continue;
            var c = s.RectTransform.ScreenGeometry.Bounds.Center;
            float score = c.Y * 4f + c.X;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>
    /// The reachable control next in the direction, as the screen shows it: a candidate lies beyond the focused
    /// control's edge, either in its row (or column) or within 45 degrees of the direction; the nearest wins, a
    /// step sideways out of the row counting three times, so the neighbour in the same row comes before a nearer
    /// one above or below it.
    /// </summary>
    public Selectable? FindSelectable(Selectable from, MoveDirection dir)
    {
        bool horizontal = dir is MoveDirection.Left or MoveDirection.Right;
        float sign = dir is MoveDirection.Right or MoveDirection.Down ? 1f : -1f;
        var f = from.RectTransform.ScreenGeometry.Bounds;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (ReferenceEquals(s, from) || !IsFocusable(s)) continue;
            var c = s.RectTransform.ScreenGeometry.Bounds;
            float score = NavigationScore(f, c, horizontal, sign);
            if (score >= bestScore || !IsReachable(s)) continue;
            bestScore = score;
            best = s;
        }
        return best;
    }

    /// <summary>How far the candidate is in the direction; <see cref="float.MaxValue"/> when it is not that way.</summary>
    internal static float NavigationScore(Rect from, Rect to, bool horizontal, float sign)
    {
        // Along the direction: positions times the sign, so "beyond" always means larger.
        float fLo = horizontal ? from.X : from.Y, fHi = horizontal ? from.XMax : from.YMax;
        float cLo = horizontal ? to.X : to.Y, cHi = horizontal ? to.XMax : to.YMax;
        float fEdge = sign > 0f ? fHi : -fLo;
        float cNear = sign > 0f ? cLo : -cHi;
        float fCentre = sign * (fLo + fHi) * 0.5f, cCentre = sign * (cLo + cHi) * 0.5f;
        if (cCentre <= fEdge) return float.MaxValue;
        float along = MathF.Max(0f, cNear - fEdge);

        // Across it: the gap between the two spans, zero when they share a row (or column).
        float pfLo = horizontal ? from.Y : from.X, pfHi = horizontal ? from.YMax : from.XMax;
        float pcLo = horizontal ? to.Y : to.X, pcHi = horizontal ? to.YMax : to.XMax;
        float gap = MathF.Max(0f, MathF.Max(pcLo - pfHi, pfLo - pcHi));
        float offset = MathF.Abs((pcLo + pcHi) * 0.5f - (pfLo + pfHi) * 0.5f);
        if (gap > 0f && offset > cCentre - fCentre) return float.MaxValue;
        return along + 3f * gap + 0.001f * offset;
    }
}
