using System.Numerics;

namespace PulseEngine;

/// <summary>What a graphic needs to draw itself: where it lies and how it is faded and clipped.</summary>
public struct UIDrawContext
{
    /// <summary>The element's rectangle on the design screen (y down).</summary>
    public Rect Screen;
    /// <summary>The element's rectangle in its layout space (y up) and the mapping to the canvas.</summary>
    public Rect Layout;
    public UIAffine Affine;
    /// <summary>Product of the canvas-group alphas above the element.</summary>
    public float Alpha;
    /// <summary>Clip rectangle on the screen; zero width when nothing clips.</summary>
    public Rect Clip;
    /// <summary>The layout is right to left: text aligned to its start stands at the right, fills run from the right.</summary>
    public bool Mirrored;
    internal Overlay Output;

    /// <summary>Vertical scale from layout units to screen pixels (text sizes follow it).</summary>
    public float ScaleY => MathF.Abs(Affine.Scale.Y);

    public void Add(Draw2D d)
    {
        d.Clip = Clip;
        Output.Add(in d);
    }

    public void Rect(Rect r, Color c) => Add(new Draw2D { Kind = Draw2DKind.Rect, Rect = r, Color = c, RadialFill = 1f });
}

/// <summary>
/// The UI of one world: lays out every root canvas, routes the pointer and keys to the elements, and
/// draws the canvases onto the overlay. It hooks itself into the world when the first canvas is enabled:
/// layout and pointer routing run before the per-frame work, layout and drawing before the frame is drawn.
/// Event routing is in UISystem.Routing.cs.
/// </summary>
public sealed partial class UISystem
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> order = new();
    readonly List<HitEntry> hits = new(256);
    int nextSeq;
    float screenHeight = 960;
    bool mirrored;

    readonly struct HitEntry
    {
        public readonly UIGraphic Graphic;
        public readonly Rect Screen, Clip;
        public readonly bool HasClip;
        public HitEntry(UIGraphic g, Rect s, Rect c, bool hasClip) { Graphic = g; Screen = s; Clip = c; HasClip = hasClip; }
    }

    UISystem(World w)
    {
        world = w;
        w.BeforeUpdate += OnBeforeUpdate;
        w.BeforeRender += OnBeforeRender;
    }

    /// <summary>The UI of <paramref name="w"/>, made and hooked in on first use.</summary>
    public static UISystem Of(World w)
    {
        var slot = w.Get<Slot>();
        return slot.System ??= new UISystem(w);
    }

    /// <summary>Where a world keeps its UI.</summary>
    sealed class Slot
    {
        public UISystem? System;
    }

    public static UISystem Current => Of(World.Current);

    /// <summary>
    /// Lays the UI out right to left (the interface language reads that way): every element is drawn as
    /// the mirror image of its place (see <see cref="RectTransform"/>), text aligned to its start stands at
    /// the right, horizontal fills and sliders run from the right. Pictures and glyphs keep their look
    /// unless they point along the reading direction (<see cref="UIImage.FlipsWithDirection"/>,
    /// <see cref="UIText.FlipsWithDirection"/>). Takes effect at the next layout.
    /// </summary>
    public bool RightToLeft { get; set; }

    /// <summary>Whether <paramref name="w"/>'s UI is laid out right to left (false for no world or no UI yet).</summary>
    public static bool IsRightToLeft(World? w) => w != null && w.Get<Slot>().System is { RightToLeft: true };

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.seq = nextSeq++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public int CanvasCount => canvases.Count;

    /// <summary>The frame's layout was left out (nothing to route); <see cref="CatchUp"/> does it when asked.</summary>
    bool layoutSkipped;

    void OnBeforeUpdate()
    {
        // With no pointer ever reported, nothing selected and no press held, routing has nothing to
        // hit and no key to send: the layout it would walk is left until someone reads it.
        if (!world.Input.PointerSeen && Selected == null && !pressActive)
        {
            layoutSkipped = true;
            return;
        }
        try
        {
            Layout(false);
            Route();
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Lays out now if the frame's layout was left out, so the last layout's rectangles are current.</summary>
    internal static void CatchUp(World? w)
    {
        if (w?.Get<Slot>().System is not { layoutSkipped: true } ui) return;
        try { ui.Layout(false); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    void OnBeforeRender()
    {
        // Laid out again so the draws show this frame's changes; with no draws wanted the layout of
        // the frame's start stands (the next frame lays out again before it routes the pointer).
        if (!world.Backend.WantsOverlayDraws) return;
        try { Layout(true); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Lays out every canvas now (and collects the raycast targets), without drawing.</summary>
    public void LayoutNow() => Layout(false);

    // ---- layout and drawing ----

    void SortCanvases()
    {
        order.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) order.Add(c);
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < order.Count; i++)
        {
            var x = order[i];
            int j = i - 1;
            while (j >= 0 && Compare(order[j], x) > 0) { order[j + 1] = order[j]; j--; }
            order[j + 1] = x;
        }
    }

    static int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        var pa = a.SceneObject.Parent;
        if (pa != null && pa == b.SceneObject.Parent) return a.SceneObject.SiblingIndex.CompareTo(b.SceneObject.SiblingIndex);
        return a.seq.CompareTo(b.seq);
    }

    void Layout(bool draw)
    {
        layoutSkipped = false;
        hits.Clear();
        screenHeight = world.DesignSize.Y;
        SortCanvases();
        var screen = new Rect(0, 0, world.DesignSize.X, world.DesignSize.Y);
        mirrored = RightToLeft;
        foreach (var c in order)
            Node(c.SceneObject, screen, UIAffine.Identity, 1f, default, false, true, draw, true);
    }

    Rect ToScreen(Rect canvas) => new(canvas.X, screenHeight - canvas.YMax, canvas.Width, canvas.Height);

    void Node(SceneObject o, Rect parentLayout, UIAffine parentAff, float alpha, Rect clip, bool hasClip, bool raycast, bool draw, bool isRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        RectTransform? rt = null;
        bool mask = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            if (c is RectTransform r) rt = r;
            else if (c is UICanvasGroup g && g.Enabled)
            {
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                if (!g.BlocksRaycasts) raycast = false;
            }
            else if (c is UIRectMask m && m.Enabled) mask = true;
        }

        Rect layout;
        UIAffine aff;
        if (rt != null)
        {
            if (isRoot) { layout = parentLayout; aff = UIAffine.Identity; }
            else
            {
                layout = rt.ComputeRect(parentLayout, mirrored);
                aff = parentAff.ScaledAbout(rt.PivotPoint(layout, mirrored), rt.LocalScale2D);
            }
            rt.layoutRect = layout;
            rt.toCanvas = aff;
            rt.screenRect = ToScreen(aff.Apply(layout));
            rt.layoutFrame = world.Time.FrameCount;
        }
        else { layout = parentLayout; aff = parentAff; }
        var screen = rt != null ? rt.screenRect : ToScreen(aff.Apply(layout));

        if (mask)
        {
            clip = hasClip ? Rect.Intersect(clip, screen) : screen;
            hasClip = true;
            if (clip.Width <= 0 || clip.Height <= 0) return;
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGraphic g || !g.IsActiveAndEnabled) continue;
            if (raycast && g.RaycastTarget) hits.Add(new HitEntry(g, screen, clip, hasClip));
            if (!draw || alpha <= 0.001f) continue;
            if (hasClip && !Overlaps(screen, clip) && !g.DrawsOutsideRect) continue;
            var ctx = new UIDrawContext
            {
                Screen = screen, Layout = layout, Affine = aff, Alpha = alpha,
                Clip = hasClip ? clip : default, Mirrored = mirrored, Output = world.Overlay,
            };
            try { g.Draw(ref ctx); }
            catch (Exception ex) { Log.Exception(ex); }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Node(children[i], layout, aff, alpha, clip, hasClip, raycast, draw, false);
    }

    static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;
}
