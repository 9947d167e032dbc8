using System.Numerics;

namespace PulseEngine;

/// <summary>What the backend reports at the start of each frame.</summary>
public struct FrameInput
{
    /// <summary>Seconds since the last frame (already capped by the backend after a stall).</summary>
    public float DeltaTime;
    public InputState Input;
    /// <summary>The window does not have the keyboard focus (the player switched to another program).</summary>
    public bool Unfocused;
    /// <summary>The window is minimised.</summary>
    public bool Minimized;
    /// <summary>
    /// Monotonic tick of the moment this frame's clocks stand for: the present a paced window
    /// planned for it (it is drawn for the moment it is shown); 0 for the frame's start.
    /// </summary>
    public long ShownAtTicks;
}

/// <summary>
/// The platform under the engine: a window with raylib, or nothing at all (headless). The engine
/// core never calls raylib itself.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }

    /// <summary>The audio device; the engine's mixer feeds it.</summary>
    IAudioOutput AudioOutput { get; }

    /// <summary>Measures text for layout (wrapping, alignment).</summary>
    ITextMeasurer TextMeasurer { get; }

    void Init(World world);

    /// <summary>Polls the platform: time step and input.</summary>
    FrameInput BeginFrame();

    /// <summary>Draws the frame (or records it).</summary>
    void Render(RenderList list);

    /// <summary>True when the user closed the window.</summary>
    bool QuitRequested { get; }

    /// <summary>Size of the design screen in pixels (pointer positions are reported in it).</summary>
    Vector2 DesignSize { get; }

    /// <summary>Writes a PNG of what was last drawn; false when the backend cannot.</summary>
    bool Screenshot(string path);

    /// <summary>
    /// False when nothing looks at the frame's 3D draws (a headless run that only needs its
    /// outcome): the world then skips collecting them, the dearest part of a headless frame.
    /// </summary>
    bool WantsSceneDraws => true;

    /// <summary>
    /// False when nothing looks at the frame's overlay draws either: the UI is laid out (and takes
    /// the pointer) at the frame's start as before, but not laid out again to be drawn.
    /// </summary>
    bool WantsOverlayDraws => true;

    /// <summary>
    /// Forgets frame time still owed after a stall (see <see cref="FrameStepper"/>): the game
    /// calls it when it places the music on its clock, so a stall from before that is not paid
    /// back into the clock afterwards. Backends with fixed steps owe nothing.
    /// </summary>
    void ForgetOwedTime() { }

    /// <summary>The window's title. A backend without a window keeps it (tests read it back).</summary>
    string Title { get => ""; set { } }

    /// <summary>Whether the mouse cursor shows over the window.</summary>
    bool CursorVisible { get => true; set { } }

    /// <summary>Whether the window fills the screen (borderless, at the screen's own size).</summary>
    bool Fullscreen { get => false; set { } }
}

public interface ITextMeasurer
{
    /// <summary>Width and height of a single line of text at the given pixel size.</summary>
    Vector2 Measure(string text, FontRef? font, float size);
}

/// <summary>Rough metrics for backends without fonts: half an em per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, FontRef? font, float size)
    {
        float w = 0;
        foreach (char c in text) w += c > 0x2E80 ? size : size * 0.55f;
        return new Vector2(w * (font?.SizeScale ?? 1f), size * (font?.SizeScale ?? 1f));
    }
}
