using System.Numerics;

namespace PulseEngine;

/// <summary>
/// Base of the pressable controls. Tints its <see cref="TargetGraphic"/> (by default the graphic on its
/// own object) while hovered, pressed or not interactable, and scales itself by <see cref="PressedScale"/>
/// while pressed with the pointer inside. A control is interactable when <see cref="Interactable"/> is set
/// and no canvas group above it says otherwise.
/// </summary>
public abstract class UISelectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool pointerDown, pointerInside;

    public bool Interactable { get; set; } = true;
    public UIGraphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HighlightTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Scale while pressed (1 = no change).</summary>
    public float PressedScale { get; set; } = 1f;

    public bool IsPressed => pointerDown && pointerInside;
    public bool IsHovered => pointerInside;

    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    protected override void Awake() => TargetGraphic ??= SceneObject.GetComponent<UIGraphic>();

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            var g = o.GetComponent<UICanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    public virtual void OnPointerDown(UIPointerEventData e)
    {
        if (!IsInteractable()) return;
        pointerDown = true;
        pointerInside = true;
        ApplyVisuals();
    }

    public virtual void OnPointerUp(UIPointerEventData e)
    {
        pointerDown = false;
        ApplyVisuals();
    }

    public virtual void OnPointerEnter(UIPointerEventData e) { pointerInside = true; ApplyVisuals(); }
    public virtual void OnPointerExit(UIPointerEventData e) { pointerInside = false; ApplyVisuals(); }

    protected override void OnDisable()
    {
        pointerDown = pointerInside = false;
        ApplyVisuals();
    }

    protected internal override void LateUpdate() => ApplyVisuals();

    void ApplyVisuals()
    {
        var tint = !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : pointerInside ? HighlightTint : NormalTint;
        if (TargetGraphic != null && TargetGraphic.IsAlive) TargetGraphic.transitionTint = tint;
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt != null) rt.pressScale = IsPressed && IsInteractable() ? PressedScale : 1f;
    }
}

/// <summary>A button: <see cref="OnClick"/> runs when a press and its release both land on it.</summary>
public sealed class UIButton : UISelectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; private set; } = new();

    public UIButton() { PressedScale = 0.96f; }

    protected internal override void OnCloned(Component original) => OnClick = ((UIButton)original).OnClick.Copy();

    public void OnPointerClick(UIPointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public void OnSubmit(UIBaseEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch flipped by a click. <see cref="Graphic"/> (a checkmark object) is shown while on.
/// In a <see cref="UIToggleGroup"/> at most one toggle is on; turning one on turns the others off.
/// </summary>
public sealed class UIToggle : UISelectable, IPointerClickHandler, ISubmitHandler
{
    bool isOn;
    UIToggleGroup? group;

    public SceneObject? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    protected internal override void OnCloned(Component original) => OnValueChanged = ((UIToggle)original).OnValueChanged.Copy();

    public UIToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void Awake()
    {
        base.Awake();
        group?.Add(this);
        UpdateGraphic();
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) { UpdateGraphic(); return; }
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this) && notify) return;
        isOn = value;
        if (isOn) group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void UpdateGraphic() => Graphic?.SetActive(isOn);

    public void OnPointerClick(UIPointerEventData e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    public void OnSubmit(UIBaseEventData e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class UIToggleGroup : Component
{
    List<UIToggle> toggles = new();

    /// <summary>When false, clicking the toggle that is on leaves it on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<UIToggle> Toggles => toggles;

    protected internal override void OnCloned(Component original)
    {
        // The copy's toggles register themselves again through their (remapped) group field.
        toggles = new List<UIToggle>();
    }

    internal void Add(UIToggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(UIToggle t) => toggles.Remove(t);

    internal void NotifyOn(UIToggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool IsOnlyOn(UIToggle t)
    {
        foreach (var o in toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }

    public UIToggle? ActiveToggle
    {
        get { foreach (var t in toggles) if (t.IsOn) return t; return null; }
    }

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = keep;
    }
}

public enum UISliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), set by pressing
/// and dragging along the slider. <see cref="FillRect"/> is stretched from the start to the value and
/// <see cref="HandleRect"/> placed at it (both by their anchors). The pointer maps onto the handle's
/// parent rectangle, else the fill's parent, else the slider itself. <see cref="OnValueChanged"/> runs
/// on every change, by the pointer or by code (<see cref="SetValueWithoutNotify"/> does not call it).
/// </summary>
public sealed class UISlider : UISelectable, IDragHandler, IInitializePotentialDragHandler
{
    float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UISliderDirection Direction { get; set; } = UISliderDirection.LeftToRight;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public UISlider() { PressedTint = Color.White; HighlightTint = Color.White; }

    protected internal override void OnCloned(Component original) => OnValueChanged = ((UISlider)original).OnValueChanged.Copy();

    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    bool Vertical => Direction is UISliderDirection.BottomToTop or UISliderDirection.TopToBottom;
    bool Reversed => Direction is UISliderDirection.RightToLeft or UISliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0, 1);
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            if (Reversed) { min = Set(min, axis, 1 - t); max = Set(max, axis, 1); }
            else { min = Set(min, axis, 0); max = Set(max, axis, t); }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float p = Reversed ? 1 - t : t;
            HandleRect.AnchorMin = Set(HandleRect.AnchorMin, axis, p);
            HandleRect.AnchorMax = Set(HandleRect.AnchorMax, axis, p);
        }
    }

    static Vector2 Set(Vector2 v, int axis, float x) => axis == 0 ? v with { X = x } : v with { Y = x };

    RectTransform Track =>
        HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        var local = track.ScreenToLocal(screen);
        var r = track.Rect;
        float t = Vertical
            ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height)
            : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        t = Math.Clamp(t, 0, 1);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(UIPointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(UIPointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(UIPointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }
}
