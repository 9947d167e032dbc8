/*
 * Turns UI event interface calls into delegate fields, so code can react to clicks, drags or
 * selection without writing its own component. A caller gets the relay with Get and assigns the
 * fields it needs; Handles then tells from those fields which event types the relay claims, and
 * the On... methods forward the event to the matching field. Handles reads the fields afresh on
 * each call, so setting or clearing a callback changes the next answer with no registration step.
 * The two relays work alike but keep separate callbacks, so a handler set on one is unknown to the
 * other.
 */
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Relays the pointer and selection events of its object to callback fields. Pointer down calls
/// <see cref="onPress"/>(true) before <see cref="onPointerDown"/>, pointer up <see cref="onPress"/>(false)
/// before <see cref="onPointerUp"/>; becoming active calls <see cref="onEnable"/> with the object.
/// Events without a callback pass on to the parents (a click relay on a list row lets the list scroll).
/// </summary>
public sealed class EventTriggerListener : Component, IUIEventFilter,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    IDragHandler, IInitializePotentialDragHandler, IScrollHandler, IMoveHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Get returns the relay already on the object, so several callers may share these fields: "="
    /// replaces a handler set earlier, while "+=" keeps it.
    /// </summary>
    public Action<SceneObject>? onEnable;
    public Action<UIBaseEventData>? onCancel;
    public Action<UIBaseEventData>? onDeselect;
    public Action<UIPointerEventData>? onDrag;
    public Action<UIPointerEventData>? onInitializePotentialDrag;
    public Action<UIAxisEventData>? onMove;
    public Action<UIPointerEventData>? onPointerClick;
    public Action<UIPointerEventData>? onPointerDown;
    public Action<UIPointerEventData>? onPointerEnter;
    public Action<UIPointerEventData>? onPointerExit;
    public Action<UIPointerEventData>? onPointerUp;
    public Action<UIPointerEventData>? onScroll;
    public Action<UIBaseEventData>? onSelect;
    public Action<UIBaseEventData>? onSubmit;
    public Action<UIBaseEventData>? onUpdateSelected;
    /// <summary>
    /// Carries the pressed state, true on down and false on up, so one handler can serve both;
    /// setting it alone makes Handles claim both pointer events.
    /// </summary>
    public Action<bool>? onPress;

    /// <summary>The relay of <paramref name="o"/>, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject o) => o.GetOrAddComponent<EventTriggerListener>();

    /// <summary>
    /// Decides by event type whether this relay takes the event; the answer must match what the
    /// On... methods forward, so a new callback field needs its condition here too. Related events
    /// are claimed together: with just onPointerDown set, pointer up is claimed as well although
    /// OnPointerUp then has nothing to call, and with just onSelect set, deselect and
    /// update-selected are also claimed. The reverse does not hold for pointers: onPointerUp alone
    /// leaves pointer down unclaimed. A type not listed gives true.
    /// </summary>
    public bool Handles(Type t) =>
        t == typeof(IPointerClickHandler) ? onPointerClick != null :
        t == typeof(IPointerDownHandler) ? onPointerDown != null || onPress != null :
        t == typeof(IPointerUpHandler) ? onPointerUp != null || onPress != null || onPointerDown != null :
        t == typeof(IPointerEnterHandler) ? onPointerEnter != null :
        t == typeof(IPointerExitHandler) ? onPointerExit != null :
        t == typeof(IDragHandler) || t == typeof(IInitializePotentialDragHandler) ? onDrag != null || onInitializePotentialDrag != null :
        t == typeof(IScrollHandler) ? onScroll != null :
        t == typeof(IMoveHandler) ? onMove != null :
        t == typeof(ISelectHandler) || t == typeof(IDeselectHandler) || t == typeof(IUpdateSelectedHandler) ? onSelect != null || onDeselect != null || onUpdateSelected != null :
        t == typeof(ISubmitHandler) ? onSubmit != null :
        t == typeof(ICancelHandler) ? onCancel != null :
        true;

    /// <summary>
    /// Handles has no part in this, as it is a component lifecycle call and not a UI event. A
    /// callback assigned after the object became active first runs at the next activation.
    /// </summary>
    protected override void OnEnable() => onEnable?.Invoke(SceneObject);

    public void OnPointerClick(UIPointerEventData e) => onPointerClick?.Invoke(e);

    public void OnPointerDown(UIPointerEventData e)
    {
        // onPointerDown is read after onPress returns, so a press handler that replaces or clears
        // it affects this same event.
        onPress?.Invoke(true);
        onPointerDown?.Invoke(e);
    }

    public void OnPointerUp(UIPointerEventData e)
    {
        // The release is reported before the detailed callback, so code in onPointerUp already
        // sees whatever state the onPress(false) handler set.
        onPress?.Invoke(false);
        onPointerUp?.Invoke(e);
    }

    public void OnPointerEnter(UIPointerEventData e) => onPointerEnter?.Invoke(e);
    public void OnPointerExit(UIPointerEventData e) => onPointerExit?.Invoke(e);
    public void OnDrag(UIPointerEventData e) => onDrag?.Invoke(e);
    public void OnInitializePotentialDrag(UIPointerEventData e) => onInitializePotentialDrag?.Invoke(e);
    public void OnScroll(UIPointerEventData e) => onScroll?.Invoke(e);
    public void OnMove(UIAxisEventData e) => onMove?.Invoke(e);
    public void OnSelect(UIBaseEventData e) => onSelect?.Invoke(e);
    public void OnDeselect(UIBaseEventData e) => onDeselect?.Invoke(e);
    public void OnUpdateSelected(UIBaseEventData e) => onUpdateSelected?.Invoke(e);
    public void OnSubmit(UIBaseEventData e) => onSubmit?.Invoke(e);
    public void OnCancel(UIBaseEventData e) => onCancel?.Invoke(e);
}

/// <summary>
/// The older relay: its callbacks also get the object. Events without a callback pass on to the parents.
/// </summary>
public sealed class UIEventTriggerListener : Component, IUIEventFilter,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    ISelectHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Callbacks receive the relay's own object first, so one shared method can serve many rows or
    /// buttons and tell them apart without a closure.
    /// </summary>
    public Action<SceneObject, UIPointerEventData>? onClick;
    public Action<SceneObject, UIPointerEventData>? onPointerDown;
    public Action<SceneObject, UIPointerEventData>? onPointerEnter;
    public Action<SceneObject, UIPointerEventData>? onPointerExit;
    public Action<SceneObject, UIPointerEventData>? onPointerUp;
    public Action<SceneObject, UIBaseEventData>? onSelect;
    public Action<SceneObject, UIBaseEventData>? onUpdateSelect;
    public Action<SceneObject, UIPointerEventData>? onBeginDrag;
    public Action<SceneObject, UIPointerEventData>? onDrag;
    public Action<SceneObject, UIPointerEventData>? onEndDrag;

    public static UIEventTriggerListener Get(SceneObject o) => o.GetOrAddComponent<UIEventTriggerListener>();

    /// <summary>
    /// Same contract as in the other relay, but without onPress. The three drag events form one
    /// group: setting just onDrag claims begin and end as well, whose missing callbacks are skipped
    /// by the null checks. Pointer up is again claimed when just onPointerDown is set.
    /// </summary>
    public bool Handles(Type t) =>
        t == typeof(IPointerClickHandler) ? onClick != null :
        t == typeof(IPointerDownHandler) ? onPointerDown != null :
        t == typeof(IPointerUpHandler) ? onPointerUp != null || onPointerDown != null :
        t == typeof(IPointerEnterHandler) ? onPointerEnter != null :
        t == typeof(IPointerExitHandler) ? onPointerExit != null :
        t == typeof(ISelectHandler) || t == typeof(IUpdateSelectedHandler) ? onSelect != null || onUpdateSelect != null :
        t == typeof(IBeginDragHandler) || t == typeof(IDragHandler) || t == typeof(IEndDragHandler) ? onBeginDrag != null || onDrag != null || onEndDrag != null :
        true;

    public void OnPointerClick(UIPointerEventData e) => onClick?.Invoke(SceneObject, e);
    public void OnPointerDown(UIPointerEventData e) => onPointerDown?.Invoke(SceneObject, e);
    public void OnPointerEnter(UIPointerEventData e) => onPointerEnter?.Invoke(SceneObject, e);
    public void OnPointerExit(UIPointerEventData e) => onPointerExit?.Invoke(SceneObject, e);
    public void OnPointerUp(UIPointerEventData e) => onPointerUp?.Invoke(SceneObject, e);
    public void OnSelect(UIBaseEventData e) => onSelect?.Invoke(SceneObject, e);
    public void OnUpdateSelected(UIBaseEventData e) => onUpdateSelect?.Invoke(SceneObject, e);
    public void OnBeginDrag(UIPointerEventData e) => onBeginDrag?.Invoke(SceneObject, e);
    public void OnDrag(UIPointerEventData e) => onDrag?.Invoke(SceneObject, e);
    public void OnEndDrag(UIPointerEventData e) => onEndDrag?.Invoke(SceneObject, e);
}
