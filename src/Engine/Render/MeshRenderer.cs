using System.Numerics;

namespace PulseEngine;

/// <summary>Draws a primitive mesh with a material at the object's world placement.</summary>
public sealed class MeshRenderer : Component
{
    Material? shared;
    Material? own;

    public MeshKind Mesh = MeshKind.Box;
    /// <summary>Extra local transform of the mesh inside the object (e.g. a flattened box).</summary>
    public Vector3 MeshScale = Vector3.One;
    public Vector3 MeshOffset;
    public bool Visible = true;

    /// <summary>The shared material; writes to it show on every renderer that shares it.</summary>
    public Material SharedMaterial
    {
        get => own ?? (shared ??= new Material());
        set { shared = value; own = null; }
    }

    /// <summary>This renderer's own material, copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (own == null)
            {
                own = (shared ?? new Material()).Duplicate();
                own.OwnedByRenderer = true;
            }
            return own;
        }
        set { own = value; own.OwnedByRenderer = true; }
    }

    public bool HasOwnMaterial => own != null;

    protected override void OnEnable() => SceneObject.World.Renderers.Add(this);
    protected override void OnDisable() => SceneObject.World.Renderers.Remove(this);

    internal MeshDraw ToDraw()
    {
        var m = SharedMaterial;
        var world = Matrix4x4.CreateScale(MeshScale) * Matrix4x4.CreateTranslation(MeshOffset) * Transform.LocalToWorld;
        return new MeshDraw
        {
            Mesh = Mesh,
            World = world,
            Color = m.EffectiveColor,
            Emission = m.HasColor("_EmissionColor") ? m.GetColor("_EmissionColor") : Color.Clear,
            Unlit = m.Unlit,
            Layer = SceneObject.Layer,
            ObjectName = SceneObject.Name,
        };
    }
}

/// <summary>Set of enabled renderers, kept by the world so drawing doesn't walk the whole tree.</summary>
public sealed class RendererSet
{
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<ParticleSystem> particles = new();
    internal readonly List<Camera> cameras = new();
    internal void Add(MeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(ParticleSystem p) { if (!particles.Contains(p)) particles.Add(p); }
    internal void Remove(ParticleSystem p) => particles.Remove(p);
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    public int Count => renderers.Count;
}
