using System.Numerics;

namespace PulseEngine;

/// <summary>What every UI event carries: whether a handler marked it used.</summary>
public class UIBaseEventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    /// <summary>The selected object when the event was sent.</summary>
    public SceneObject? Selected { get; internal set; }
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>An arrow-key move sent to the selected object.</summary>
public sealed class UIAxisEventData : UIBaseEventData
{
    public MoveDirection MoveDir { get; internal set; } = MoveDirection.None;
    public Vector2 MoveVector { get; internal set; }
}

/// <summary>
/// The pointer as the UI sees it. Positions are design-screen pixels, origin top-left, y down; one
/// instance is reused for every event (copy what you keep).
/// </summary>
public sealed class UIPointerEventData : UIBaseEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (y positive = wheel turned away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Drags start only after the pointer moved this far; a handler of potential drags may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The topmost element under the pointer (the raycast hit), or null.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that received the pointer-down, or null.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object receiving drag events, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The innermost hovered object, or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    public double ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(UIPointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(UIPointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(UIPointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(UIPointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(UIPointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(UIPointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(UIPointerEventData e); }
public interface IDragHandler { void OnDrag(UIPointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(UIPointerEventData e); }
public interface IScrollHandler { void OnScroll(UIPointerEventData e); }
public interface ISelectHandler { void OnSelect(UIBaseEventData e); }
public interface IDeselectHandler { void OnDeselect(UIBaseEventData e); }
public interface IUpdateSelectedHandler { void OnUpdateSelected(UIBaseEventData e); }
public interface ISubmitHandler { void OnSubmit(UIBaseEventData e); }
public interface ICancelHandler { void OnCancel(UIBaseEventData e); }
public interface IMoveHandler { void OnMove(UIAxisEventData e); }

/// <summary>
/// A component that implements many handler interfaces but wants only some events (a relay with a few
/// callbacks set). Events it does not handle travel on to the parents, so a relay with only a click
/// callback on a list row does not stop the list from being dragged.
/// </summary>
public interface IUIEventFilter
{
    bool Handles(Type handlerInterface);
}

/// <summary>
/// Receives the pointer events of its object and forwards them to handler fields. Put it on an
/// object with a graphic (the graphic is what the pointer hits).
/// </summary>
public sealed class UIPointerRelay : Component, IUIEventFilter,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Only events with a callback set are taken; the rest go on to the parents.</summary>
    public bool Handles(Type t) =>
        t == typeof(IPointerDownHandler) ? Down != null :
        t == typeof(IPointerUpHandler) ? Up != null || Down != null :
        t == typeof(IPointerClickHandler) ? Click != null :
        t == typeof(IPointerEnterHandler) ? Enter != null :
        t == typeof(IPointerExitHandler) ? Exit != null :
        t == typeof(IScrollHandler) ? Scroll != null :
        t == typeof(IDragHandler) || t == typeof(IBeginDragHandler) || t == typeof(IEndDragHandler) || t == typeof(IInitializePotentialDragHandler)
            ? BeginDrag != null || Drag != null || EndDrag != null
            : true;

    public Action<UIPointerEventData>? Down, Up, Click, Enter, Exit, InitializePotentialDrag, BeginDrag, Drag, EndDrag, Scroll;

    /// <summary>The relay of <paramref name="o"/>, added when it has none.</summary>
    public static UIPointerRelay Get(SceneObject o) => o.GetOrAddComponent<UIPointerRelay>();

    public void OnPointerDown(UIPointerEventData e) => Down?.Invoke(e);
    public void OnPointerUp(UIPointerEventData e) => Up?.Invoke(e);
    public void OnPointerClick(UIPointerEventData e) => Click?.Invoke(e);
    public void OnPointerEnter(UIPointerEventData e) => Enter?.Invoke(e);
    public void OnPointerExit(UIPointerEventData e) => Exit?.Invoke(e);
    public void OnInitializePotentialDrag(UIPointerEventData e) => InitializePotentialDrag?.Invoke(e);
    public void OnBeginDrag(UIPointerEventData e) => BeginDrag?.Invoke(e);
    public void OnDrag(UIPointerEventData e) => Drag?.Invoke(e);
    public void OnEndDrag(UIPointerEventData e) => EndDrag?.Invoke(e);
    public void OnScroll(UIPointerEventData e) => Scroll?.Invoke(e);
}
