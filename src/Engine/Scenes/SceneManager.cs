namespace PulseEngine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load in progress: <see cref="Progress"/> goes from 0 to 1, then <see cref="IsDone"/>.</summary>
public sealed class SceneLoadOperation : IWait
{
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public bool KeepWaiting => !IsDone;
    public event Action<SceneLoadOperation>? Completed;
    internal int framesLeft;
    internal LoadSceneMode mode;
    internal SceneLoadOperation(string name) { SceneName = name; }
    internal void Complete() { IsDone = true; Progress = 1f; Completed?.Invoke(this); }
}

/// <summary>
/// Scenes are registered by name with a builder that creates their objects. Loading replaces the
/// loaded scenes (except objects kept with DontDestroyOnLoad) or adds a scene beside them.
/// Background loads build over a few frames and report progress.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly List<Scene> loaded = new();
    readonly List<SceneLoadOperation> pending = new();

    /// <summary>Frames a background load takes (progress moves in equal steps).</summary>
    public int BackgroundLoadFrames { get; set; } = 4;

    public Scene Persistent { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public event Action<Scene>? SceneLoaded;

    internal SceneManager(World world)
    {
        this.world = world;
        Persistent = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("Untitled");
        loaded.Add(ActiveScene);
    }

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (!loaded.Contains(scene)) { Log.Error($"SetActiveScene: scene '{scene.Name}' is not loaded."); return; }
        ActiveScene = scene;
    }

    /// <summary>Loads now, replacing every loaded scene. An unknown name is logged and nothing changes.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return null;
        }
        if (mode == LoadSceneMode.Single) UnloadAll();
        var scene = new Scene(name);
        loaded.Add(scene);
        var previousActive = ActiveScene;
        ActiveScene = scene;
        try { build(scene); }
        catch (Exception ex) { Log.Exception(ex); }
        if (mode == LoadSceneMode.Additive && loaded.Contains(previousActive)) ActiveScene = previousActive;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads in the background over a few frames; the scene is built on the last one.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name) { mode = mode, framesLeft = Math.Max(1, BackgroundLoadFrames) };
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            op.Complete();
            return op;
        }
        pending.Add(op);
        return op;
    }

    internal void Tick()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            op.framesLeft--;
            int total = Math.Max(1, BackgroundLoadFrames);
            op.Progress = Math.Min(0.9f, 0.9f * (total - op.framesLeft) / total);
            if (op.framesLeft > 0) continue;
            pending.RemoveAt(i--);
            op.Scene = LoadScene(op.SceneName, op.mode);
            op.Complete();
        }
    }

    public SceneLoadOperation UnloadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        UnloadScene(name);
        op.Complete();
        return op;
    }

    public bool UnloadScene(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) { Log.Warning($"UnloadScene: '{name}' is not loaded."); return false; }
        DestroyScene(s);
        loaded.Remove(s);
        if (ActiveScene == s) ActiveScene = loaded.Count > 0 ? loaded[^1] : NewEmpty();
        return true;
    }

    Scene NewEmpty()
    {
        var s = new Scene("Untitled");
        loaded.Add(s);
        return s;
    }

    void UnloadAll()
    {
        foreach (var s in loaded.ToArray()) DestroyScene(s);
        loaded.Clear();
    }

    static void DestroyScene(Scene s)
    {
        foreach (var r in s.roots.ToArray()) SceneObject.Destroy(r);
        s.roots.Clear();
        s.IsLoaded = false;
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    /// <summary>Every root of every loaded scene and the persistent set.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in Persistent.roots.ToArray()) yield return r;
        foreach (var s in loaded.ToArray())
            foreach (var r in s.roots.ToArray()) yield return r;
    }

    /// <summary>The first live component of type T on an active object among the loaded objects.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in AllRoots())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in AllRoots()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>A root object by name among loaded scenes (the persistent set included).</summary>
    public SceneObject? FindRoot(string name) => AllRoots().FirstOrDefault(r => r.Name == name);
}
