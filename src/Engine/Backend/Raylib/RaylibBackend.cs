using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace PulseEngine;

/// <summary>
/// A resizable raylib window. The game is drawn into the letterboxed 540 × 960 design area of the
/// back buffer (viewport + scissor, so the window's 4× MSAA, when it has it, applies and text is
/// sharp at any window size); the bars stay black. Input is read from raylib, pointer positions
/// mapped back to design pixels; presses shorter than a frame are queued
/// (<see cref="RaylibInputQueue"/>). F9 reports an audio output change (raylib has no device-change event).
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    /// <summary>Longest frame step reported (see <see cref="FrameStepper"/>).</summary>
    public const float MaxDeltaTime = FrameStepper.MaxStep;

    readonly FrameStepper stepper = new();
    readonly FramePacer pacer = new(60);
    long lastFrameTicks;

    readonly RaylibAudioOutput audio;
    readonly RaylibFonts fonts;
    // Made with the first 3D frame: compiling its program is a good part of opening the window on
    // a software renderer, and the start-up screens draw no 3D.
    SceneRenderer? scene;
    readonly OverlayRenderer overlay;
    readonly HashSet<Key>[] keySets = { new(), new() };
    readonly HashSet<PadButton>[] padSets = { new(), new() };
    string title;
    readonly RaylibInputQueue inputQueue = new(KeyMap);
    readonly Action pollInput;
    int keySet;
    World? world;
    RenderList? lastList;
    bool disposed;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public IAudioOutput AudioOutput => audio;
    public ITextMeasurer TextMeasurer => fonts;
    public Vector2 DesignSize { get; }
    public bool QuitRequested => !disposed && WindowShouldClose();

    /// <summary>Frames presented per second at most (60); 0 presents as fast as frames are drawn.</summary>
    public int TargetFps { get => pacer.TargetFps; set => pacer.TargetFps = value; }

    /// <summary>
    /// Every frame is exactly 1/60 s of game time and nothing waits for its present: a scripted
    /// window (a test taking pictures of screens) runs the same game time as fast as it draws. While
    /// the world is paced to the wall clock (something waits on the outside world) frames still
    /// keep to real time, as headless ones do.
    /// </summary>
    public bool FixedSteps { get; set; }

    /// <summary>
    /// Whether every frame is drawn (the default). Off, a frame only reads the window's events and
    /// keeps its draw list; <see cref="Screenshot"/> draws the last one, so a script that steps many
    /// frames to let a screen settle draws one frame per picture.
    /// </summary>
    public bool DrawsEveryFrame { get; set; } = true;

    /// <summary>Opens the window. Throws with a clear message when there is no display to open it on.</summary>
    public RaylibBackend(string title = "PulseRoad", int width = 540, int height = 960, bool enableAudio = true)
    {
        DesignSize = new Vector2(540, 960);
        this.title = title;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(
                "No display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set). " +
                "Run with --headless, or under a virtual display: xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>.");
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"Window size {width}×{height} must be positive.");

        SetTraceLogLevel(TraceLogLevel.Warning);
        Multisampled = MultisamplingWanted;
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (Multisampled ? ConfigFlags.Msaa4xHint : 0));
        // A display server under load now and then refuses a connection right after the last window
        // closed ("Failed to open display"): try again a few times before giving up.
        for (int attempt = 1; ; attempt++)
        {
            InitWindow(width, height, title);
            if (IsWindowReady()) break;
            if (attempt == OpenAttempts) throw new InvalidOperationException($"The window could not be opened after {OpenAttempts} attempts (no display connection or no OpenGL 3.3 context?).");
            WallClock.Sleep(TimeSpan.FromMilliseconds(250 * attempt));
        }
        Renderer = RendererName();
        finishBeforeWait = OperatingSystem.IsLinux() && IsSoftwareRenderer(Renderer);
        if (Multisampled && IsSoftwareRenderer(Renderer))
            Log.Info($"The window is multisampled on a software renderer ({Renderer}): PULSEROAD_MSAA=0 draws it several times faster.");
        SetWindowMinSize(135, 240);
        // Our own pacing (see FramePacer) instead of raylib's wait after the present.
        SetTargetFPS(0);
        // Escape is a game key (back), not "close the window".
        SetExitKey(KeyboardKey.Null);

        pollInput = inputQueue.PollNow;
        fonts = new RaylibFonts();
        overlay = new OverlayRenderer(fonts);
        audio = new RaylibAudioOutput(enableAudio);
    }

    public void Init(World w) { world = w; }

    const int OpenAttempts = 4;

    /// <summary>Whether the window was opened with 4× multisampling.</summary>
    public bool Multisampled { get; }

    /// <summary>The OpenGL renderer's name (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)").</summary>
    public string Renderer { get; }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] static extern IntPtr GlGetString(int name);
    [DllImport("libGL.so.1", EntryPoint = "glFinish")] static extern void GlFinish();

    // Set on software renderers (Linux): each frame's drawing is finished before the pacing wait.
    readonly bool finishBeforeWait;

    /// <summary>glGetString(GL_RENDERER) where libGL is at hand (Linux), else empty.</summary>
    static string RendererName()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return Marshal.PtrToStringAnsi(GlGetString(0x1F01)) ?? ""; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>
    /// Whether to ask for a multisampled window. A software renderer keeps four samples of every
    /// pixel in memory, so clearing, depth testing and presenting cost about four times as much
    /// and the frame several times as much; a GPU does it for next to nothing. The choice is made
    /// before the window opens (reopening it is unreliable on software renderers): PULSEROAD_MSAA
    /// (0 or 4) decides when set; Mesa's software switches, or a Linux machine without a GPU device
    /// node, mean software rendering.
    /// </summary>
    public static bool MultisamplingWanted => WantsMultisampling(Environment.GetEnvironmentVariable, Path.Exists, OperatingSystem.IsLinux());

    internal static bool WantsMultisampling(Func<string, string?> env, Func<string, bool> exists, bool linux)
    {
        switch (env("PULSEROAD_MSAA")?.Trim())
        {
            case "0" or "1" or "off": return false;
            case "4" or "on": return true;
        }
        if (env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0" && !soft.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        if (env("GALLIUM_DRIVER") is { } driver && IsSoftwareRenderer(driver)) return false;
        if (linux && !exists("/dev/dri") && !exists("/dev/nvidia0")) return false;
        return true;
    }

    /// <summary>Whether an OpenGL renderer (or Mesa driver) name is one that draws on the CPU.</summary>
    internal static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swrast", StringComparison.OrdinalIgnoreCase) || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("swr", StringComparison.OrdinalIgnoreCase);

    /// <summary>The letterbox of the current window in screen coordinates (pointer mapping).</summary>
    public Letterbox ScreenLetterbox => Letterbox.Fit(new Vector2(GetScreenWidth(), GetScreenHeight()), DesignSize);

    /// <summary>The letterbox in framebuffer pixels (drawing; differs from the screen one on high-DPI displays).</summary>
    public Letterbox RenderLetterbox => Letterbox.Fit(new Vector2(GetRenderWidth(), GetRenderHeight()), DesignSize);

    /// <summary>
    /// The next frame is one frame step long, however long ago the last one was (the window was
    /// used for something else meanwhile, e.g. by a benchmark): no stall to make up.
    /// </summary>
    public void RestartFrameClock() => lastFrameTicks = 0;

    public void ForgetOwedTime() => stepper.Forget();

    public FrameInput BeginFrame()
    {
        float dt;
        long shownAt = 0;
        if (FixedSteps)
        {
            dt = FixedStep;
            KeepToWallClockWhilePaced();
        }
        else
        {
            // A paced frame is drawn for the moment it will be shown: its step runs from the last
            // present planned to this one's, exactly one period while the presents keep to the rate.
            // Steps measured from the frames' starts would carry into the game clock whatever delayed
            // a frame's start (a wait on the renderer, a busy machine) although the frame is still
            // shown on time, and show the scene up to a frame behind its present.
            long now = WallClock.Ticks;
            shownAt = DrawsEveryFrame ? pacer.Plan(now) : now;
            double elapsed = lastFrameTicks == 0 ? 1.0 / 60 : WallClock.Seconds(lastFrameTicks, shownAt);
            lastFrameTicks = shownAt;
            dt = stepper.Next(elapsed);
        }

        // Two sets in turn: the input system compares this frame's set with the previous one.
        var keys = keySets[keySet ^= 1];
        keys.Clear();
        foreach (var (rk, k) in KeyMap)
            if (IsKeyDown(rk)) keys.Add(k);
        var pad = new GamepadState { Held = padSets[keySet] };
        pad.Held.Clear();
        if (IsGamepadAvailable(0))
        {
            pad.Connected = true;
            pad.LeftStick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            foreach (var (rb, b) in RaylibInputQueue.PadMap)
                if (IsGamepadButtonDown(0, rb)) pad.Held.Add(b);
        }

        var queued = inputQueue.Take();
        if (queued.KeysPressed.Contains(Key.F9)) world?.Audio.RaiseOutputChanged();

        var input = new InputState
        {
            PointerPosition = ScreenLetterbox.ToDesign(GetMousePosition()),
            PointerHeld = IsMouseButtonDown(MouseButton.Left),
            Wheel = queued.Wheel,
            KeysHeld = keys,
            Typed = queued.Typed,
            PointerPresses = queued.Presses,
            PointerReleases = queued.Releases,
            KeysPressed = queued.KeysPressed,
            FirstPressAge = queued.FirstPressAge,
        };
        pad.Pressed = queued.PadPressed;
        input.Pad = pad;
        return new FrameInput { DeltaTime = dt, Input = input, Unfocused = !IsWindowFocused(), Minimized = IsWindowMinimized(), ShownAtTicks = shownAt };
    }

    const float FixedStep = 1f / 60f;
    long pacingSince;
    double pacedSeconds;

    /// <summary>With fixed steps, while the world is paced to the wall clock: each step waits until its 1/60 s has passed.</summary>
    void KeepToWallClockWhilePaced()
    {
        if (world == null || !world.IsPacedToWallClock) { pacingSince = 0; return; }
        if (pacingSince == 0) { pacingSince = WallClock.Ticks; pacedSeconds = 0; }
        pacedSeconds += FixedStep;
        double ahead = pacedSeconds - WallClock.SecondsSince(pacingSince);
        if (ahead > 0.0005) MainThread.SleepAndDrain(TimeSpan.FromSeconds(ahead));
    }

    public string Title
    {
        get => title;
        set
        {
            if (value == title) return;
            title = value;
            SetWindowTitle(value);
        }
    }

    public bool CursorVisible
    {
        get => !IsCursorHidden();
        set
        {
            if (value == CursorVisible) return;
            if (value) ShowCursor(); else HideCursor();
        }
    }

    /// <summary>
    /// Fullscreen as a borderless window the size of the monitor: no video mode change, so turning
    /// it on and off is quick and the letterbox simply meets a bigger window.
    /// </summary>
    public bool Fullscreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == Fullscreen) return;
            ToggleBorderlessWindowed();
        }
    }

    public void Render(RenderList list)
    {
        lastList = list;
        if (!DrawsEveryFrame)
        {
            // Not drawn: the window's events are still read, as a present would.
            PollInputEvents();
            return;
        }
        FrameProfile.Begin();
        BeginDrawing();
        DrawList(list);
        Rlgl.DrawRenderBatchActive();
        // A software renderer rasterises the frame when it is flushed, which the present would do
        // after the wait: the frame's fill (whose time varies with the machine's load) would then
        // delay every present past its deadline. Finished before the wait, the present only copies
        // the picture out.
        if (finishBeforeWait) GlFinish();
        FrameProfile.End(FrameProfile.Phase.Finish, finish: false);
        // Wait before the present (not after it, as raylib does), so input is read right after the wait.
        // While waiting, read the window's events often, so quick clicks and key taps are queued.
        if (!FixedSteps) pacer.Wait(pollInput);
        FrameProfile.End(FrameProfile.Phase.Pacing, finish: false);
        EndDrawing();
        FrameProfile.End(FrameProfile.Phase.Present, finish: false);
        FrameProfile.Commit();
    }

    /// <summary>Draws a list into the back buffer (without presenting it).</summary>
    void DrawList(RenderList list)
    {
        var box = RenderLetterbox;
        int fbw = GetRenderWidth(), fbh = GetRenderHeight();
        var (vx, vy, vw, vh) = box.Viewport;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbw, fbh);
        var background = ToRl(list.HasCamera ? list.Camera.Background : Color.Black);
        // Clearing the multisampled buffer costs a software renderer about a millisecond: when the
        // design area fills the window there are no bars, and one clear does.
        bool bars = vx > 0 || vy > 0 || vw < fbw || vh < fbh;
        ClearBackground(bars ? RlColor.Black : background);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, fbh - (vy + vh), vw, vh);
        if (bars) ClearBackground(background);
        Rlgl.Viewport(vx, fbh - (vy + vh), vw, vh);
        FrameProfile.End(FrameProfile.Phase.Clear);

        if (list.HasCamera && (list.Meshes.Count > 0 || list.Billboards.Count > 0))
            (scene ??= new SceneRenderer()).Draw(list, DesignSize.X / DesignSize.Y, vh);
        overlay.Draw(list, box, fbh);
        FrameProfile.End(FrameProfile.Phase.Overlay);

        // Hand raylib back the state it expects for its own end-of-frame work.
        Rlgl.Viewport(0, 0, fbw, fbh);
        Rlgl.SetMatrixProjection(SceneRenderer.ToRaylib(Matrix4x4.CreateOrthographicOffCenter(0, fbw, fbh, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Window pixels as RGBA rows from the top (the last frame drawn again, not yet presented).</summary>
    internal byte[] ReadPixels(out int width, out int height)
    {
        if (lastList != null) DrawList(lastList);
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            width = img.Width;
            height = img.Height;
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { UnloadImage(img); }
    }

    public bool Screenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // After presenting, the back buffer holds nothing reliable: draw the last frame again.
            // Twice: text met for the first time grows its font's glyph atlas while the frame draws,
            // and what was drawn from the old atlas earlier in that frame is garbage. The second pass
            // finds every glyph in place (a window drawing every frame shows that only for one frame).
            if (lastList != null)
            {
                DrawList(lastList);
                Rlgl.DrawRenderBatchActive();
                DrawList(lastList);
            }
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            bool ok = ExportImage(img, full);
            UnloadImage(img);
            if (!ok) Log.Warning($"Screenshot '{full}' could not be written.");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot '{path}' failed: {ex.Message}");
            return false;
        }
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    internal static readonly (KeyboardKey Raylib, Key Key)[] KeyMap = BuildKeyMap();

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        FrameProfile.Report();
        inputQueue.Dispose();
        audio.Dispose();
        overlay.Dispose();
        fonts.Dispose();
        scene?.Dispose();
        CloseWindow();
        disposed = true;
    }
}
