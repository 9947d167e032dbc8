using System.Numerics;

namespace PulseEngine;

/// <summary>
/// Event routing of the UI: hit testing against the raycast targets the last layout collected,
/// pointer presses, drags, clicks, hover and scroll, the selection and the keys sent to it.
///
/// Pointer routing: the pointer goes to the topmost raycast-target graphic under it — canvases with a
/// higher sort order first; inside a canvas, children above their parent and later siblings above
/// earlier ones; clipped parts and subtrees whose canvas group does not block raycasts are skipped.
/// From that element each event travels up the parents to the first object that handles it. When a
/// press lands on any UI element, <see cref="InputSystem.PointerConsumed"/> is set on every frame until
/// the release (the release frame included), so the game under the UI does not see that press.
/// Elements of a window that the <see cref="WindowStack"/> says is covered or closing are not hit: a
/// press there goes nowhere (and is still kept from the game).
/// </summary>
public sealed partial class UISystem
{
    readonly UIPointerEventData pointer = new();
    readonly UIBaseEventData baseData = new();
    readonly UIAxisEventData axisData = new();
    readonly List<SceneObject> hoverChain = new(), newChain = new();
    SceneObject? pressTarget, clickTarget, dragTarget;
    bool pressActive, pressOwned;

    /// <summary>Pointer movement (design pixels) before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The selected object (a focused input field, a pressed selectable), or null.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>The topmost UI element under the pointer at the last routing, or null.</summary>
    public SceneObject? Hovered => pointer.PointerCurrentRaycast;

    /// <summary>True while a press that began on a UI element is held (and on its release frame).</summary>
    public bool PointerOwnedByUI => pressOwned;

    public UIPointerEventData PointerData => pointer;

    // ---- hit testing ----

    /// <summary>The topmost raycast-target element at a screen point (from the last layout), or null.</summary>
    public SceneObject? Raycast(Vector2 p)
    {
        if (layoutSkipped) Layout(false);
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Screen.Contains(p)) continue;
            if (h.HasClip && !h.Clip.Contains(p)) continue;
            if (!h.Graphic.IsAlive || !h.Graphic.SceneObject.ActiveInHierarchy) continue;
            if (!h.Graphic.IsRaycastHit(p, h.Screen)) continue;
            return h.Graphic.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// As <see cref="Raycast"/>, passing over elements of windows that are covered or closing
    /// (<see cref="WindowStack.PointerAllowed"/>). <paramref name="blocked"/> tells that there were
    /// elements at the point but all of them belong to such windows: the press is then nobody's, and
    /// still the UI's (the level under it does not see it either).
    /// </summary>
    SceneObject? RaycastForWindows(Vector2 p, out bool blocked)
    {
        blocked = false;
        var stack = WindowStack.Of(world);
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Screen.Contains(p)) continue;
            if (h.HasClip && !h.Clip.Contains(p)) continue;
            if (!h.Graphic.IsAlive || !h.Graphic.SceneObject.ActiveInHierarchy) continue;
            if (!h.Graphic.IsRaycastHit(p, h.Screen)) continue;
            var o = h.Graphic.SceneObject;
            if (stack.PointerAllowed(o)) return o;
            blocked = true;
        }
        return null;
    }

    /// <summary>Every raycast-target element at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 p, List<SceneObject> results)
    {
        results.Clear();
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Screen.Contains(p) && (!h.HasClip || h.Clip.Contains(p)) && h.Graphic.IsAlive && h.Graphic.IsRaycastHit(p, h.Screen))
                results.Add(h.Graphic.SceneObject);
        }
    }

    public bool IsPointerOverUI(Vector2 p) => Raycast(p) != null;

    // ---- event dispatch ----

    static bool HasHandler<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T && c.IsActiveAndEnabled && (c is not IUIEventFilter f || f.Handles(typeof(T)))) return true;
        }
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> up its parents that handles events of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
            if (!o.IsDestroyed && o.ActiveInHierarchy && HasHandler<T>(o)) return o;
        return null;
    }

    /// <summary>Calls <paramref name="call"/> on every enabled handler of type T on <paramref name="o"/>; true when there was one.</summary>
    public static bool ExecuteOn<T, TData>(SceneObject? o, TData data, Action<T, TData> call) where T : class
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        bool any = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            if (c is IUIEventFilter f && !f.Handles(typeof(T))) continue;
            any = true;
            try { call(h, data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return any;
    }

    /// <summary>Sends an event to the first handler from <paramref name="start"/> upwards; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? start, TData data, Action<T, TData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null) ExecuteOn(target, data, call);
        return target;
    }

    /// <summary>Selects <paramref name="o"/> (deselecting the old selection); null clears it.</summary>
    public void SetSelected(SceneObject? o)
    {
        if (o == Selected) return;
        var old = Selected;
        Selected = o;
        baseData.Reset();
        baseData.Selected = o;
        if (old != null) ExecuteOn<IDeselectHandler, UIBaseEventData>(old, baseData, static (h, e) => h.OnDeselect(e));
        if (o != null) ExecuteOn<ISelectHandler, UIBaseEventData>(o, baseData, static (h, e) => h.OnSelect(e));
    }

    // ---- routing ----

    void Route()
    {
        var input = world.Input;
        var pos = input.PointerPosition;
        pointer.Reset();
        pointer.Selected = Selected;
        pointer.Delta = input.PointerDelta;
        pointer.Position = pos;
        pointer.ScrollDelta = new Vector2(0, input.Wheel);
        var hit = RaycastForWindows(pos, out bool blocked);
        pointer.PointerCurrentRaycast = hit;

        UpdateHover(hit);

        if (input.PointerDown)
        {
            if (pressActive) Release(hit);
            Press(hit);
            if (blocked) pressOwned = true;
        }
        else if (pressActive && input.PointerHeld) Drag();

        bool consumed = pressOwned;
        if (pressActive && !input.PointerHeld)
        {
            Release(hit);
            pressOwned = false;
        }
        if (consumed) input.PointerConsumed = true;

        if (input.Wheel != 0 && hit != null)
            ExecuteHierarchy<IScrollHandler, UIPointerEventData>(hit, pointer, static (h, e) => h.OnScroll(e));

        RouteKeys(input);
    }

    void UpdateHover(SceneObject? hit)
    {
        newChain.Clear();
        for (var o = hit; o != null; o = o.Parent) newChain.Add(o);
        for (int i = 0; i < hoverChain.Count; i++)
        {
            var o = hoverChain[i];
            if (!newChain.Contains(o))
                ExecuteOn<IPointerExitHandler, UIPointerEventData>(o, pointer, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            var o = newChain[i];
            if (!hoverChain.Contains(o))
                ExecuteOn<IPointerEnterHandler, UIPointerEventData>(o, pointer, static (h, e) => h.OnPointerEnter(e));
        }
        hoverChain.Clear();
        hoverChain.AddRange(newChain);
        pointer.PointerEnter = hit;
    }

    void Press(SceneObject? hit)
    {
        pressActive = true;
        pressOwned = hit != null;
        pointer.PressPosition = pointer.Position;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        pointer.UseDragThreshold = true;
        pointer.ClickTime = world.Time.UnscaledTime;

        var sel = hit != null ? FindHandler<ISelectHandler>(hit) : null;
        if (sel != Selected) SetSelected(sel);

        pressTarget = ExecuteHierarchy<IPointerDownHandler, UIPointerEventData>(hit, pointer, static (h, e) => h.OnPointerDown(e))
                      ?? FindHandler<IPointerClickHandler>(hit);
        pointer.PointerPress = pressTarget;
        clickTarget = FindHandler<IPointerClickHandler>(hit);
        dragTarget = FindHandler<IDragHandler>(hit);
        pointer.PointerDrag = dragTarget;
        if (dragTarget != null)
            ExecuteOn<IInitializePotentialDragHandler, UIPointerEventData>(dragTarget, pointer, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Drag()
    {
        if (dragTarget == null) return;
        if (dragTarget.IsDestroyed || !dragTarget.ActiveInHierarchy) { dragTarget = null; pointer.PointerDrag = null; return; }
        if (!pointer.Dragging)
        {
            bool far = (pointer.Position - pointer.PressPosition).Length() >= DragThreshold;
            if (!pointer.UseDragThreshold || far)
            {
                pointer.Dragging = true;
                ExecuteOn<IBeginDragHandler, UIPointerEventData>(dragTarget, pointer, static (h, e) => h.OnBeginDrag(e));
                if (pressTarget != dragTarget)
                {
                    // The press turned into a drag of something else: the pressed control lets go, no click.
                    ExecuteOn<IPointerUpHandler, UIPointerEventData>(pressTarget, pointer, static (h, e) => h.OnPointerUp(e));
                    pointer.EligibleForClick = false;
                    pressTarget = null;
                    pointer.PointerPress = null;
                }
            }
        }
        if (pointer.Dragging && pointer.Delta != Vector2.Zero && dragTarget != null)
            ExecuteOn<IDragHandler, UIPointerEventData>(dragTarget, pointer, static (h, e) => h.OnDrag(e));
    }

    void Release(SceneObject? hit)
    {
        if (pressTarget != null)
            ExecuteOn<IPointerUpHandler, UIPointerEventData>(pressTarget, pointer, static (h, e) => h.OnPointerUp(e));
        var clickHere = FindHandler<IPointerClickHandler>(hit);
        if (pressTarget != null && pointer.EligibleForClick && clickTarget != null && clickHere == clickTarget)
        {
            pointer.ClickCount++;
            ExecuteOn<IPointerClickHandler, UIPointerEventData>(clickTarget, pointer, static (h, e) => h.OnPointerClick(e));
        }
        if (pointer.Dragging && dragTarget != null)
            ExecuteOn<IEndDragHandler, UIPointerEventData>(dragTarget, pointer, static (h, e) => h.OnEndDrag(e));
        pressActive = false;
        pointer.Dragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pressTarget = clickTarget = dragTarget = null;
    }

    void RouteKeys(InputSystem input)
    {
        var sel = Selected;
        if (sel == null) return;
        if (sel.IsDestroyed || !sel.ActiveInHierarchy) { SetSelected(null); return; }
        baseData.Reset();
        baseData.Selected = sel;
        ExecuteOn<IUpdateSelectedHandler, UIBaseEventData>(sel, baseData, static (h, e) => h.OnUpdateSelected(e));
        if (Selected != sel) return;
        if (input.KeyDown(Key.Enter))
            ExecuteOn<ISubmitHandler, UIBaseEventData>(sel, baseData, static (h, e) => h.OnSubmit(e));
        if (input.KeyDown(Key.Escape))
            ExecuteOn<ICancelHandler, UIBaseEventData>(sel, baseData, static (h, e) => h.OnCancel(e));
        var dir = input.KeyDown(Key.Left) ? MoveDirection.Left : input.KeyDown(Key.Right) ? MoveDirection.Right :
                  input.KeyDown(Key.Up) ? MoveDirection.Up : input.KeyDown(Key.Down) ? MoveDirection.Down : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            axisData.Reset();
            axisData.Selected = sel;
            axisData.MoveDir = dir;
            axisData.MoveVector = dir switch
            {
                MoveDirection.Left => new Vector2(-1, 0), MoveDirection.Right => new Vector2(1, 0),
                MoveDirection.Up => new Vector2(0, 1), _ => new Vector2(0, -1),
            };
            ExecuteOn<IMoveHandler, UIAxisEventData>(sel, axisData, static (h, e) => h.OnMove(e));
        }
    }
}
