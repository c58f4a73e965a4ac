using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

/// <summary>
/// A list of handlers a control calls (a button's click, a slider's change). Handlers that need an argument are
/// closures: <c>button.OnClick.AddListener(() => menu.level_btn_pressed(7))</c>. A handler that throws is logged and
/// the others still run; handlers added or removed during a call take effect from the next call.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new(2);
    Action[] snapshot = Array.Empty<Action>();
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action handler) { listeners.Add(handler); dirty = true; }
    public void RemoveListener(Action handler) { if (listeners.Remove(handler)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var current = snapshot;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](); }
            catch (Exception e) { Log.Exception("UI event handler", e); }
        }
    }
}

/// <summary>A list of handlers that receive a value (a slider's value, a toggle's state).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new(2);
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> handler) { listeners.Add(handler); dirty = true; }
    public void RemoveListener(Action<T> handler) { if (listeners.Remove(handler)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var current = snapshot;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](value); }
            catch (Exception e) { Log.Exception("UI event handler", e); }
        }
    }
}

/// <summary>The pointer as the event system sees it; one instance, reused every frame.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, top-left origin.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; } = PointerButton.Left;
    public float ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer (the top-most raycast target).</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (the handler of the press, or the hit object).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>False makes a drag start at the first movement (sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal bool EligibleForClick;
}

public enum MoveDirection { Left, Up, Right, Down }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Enter or pad A on the focused control.</summary>
public interface ISubmitHandler { void OnSubmit(); }

/// <summary>A direction pressed while the control has focus; return true to keep focus and use it (a slider's steps).</summary>
public interface IMoveHandler { bool OnMove(MoveDirection direction); }

/// <summary>
/// Pointer events for any element, as handler lists: bind game operations to an element's begin-drag,
/// end-drag, click and the like without writing a component.
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiEvent PointerEnter { get; } = new();
    public UiEvent PointerExit { get; } = new();
    public UiEvent PointerDown { get; } = new();
    public UiEvent PointerUp { get; } = new();
    public UiEvent PointerClick { get; } = new();
    public UiEvent BeginDrag { get; } = new();
    public UiEvent Drag { get; } = new();
    public UiEvent EndDrag { get; } = new();

    public void OnPointerEnter(PointerEventData e) => PointerEnter.Invoke();
    public void OnPointerExit(PointerEventData e) => PointerExit.Invoke();
    public void OnPointerDown(PointerEventData e) => PointerDown.Invoke();
    public void OnPointerUp(PointerEventData e) => PointerUp.Invoke();
    public void OnPointerClick(PointerEventData e) => PointerClick.Invoke();
    public void OnBeginDrag(PointerEventData e) => BeginDrag.Invoke();
    public void OnDrag(PointerEventData e) => Drag.Invoke();
    public void OnEndDrag(PointerEventData e) => EndDrag.Invoke();
}

/// <summary>Finds the component that handles an event, from an object up through its parents.</summary>
public static class UiEventRouting
{
    public static T? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T handler && comps[i].IsActiveAndEnabled) return handler;
        }
        return null;
    }

    public static GameObject? FindHandlerObject<T>(GameObject? start) where T : class =>
        (FindHandler<T>(start) as Component)?.GameObject;
}
