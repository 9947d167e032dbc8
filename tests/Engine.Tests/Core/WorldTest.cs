/*
 * Gives world tests their common footing. The base class makes a world and captures the log before
 * each test, then undoes both on disposal, while the component records its lifecycle calls so
 * tests can check their order.
 */
namespace PulseEngine.Tests;

/// <summary>Base for tests that need a world: a fresh headless world per test, log lines captured.</summary>
public abstract class WorldTest : IDisposable
{
    protected readonly World W;
    protected readonly Log.LogCapture Logs;

    protected WorldTest()
    {
        Log.ToConsole = false;
        W = World.Create();
        Logs = Log.Capture();
    }

    /// <summary>
    /// The cast throws if the world was created with another backend.
    /// </summary>
    protected HeadlessBackend Headless => (HeadlessBackend)W.Backend;

    public virtual void Dispose()
    {
        Logs.Dispose();
        World.ShutdownCurrent();
    }

    /// <summary>
    /// Compares by enum order, so it relies on LogLevel values rising with severity.
    /// </summary>
    protected bool Logged(LogLevel atLeast) => Logs.Lines.Any(l => l.Level >= atLeast);
}

/// <summary>Writes every lifecycle call into a shared journal as "id.Call".</summary>
public class Probe : Component
{
    public readonly List<string> Journal;
    public readonly string Id;

    public Probe() : this(new List<string>(), "p") { }
    /// <summary>
    /// Probes given the same list interleave their entries, which shows call order across
    /// components.
    /// </summary>
    public Probe(List<string> journal, string id) { Journal = journal; Id = id; }

    void Add(string call) => Journal.Add($"{Id}.{call}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}
