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
    public static bool OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var file = new FileInfo(Path.Combine(dir, name));
            if (file.Exists && (OperatingSystem.IsWindows() || (file.UnixFileMode & UnixFileMode.UserExecute) != 0)) return true;
        }
        return false;
    }

    /// <summary>The ClickHouse server program (Debian puts it in /usr/sbin, which a user's PATH may lack), or null when it is not installed.</summary>
    public static string? ClickHouseServer()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Append("/usr/sbin"))
        {
            string file = Path.Combine(dir, "clickhouse-server");
            if (File.Exists(file)) return file;
        }
        return null;
    }
}
