namespace PulseEngine;

/// <summary>A background template load; <see cref="Asset"/> is set (or stays null) when done.</summary>
public sealed class TemplateRequest : IWait
{
    public string Path { get; }
    public SceneObject? Asset { get; internal set; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public bool KeepWaiting => !IsDone;
    internal TemplateRequest(string path) { Path = path; }
}

/// <summary>
/// Object templates by resource path (e.g. "Game/Road/Star", "UI/UILoading"). A template is
/// registered as a builder; the first load builds its prototype, an inactive object outside every
/// scene that is only ever copied with <see cref="SceneObject.Instantiate(SceneObject, SceneObject?, bool)"/>.
/// A missing path yields null and a logged error.
/// </summary>
public sealed class TemplateRegistry
{
    readonly World world;
    readonly Dictionary<string, Func<SceneObject, SceneObject>> builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneObject> prototypes = new(StringComparer.Ordinal);
    readonly List<TemplateRequest> pending = new();
    readonly Scene prototypeScene = new("Prototypes");

    internal TemplateRegistry(World world) { this.world = world; }

    /// <summary>
    /// Registers a template. The builder gets an empty root named after the path's last part and
    /// fills it (children, components), returning the root (or another object to use instead).
    /// </summary>
    public void Register(string path, Action<SceneObject> build) =>
        builders[path] = root => { build(root); return root; };

    public bool Exists(string path) => builders.ContainsKey(path) || prototypes.ContainsKey(path);

    public IEnumerable<string> Paths => builders.Keys;

    /// <summary>The template at <paramref name="path"/>, built on first use; null (logged) when missing.</summary>
    public SceneObject? Load(string path)
    {
        if (prototypes.TryGetValue(path, out var p)) return p;
        if (!builders.TryGetValue(path, out var build))
        {
            Log.Warning($"Template not found: {path}");
            return null;
        }
        var root = new SceneObject(LastPart(path), world, null) { IsPrototype = true };
        try { root = build(root); }
        catch (Exception ex)
        {
            Log.Error($"Template '{path}' failed to build: {ex.Message}");
            Log.Exception(ex);
            return null;
        }
        MarkPrototype(root);
        prototypes[path] = root;
        return root;
    }

    /// <summary>Loads in the background: the request completes on a later frame.</summary>
    public TemplateRequest LoadAsync(string path)
    {
        var r = new TemplateRequest(path);
        pending.Add(r);
        return r;
    }

    /// <summary>Load + instantiate in one call; null when the template is missing.</summary>
    public SceneObject? Spawn(string path, SceneObject? parent = null)
    {
        var t = Load(path);
        return t == null ? null : SceneObject.Instantiate(t, parent);
    }

    internal void Tick()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var r in batch)
        {
            r.Asset = Load(r.Path);
            r.IsDone = true;
        }
    }

    static void MarkPrototype(SceneObject o)
    {
        o.IsPrototype = true;
        foreach (var c in o.Children) MarkPrototype(c);
    }

    static string LastPart(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
