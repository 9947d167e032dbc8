namespace PulseEngine;

/// <summary>
/// Everything the engine keeps for one running game: scene graph, time, input, audio, preference
/// store, messages, resources and pools. Code reaches it through <see cref="Current"/>; a test makes
/// a fresh world so no state leaks between tests. The game keeps its own state (managers,
/// settings, events) in the world's typed slots (<see cref="Get{T}"/>), never in static fields, so a
/// fresh world is a fresh game.
/// </summary>
public sealed partial class World
{
    static World? current;

    public static World Current => current ?? throw new InvalidOperationException("No world: call World.Create first.");
    public static bool Exists => current != null;

    /// <summary>
    /// Makes a fresh world and makes it current; the old one is shut down. <paramref name="seed"/>
    /// seeds the world's random source (by default a new seed each time, kept in <see cref="Seed"/>).
    /// </summary>
    public static World Create(IBackend? backend = null, int? seed = null)
    {
        current?.Shutdown();
        MainThread.Clear();
        MainThread.Bind();
        var w = new World(backend ?? new HeadlessBackend(), seed ?? System.Random.Shared.Next());
        current = w;
        w.Initialize();
        return w;
    }

    public PreferenceStore Prefs { get; private set; } = new();

    /// <summary>The date and time of day as the game sees them.</summary>
    public WallClock Clock { get; } = new();

    /// <summary>The world's random source: every random choice of the game draws from it (main thread).</summary>
    public Random Random { get; }

    /// <summary>The seed of <see cref="Random"/>.</summary>
    public int Seed { get; }

    /// <summary>Replaces the preference store (the game points it at the data folder at start-up).</summary>
    public void UsePreferences(PreferenceStore store) => Prefs = store;
}
