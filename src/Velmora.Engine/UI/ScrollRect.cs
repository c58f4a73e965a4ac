using System.Numerics;

namespace Velmora.Engine.UI;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> (a child of <see cref="Viewport"/>) by its anchored
/// position, along the enabled axes. <see cref="OnBeginDrag"/> and <see cref="OnEndDrag"/> run when a drag starts
/// and ends (a press that moves 10 pixels starts a drag; a button under it is then not clicked). After a drag the
/// content glides on with <see cref="Inertia"/>, and springs back inside the edges when elastic. The wheel scrolls too.
/// Put a <see cref="Mask"/> on the viewport to cut the content to it.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 dragStartLocal, contentStart, previousPosition, velocity;
    bool dragging, hadPrevious;
    UiSystem? system;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll rect's own rectangle unless set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds to spring back (roughly) after an elastic over-pull.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UiEvent OnBeginDrag { get; } = new();
    public UiEvent OnEndDrag { get; } = new();
    /// <summary>Runs with the normalised position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => dragging;
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    RectTransform ViewRect => Viewport != null && Viewport.IsAlive() ? Viewport : RectTransform.Of(GameObject);

    protected override void OnEnable()
    {
        system = UiSystem.Of(Engine);
        system.AddScrollRect(this);
    }

    protected override void OnDisable()
    {
        system?.RemoveScrollRect(this);
        if (dragging) { dragging = false; OnEndDrag.Invoke(); }
        velocity = Vector2.Zero;
        hadPrevious = false;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- Bounds ----

    /// <summary>The content's and the viewport's rectangles in the viewport's space.</summary>
    void Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 contentMin, out Vector2 contentMax)
    {
        var view = ViewRect;
        var vr = view.Rect;
        viewMin = vr.Min; viewMax = vr.Max;
        if (Content == null || !Content.IsAlive()) { contentMin = viewMin; contentMax = viewMax; return; }
        var cr = Content.Rect;
        Matrix4x4.Invert(view.Transform.LocalToWorld, out var toView);
        var m = Content.Transform.LocalToWorld * toView;
        var a = Vector2.Transform(cr.Min, m);
        var b = Vector2.Transform(cr.Max, m);
        contentMin = Vector2.Min(a, b);
        contentMax = Vector2.Max(a, b);
    }

    /// <summary>How far the content must move (viewport units) to sit inside the edges after moving by <paramref name="delta"/>.</summary>
    Vector2 Offset(Vector2 delta)
    {
        Bounds(out var vMin, out var vMax, out var cMin, out var cMax);
        cMin += delta; cMax += delta;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float vs = vMax[axis] - vMin[axis], cs = cMax[axis] - cMin[axis];
            if (cs < vs)
            {
                // Smaller than the view: it sits where its pivot says.
                float pivot = Content != null ? Content.Pivot[axis] : 0.5f;
                float targetMin = vMin[axis] + (vs - cs) * pivot;
                offset[axis] = targetMin - cMin[axis];
            }
            else if (cMin[axis] > vMin[axis]) offset[axis] = vMin[axis] - cMin[axis];
            else if (cMax[axis] < vMax[axis]) offset[axis] = vMax[axis] - cMax[axis];
        }
        return offset;
    }

    /// <summary>0..1 per axis: 0 shows the left / bottom edge of the content, 1 the right / top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            Bounds(out var vMin, out var vMax, out var cMin, out var cMax);
            var n = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float range = (cMax[axis] - cMin[axis]) - (vMax[axis] - vMin[axis]);
                n[axis] = range <= 0.001f ? (cMin[axis] < vMin[axis] ? 1f : 0f) : (vMin[axis] - cMin[axis]) / range;
            }
            return n;
        }
        set
        {
            if (Content == null) return;
            Bounds(out var vMin, out var vMax, out var cMin, out var cMax);
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float range = (cMax[axis] - cMin[axis]) - (vMax[axis] - vMin[axis]);
                if (range <= 0f) continue;
                float wantMin = vMin[axis] - value[axis] * range;
                pos[axis] += wantMin - cMin[axis];
            }
            SetContentPosition(pos);
            velocity = Vector2.Zero;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    void SetContentPosition(Vector2 pos)
    {
        if (Content == null || !Content.IsAlive()) return;
        var old = Content.AnchoredPosition;
        if (!Horizontal) pos.X = old.X;
        if (!Vertical) pos.Y = old.Y;
        if (pos == old) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    Vector2 ToViewLocal(Vector2 windowPixel)
    {
        var view = ViewRect;
        var world = new Vector3(windowPixel.X, GameObject.Engine.Screen.Height - windowPixel.Y, view.Transform.Position.Z);
        var l = view.Transform.InverseTransformPoint(world);
        return new Vector2(l.X, l.Y);
    }

    // ---- Pointer ----

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        if (e.Button != Input.PointerButton.Left || Content == null) return;
        velocity = Vector2.Zero;
        dragging = true;
        dragStartLocal = ToViewLocal(e.PressPosition);
        contentStart = Content.AnchoredPosition;
        OnBeginDrag.Invoke();
        // The part of the move before the drag was recognised counts too.
        ((IDragHandler)this).OnDrag(e);
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null) return;
        var delta = ToViewLocal(e.Position) - dragStartLocal;
        var pos = contentStart + delta;
        var offset = Offset(pos - Content.AnchoredPosition);
        if (MovementType == MovementType.Clamped) pos += offset;
        else if (MovementType == MovementType.Elastic)
        {
            Bounds(out var vMin, out var vMax, out _, out _);
            for (int axis = 0; axis < 2; axis++)
                if (offset[axis] != 0f) pos[axis] += offset[axis] - RubberDelta(offset[axis], vMax[axis] - vMin[axis]);
        }
        SetContentPosition(pos);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        if (!dragging) return;
        dragging = false;
        OnEndDrag.Invoke();
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || e.ScrollDelta == 0f) return;
        var pos = Content.AnchoredPosition;
        // Wheel up shows what is above (vertical) or to the left (horizontal only).
        if (Vertical) pos.Y -= e.ScrollDelta * ScrollSensitivity;
        else if (Horizontal) pos.X += e.ScrollDelta * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted) pos += Offset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    static float RubberDelta(float overStretch, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretch);

    // ---- Gliding (real time, so it works on a paused screen) ----

    internal void Step(float dt)
    {
        if (Content == null || !Content.IsAlive() || dt <= 0f) return;
        var pos = Content.AnchoredPosition;
        if (!dragging)
        {
            var offset = MovementType == MovementType.Unrestricted ? Vector2.Zero : Offset(Vector2.Zero);
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                var next = pos;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (MovementType == MovementType.Elastic && offset[axis] != 0f)
                    {
                        float v = velocity[axis];
                        next[axis] = SmoothDamp(pos[axis], pos[axis] + offset[axis], ref v, MathF.Max(0.01f, Elasticity), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        velocity[axis] = v;
                    }
                    else if (Inertia)
                    {
                        velocity[axis] *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                        if (MathF.Abs(velocity[axis]) < 1f) velocity[axis] = 0f;
                        next[axis] += velocity[axis] * dt;
                    }
                    else velocity[axis] = 0f;
                }
                if (MovementType == MovementType.Clamped) next += Offset(next - pos);
                SetContentPosition(next);
                pos = Content.AnchoredPosition;
            }
        }
        else if (Inertia && hadPrevious)
        {
            var fresh = (pos - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        previousPosition = pos;
        hadPrevious = true;
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target)) { result = target; velocity = 0f; }
        return result;
    }
}

/// <summary>
/// Cuts the drawing of everything below it to its rectangle (axis-aligned on screen), and the pointer too:
/// a child outside the mask cannot be clicked.
/// </summary>
public sealed class Mask : Component
{
    /// <summary>Whether the mask object's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
