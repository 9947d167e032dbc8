using System.Diagnostics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Opens a web page in the player's browser through the platform's opener ("xdg-open" on Linux,
/// "open" on macOS, "explorer.exe" on Windows). The address is handed over as one argument with no
/// shell between, so nothing in it can run as a command; only http and https addresses are opened.
/// Where the machine has no opener, the log says so and names the address to open by hand. A page
/// asked for again within <see cref="RepeatSeconds"/> of opening (a double or triple click) is not
/// opened again: one click, one browser.
/// </summary>
public static class SystemBrowser
{
    sealed class State
    {
        public Func<ProcessStartInfo, bool>? Launch;
        public Func<string, string?>? FindProgram;
        /// <summary>When (the world's unscaled time) each page was last opened.</summary>
        public readonly Dictionary<string, double> OpenedAt = new();
    }

    /// <summary>Requests for the same page closer together than this open it once.</summary>
    public const double RepeatSeconds = 2;

    static State S => World.Current.Get<State>();

    /// <summary>Starts the opener (tests record the call instead). Returns false when it could not start.</summary>
    public static Func<ProcessStartInfo, bool> Launch { get => S.Launch ?? StartProcess; set => S.Launch = value; }

    /// <summary>The full path of a program on PATH, or null (tests pretend a machine with or without one).</summary>
    public static Func<string, string?> FindProgram { get => S.FindProgram ?? FindOnPath; set => S.FindProgram = value; }

    /// <summary>The opener's program name on this platform.</summary>
    public static string OpenerName =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Opens <paramref name="url"/>; false (with a log line saying why) when it cannot be opened.</summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            GameDebug.LogError("Not a web address, not opened: " + url);
            return false;
        }
        var state = S;
        double now = World.Current.Time.UnscaledTime;
        if (state.OpenedAt.TryGetValue(uri.AbsoluteUri, out double at) && now - at < RepeatSeconds)
        {
            GameDebug.Log("Already opened " + uri.AbsoluteUri + " a moment ago; not opened again.");
            return true;
        }
        string? program = FindProgram(OpenerName);
        if (program == null)
        {
            GameDebug.LogWarning("No web browser opener (" + OpenerName + ") on this machine; open " + uri.AbsoluteUri + " in a browser yourself.");
            return false;
        }
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(uri.AbsoluteUri);
        bool ok;
        try { ok = Launch(info); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            GameDebug.LogWarning("The browser opener " + program + " could not start (" + ex.Message + "); open " + uri.AbsoluteUri + " yourself.");
            return false;
        }
        if (ok)
        {
            state.OpenedAt[uri.AbsoluteUri] = now;
            GameDebug.Log("Opened " + uri.AbsoluteUri + " with " + program);
        }
        else GameDebug.LogWarning("The browser opener " + program + " did not start; open " + uri.AbsoluteUri + " yourself.");
        return ok;
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        // The opener hands the page to the browser and exits; the game does not wait for it.
        using var p = Process.Start(info);
        return p != null;
    }

    static string? FindOnPath(string name)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
