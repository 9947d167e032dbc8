using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Clips the 3D models and effects below this object to the rectangle of <see cref="scrollViewArea"/>.
/// The engine draws meshes in its 3D pass, apart from the UI, and has no per-draw clip rectangle, so
/// the clip works per renderer: every frame each tracked mesh renderer is shown only while the screen
/// point of its object (seen by <see cref="modelCamera"/>) lies inside the area's screen rectangle, and
/// each tracked particle system is switched off while outside (and played again when it comes back,
/// if it was playing). A model is therefore shown or hidden whole, never cut at the edge.
/// </summary>
public sealed class ScrollViewModelAndEffectClip : Component
{
    /// <summary>The scroll area (or any UI rectangle) to clip to.</summary>
    public RectTransform? scrollViewArea;
    /// <summary>The camera that shows the models; null = the camera above each model, else the main camera.</summary>
    public Camera? modelCamera;

    /// <summary>The clip rectangle in canvas space (x min, y min, x max, y max; y up), as last computed.</summary>
    public Vector4 area;

    readonly List<MeshRenderer> meshes = new();
    readonly List<ParticleSystem> effects = new();
    readonly HashSet<ParticleSystem> hiddenEffects = new();
    readonly HashSet<ParticleSystem> replayEffects = new();
    readonly List<SceneObject> roots = new();
    Canvas? canvas;
    bool ready;

    /// <summary>Models tracked now (for the owner's checks).</summary>
    public int TrackedCount => meshes.Count + effects.Count;

    protected override void Start()
    {
        canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            GameDebug.LogError($"ScrollViewModelAndEffectClip: no canvas above '{Name}'; nothing is clipped.");
            return;
        }
        if (scrollViewArea == null)
        {
            GameDebug.LogError($"ScrollViewModelAndEffectClip on '{Name}' has no scroll area; nothing is clipped.");
            return;
        }
        ready = true;
        SetShaderAndSetArea(SceneObject);
        Clip();
    }

    /// <summary>Clips the models and effects below <paramref name="obj"/> too (inactive ones included).</summary>
    public void SetShaderAndSetArea(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (!roots.Contains(obj)) roots.Add(obj);
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(true))
            if (!meshes.Contains(r)) meshes.Add(r);
        foreach (var p in obj.GetComponentsInChildren<ParticleSystem>(true))
            if (!effects.Contains(p)) effects.Add(p);
        if (ready) Clip();
    }

    protected override void LateUpdate()
    {
        if (ready) Clip();
    }

    void Clip()
    {
        var canvasRect = scrollViewArea!.CanvasRect;
        area = new Vector4(canvasRect.X, canvasRect.Y, canvasRect.XMax, canvasRect.YMax);
        var screen = RectTransform.CanvasToScreen(canvasRect);

        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var r = meshes[i];
            if (!r.IsAlive) { meshes.RemoveAt(i); continue; }
            if (!UnderRoots(r.SceneObject)) { r.Visible = true; meshes.RemoveAt(i); continue; }
            r.Visible = Inside(r.SceneObject, screen);
        }
        for (int i = effects.Count - 1; i >= 0; i--)
        {
            var p = effects[i];
            if (!p.IsAlive) { effects.RemoveAt(i); hiddenEffects.Remove(p); replayEffects.Remove(p); continue; }
            bool under = UnderRoots(p.SceneObject);
            bool show = !under || Inside(p.SceneObject, screen);
            if (!show && !hiddenEffects.Contains(p) && p.Enabled)
            {
                if (p.IsPlaying) replayEffects.Add(p);
                p.Enabled = false;
                hiddenEffects.Add(p);
            }
            else if (show && hiddenEffects.Remove(p))
            {
                p.Enabled = true;
                if (replayEffects.Remove(p) && !p.IsPlaying) p.Play();
            }
            if (!under) effects.RemoveAt(i);
        }
    }

    bool UnderRoots(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (roots.Contains(x)) return true;
        return false;
    }

    bool Inside(SceneObject o, Rect screen)
    {
        var cam = modelCamera ?? o.GetComponentInParent<Camera>() ?? Camera.Main;
        if (cam == null) return true;
        var s = cam.WorldToScreenPoint(o.Transform.Position);
        return s.Z > 0 && screen.Contains(new Vector2(s.X, s.Y));
    }

    protected override void OnDestroy()
    {
        // Leave nothing hidden behind.
        foreach (var r in meshes) if (r.IsAlive) r.Visible = true;
        foreach (var p in hiddenEffects) if (p.IsAlive) p.Enabled = true;
        meshes.Clear();
        effects.Clear();
        hiddenEffects.Clear();
        replayEffects.Clear();
    }
}
