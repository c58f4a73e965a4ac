namespace Velmora.Engine.UI;

public enum Transition { None, ColorTint, SpriteSwap }

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum NavigationMode
{
    /// <summary>Never takes focus from the keyboard or a gamepad.</summary>
    None,
    /// <summary>Reached by moving focus towards it.</summary>
    Automatic,
}

/// <summary>Tints of a control's looks; multiplied with its target graphic's colour.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.9f, 0.9f, 0.9f),
        new Color(0.7f, 0.7f, 0.7f),
        new Color(0.9f, 0.9f, 0.9f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Sprites a control shows instead of its image's own sprite in each state (null keeps the own sprite).</summary>
public record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Selected, Sprite? Disabled)
{
    public readonly Sprite? For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => null,
    };
}

/// <summary>
/// A control the player can point at, press and focus: the base of buttons, toggles and sliders. It looks
/// normal, highlighted (pointer over it), pressed, selected (focused by keyboard or gamepad) or disabled, by
/// tinting or swapping the sprite of its <see cref="TargetGraphic"/>. It takes input only while active, enabled,
/// <see cref="Interactable"/> and not inside a non-interactable <see cref="CanvasGroup"/>.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    Graphic? targetGraphic;
    bool targetSet;
    Color currentTint = Color.White;
    bool tintStarted;
    float flash;
    internal bool PointerInside, PointerDown;
    UiSystem? system;

    public bool Interactable { get; set; } = true;
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>The graphic whose look changes; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetSet ? targetGraphic : GetComponent<Graphic>();
        set { targetGraphic = value; targetSet = true; }
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Active, enabled, interactable, and no enclosing group forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(GameObject);

    public bool IsFocused => system != null && ReferenceEquals(system.Focused, this);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if ((PointerDown && PointerInside) || flash > 0f) return SelectionState.Pressed;
            if (IsFocused) return SelectionState.Selected;
            if (PointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Gives this control the keyboard and gamepad focus.</summary>
    public void Select() => UiSystem.Of(Engine).SetFocus(this);

    protected override void OnEnable()
    {
        system = UiSystem.Of(Engine);
        system.AddSelectable(this);
        tintStarted = false;
        UpdateTransition(0f);
    }

    protected override void OnDisable()
    {
        system?.RemoveSelectable(this);
        PointerInside = PointerDown = false;
        flash = 0f;
        tintStarted = false;
        ApplyLook(SelectionState.Normal, instant: true);
    }

    /// <summary>Shows the pressed look for a moment (a press from the keyboard, a pad or a script).</summary>
    protected void FlashPressed() => flash = 0.1f;

    public virtual void OnPointerEnter(PointerEventData e) => PointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => PointerInside = false;
    public virtual void OnPointerDown(PointerEventData e) { if (e.Button == Input.PointerButton.Left) PointerDown = true; }
    public virtual void OnPointerUp(PointerEventData e) { if (e.Button == Input.PointerButton.Left) PointerDown = false; }

    /// <summary>Moves the look towards the current state; called by the UI system every frame with real time.</summary>
    internal void UpdateTransition(float unscaledDelta)
    {
        if (flash > 0f) flash -= unscaledDelta;
        ApplyLook(CurrentState, instant: !tintStarted);
        tintStarted = true;
        UpdateLook(unscaledDelta);
    }

    Color tintGoal = Color.White;

    void ApplyLook(SelectionState state, bool instant)
    {
        var g = TargetGraphic;
        switch (Transition)
        {
            case Transition.ColorTint:
            {
                var c = Colors.For(state);
                var m = Colors.ColorMultiplier;
                tintGoal = new Color(Math.Min(1f, c.R * m), Math.Min(1f, c.G * m), Math.Min(1f, c.B * m), Math.Min(1f, c.A * m));
                if (instant || Colors.FadeDuration <= 0f) currentTint = tintGoal;
                if (g != null) g.TintColor = currentTint;
                break;
            }
            case Transition.SpriteSwap:
                if (g is Image img) img.OverrideSprite = SpriteState.For(state);
                if (g != null) g.TintColor = Color.White;
                break;
            default:
                if (g != null) g.TintColor = Color.White;
                break;
        }
    }

    void UpdateLook(float dt)
    {
        if (Transition != Transition.ColorTint) return;
        if (currentTint != tintGoal)
        {
            float step = Colors.FadeDuration <= 0f ? 1f : dt / Colors.FadeDuration;
            currentTint = new Color(Toward(currentTint.R, tintGoal.R, step), Toward(currentTint.G, tintGoal.G, step),
                Toward(currentTint.B, tintGoal.B, step), Toward(currentTint.A, tintGoal.A, step));
        }
        var g = TargetGraphic;
        if (g != null) g.TintColor = currentTint;
    }

    static float Toward(float a, float b, float step) => a < b ? MathF.Min(b, a + step) : MathF.Max(b, a - step);
}

/// <summary>A push button: <see cref="OnClick"/> runs when the player clicks it, presses Enter or pad A on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>
    /// Presses the button as a player's click would: only while it is active in the hierarchy, enabled and
    /// interactable. Returns whether the click handlers ran.
    /// </summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        FlashPressed();
        OnClick.Invoke();
        return true;
    }

    /// <summary>The text of the first active label inside the button, or null.</summary>
    public string? Label => GetComponentInChildren<Text>()?.Content;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != Input.PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnSubmit() => Click();
}
