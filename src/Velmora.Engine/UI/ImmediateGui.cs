using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

/// <summary>A component that draws an immediate-mode screen every frame (test screens, debug displays).</summary>
public interface IImmediateGui
{
    void OnImmediateGui(ImmediateGui gui);
}

/// <summary>
/// Base for components with an immediate-mode screen: registers itself with the UI system. Subclasses that
/// override <see cref="Awake"/> or <see cref="OnEnable"/> call the base step.
/// </summary>
public abstract class ImmediateGuiBehaviour : Component, IImmediateGui
{
    protected override void Awake() => UiSystem.Of(Engine).AddImmediateGui(this, this);
    protected override void OnEnable() => UiSystem.Of(Engine).AddImmediateGui(this, this);
    protected override void OnDestroy() => UiSystem.Of(Engine).RemoveImmediateGui(this);

    public abstract void OnImmediateGui(ImmediateGui gui);
}

/// <summary>
/// Draws labels, boxes and buttons at window-pixel rectangles (top-left origin) over all canvases.
/// A button returns true in the frame in which the left pointer button is released over it after being pressed
/// over it (the screens run after the frame's input is read, so the click is seen in that same frame).
/// A press on an immediate-mode button does not reach the canvases below it.
/// </summary>
public sealed class ImmediateGui
{
    readonly List<TextLine> scratch = new(4);
    List<Rect> buttonRects = new(8), lastButtonRects = new(8);
    List<string> buttonLabels = new(8), lastButtonLabels = new(8);
    UiDrawList list = null!;
    InputState? input;
    ITextMeasurer measurer = ApproximateTextMeasurer.Instance;
    string? pendingPress;
    internal Vector2 PressPosition;

    public float FontSize { get; set; } = 18f;
    public Color TextColor { get; set; } = Color.White;
    public Color BoxColor { get; set; } = new(0f, 0f, 0f, 0.6f);
    public Color ButtonColor { get; set; } = new(0.22f, 0.25f, 0.3f, 0.95f);
    public Color HoverColor { get; set; } = new(0.3f, 0.34f, 0.4f, 0.95f);
    public Color PressedColor { get; set; } = new(0.14f, 0.16f, 0.2f, 0.95f);
    public float CornerRadius { get; set; } = 6f;

    public Vector2 PointerPosition => input?.PointerPosition ?? new Vector2(-1f);

    internal void Begin(UiDrawList drawList, InputState? state, ITextMeasurer m)
    {
        list = drawList;
        input = state;
        measurer = m;
        (buttonRects, lastButtonRects) = (lastButtonRects, buttonRects);
        (buttonLabels, lastButtonLabels) = (lastButtonLabels, buttonLabels);
        buttonRects.Clear();
        buttonLabels.Clear();
    }

    internal void End() => pendingPress = null;

    internal bool ButtonAt(Vector2 p)
    {
        // Between frames the current lists hold the last finished frame's buttons.
        foreach (var r in buttonRects) if (r.Contains(p)) return true;
        return false;
    }

    /// <summary>Makes the button with this label (drawn in the last frame) fire in the next frame, as a click would.</summary>
    internal bool QueuePress(string label)
    {
        foreach (var l in buttonLabels)
            if (string.Equals(l.Trim(), label.Trim(), StringComparison.OrdinalIgnoreCase)) { pendingPress = l; return true; }
        return false;
    }

    public void Box(Rect pixels, string? text = null)
    {
        ref var c = ref list.Add(CornerRadius > 0f ? UiDrawKind.RoundedRect : UiDrawKind.Rect, null);
        c.Rect = pixels;
        c.Color = BoxColor;
        c.Radius = MathF.Min(CornerRadius, 0.5f * MathF.Min(pixels.Width, pixels.Height));
        if (!string.IsNullOrEmpty(text)) AddText(pixels.Inset(4f), text, TextAnchor.UpperCenter);
    }

    public void Label(Rect pixels, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        AddText(pixels, text, TextAnchor.UpperLeft);
    }

    public bool Button(Rect pixels, string label)
    {
        buttonRects.Add(pixels);
        buttonLabels.Add(label);
        bool over = input != null && pixels.Contains(input.PointerPosition);
        bool pressedHere = input != null && input.GetPointer(PointerButton.Left) && pixels.Contains(PressPosition);
        bool clicked = input != null && input.GetPointerUp(PointerButton.Left) && over && pixels.Contains(PressPosition);
        if (pendingPress != null && string.Equals(pendingPress, label, StringComparison.Ordinal))
        {
            clicked = true;
            pendingPress = null;
        }

        ref var c = ref list.Add(CornerRadius > 0f ? UiDrawKind.RoundedRect : UiDrawKind.Rect, null);
        c.Rect = pixels;
        c.Color = pressedHere && over ? PressedColor : over ? HoverColor : ButtonColor;
        c.Radius = MathF.Min(CornerRadius, 0.5f * MathF.Min(pixels.Width, pixels.Height));
        AddText(pixels.Inset(4f), label, TextAnchor.MiddleCenter);
        return clicked;
    }

    void AddText(Rect r, string text, TextAnchor anchor)
    {
        TextWrapper.Wrap(text, measurer, FontSize, FontStyle.Normal, true, r.Width, scratch);
        float lh = measurer.LineHeight(FontSize, FontStyle.Normal);
        float top = r.Y + (r.Height - scratch.Count * lh) * anchor.Vertical();
        for (int i = 0; i < scratch.Count; i++)
        {
            var line = scratch[i];
            if (line.Length == 0) continue;
            ref var c = ref list.Add(UiDrawKind.Text, null);
            c.Rect = new Rect(r.X + (r.Width - line.Width) * anchor.Horizontal(), top + i * lh, line.Width, lh);
            c.Color = TextColor;
            c.Text = text;
            c.TextStart = line.Start;
            c.TextLength = line.Length;
            c.FontSize = FontSize;
        }
    }
}

public sealed partial class UiSystem
{
    readonly ImmediateGui immediate = new();

    /// <summary>
    /// Presses the immediate-mode button with this label (ignoring case) as a click would: it fires when the
    /// screens next run. False when no such button was drawn in the last frame.
    /// </summary>
    public bool PressImmediateButton(string label) => immediate.QueuePress(label);

    bool ImmediateButtonAt(Vector2 p) => immediate.ButtonAt(p);

    void RunImmediateGuis()
    {
        var input = Engine.GetSystem<InputSystem>()?.State;
        if (input != null && input.GetPointerDown(PointerButton.Left)) immediate.PressPosition = input.PointerPosition;
        immediate.Begin(DrawList, input, TextMeasurer);
        for (int i = 0; i < immediateGuis.Count; i++)
        {
            var e = immediateGuis[i];
            if (e.Owner.IsDestroyed) { immediateGuis.RemoveAt(i--); continue; }
            if (!e.Owner.IsActiveAndEnabled) continue;
            try { e.Gui.OnImmediateGui(immediate); }
            catch (Exception ex) { Log.Exception("Immediate screen '" + e.Owner.Name + "'", ex); }
        }
        immediate.End();
    }
}
