/*
 * Every change to the value ends in Set, which clamps it, stores it, moves the fill and handle
 * anchors and only then raises the change event. Pointer input arrives as a window pixel, becomes
 * a 0..1 fraction along the click area, and passes through NormalizedValue to Value; move input
 * adds a signed step to Value directly. Changing a bound or the whole-number setting runs the
 * stored value through Set again.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers when
/// <see cref="WholeNumbers"/>), always clamped. The player sets it by pressing or dragging along the fill area
/// (the parent of <see cref="FillRect"/>, else of <see cref="HandleRect"/>, else the slider itself), or with
/// left/right (up/down when vertical) while it has focus: a tenth of the range a step, or 1 for whole numbers.
/// The fill is anchored from the start to the value and the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, IMoveHandler
{
    float minValue, maxValue = 1f, value;
    bool wholeNumbers;
    SliderDirection direction;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Assigning either rectangle moves nothing by itself; the anchors follow at the next
    /// UpdateVisuals.
    /// </summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    public float MinValue
    {
        get => minValue;
        // Can change the value and notify. From 0..1 at 0, MinValue = 5 clamps between 1 and 5 and
        // gives 1; MaxValue = 10 then gives 5.
        set { minValue = value; Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, notify: true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // A range of nearly zero width gives 0 instead of dividing by zero.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        // The bounds may be in either order, and Math.Clamp throws when its minimum exceeds its
        // maximum.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // An unchanged value still needs a redraw, since a bound may have moved: 5 in 0..10 is
        // half full, in 0..20 a quarter.
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        // Runs before the event, so listeners see the new value and anchors together.
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(value, notify: false);
    }

    /// <summary>Anchors the fill and the handle at the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null && FillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At n = 0.25 the fill spans 0..0.25, or 0.75..1 when reversed.
            if (Reversed) min[axis] = 1f - n; else max[axis] = n;
            if (FillRect.AnchorMin != min) FillRect.AnchorMin = min;
            if (FillRect.AnchorMax != max) FillRect.AnchorMax = max;
        }
        if (HandleRect != null && HandleRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Equal anchors on the sliding axis pin the handle to a point; the other axis stays
            // stretched.
            min[axis] = max[axis] = Reversed ? 1f - n : n;
            if (HandleRect.AnchorMin != min) HandleRect.AnchorMin = min;
            if (HandleRect.AnchorMax != max) HandleRect.AnchorMax = max;
        }
    }

    RectTransform ClickArea()
    {
        var area = FillRect?.Transform.Parent ?? HandleRect?.Transform.Parent;
        var rt = area?.GameObject.GetComponent<RectTransform>();
        return rt ?? RectTransform;
    }

    /// <summary>Sets the value from a window-pixel point along the fill area.</summary>
    public void SetFromScreenPoint(Vector2 windowPixel)
    {
        var g = ClickArea().ScreenGeometry;
        // Undoes the element's rotation, so the point can be compared with the unrotated
        // rectangle.
        var p = g.IsRotated ? UiGeometry.RotateAround(windowPixel, g.Pivot, -g.Rotation) : windowPixel;
        var r = g.Rect;
        // Vertical sliders measure up from YMax, the bottom edge. With X = 100 and width 200, a
        // press at 150 gives 0.25, or 0.75 when reversed.
        float t = Horizontal
            ? (r.Width <= 0f ? 0f : (p.X - r.X) / r.Width)
            : (r.Height <= 0f ? 0f : (r.YMax - p.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != Input.PointerButton.Left || !IsInteractable()) return;
        SetFromScreenPoint(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != Input.PointerButton.Left || !IsInteractable()) return;
        SetFromScreenPoint(e.Position);
    }

    /// <summary>
    /// Returns false for a direction across the slider, and true along it even when clamping leaves
    /// the value unchanged.
    /// </summary>
    public bool OnMove(MoveDirection d)
    {
        if (!IsInteractable()) return false;
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        int sign;
        if (Horizontal)
        {
            if (d == MoveDirection.Left) sign = -1;
            else if (d == MoveDirection.Right) sign = 1;
            else return false;
        }
        else
        {
            if (d == MoveDirection.Down) sign = -1;
            else if (d == MoveDirection.Up) sign = 1;
            else return false;
        }
        // Keeps the handle moving the way pressed: in RightToLeft, left raises the value.
        if (Reversed) sign = -sign;
        Value = value + sign * step;
        return true;
    }
}
