namespace PulseEngine;

/// <summary>Marks a pooled instance with the pool it returns to.</summary>
public sealed class PooledInstance : Component
{
    internal ObjectPool? pool;
    public ObjectPool? Pool => pool;
}

/// <summary>
/// Instances of one template, reused: <see cref="Spawn"/> takes an idle one (or makes one) and
/// activates it; <see cref="Recycle"/> deactivates it and keeps it for the next spawn.
/// </summary>
public sealed class ObjectPool
{
    readonly Stack<SceneObject> idle = new();
    readonly SceneObject holder;
    public SceneObject Template { get; }
    public int Created { get; private set; }
    public int IdleCount => idle.Count;

    public ObjectPool(SceneObject template, SceneObject holder)
    {
        Template = template;
        this.holder = holder;
    }

    public SceneObject Spawn(SceneObject? parent = null)
    {
        SceneObject o;
        while (idle.Count > 0)
        {
            o = idle.Pop();
            if (o.IsDestroyed) continue;
            o.SetParent(parent, false);
            if (parent == null) World.Current.Scenes.ActiveScene.AddRoot(o);
            o.SetActive(true);
            return o;
        }
        o = SceneObject.Instantiate(Template, parent ?? holder);
        if (parent == null)
        {
            o.SetParent(null, false);
            World.Current.Scenes.ActiveScene.AddRoot(o);
        }
        o.GetOrAddComponent<PooledInstance>().pool = this;
        o.SetActive(true);
        Created++;
        return o;
    }

    public void Recycle(SceneObject o)
    {
        if (o.IsDestroyed) return;
        World.Current.Tweens.KillTarget(o);
        World.Current.Tweens.KillTarget(o.Transform);
        o.SetActive(false);
        o.SetParent(holder, false);
        if (!idle.Contains(o)) idle.Push(o);
    }
}

/// <summary>Pools by template, kept on a persistent holder object so they survive scene loads.</summary>
public sealed class PoolManager
{
    readonly Dictionary<SceneObject, ObjectPool> pools = new(ReferenceEqualityComparer.Instance);
    SceneObject? holder;
    readonly World world;

    internal PoolManager(World world) { this.world = world; }

    SceneObject Holder
    {
        get
        {
            if (holder == null || holder.IsDestroyed)
            {
                holder = new SceneObject("[Pools]", world, world.Scenes.ActiveScene);
                SceneObject.DontDestroyOnLoad(holder);
            }
            return holder;
        }
    }

    public ObjectPool GetPool(SceneObject template)
    {
        if (!pools.TryGetValue(template, out var p) || p == null)
            pools[template] = p = new ObjectPool(template, Holder);
        return p;
    }

    public SceneObject Spawn(SceneObject template, SceneObject? parent = null) => GetPool(template).Spawn(parent);

    /// <summary>Returns an instance to its pool; an object that came from no pool is destroyed.</summary>
    public void Recycle(SceneObject obj)
    {
        var tag = obj.GetComponent<PooledInstance>();
        if (tag?.pool != null) tag.pool.Recycle(obj);
        else SceneObject.Destroy(obj);
    }
}
