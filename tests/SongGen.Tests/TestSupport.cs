/*
 * Gives the song tests their repository paths and a small song description. The root is found by
 * walking up from the test output folder, and Paths and SongNames build on it. Short asks for six
 * bars, matching its sections of 2 + 2 + 2: at 180 BPM that is 6 * 240 / 180 = 8 seconds.
 */
namespace PulseRoad.SongGen.Tests;

internal static class TestSupport
{
    private static readonly Lazy<string> RootPath = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "SongGen", "SongGen.csproj")))
                return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    });

    public static string Root => RootPath.Value;
    public static ContentPaths Paths => new(Root);

    /// <summary>A song of about eight to ten seconds, quick to synthesise.</summary>
    public static SongDescription Short(Style style, ulong seed = 42, int difficulty = 2, double bpm = 180) => new()
    {
        Name = "short_" + style.ToString().ToLowerInvariant(),
        Title = "Short Test",
        Artist = "Test Bench",
        Style = style,
        Bpm = bpm,
        KeyRoot = 9,
        Mode = Mode.Minor,
        LengthSeconds = 6 * 240.0 / bpm,
        Difficulty = difficulty,
        Seed = seed,
        Sections = [new(SectionKind.Intro, 2), new(SectionKind.Chorus, 2), new(SectionKind.Outro, 2)],
    };

    /// <summary>
    /// Directory.GetFiles promises no order, so the ordinal sort keeps the list the same on every
    /// machine.
    /// </summary>
    public static IEnumerable<string> SongNames =>
        Directory.GetFiles(Paths.Songs, "*.song").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal)!;
}
