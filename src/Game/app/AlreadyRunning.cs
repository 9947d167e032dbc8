using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A second game refused because another one holds its data folder. The console has the line; a
/// game that would have opened a window also shows it in a small window of its own, for a player
/// who started it from the desktop's menu and sees no console. The window ends by itself after
/// <see cref="TimeoutSeconds"/>, so a game nobody answers still exits.
/// </summary>
public static class AlreadyRunning
{
    /// <summary>How long the window waits for an answer before it ends by itself.</summary>
    public const double TimeoutSeconds = 15;

    /// <summary>The heading of the window, above the console's line.</summary>
    public const string Heading = "PulseRoad is already running";

    /// <summary>
    /// Whether the refusal is shown in a window: the run would have opened one (not headless, not a
    /// console job such as listing songs or rejudging a replay) and there is a display to open it on.
    /// </summary>
    public static bool ShowsWindow(CommandLine cl, Func<string, string?> environment) =>
        !cl.Headless && !cl.ListSongs && cl.RejudgePath == null &&
        (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")));

    /// <summary>The window's text: the console's line and what the window does next.</summary>
    public static string WindowText(string message) =>
        message + "\n\nThis window closes by itself in " + TimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds.";

    /// <summary>The font the window's text is drawn in: the interface's Latin font beside the program.</summary>
    public static string FontFile => Path.Combine(AppContext.BaseDirectory, "fonts", "noto_sans.ttf");

    /// <summary>
    /// Shows <paramref name="message"/> in its window when <see cref="ShowsWindow"/> says so; returns how
    /// the window ended. <paramref name="environment"/> and <paramref name="window"/> (title, text, font
    /// file, timeout → how it ended) default to the process's variables and <see cref="NoticeWindow.Show"/>.
    /// </summary>
    public static NoticeEnd Tell(CommandLine cl, string message, Func<string, string?>? environment = null,
        Func<string, string, string?, double, NoticeEnd>? window = null)
    {
        if (!ShowsWindow(cl, environment ?? Environment.GetEnvironmentVariable)) return NoticeEnd.NotShown;
        try
        {
            return (window ?? NoticeWindow.Show)(Heading, WindowText(message), FontFile, TimeoutSeconds);
        }
        catch (Exception ex) when (ex is DllNotFoundException or InvalidOperationException or EntryPointNotFoundException)
        {
            // The console already has the line; a window that cannot be drawn here changes nothing.
            Console.Error.WriteLine("(The message could not be shown in a window: " + ex.Message + ")");
            return NoticeEnd.NotShown;
        }
    }
}
