namespace PulseEngine;

/// <summary>A window as the <see cref="WindowStack"/> sees it.</summary>
public interface IStackedWindow
{
    /// <summary>Where it draws: a window never goes below one of a lower layer, whatever the order of showing.</summary>
    int Layer { get; }
    /// <summary>On screen. A window that is no longer shown is dropped from the stack the next time it is asked.</summary>
    bool IsOpen { get; }
    /// <summary>Closing (its closing animation plays): it takes nothing, and it still covers what lies beneath.</summary>
    bool IsClosing { get; }
    /// <summary>Whether a UI element hit by the pointer is part of this window.</summary>
    bool Owns(SceneObject element);
    /// <summary>The keys of the frame; called only on the topmost window, and only while it is not closing.</summary>
    void OnKeys(InputSystem input);
}

/// <summary>
/// The open windows of a world, bottom to top. The topmost window takes the keys and the pointer;
/// a covered window gets neither, and a closing window takes none (nor does what it covers, until it
/// is gone). Windows are ordered by layer first and, inside a layer, by when they were last pushed.
/// UI elements that belong to no window on the stack (a banner, a debug overlay) are not affected.
/// </summary>
public sealed class WindowStack
{
    readonly List<IStackedWindow> windows = new();
    SceneObject? router;

    public static WindowStack Of(World w) => w.GetOrAdd(static () => new WindowStack());
    public static WindowStack Current => Of(World.Current);

    /// <summary>The open windows, bottom to top.</summary>
    public IReadOnlyList<IStackedWindow> Windows
    {
        get
        {
            Prune();
            return windows;
        }
    }

    /// <summary>The topmost open window (closing or not), or null.</summary>
    public IStackedWindow? Top
    {
        get
        {
            Prune();
            return windows.Count > 0 ? windows[^1] : null;
        }
    }

    /// <summary>True when <paramref name="w"/> is the topmost window and not closing: it alone takes input.</summary>
    public bool TakesInput(IStackedWindow w) => Top == w && !w.IsClosing;

    public bool Contains(IStackedWindow w) => windows.Contains(w);

    /// <summary>Puts <paramref name="w"/> on top of its layer (moving it there when it is on the stack already).</summary>
    public void Push(IStackedWindow w)
    {
        EnsureRouter();
        windows.Remove(w);
        int i = windows.Count;
        while (i > 0 && windows[i - 1].Layer > w.Layer) i--;
        windows.Insert(i, w);
    }

    /// <summary>Takes <paramref name="w"/> off the stack, wherever it is; false when it was not on it.</summary>
    public bool Pop(IStackedWindow w) => windows.Remove(w);

    /// <summary>
    /// Whether the pointer may reach <paramref name="element"/>: it belongs to the topmost window (and
    /// that window is not closing), or to no window on the stack.
    /// </summary>
    public bool PointerAllowed(SceneObject element)
    {
        Prune();
        for (int i = windows.Count - 1; i >= 0; i--)
        {
            var w = windows[i];
            bool owns;
            try { owns = w.Owns(element); }
            catch (Exception ex) { Log.Exception(ex); owns = false; }
            if (owns) return i == windows.Count - 1 && !w.IsClosing;
        }
        return true;
    }

    /// <summary>Hands the frame's keys to the topmost window, when one is open and not closing.</summary>
    public void RouteKeys(InputSystem input)
    {
        var top = Top;
        if (top == null || top.IsClosing) return;
        try { top.OnKeys(input); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>The object whose component hands each frame's keys to the topmost window; it outlasts scene changes.</summary>
    void EnsureRouter()
    {
        if (router is { IsDestroyed: false }) return;
        router = new SceneObject("WindowStackKeys");
        router.AddComponent<WindowStackKeys>();
        SceneObject.DontDestroyOnLoad(router);
    }

    void Prune()
    {
        for (int i = windows.Count - 1; i >= 0; i--)
        {
            bool open;
            try { open = windows[i].IsOpen; }
            catch (Exception ex) { Log.Exception(ex); open = false; }
            if (!open) windows.RemoveAt(i);
        }
    }
}

/// <summary>Routes the keys of each frame to the topmost window of the world's <see cref="WindowStack"/>.</summary>
public sealed class WindowStackKeys : Component
{
    protected internal override void Update()
    {
        var w = SceneObject.World;
        WindowStack.Of(w).RouteKeys(w.Input);
    }
}
