using System.Numerics;

namespace PulseEngine;

public sealed partial class World
{
    readonly List<Component> updaters = new();
    readonly List<Component> lateUpdaters = new();
    readonly List<Component> toStart = new();
    readonly RenderList renderList = new();
    readonly long madeAtTicks = WallClock.Ticks;
    int wallPacingRequests;

    // Moved on by every change of an object's active flag, parent, prototype mark or destruction:
    // objects keep their ActiveInHierarchy until it moves.
    internal long hierarchyVersion = 1;

    // Set when a component waiting for its Start may have become ready (added, enabled, woken, or the
    // hierarchy changed); cleared when a look finds none ready, so idle frames skip the look.
    internal bool startsMayBeReady = true;

    internal void HierarchyChanged(bool mayStart = true)
    {
        hierarchyVersion++;
        if (mayStart) startsMayBeReady = true;
    }

    public IBackend Backend { get; }
    public FrameClock Time { get; } = new();
    public InputSystem Input { get; } = new();
    public AudioSystem Audio { get; } = new();
    public MessageDispatcher Messages { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; } = new();
    public TemplateRegistry Templates { get; }
    public PoolManager Pools { get; }
    public TriggerSystem Physics { get; } = new();
    public RendererSet Renderers { get; } = new();
    public Overlay Overlay { get; } = new();
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>The last frame drawn (the headless backend keeps it for tests).</summary>
    public RenderList LastFrame => renderList;

    /// <summary>Design screen size in pixels (portrait 540 × 960 by default).</summary>
    public Vector2 DesignSize => Backend.DesignSize;

    /// <summary>Wall-clock seconds since the world was made (for diagnostics and pacing).</summary>
    public double WallSeconds => WallClock.SecondsSince(madeAtTicks);

    /// <summary>
    /// True while the app is in the background: its window has lost the focus or is minimised (as the
    /// backend reported at this frame's start), or the window is being closed.
    /// </summary>
    public bool IsInBackground { get; private set; }

    /// <summary>
    /// Raised at the start of a frame, before any per-frame work, when the app goes to the background
    /// (true) or comes back (false). Closing the window sends it to the background first, so what a
    /// pause must do (pause the run, save) happens before the world shuts down.
    /// </summary>
    public event Action<bool>? ApplicationPause;

    void UpdateBackground(bool inBackground)
    {
        if (inBackground == IsInBackground) return;
        IsInBackground = inBackground;
        if (ApplicationPause == null) return;
        // Each listener on its own: one that fails must not keep the run from pausing or the profile from saving.
        foreach (var d in ApplicationPause.GetInvocationList())
        {
            try { ((Action<bool>)d)(inBackground); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>
    /// When set, sees each frame's report of the backend before the world does and may change it (a
    /// replay gives the frames the steps it recorded, and keeps the viewer's input from the game).
    /// </summary>
    public Func<FrameInput, FrameInput>? FrameFilter { get; set; }

    /// <summary>Called after the per-frame work and before drawing (the game hooks its overlay here).</summary>
    public event Action? BeforeRender;

    /// <summary>Called after input, starts and contacts, before the per-frame work (the UI routes the pointer here,
    /// so a press it takes is marked <see cref="InputSystem.PointerConsumed"/> before anything else reads it).</summary>
    public event Action? BeforeUpdate;

    World(IBackend backend, int seed)
    {
        Backend = backend;
        Seed = seed;
        Random = new Random(seed);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Templates = new TemplateRegistry(this);
        Pools = new PoolManager(this);
    }

    void Initialize()
    {
        Backend.Init(this);
        Audio.Output = Backend.AudioOutput;
        Audio.Output.Start(Audio.Mixer);
        // A headless mixer only needs positions; summing samples is for a device or a recording.
        Audio.Mixer.RenderSamples = Audio.Output.DeviceActive;
        // A device plays the mix some way behind: read source positions at the frame it plays.
        Audio.Mixer.FollowsDevice = Audio.Output.DeviceActive;
        Time.RealTime = !Backend.IsHeadless;
        if (!Backend.IsHeadless) YoungGeneration.CapBytes = 4L << 20;
    }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>
    /// While at least one request is held, a headless world paces its fixed steps to the wall clock,
    /// so waits on the outside world (a server on loopback, a timeout) see real time pass.
    /// </summary>
    public IDisposable PaceToWallClock()
    {
        wallPacingRequests++;
        return new PacingToken(this);
    }

    public bool IsPacedToWallClock => wallPacingRequests > 0;

    sealed class PacingToken : IDisposable
    {
        World? w;
        public PacingToken(World w) { this.w = w; }
        public void Dispose() { if (w != null) { w.wallPacingRequests--; w = null; } }
    }

    internal void Register(Component c)
    {
        var (u, l) = Component.HooksOf(c.GetType());
        if (u) updaters.Add(c);
        if (l) lateUpdaters.Add(c);
        toStart.Add(c);
        startsMayBeReady = true;
    }

    /// <summary>Runs one frame: input, time, queued callbacks, scene loads, starts, contacts,
    /// per-frame work, routines, tweens, after-movement work, preference flush, drawing.</summary>
    public void Step()
    {
        var fi = Backend.BeginFrame();
        if (FrameFilter is { } filter) fi = filter(fi);
        bool closing = Backend.QuitRequested;
        if (closing) QuitRequested = true;
        Input.Advance(fi.Input);
        Input.PointerConsumed = false;
        Time.Advance(fi.DeltaTime, fi.ShownAtTicks);
        UpdateBackground(fi.Unfocused || fi.Minimized || closing);
        if (!Audio.Output.DeviceActive) Audio.Mixer.Pace(fi.DeltaTime);

        MainThread.Drain();
        Scenes.Tick();
        Templates.Tick();
        RunStarts();
        Physics.Tick();
        BeforeUpdate?.Invoke();

        // Indexed up to the count at the start: components added meanwhile are appended and wait for
        // their Start next frame; removed ones stay in the list until the sweep. No per-frame garbage.
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var c = updaters[i];
            if (!c.IsActiveAndEnabled || !c.started) continue;
            try { c.Update(); }
            catch (Exception ex) { Log.Exception(ex); }
        }

        Routines.Tick();
        Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);

        for (int i = 0, n = lateUpdaters.Count; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (!c.IsActiveAndEnabled || !c.started) continue;
            try { c.LateUpdate(); }
            catch (Exception ex) { Log.Exception(ex); }
        }

        Sweep();
        Prefs.Flush();
        BuildRenderList();
        BeforeRender?.Invoke();
        // The overlay's list becomes the frame's (no copy); the frame's old one is filled next.
        Overlay.draws = renderList.SwapOverlay(Overlay.draws);
        Backend.Render(renderList);
        YoungGeneration.Tick();
    }

    /// <summary>
    /// The young generation's cap (<see cref="YoungGenerationCap"/>): 4 MB in a window, where the
    /// process lives long and its resident memory is what a player's machine pays; off headless,
    /// whose runs are short and whose speed is what counts.
    /// </summary>
    public YoungGenerationCap YoungGeneration { get; } = new();

    void RunStarts()
    {
        // Components of inactive objects (and templates) wait here; skip the pass until one can start.
        if (!AnyReadyToStart()) return;
        // Starts may add components; those start in the same pass when active.
        for (int guard = 0; guard < 8 && toStart.Count > 0; guard++)
        {
            var batch = toStart.ToArray();
            toStart.Clear();
            foreach (var c in batch)
            {
                if (c.removed || c.started) continue;
                if (!c.IsActiveAndEnabled) { toStart.Add(c); continue; }
                c.RunStart();
            }
            if (toStart.All(c => !c.IsActiveAndEnabled || c.removed)) break;
        }
        toStart.RemoveAll(c => c.removed);
    }

    bool AnyReadyToStart()
    {
        if (!startsMayBeReady) return false;
        foreach (var c in toStart)
            if (!c.removed && !c.started && c.IsActiveAndEnabled) return true;
        startsMayBeReady = false;
        return false;
    }

    void Sweep()
    {
        if (Time.FrameCount % 30 != 0) return;
        toStart.RemoveAll(c => c.removed);
        updaters.RemoveAll(c => c.removed);
        lateUpdaters.RemoveAll(c => c.removed);
    }

    void BuildRenderList()
    {
        renderList.Clear();
        renderList.DesignSize = DesignSize;
        if (!Backend.WantsSceneDraws) return;
        var cam = Camera.Main;
        if (cam != null)
        {
            renderList.HasCamera = true;
            renderList.Camera = cam.ToDraw();
        }
        foreach (var r in Renderers.renderers)
            if (r.Visible && r.IsActiveAndEnabled) renderList.Meshes.Add(r.ToDraw());
        foreach (var p in Renderers.particles)
            if (p.IsActiveAndEnabled) p.Collect(renderList.Billboards);
    }

    /// <summary>Runs frames until quit, or until <paramref name="maxGameSeconds"/> of unscaled time have passed.</summary>
    public void Run(double? maxGameSeconds = null)
    {
        while (!QuitRequested)
        {
            Step();
            if (maxGameSeconds is { } max && Time.UnscaledTime >= max - 1e-9) break;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames (tests).</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    void Shutdown()
    {
        try { Prefs.Flush(now: true); } catch (Exception ex) { Log.Exception(ex); }
        try { Audio.Output.Dispose(); } catch (Exception ex) { Log.Exception(ex); }
        try { Backend.Dispose(); } catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Saves what must be saved and releases the window and the audio device.</summary>
    public static void ShutdownCurrent()
    {
        current?.Shutdown();
        current = null;
    }
}
