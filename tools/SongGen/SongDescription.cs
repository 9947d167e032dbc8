/*
 * Turns the text of a song description into a checked SongDescription, from which bar counts, bar
 * length and display names are derived. Parse first gathers the lines into a dictionary of value
 * and line number, then confirms the required keys are there, and only then converts the values,
 * so keys may stand in any order. Text that breaks a rule raises a DescriptionException, which
 * points at the line where one is known. Sections are either read from the text and compared with
 * the stated length, or computed from length and tempo. The parser keeps no state between calls.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace PulseRoad.SongGen;

public enum Style { House, Synthwave, DrumAndBass, Chiptune, LoFi }

public enum Mode { Major, Minor, Dorian, Mixolydian }

public sealed record SongSection(SectionKind Kind, int Bars);

/// <summary>A song as written in an assets/songs/NAME.song file.</summary>
public sealed class SongDescription
{
    public required string Name { get; init; }
    public required string Title { get; init; }
    public required string Artist { get; init; }
    public required Style Style { get; init; }
    public required double Bpm { get; init; }
    /// <summary>Pitch class of the tonic, 0 = C.</summary>
    public required int KeyRoot { get; init; }
    public required Mode Mode { get; init; }
    public required double LengthSeconds { get; init; }
    /// <summary>0 easy, 1 hard, 2 expert, 3 mad.</summary>
    public required int Difficulty { get; init; }
    public required ulong Seed { get; init; }
    public required IReadOnlyList<SongSection> Sections { get; init; }

    public int TotalBars => Sections.Sum(s => s.Bars);
    public double BarSeconds => 240.0 / Bpm;

    /// <summary>
    /// KeyRoot is used directly as an index, so it must lie in 0 to 11; ParseKey ensures that. Root
    /// 3 in Minor reads "Eb minor".
    /// </summary>
    public string KeyName => NoteNames[KeyRoot] + " " + Mode.ToString().ToLowerInvariant();

    /// <summary>
    /// Indexed by pitch class with one spelling each, so a key written as "D# minor" is shown as
    /// "Eb minor".
    /// </summary>
    public static readonly string[] NoteNames = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];

    /// <summary>
    /// Each name listed here is also accepted by ParseStyle, so a displayed style can be written
    /// back into a description.
    /// </summary>
    public static string StyleName(Style s) => s switch
    {
        Style.House => "house",
        Style.Synthwave => "synthwave",
        Style.DrumAndBass => "drum and bass",
        Style.Chiptune => "chiptune",
        Style.LoFi => "lo-fi",
        _ => s.ToString(),
    };
}

public sealed class DescriptionException : Exception
{
    public string File { get; }
    public int Line { get; }

    /// <summary>
    /// Line numbers start at 1; passing 0 means the fault belongs to no single line, such as a
    /// missing key, and leaves the line out of the message.
    /// </summary>
    public DescriptionException(string source, int line, string message)
        : base(line > 0 ? $"{source}, line {line}: {message}" : $"{source}: {message}")
    {
        File = source;
        Line = line;
    }
}

/// <summary>
/// Reads the small "key: value" description format. See tools/SongGen/README.md.
/// </summary>
public static class DescriptionParser
{
    /// <summary>
    /// Both ends of these ranges are allowed, since ParseNumber rejects only values outside them.
    /// </summary>
    public const double MinBpm = 90, MaxBpm = 180;
    public const double MinLength = 60, MaxLength = 150;
    /// <summary>How far the stated length may differ from what the sections add up to.</summary>
    public const double LengthTolerance = 4.0;

    /// <summary>
    /// Entries must be lower-case, because keys are lower-cased before the lookup. Adding a key
    /// here only makes it required and accepted; Parse must also read its value.
    /// </summary>
    private static readonly string[] Required = ["title", "artist", "style", "bpm", "key", "length", "difficulty", "seed"];
    private static readonly string[] Optional = ["sections"];
    private static readonly Regex NameRule = new("^[a-z][a-z0-9_]*$", RegexOptions.CultureInvariant);

    /// <summary>
    /// The file name without its extension becomes the song name, so it has to satisfy NameRule;
    /// the name with extension is what error messages show.
    /// </summary>
    public static SongDescription ParseFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        return Parse(File.ReadAllText(path), name, Path.GetFileName(path));
    }

    /// <summary>Parses a description. Throws <see cref="DescriptionException"/> naming the line at fault.</summary>
    public static SongDescription Parse(string text, string name, string? source = null)
    {
        source ??= name + ".song";
        if (!NameRule.IsMatch(name))
            throw new DescriptionException(source, 0, $"song name '{name}' must be lower-case letters, digits and underscores, starting with a letter");

        // The line number is kept with each value so that errors found during conversion can still
        // point at the right line.
        var values = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // Comments go before the blank check, so a line holding only a comment is skipped yet
            // still counted.
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            // Only the first colon separates, so "title: Night: Part 2" keeps "Night: Part 2".
            // Position 0 means an empty key and is refused like a missing colon.
            int colon = line.IndexOf(':');
            if (colon <= 0)
                throw new DescriptionException(source, lineNo, $"expected 'key: value', got '{line}'");
            string key = line[..colon].Trim().ToLowerInvariant();
            string value = line[(colon + 1)..].Trim();
            if (Array.IndexOf(Required, key) < 0 && Array.IndexOf(Optional, key) < 0)
                throw new DescriptionException(source, lineNo, $"unknown key '{key}' (known: {string.Join(", ", Required.Concat(Optional))})");
            if (values.TryGetValue(key, out var prev))
                throw new DescriptionException(source, lineNo, $"'{key}' is given twice (first on line {prev.Line})");
            if (value.Length == 0)
                throw new DescriptionException(source, lineNo, $"'{key}' has no value");
            values[key] = (value, lineNo);
        }
        // Must run before the lookups below, which index the dictionary directly and would throw
        // KeyNotFoundException for an absent key.
        foreach (var key in Required)
            if (!values.ContainsKey(key))
                throw new DescriptionException(source, 0, $"missing '{key}: ...' line");

        string title = values["title"].Value;
        string artist = values["artist"].Value;
        // Trimming removed tabs only at the ends, so one inside the text can still be present
        // here.
        foreach (var (k, v) in new[] { ("title", title), ("artist", artist) })
            if (v.Contains('\t'))
                throw new DescriptionException(source, values[k].Line, $"{k} must not contain a tab");

        var style = ParseStyle(values["style"], source);
        double bpm = ParseNumber(values["bpm"], "bpm", MinBpm, MaxBpm, source);
        var (root, mode) = ParseKey(values["key"], source);
        double length = ParseNumber(values["length"], "length", MinLength, MaxLength, source);
        // The whole-number check makes the cast lossless: "2.0" passes as 2, "2.5" is refused.
        int difficulty = (int)ParseNumber(values["difficulty"], "difficulty", 0, 3, source, integer: true);
        ulong seed = ParseSeed(values["seed"], source);

        IReadOnlyList<SongSection> sections;
        if (values.TryGetValue("sections", out var sec))
        {
            sections = ParseSections(sec, source);
            // A bar is four beats of 60 / bpm seconds, hence 240 / bpm: 64 bars at 128 BPM last
            // 120 s. The result still stores the stated length, which may differ from this by up
            // to the tolerance.
            double actual = sections.Sum(s => s.Bars) * 240.0 / bpm;
            if (Math.Abs(actual - length) > LengthTolerance)
                throw new DescriptionException(source, values["length"].Line,
                    $"length {Fmt(length)} s does not match the sections: {sections.Sum(s => s.Bars)} bars at {Fmt(bpm)} BPM last {actual:0.0} s");
        }
        else
        {
            sections = DefaultSections(length, bpm);
        }

        return new SongDescription
        {
            Name = name,
            Title = title,
            Artist = artist,
            Style = style,
            Bpm = bpm,
            KeyRoot = root,
            Mode = mode,
            LengthSeconds = length,
            Difficulty = difficulty,
            Seed = seed,
            Sections = sections,
        };
    }

    /// <summary>Form used when a description gives no sections: scaled to the length in 4-bar blocks.</summary>
    public static IReadOnlyList<SongSection> DefaultSections(double length, double bpm)
    {
        // Six blocks leave at least one each for verse and choruses. For 120 s at 128 BPM there
        // are 64 bars, so 16 blocks.
        int blocks = Math.Max(6, (int)Math.Round(length * bpm / 240.0 / 4.0));
        // intro 1, verse, chorus, breakdown 1, chorus, outro 1 blocks; the rest split between verse and choruses.
        int rest = blocks - 3;
        // Division rounds down and the second chorus takes what remains, so the total stays equal
        // to blocks. With 16 blocks, rest is 13, giving verse 4, choruses 4 and 5.
        int verse = Math.Max(1, rest / 3);
        int chorus1 = Math.Max(1, (rest - verse) / 2);
        int chorus2 = Math.Max(1, rest - verse - chorus1);
        return
        [
            new(SectionKind.Intro, 4), new(SectionKind.Verse, verse * 4), new(SectionKind.Chorus, chorus1 * 4),
            new(SectionKind.Breakdown, 4), new(SectionKind.Chorus, chorus2 * 4), new(SectionKind.Outro, 4),
        ];
    }

    /// <summary>A comment starts with '#' at the start of a line or after a space, so "F# minor" stays a key.</summary>
    private static string StripComment(string line)
    {
        // The cut also applies inside values: "title: Track # 1" becomes "Track".
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                return line[..i];
        return line;
    }

    private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static Style ParseStyle((string Value, int Line) v, string source) => v.Value.ToLowerInvariant() switch
    {
        "house" => Style.House,
        "synthwave" => Style.Synthwave,
        "dnb" or "drum and bass" or "drumandbass" or "drum-and-bass" => Style.DrumAndBass,
        "chiptune" => Style.Chiptune,
        "lofi" or "lo-fi" => Style.LoFi,
        _ => throw new DescriptionException(source, v.Line, $"style '{v.Value}' is not one of house, synthwave, dnb, chiptune, lofi"),
    };

    private static double ParseNumber((string Value, int Line) v, string key, double min, double max, string source, bool integer = false)
    {
        // Invariant culture keeps "." as the decimal point on any machine. NaN needs its own test
        // because it compares false with both bounds and would pass the range check.
        if (!double.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) || double.IsNaN(x) || double.IsInfinity(x))
            throw new DescriptionException(source, v.Line, $"{key} must be a number, got '{v.Value}'");
        if (integer && x != Math.Floor(x))
            throw new DescriptionException(source, v.Line, $"{key} must be a whole number, got '{v.Value}'");
        if (x < min || x > max)
            throw new DescriptionException(source, v.Line, $"{key} must be between {Fmt(min)} and {Fmt(max)}, got {v.Value}");
        return x;
    }

    private static ulong ParseSeed((string Value, int Line) v, string source)
    {
        // Parsed as ulong rather than through ParseNumber, since a double can't hold every integer
        // above 2^53. "0x10" gives 16, "10" gives 10; signs and inner spaces fail.
        string s = v.Value;
        ulong seed;
        bool ok = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out seed)
            : ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out seed);
        if (!ok)
            throw new DescriptionException(source, v.Line, $"seed must be a non-negative whole number (decimal or 0x hex), got '{v.Value}'");
        return seed;
    }

    private static (int Root, Mode Mode) ParseKey((string Value, int Line) v, string source)
    {
        var parts = v.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string err = $"key must look like 'A minor' or 'Eb major' (modes: major, minor, dorian, mixolydian), got '{v.Value}'";
        if (parts.Length != 2) throw new DescriptionException(source, v.Line, err);
        int? root = NoteClass(parts[0]);
        Mode? mode = parts[1].ToLowerInvariant() switch
        {
            "major" => Mode.Major,
            "minor" => Mode.Minor,
            "dorian" => Mode.Dorian,
            "mixolydian" => Mode.Mixolydian,
            _ => null,
        };
        if (root is null || mode is null) throw new DescriptionException(source, v.Line, err);
        return (root.Value, mode.Value);
    }

    private static int? NoteClass(string s)
    {
        // The letter may be in either case but a flat must be a lower-case b: "bb" gives 10, "BB"
        // gives null, and "b" alone is the note B, 11.
        if (s.Length == 0 || s.Length > 2) return null;
        int? pc = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => null,
        };
        if (pc is null) return null;
        if (s.Length == 2)
        {
            if (s[1] == '#') pc += 1;
            else if (s[1] == 'b') pc -= 1;
            else return null;
        }
        // Adding 12 before the remainder wraps both ends: "Cb" goes from -1 to 11, "B#" from 12 to
        // 0.
        return (pc.Value + 12) % 12;
    }

    private static IReadOnlyList<SongSection> ParseSections((string Value, int Line) v, string source)
    {
        var list = new List<SongSection>();
        // Empty entries are dropped, so a trailing or doubled comma does no harm and doesn't count
        // as a section.
        foreach (var raw in v.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int bars))
                throw new DescriptionException(source, v.Line, $"section '{raw}' must be a kind and a bar count, e.g. 'verse 16'");
            // Enum.TryParse also accepts numeric text such as "1", so the integer test is needed
            // to insist on a kind's name.
            if (!Enum.TryParse<SectionKind>(parts[0], ignoreCase: true, out var kind) || int.TryParse(parts[0], out _))
                throw new DescriptionException(source, v.Line,
                    $"unknown section kind '{parts[0]}' (known: {string.Join(", ", Enum.GetNames<SectionKind>().Select(n => n.ToLowerInvariant()))})");
            if (bars < 2 || bars > 64 || bars % 2 != 0)
                throw new DescriptionException(source, v.Line, $"section '{raw}' must have an even number of bars between 2 and 64");
            list.Add(new SongSection(kind, bars));
        }
        if (list.Count < 3)
            throw new DescriptionException(source, v.Line, "at least three sections are needed (e.g. intro, chorus, outro)");
        return list;
    }
}
