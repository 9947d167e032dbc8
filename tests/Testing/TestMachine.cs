namespace PulseRoad.Testing;

/// <summary>
/// What the machine running the tests offers. Under CI (<c>CI=true</c>) nothing that CI provides is
/// allowed to be missing, so the attributes below do not skip there and a missing display fails loudly.
/// </summary>
public static class TestMachine
{
    public static bool IsCi => Environment.GetEnvironmentVariable("CI") is { } ci
        && (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>True when an executable called <paramref name="name"/> is on PATH.</summary>
    public static bool OnPath(string name) => Find(name, alsoSbin: false) != null;

    /// <summary>The ClickHouse server program, or null when it is not installed.</summary>
    public static string? ClickHouseServer() => Find("clickhouse-server");

    /// <summary>
    /// The full path of the executable <paramref name="name"/> on PATH, or null. Servers (nginx,
    /// ClickHouse) are looked for in /usr/sbin too: Debian puts them there and a user's PATH may lack it.
    /// </summary>
    public static string? Find(string name, bool alsoSbin = true)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in alsoSbin ? dirs.Append("/usr/sbin") : dirs)
        {
            var file = new FileInfo(Path.Combine(dir, name));
            if (file.Exists && (OperatingSystem.IsWindows() || (file.UnixFileMode & UnixFileMode.UserExecute) != 0)) return file.FullName;
        }
        return null;
    }
}
