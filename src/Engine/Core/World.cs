namespace PulseEngine;

/// <summary>
/// Everything the engine keeps for one running game: scene graph, time, input, audio, preference
/// store, messages, resources and pools. Code reaches it through <see cref="Current"/>; a test makes
/// a fresh world so no state leaks between tests. Game-side statics that cache world objects
/// (singletons) register a reset with <see cref="OnReset"/>.
/// </summary>
public sealed partial class World
{
    static World? current;

    public static World Current => current ?? throw new InvalidOperationException("No world: call World.Create first.");
    public static bool Exists => current != null;

    /// <summary>Raised when a new world replaces the old one, so static caches can drop stale objects.</summary>
    public static event Action? OnReset;

    /// <summary>Makes a fresh world and makes it current. Statics registered with <see cref="OnReset"/> are reset.</summary>
    public static World Create(IBackend? backend = null)
    {
        current?.Shutdown();
        MainThread.Clear();
        MainThread.Bind();
        var w = new World(backend ?? new HeadlessBackend());
        current = w;
        OnReset?.Invoke();
        w.Initialize();
        return w;
    }

    public PreferenceStore Prefs { get; private set; } = new();

    /// <summary>Replaces the preference store (the game points it at the data folder at start-up).</summary>
    public void UsePreferences(PreferenceStore store) => Prefs = store;
}
