using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace PulseEngine;

/// <summary>
/// A resizable raylib window. The game is drawn into the letterboxed 540 × 960 design area of the
/// back buffer (viewport + scissor, so the window's 4× MSAA applies and text is sharp at any window
/// size); the bars stay black. Input is read from raylib, pointer positions mapped back to design
/// pixels; presses shorter than a frame are queued (<see cref="RaylibInputQueue"/>). F9 reports an audio output change (raylib has no device-change event).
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
    readonly SceneRenderer scene;
    readonly OverlayRenderer overlay;
    readonly HashSet<Key>[] keySets = { new(), new() };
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

    /// <summary>Opens the window. Throws with a clear message when there is no display to open it on.</summary>
    public RaylibBackend(string title = "PulseRoad", int width = 540, int height = 960, bool enableAudio = true)
    {
        DesignSize = new Vector2(540, 960);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(
                "No display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set). " +
                "Run with --headless, or under a virtual display: xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>.");
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"Window size {width}×{height} must be positive.");

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        InitWindow(width, height, title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context?).");
        SetWindowMinSize(135, 240);
        // Our own pacing (see FramePacer) instead of raylib's wait after the present.
        SetTargetFPS(0);
        // Escape is a game key (back), not "close the window".
        SetExitKey(KeyboardKey.Null);

        pollInput = inputQueue.PollNow;
        fonts = new RaylibFonts();
        scene = new SceneRenderer();
        overlay = new OverlayRenderer(fonts);
        audio = new RaylibAudioOutput(enableAudio);
    }

    public void Init(World w) { world = w; }

    /// <summary>The letterbox of the current window in screen coordinates (pointer mapping).</summary>
    public Letterbox ScreenLetterbox => Letterbox.Fit(new Vector2(GetScreenWidth(), GetScreenHeight()), DesignSize);

    /// <summary>The letterbox in framebuffer pixels (drawing; differs from the screen one on high-DPI displays).</summary>
    public Letterbox RenderLetterbox => Letterbox.Fit(new Vector2(GetRenderWidth(), GetRenderHeight()), DesignSize);

    public FrameInput BeginFrame()
    {
        long now = WallClock.Ticks;
        double elapsed = lastFrameTicks == 0 ? 1.0 / 60 : WallClock.Seconds(lastFrameTicks, now);
        lastFrameTicks = now;
        float dt = stepper.Next(elapsed);

        // Two sets in turn: the input system compares this frame's set with the previous one.
        var keys = keySets[keySet ^= 1];
        keys.Clear();
        foreach (var (rk, k) in KeyMap)
            if (IsKeyDown(rk)) keys.Add(k);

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
        };
        return new FrameInput { DeltaTime = dt, Input = input, Unfocused = !IsWindowFocused(), Minimized = IsWindowMinimized() };
    }

    public void Render(RenderList list)
    {
        lastList = list;
        FrameProfile.Begin();
        BeginDrawing();
        DrawList(list);
        Rlgl.DrawRenderBatchActive();
        // Wait before the present (not after it, as raylib does), so input is read right after the wait.
        // While waiting, read the window's events often, so quick clicks and key taps are queued.
        pacer.Wait(pollInput);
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

        if (list.HasCamera) scene.Draw(list, DesignSize.X / DesignSize.Y, vh);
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
            if (lastList != null) DrawList(lastList);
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
        audio.Dispose();
        overlay.Dispose();
        fonts.Dispose();
        scene.Dispose();
        CloseWindow();
        disposed = true;
    }
}
