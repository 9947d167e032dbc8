using System.Reflection;

namespace PulseRoad;

/// <summary>
/// Which game this is: the version number of the project file and the commit it was built from
/// (the build writes both into the assembly's informational version as "1.0.0+&lt;commit&gt;"; a
/// build from a folder that is not a git clone has no commit).
/// </summary>
public static class GameVersion
{
    static readonly (string Number, string? Commit) Parts = Split(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The version number, e.g. "1.0.0".</summary>
    public static string Number => Parts.Number;

    /// <summary>The commit's first 12 hexadecimal digits, or null when the build did not know it.</summary>
    public static string? Commit => Parts.Commit;

    /// <summary>"1.0.0 (commit 0b89176eef30)", or "1.0.0 (commit unknown)".</summary>
    public static string Full => $"{Number} (commit {Commit ?? "unknown"})";

    /// <summary>What --version prints: "PulseRoad 1.0.0 (commit 0b89176eef30)".</summary>
    public static string Line => "PulseRoad " + Full;

    /// <summary>Splits "1.0.0+0b89176eef30c826…" into the number and the short commit.</summary>
    internal static (string Number, string? Commit) Split(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", null);
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational.Trim(), null);
        string number = informational[..plus].Trim();
        string commit = informational[(plus + 1)..].Trim();
        bool hex = commit.Length >= 7 && commit.All(Uri.IsHexDigit);
        return (number.Length == 0 ? "0.0.0" : number, hex ? commit[..Math.Min(12, commit.Length)].ToLowerInvariant() : null);
    }
}
