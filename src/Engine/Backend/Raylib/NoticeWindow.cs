using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace PulseEngine;

/// <summary>How a notice window ended.</summary>
public enum NoticeEnd
{
    /// <summary>Still open.</summary>
    None,
    /// <summary>The OK button was clicked.</summary>
    Button,
    /// <summary>Enter, Escape or Space was pressed.</summary>
    Key,
    /// <summary>The window's close button (or the desktop) closed it.</summary>
    Closed,
    /// <summary>Nobody answered within its time.</summary>
    TimedOut,
    /// <summary>The window could not be opened; the notice was not seen.</summary>
    NotShown,
}

/// <summary>The parts of a notice window that need no window: its wrapped lines and when it ends.</summary>
public static class Notice
{
    /// <summary>
    /// <paramref name="text"/> in lines no wider than <paramref name="width"/> as <paramref name="measure"/>
    /// measures them: broken at spaces and at line breaks; a word wider than a line on its own (a long
    /// folder path) is broken between its characters, so no text is lost or runs off the window.
    /// </summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            string line = "";
            foreach (var raw in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string word = raw;
                string tried = line.Length == 0 ? word : line + " " + word;
                if (measure(tried) <= width) { line = tried; continue; }
                if (line.Length > 0) lines.Add(line);
                line = "";
                // Too wide even alone: as many characters as fit on each line.
                while (measure(word) > width)
                {
                    int n = 1;
                    while (n < word.Length && measure(word[..(n + 1)]) <= width) n++;
                    lines.Add(word[..n]);
                    word = word[n..];
                }
                line = word;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// Whether the window ends in this frame, and how: an answer (the button, a key, closing the
    /// window) ends it at once; without one it ends by itself <paramref name="timeoutSeconds"/> after it opened.
    /// </summary>
    public static NoticeEnd Ending(double elapsedSeconds, double timeoutSeconds, bool buttonClicked, bool keyPressed, bool closeAsked)
    {
        if (closeAsked) return NoticeEnd.Closed;
        if (buttonClicked) return NoticeEnd.Button;
        if (keyPressed) return NoticeEnd.Key;
        return elapsedSeconds >= timeoutSeconds ? NoticeEnd.TimedOut : NoticeEnd.None;
    }

    /// <summary>The whole seconds left before the window ends by itself, as its button counts them down (never below 0).</summary>
    public static int SecondsLeft(double elapsedSeconds, double timeoutSeconds) =>
        Math.Max(0, (int)Math.Ceiling(timeoutSeconds - elapsedSeconds));

    /// <summary>The OK button's label: "OK (15)" while it counts down.</summary>
    public static string ButtonLabel(double elapsedSeconds, double timeoutSeconds) =>
        $"OK ({SecondsLeft(elapsedSeconds, timeoutSeconds)})";
}

/// <summary>
/// A small window of its own that shows a message with an OK button, for a message the player must
/// see before the program ends (a desktop user started from the menu sees no console). OK, Enter,
/// Escape, Space or closing the window ends it; so does its time running out.
/// </summary>
public static class NoticeWindow
{
    const int Width = 480, Margin = 24, FontSize = 18, TitleSize = 22, ButtonWidth = 120, ButtonHeight = 36;
    const float Spacing = 1;

    /// <summary>
    /// Shows the notice and waits until it ends; returns how it ended (<see cref="NoticeEnd.NotShown"/>
    /// when no window could be opened). <paramref name="fontPath"/> is a TrueType font for the text;
    /// without it (or when it cannot be read) raylib's own font is used.
    /// </summary>
    public static NoticeEnd Show(string title, string message, string? fontPath, double timeoutSeconds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return NoticeEnd.NotShown;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.VSyncHint);
        InitWindow(Width, 200, title);
        if (!IsWindowReady()) return NoticeEnd.NotShown;
        try
        {
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(30);
            var font = LoadFont(fontPath, title + message + Notice.ButtonLabel(0, timeoutSeconds), out bool own);
            try
            {
                float Measure(string s) => MeasureTextEx(font, s, FontSize, Spacing).X;
                var lines = Notice.Wrap(message, Width - 2 * Margin, Measure);
                int lineHeight = FontSize + 6;
                int textTop = Margin + TitleSize + 14;
                int buttonTop = textTop + lines.Count * lineHeight + 18;
                int height = buttonTop + ButtonHeight + Margin;
                SetWindowSize(Width, height);
                int monitor = GetCurrentMonitor();
                if (GetMonitorWidth(monitor) > 0)
                    SetWindowPosition(Math.Max(0, (GetMonitorWidth(monitor) - Width) / 2), Math.Max(0, (GetMonitorHeight(monitor) - height) / 2));
                var button = new Rectangle(Width - Margin - ButtonWidth, buttonTop, ButtonWidth, ButtonHeight);
                // A click or a key whose press and release arrive between two reads leaves no state
                // behind: the key queue and the server's own button counts still have them.
                using var raw = X11RawButtons.TryOpen();
                int releasesSeen = 0;
                double opened = GetTime();
                while (true)
                {
                    double elapsed = GetTime() - opened;
                    bool over = CheckCollisionPointRec(GetMousePosition(), button);
                    raw?.Drain(IsCursorOnScreen());
                    bool released = IsMouseButtonReleased(MouseButton.Left) || (raw != null && raw.Releases > releasesSeen);
                    if (raw != null) releasesSeen = raw.Releases;
                    bool key = false;
                    for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
                        key |= (KeyboardKey)k is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape or KeyboardKey.Space;
                    var end = Notice.Ending(elapsed, timeoutSeconds, over && released, key, WindowShouldClose());
                    if (end != NoticeEnd.None) return end;
                    BeginDrawing();
                    ClearBackground(new RlColor(30, 24, 52, 255));
                    DrawTextEx(font, title, new Vector2(Margin, Margin), TitleSize, Spacing, new RlColor(255, 255, 255, 255));
                    for (int i = 0; i < lines.Count; i++)
                        DrawTextEx(font, lines[i], new Vector2(Margin, textTop + i * lineHeight), FontSize, Spacing, new RlColor(220, 214, 240, 255));
                    DrawRectangleRounded(button, 0.4f, 8, over ? new RlColor(111, 240, 255, 255) : new RlColor(49, 225, 247, 255));
                    string label = Notice.ButtonLabel(elapsed, timeoutSeconds);
                    var size = MeasureTextEx(font, label, FontSize, Spacing);
                    DrawTextEx(font, label, new Vector2(button.X + (button.Width - size.X) / 2, button.Y + (button.Height - size.Y) / 2), FontSize, Spacing, new RlColor(20, 16, 40, 255));
                    EndDrawing();
                }
            }
            finally
            {
                if (own) UnloadFont(font);
            }
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>The font at <paramref name="path"/> with the characters of <paramref name="text"/> and ASCII; raylib's own when it cannot be read.</summary>
    static Font LoadFont(string? path, string text, out bool own)
    {
        own = false;
        if (path == null || !File.Exists(path)) return GetFontDefault();
        var codepoints = new SortedSet<int>(Enumerable.Range(32, 95));
        foreach (var rune in text.EnumerateRunes()) codepoints.Add(rune.Value);
        var cps = codepoints.ToArray();
        var font = LoadFontEx(path, TitleSize * 2, cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return GetFontDefault();
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        own = true;
        return font;
    }
}
