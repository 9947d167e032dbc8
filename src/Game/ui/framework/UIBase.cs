using System.Collections;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A window: a plain object made once (reached through its class's static I()) whose visual part is an
/// instance of the template "UI/" + its name, made on first show and placed under a layer canvas of the
/// <see cref="UIRoot"/>. <see cref="Init"/> runs once per instance, while it is still inactive and unplaced.
/// A shown window is pushed on the world's <see cref="WindowStack"/> (unless it takes no input, see
/// <see cref="IsStacked"/>): only the topmost window gets the keys (<see cref="OnKeys"/>) and the pointer;
/// a hidden window is popped, and an animated one is inert from the moment it starts closing.
/// </summary>
public abstract class UIBase : IStackedWindow
{
    /// <summary>Every window ever made, in order of construction (a new world starts a new list).</summary>
    public static List<UIBase> uiList => World.Current.Get<Windows>().List;

    sealed class Windows
    {
        public readonly List<UIBase> List = new();
    }

    protected SceneObject? _formTranform;
    protected bool _isShow;
    protected CanvasRoot? _canvasRoot;
    protected ParamList? _parmList;

    /// <summary>The template instance; null until first shown and again after a destroying hide.</summary>
    public SceneObject? formTranform => _formTranform is { IsDestroyed: false } f ? f : null;
    public bool isShow => _isShow;
    public CanvasRoot? canvasRoot => _canvasRoot;
    public ParamList? paramList => _parmList;
    public string? TemplateName { get; protected set; }
    /// <summary>The layer the window was last placed on.</summary>
    public UILayer Layer { get; private set; }

    /// <summary>
    /// False for windows that take no input and sit beside another one (the background, the top bar,
    /// the bottom menu, the tutorial pages): they are never on the stack. The bottom menu and the top bar
    /// are reached through the window they are shown with (<see cref="Companions"/>).
    /// </summary>
    protected virtual bool IsStacked => true;

    /// <summary>Windows shown with this one whose buttons count as this window's (the bottom menu of a home screen).</summary>
    protected virtual IEnumerable<UIBase> Companions => Array.Empty<UIBase>();

    /// <summary>True while this window is the topmost one and not closing: it alone takes keys and the pointer.</summary>
    public bool IsTopmost => WindowStack.Current.TakesInput(this);

    /// <summary>Started closing (its closing animation plays); its buttons do nothing from then on.</summary>
    public bool IsClosing { get; protected set; }

    int IStackedWindow.Layer => (int)Layer;
    bool IStackedWindow.IsOpen => _isShow && formTranform is { ActiveInHierarchy: true };

    bool IStackedWindow.Owns(SceneObject element)
    {
        if (Under(element)) return true;
        foreach (var c in Companions)
            if (c.isShow && c.Under(element)) return true;
        return false;
    }

    bool Under(SceneObject element)
    {
        var f = formTranform;
        if (f == null) return false;
        for (var o = element; o != null; o = o.Parent)
            if (o == f) return true;
        return false;
    }

    void IStackedWindow.OnKeys(InputSystem input) => OnKeys(new WindowKeys(input));

    /// <summary>The keys, while this window is the topmost one. The base answers Back with <see cref="OnBack"/>.</summary>
    protected internal virtual void OnKeys(WindowKeys keys)
    {
        if (keys.Back) OnBack();
    }

    /// <summary>Escape (or Backspace, or a gamepad's East button): what the window's close or back button does. Nothing in the base.</summary>
    protected virtual void OnBack() { }

    protected UIBase()
    {
        uiList.Add(this);
    }

    /// <summary>Finds the template's children through <see cref="paramList"/> and binds handlers; once per instance.</summary>
    public virtual void Init() { }

    /// <summary>Makes the instance if there is none (then <see cref="Init"/>), and places it under the layer's canvas
    /// (its "SafeArea" child when <paramref name="isSafe"/>).</summary>
    public virtual void LoadTemplate(string name, UILayer layer, bool isSafe)
    {
        EnsureInstance(name);
        Layer = layer;
        _canvasRoot = UIRoot.Instance.GetCanvasRoot(layer);
        if (_canvasRoot == null) return;
        var parent = _canvasRoot.FormTrans.SceneObject;
        if (isSafe)
        {
            var safe = parent.Find("SafeArea");
            if (safe == null) GameDebug.LogWarning("Layer {0} has no SafeArea; window {1} placed on the layer itself.", layer, name);
            parent = safe ?? parent;
        }
        SetParent(parent, 0);
    }

    /// <summary>As the layer form, but under <paramref name="parent"/> (nothing when null); the layer is left as it was.</summary>
    public virtual void LoadTemplate(string name, SceneObject? parent, bool isSafe)
    {
        EnsureInstance(name);
        if (parent != null) SetParent(parent, 0);
    }

    void EnsureInstance(string name)
    {
        if (formTranform != null) return;
        TemplateName = name;
        _formTranform = null;
        _parmList = null;
        var template = UIRoot.Instance.LoadUI(name);
        if (template != null)
        {
            _formTranform = SceneObject.Instantiate(template);
            _parmList = _formTranform.GetComponent<ParamList>();
            _formTranform.SetActive(false);
        }
        try { Init(); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    /// <summary>Moves the instance under <paramref name="parent"/> at local position 0, scale 1, no rotation;
    /// a non-zero <paramref name="silderIndex"/> also sets its sibling index.</summary>
    public virtual Transform? SetParent(SceneObject? parent, int silderIndex)
    {
        var f = formTranform;
        if (f == null || parent == null) return f?.Transform;
        f.SetParent(parent, false);
        f.Transform.LocalPosition = Vector3.Zero;
        f.Transform.LocalScale = Vector3.One;
        f.Transform.LocalRotation = Quaternion.Identity;
        if (silderIndex != 0) f.SetSiblingIndex(silderIndex);
        return f.Transform;
    }

    /// <summary>True to be passed over by <see cref="HideAll()"/>.</summary>
    public virtual bool IsSkipHide() => false;

    public virtual void Show()
    {
        var f = formTranform;
        if (f != null && !_isShow) f.SetActive(true);
        _isShow = true;
        IsClosing = false;
        if (IsStacked && f != null) WindowStack.Current.Push(this);
    }

    /// <summary>As <see cref="Show()"/>; the layer is chosen by the window's own load.</summary>
    public virtual void Show(UILayer layer) => Show();

    public virtual void Hide()
    {
        var f = formTranform;
        if (f != null && _isShow) f.SetActive(false);
        _isShow = false;
        IsClosing = false;
        if (World.Exists) WindowStack.Current.Pop(this);
    }

    public static void HideAll() => HideAll(null);

    /// <summary>Hides every shown window with an instance, except <paramref name="except"/> and windows that skip.</summary>
    public static void HideAll(UIBase? except)
    {
        foreach (var w in uiList.ToArray())
        {
            if (w == except || !w._isShow || w.formTranform == null || w.IsSkipHide()) continue;
            try { w.Hide(); }
            catch (Exception ex) { GameDebug.Exception(ex); }
        }
    }

    /// <summary>Destroys the instance now (used by the destroying variants).</summary>
    protected void DestroyInstance()
    {
        var f = formTranform;
        _formTranform = null;
        _parmList = null;
        if (f != null) SceneObject.Destroy(f);
    }

    /// <summary>A component on the instance that can host routines (its name list, else a small host added for it).</summary>
    protected Component? RoutineHost()
    {
        var f = formTranform;
        if (f == null) return null;
        return (Component?)_parmList ?? f.GetOrAddComponent<WindowRoutineHost>();
    }
}

/// <summary>Hosts window routines on an instance without a name list.</summary>
public sealed class WindowRoutineHost : Component { }

/// <summary>A window whose instance is destroyed on every hide; the next show builds it again.</summary>
public abstract class UIBaseDestory : UIBase
{
    public virtual void Destory() { }

    public override void Hide()
    {
        base.Hide();
        if (formTranform != null)
        {
            try { Destory(); }
            catch (Exception ex) { GameDebug.Exception(ex); }
            DestroyInstance();
        }
    }
}

/// <summary>
/// A window with "Show" and "Hide" animations on its template's animator. Hiding plays "Hide"; the
/// window is hidden only when that animation calls ExecAction("Hide") through the <see cref="AnimatorAction"/>.
/// A template without an animator shows at once and never finishes hiding.
/// </summary>
public abstract class UIBaseAni : UIBase
{
    public UIAnimator? animator;
    public AnimatorAction? animatorAction;

    public virtual void ShowAction() { }

    public virtual void HideAction() => BaseHide();

    protected void BaseHide() => base.Hide();

    public override void Show()
    {
        base.Show();
        var f = formTranform;
        if (f == null) return;
        animatorAction = AnimatorActionRelay.Attach(f);
        animatorAction.action = OnAnimationAction;
        animator = f.GetComponent<UIAnimator>();
        PlayState("Show");
    }

    public override void Show(UILayer layer) => Show();

    public override void Hide()
    {
        if (!_isShow) return;
        // From here on the window takes nothing: a second press cannot act on a window that is going.
        IsClosing = true;
        PlayState("Hide");
    }

    void OnAnimationAction(string param)
    {
        if (param == "Show") ShowAction();
        else if (param == "Hide") HideAction();
    }

    void PlayState(string state)
    {
        var host = RoutineHost();
        if (host == null || !host.IsActiveAndEnabledForWindows()) return;
        host.StartRoutine(PlayWhenReady(animator, state));
    }

    static IEnumerator PlayWhenReady(UIAnimator? anim, string state)
    {
        if (anim == null) yield break;
        while (!anim.IsInitialized) yield return null;
        anim.Play(state);
    }
}

/// <summary>An animated window whose instance is destroyed when its "Hide" animation ends.</summary>
public abstract class UIBaseAniDestory : UIBaseAni
{
    public virtual void Destory() { }

    public override void HideAction()
    {
        if (formTranform != null)
        {
            try { Destory(); }
            catch (Exception ex) { GameDebug.Exception(ex); }
            DestroyInstance();
        }
        BaseHide();
    }
}

static class WindowComponentExtensions
{
    public static bool IsActiveAndEnabledForWindows(this Component c) => c.IsAlive && c.SceneObject.ActiveInHierarchy;
}
