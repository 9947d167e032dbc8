using System.Numerics;

namespace PulseEngine;

/// <summary>
/// An ordered UI layer drawn on the 2D overlay. A canvas with no canvas above it is a root canvas: it
/// covers the whole design screen, and root canvases draw in order of <see cref="SortOrder"/> (higher on
/// top; equal orders by sibling order, then by when they were enabled). A canvas inside another canvas
/// is just part of it. The pointer goes to the topmost root canvas that has an element under it.
/// </summary>
public sealed class Canvas : Component
{
    internal int seq;
    internal UISystem? system;

    public int SortOrder { get; set; }

    /// <summary>The UI camera this canvas belongs to (informational: canvases always draw on the overlay).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    protected override void OnEnable()
    {
        system = UISystem.Of(SceneObject.World);
        system.Register(this);
    }

    protected override void OnDisable()
    {
        system?.Unregister(this);
        system = null;
    }
}

/// <summary>
/// Fades a whole subtree (<see cref="Alpha"/> multiplies down the hierarchy) and can make it ignore the
/// pointer (<see cref="BlocksRaycasts"/> false: the pointer passes through to what lies below) or refuse
/// input (<see cref="Interactable"/> false: controls below ignore presses but still block them).
/// </summary>
public sealed class UICanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;

    public Tween TweenAlpha(float to, float duration) =>
        Tweens.To(() => Alpha, a => Alpha = a, to, duration, this).SetUnscaled();
}

/// <summary>Clips this element's children (and itself) to its rectangle, for drawing and for the pointer.</summary>
public sealed class UIRectMask : Component
{
}

/// <summary>
/// Keeps this element filling its parent minus the screen's unsafe borders (notches, system bars).
/// The borders come from <see cref="Insets"/> in design pixels; on the desktop they are zero.
/// </summary>
public sealed class UISafeArea : Component
{
    /// <summary>Left, top, right and bottom insets in design pixels, shared by every safe area.</summary>
    public static Vector4 Insets { get => World.Current.Get<Slot>().Insets; set => World.Current.Get<Slot>().Insets = value; }

    /// <summary>Where a world keeps its insets.</summary>
    sealed class Slot
    {
        public Vector4 Insets;
    }

    protected override void Awake() => Apply();
    protected internal override void LateUpdate() => Apply();

    public void Apply()
    {
        var rt = SceneObject.GetOrAddComponent<RectTransform>();
        var i = Insets;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.Stretch(i.X, i.Y, i.Z, i.W);
    }
}
