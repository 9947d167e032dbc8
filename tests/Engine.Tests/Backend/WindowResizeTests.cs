using System.Numerics;
using Raylib_cs;

namespace PulseEngine.Tests;

/// <summary>
/// The window resized by the player: the design screen stays letterboxed in it, drawn at the
/// window's own resolution, and the pointer maps back to the same design pixels. Needs a display
/// (run under ./scripts/test.sh); without one each test is reported as skipped.
/// </summary>
public sealed class WindowResizeTests : IDisposable
{
    public WindowResizeTests() { Log.ToConsole = false; }

    public void Dispose() => World.ShutdownCurrent();

    static bool Resize(int w, int h)
    {
        Raylib.SetWindowSize(w, h);
        // The display server answers a resize a few events later: read them until it has (at most 2 s).
        for (int i = 0; i < 200 && !Sized(w, h); i++)
        {
            Raylib.PollInputEvents();
            WallClock.Sleep(TimeSpan.FromMilliseconds(10));
        }
        return Sized(w, h);
    }

    static bool Sized(int w, int h) =>
        Raylib.GetScreenWidth() == w && Raylib.GetScreenHeight() == h && Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h;

    static RenderList RedDesign()
    {
        var list = new RenderList { HasCamera = true };
        list.Camera.Background = Color.Black;
        list.Overlay.Add(new Draw2D { Kind = Draw2DKind.Rect, Rect = new Rect(0, 0, 540, 960), Color = Color.Red });
        // A one-pixel white line down the design centre: sharp at any scale means it is drawn, not smeared away.
        list.Overlay.Add(new Draw2D { Kind = Draw2DKind.Rect, Rect = new Rect(269, 0, 2, 960), Color = Color.White });
        return list;
    }

    [WindowTheory]
    // window w, h → drawn area x, y, w, h
    [InlineData(1280, 720, 438, 0, 404, 720)]   // 405 px wide at 0.75; the half pixels at both edges round to even
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(800, 600, 231, 0, 338, 600)]
    [InlineData(540, 1400, 0, 220, 540, 960)]
    public void A_resized_window_draws_the_design_screen_letterboxed_and_maps_the_pointer_into_it(int ww, int wh, int vx, int vy, int vw, int vh)
    {
        using var b = new RaylibBackend(enableAudio: false);
        World.Create(b);
        Assert.True(Resize(ww, wh), $"the display did not resize the window to {ww}×{wh} (screen {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, render {Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()})");
        Assert.Equal((vx, vy, vw, vh), b.RenderLetterbox.Viewport);

        b.Render(RedDesign());
        var rgba = b.ReadPixels(out int pw, out int ph);
        Assert.Equal((ww, wh), (pw, ph));
        int red = 0, outside = 0;
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                int i = (y * pw + x) * 4;
                bool isRed = rgba[i] > 120 && rgba[i + 1] < 90;
                bool inside = x >= vx && x < vx + vw && y >= vy && y < vy + vh;
                if (isRed && !inside) outside++;
                if (isRed && inside) red++;
            }
        Assert.Equal(0, outside);
        Assert.InRange(red, vw * vh * 9 / 10, vw * vh);
        // The centre line is there, white, in the middle row of the drawn area.
        int row = vy + vh / 2, white = 0;
        for (int x = vx; x < vx + vw; x++)
        {
            int i = (row * pw + x) * 4;
            if (rgba[i] > 200 && rgba[i + 1] > 200 && rgba[i + 2] > 200) white++;
        }
        Assert.InRange(white, 1, Math.Max(3, vw / 540 * 2 + 2));

        // The pointer at a window point comes to the game as the design pixel under it.
        foreach (var design in new[] { new Vector2(270, 480), new Vector2(10, 20), new Vector2(530, 950) })
        {
            var at = b.ScreenLetterbox.ToWindow(design);
            Raylib.SetMousePosition((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
            Vector2 seen = default;
            for (int i = 0; i < 100; i++)
            {
                seen = b.BeginFrame().Input.PointerPosition;
                if (Vector2.Distance(seen, design) < 2) break;
                WallClock.Sleep(TimeSpan.FromMilliseconds(10));
            }
            Assert.True(Vector2.Distance(seen, design) < 2, $"pointer at window {at} came as design {seen}, expected {design}");
        }
    }

    [WindowFact]
    public void Fullscreen_fills_the_screen_and_turning_it_off_gives_the_window_back()
    {
        using var b = new RaylibBackend(enableAudio: false);
        World.Create(b);
        Assert.False(b.Fullscreen);
        int monitor = Raylib.GetCurrentMonitor();
        b.Fullscreen = true;
        for (int i = 0; i < 100 && Raylib.GetScreenWidth() != Raylib.GetMonitorWidth(monitor); i++) { Raylib.PollInputEvents(); WallClock.Sleep(TimeSpan.FromMilliseconds(10)); }
        Assert.True(b.Fullscreen);
        Assert.Equal((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        b.Fullscreen = false;
        for (int i = 0; i < 100 && Raylib.GetScreenWidth() != 540; i++) { Raylib.PollInputEvents(); WallClock.Sleep(TimeSpan.FromMilliseconds(10)); }
        Assert.False(b.Fullscreen);
        Assert.Equal((540, 960), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }

    [WindowFact]
    public void Title_and_cursor_reach_the_window()
    {
        using var b = new RaylibBackend(enableAudio: false);
        World.Create(b);
        b.Title = "Song – PulseRoad";
        Assert.Equal("Song – PulseRoad", b.Title);
        b.CursorVisible = false;
        Assert.True(Raylib.IsCursorHidden());
        b.CursorVisible = true;
        Assert.False(Raylib.IsCursorHidden());
    }
}
