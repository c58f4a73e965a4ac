using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Vehicle;

/// <summary>An on-screen pedal or button that counts while the pointer holds it down over it.</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Color normalColor = new(1f, 1f, 1f, 0.35f);
    public Color heldColor = new(1f, 0.8f, 0.2f, 0.75f);

    bool down, inside;
    Image? image;

    /// <summary>Pressed and the pointer still over it.</summary>
    public bool IsHeld => down && inside && IsActiveAndEnabled;

    protected override void Awake() => image = GetComponent<Image>();

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        down = true;
        inside = true;
        Tint();
    }

    public void OnPointerUp(PointerEventData e) { down = false; Tint(); }
    public void OnPointerEnter(PointerEventData e) { inside = true; Tint(); }
    public void OnPointerExit(PointerEventData e) { inside = false; Tint(); }

    protected override void OnDisable() { down = inside = false; Tint(); }

    void Tint()
    {
        if (image != null && !image.IsDestroyed) image.Color = IsHeld ? heldColor : normalColor;
    }
}

/// <summary>
/// An on-screen steering wheel: press on it and drag round its centre to turn it; let go and it swings back.
/// Half a turn either way is full lock.
/// </summary>
public sealed class SteeringWheelControl : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    /// <summary>Degrees of wheel turn for full lock.</summary>
    public float maxAngle = 180f;

    /// <summary>Degrees per second it turns back to the middle when let go.</summary>
    public float returnSpeed = 540f;

    float angle;
    float lastPointerAngle;
    bool held;

    /// <summary>Current turn in degrees, positive clockwise (to the right).</summary>
    public float Angle => angle;

    /// <summary>−1 (full left) .. 1 (full right).</summary>
    public float Steer => Math.Clamp(angle / maxAngle, -1f, 1f);

    public bool IsHeld => held;

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        held = true;
        lastPointerAngle = PointerAngle(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (!held) return;
        float a = PointerAngle(e.Position);
        float delta = MathUtil.DeltaAngle(lastPointerAngle, a);
        lastPointerAngle = a;
        angle = Math.Clamp(angle + delta, -maxAngle, maxAngle);
        Show();
    }

    public void OnPointerUp(PointerEventData e) => held = false;

    protected override void OnDisable() { held = false; angle = 0f; Show(); }

    protected override void Update()
    {
        if (held || angle == 0f) return;
        angle = MathUtil.MoveTowards(angle, 0f, returnSpeed * Engine.Time.UnscaledDeltaTime);
        Show();
    }

    /// <summary>The pointer's bearing round the wheel's centre, degrees clockwise from straight up.</summary>
    float PointerAngle(Vector2 windowPixel)
    {
        var c = RectTransform.Of(GameObject).ScreenGeometry.Rect.Center;
        var d = windowPixel - c;
        return MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
    }

    void Show()
    {
        // The element turns on screen: a Z rotation of its transform, clockwise for a positive angle.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathUtil.Deg2Rad);
    }
}

/// <summary>An on-screen joystick: drag the knob from the centre; sideways steers, up drives, down brakes.</summary>
public sealed class JoystickControl : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    /// <summary>The knob that follows the pointer (a child element).</summary>
    public RectTransform? knob;

    /// <summary>Share of the radius that reads as nothing.</summary>
    public float deadZone = 0.12f;

    Vector2 value;
    bool held;

    /// <summary>X right, Y up, each −1..1, within the unit circle.</summary>
    public Vector2 Value => value;

    public bool IsHeld => held;

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        held = true;
        Follow(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e) { if (held) Follow(e.Position); }

    public void OnPointerUp(PointerEventData e) => Release();

    protected override void OnDisable() => Release();

    void Release()
    {
        held = false;
        value = Vector2.Zero;
        if (knob != null && !knob.IsDestroyed) knob.AnchoredPosition = Vector2.Zero;
    }

    void Follow(Vector2 windowPixel)
    {
        var rect = RectTransform.Of(GameObject).ScreenGeometry.Rect;
        float radius = MathF.Max(1f, rect.Width * 0.5f);
        var d = windowPixel - rect.Center;
        var v = new Vector2(d.X, -d.Y) / radius;
        float len = v.Length();
        if (len > 1f) v /= len;
        value = len < deadZone ? Vector2.Zero : v;
        if (knob != null && !knob.IsDestroyed)
        {
            var size = RectTransform.Of(GameObject).Rect.Size;
            knob.AnchoredPosition = v * (size.X * 0.5f);
        }
    }
}
