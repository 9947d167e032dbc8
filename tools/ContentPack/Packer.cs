/*
 * Turns a folder of TSV tables and an optional folder of charts into a list of findings and, on
 * request, into encrypted files. Validate and Pack both go through Run, which reads and checks
 * each source, keeps its bytes in memory and calls Write only when no error was found. The checks
 * add to one shared PackResult instead of throwing, so one run reports problems from many files.
 * Row checks work with row indexes, and PhysicalLine turns these into the file lines shown in the
 * messages.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace PulseRoad.ContentPack;

/// <summary>One finding, printed in the build's error format so the IDE and the build log point at the cell.</summary>
public sealed record PackMessage(string File, int Line, string Code, string Text, bool IsError)
{
    /// <summary>
    /// Gives for example "Actor.tsv(5): error PACK002: Id 0 is outside 1..1999".
    /// </summary>
    public override string ToString() => $"{File}({Line}): {(IsError ? "error" : "warning")} {Code}: {Text}";
}

public sealed class PackResult
{
    public List<PackMessage> Messages { get; } = new();
    public int Tables { get; set; }
    public int Charts { get; set; }
    /// <summary>
    /// Chart names already looked up in this run. The set is shared by the SongData_ tables, so a
    /// missing chart named by several of them is warned about once.
    /// </summary>
    internal HashSet<string> CheckedCharts { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Warnings do not count, so a run that has only warnings still packs.
    /// </summary>
    public bool Ok => !Messages.Any(m => m.IsError);

    internal void Error(string file, int line, string code, string text) => Messages.Add(new(file, line, code, text, true));
    internal void Warning(string file, int line, string code, string text) => Messages.Add(new(file, line, code, text, false));
}

/// <summary>
/// Checks every table source with the game's parser against its row record, checks the content
/// rules the game relies on (unique ids, names and models, tip ids 1..n, full language rows), and
/// writes each table to Tables/&lt;md5(name)&gt; and each chart to Notes/&lt;md5(name)&gt;, encrypted.
/// </summary>
public static class Packer
{
    public const string ChartSuffix = ".chart.tsv";

    /// <summary>Validates without writing anything.</summary>
    public static PackResult Validate(string tablesDir, string? songsDir) => Run(tablesDir, songsDir, null, null);

    /// <summary>Validates and, when everything is valid, writes the packed files (stale ones removed).</summary>
    public static PackResult Pack(string tablesDir, string? songsDir, string outDir, string key) => Run(tablesDir, songsDir, outDir, key);

    /// <summary>
    /// A null outDir means check only. A missing table folder is an error and so prevents writing,
    /// while a null or missing songs folder just adds no charts.
    /// </summary>
    static PackResult Run(string tablesDir, string? songsDir, string? outDir, string? key)
    {
        var result = new PackResult();
        // Maps the output path relative to outDir, such as "Tables/" plus the hashed name, to the
        // plain bytes. Write uses the keys twice: as target paths and as the list of files to
        // keep.
        var packed = new Dictionary<string, byte[]>(StringComparer.Ordinal);

        if (!Directory.Exists(tablesDir))
            result.Error(tablesDir, 0, "PACK004", "table folder not found");
        else
            foreach (string file in Directory.GetFiles(tablesDir, "*.tsv").Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                string text = ReadText(file);
                ValidateTable(name, text, file, songsDir, result);
                // The entry is added even when the table has errors. That does no harm because
                // Write is skipped as soon as one error exists.
                packed["Tables/" + ContentHash.GetBase64Name(name)] = Encoding.UTF8.GetBytes(text);
                result.Tables++;
            }

        if (songsDir != null && Directory.Exists(songsDir))
            foreach (string file in Directory.GetFiles(songsDir, "*" + ChartSuffix).Order(StringComparer.Ordinal))
            {
                string fileName = Path.GetFileName(file);
                // Cuts the whole double suffix: "abc.chart.tsv" gives "abc", where
                // GetFileNameWithoutExtension would leave "abc.chart".
                string name = fileName[..^ChartSuffix.Length];
                string text = ReadText(file);
                ValidateChart(text, file, result);
                packed["Notes/" + ContentHash.GetBase64Name(name)] = Encoding.UTF8.GetBytes(text);
                result.Charts++;
            }

        // Runs after all tables and charts are checked, so one bad cell leaves the earlier output
        // untouched, stale files included.
        if (outDir != null && result.Ok)
            Write(outDir, key ?? "", packed);
        return result;
    }

    /// <summary>File text without a byte-order mark.</summary>
    static string ReadText(string file)
    {
        string text = File.ReadAllText(file, new UTF8Encoding(false));
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    static void Write(string outDir, string key, Dictionary<string, byte[]> packed)
    {
        // Stale files go first. The lookup key is joined with "/" and not Path.Combine, because
        // the keys of packed use "/" on every platform.
        foreach (string folder in new[] { "Tables", "Notes" })
        {
            string dir = Path.Combine(outDir, folder);
            Directory.CreateDirectory(dir);
            foreach (string old in Directory.GetFiles(dir))
                if (!packed.ContainsKey(folder + "/" + Path.GetFileName(old)))
                    File.Delete(old);
        }
        foreach (var (name, plain) in packed)
        {
            string path = Path.Combine(outDir, name);
            // Same key and IV give the same ciphertext, so unchanged content leaves the file alone.
            byte[] bytes = Encryption.Encrypt(plain, key);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>Checks one table by its name's record type.</summary>
    public static void ValidateTable(string name, string text, string file, string? songsDir, PackResult result)
    {
        // Song tables are matched by prefix, so any number of them can exist, each checked by
        // itself: ids are compared within one table, not across them.
        if (name.StartsWith("SongData_", StringComparison.Ordinal))
        {
            if (Rows<SongData>(text, file, result) is { } songs) CheckSongs(songs, text, file, songsDir, result);
        }
        else switch (name)
        {
            case "Actor":
                // Actor and Road share one record type but have separate id ranges, 1..1999 and
                // 2000..2999, so an id cannot occur in both tables.
                if (Rows<ActorData>(text, file, result) is { } actors) CheckActors(actors, 1, 1999, text, file, result);
                break;
            case "Road":
                if (Rows<ActorData>(text, file, result) is { } roads) CheckActors(roads, 2000, 2999, text, file, result);
                break;
            case "RewardDay":
                if (Rows<RewardDayData>(text, file, result) is { } days) Unique(days, d => d.Id, "Id", text, file, result);
                break;
            case "Tips":
                if (Rows<TipsData>(text, file, result) is { } tips) CheckTips(tips, text, file, result);
                break;
            case "Global":
                if (Rows<GlobalData>(text, file, result) is { } globals)
                {
                    Unique(globals, g => g.id, "id", text, file, result);
                    Unique(globals, g => g.name, "name", text, file, result);
                }
                break;
            case "Channel":
                if (Rows<ChannelData>(text, file, result) is { } channels) Unique(channels, c => c.Id, "Id", text, file, result);
                break;
            case "Languages":
                CheckLanguages(text, file, result);
                break;
            default:
                // An unknown table name gives a warning only, so the table is still packed once
                // its grid parses. Adding a case above gives a new table real row checks.
                Grid(text, file, result);
                result.Warning(file, 1, "PACK100", $"no row record is known for table '{name}'; checked as a raw grid only");
                break;
        }
    }

    /// <summary>Fewest notes a chart can be played with: a first tile, a landing and the last tile before the end road.</summary>
    public const int MinChartNotes = 3;

    static void ValidateChart(string text, string file, PackResult result)
    {
        // Null means that Rows has already reported the reason, so nothing is added here.
        if (Rows<MusicNoteData>(text, file, result) is not { } notes) return;
        bool finite = true;
        for (int i = 0; i < notes.Length; i++)
            if (!float.IsFinite(notes[i].StartTime) || notes[i].StartTime < 0)
            {
                finite = false;
                // Row i is at position i + 2 among the non-blank lines, after the display names
                // and the field names. The other row checks use the same offset.
                result.Error(file, PhysicalLine(text, i + 2), "PACK003",
                    $"note start time must be a finite number of milliseconds, 0 or more; got {notes[i].StartTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            }
        if (notes.Length < MinChartNotes)
            result.Error(file, 1, "PACK004", $"a chart needs at least {MinChartNotes} notes to be played; it has {notes.Length}");
        else if (finite && notes.Max(n => n.StartTime) <= notes.Min(n => n.StartTime))
            result.Error(file, 1, "PACK004", "a chart's notes must not all start at the same time");
        // Notes out of order are only a warning, so such a chart is still packed in its file
        // order. Equal neighbouring times pass.
        for (int i = 1; i < notes.Length; i++)
            if (notes[i].StartTime < notes[i - 1].StartTime)
                result.Warning(file, PhysicalLine(text, i + 2), "PACK103",
                    $"note starts at {notes[i].StartTime} ms, before the previous note at {notes[i - 1].StartTime} ms");
    }

    /// <summary>Parses with the game's rules; a failing cell becomes PACK001 at its line.</summary>
    static T[]? Rows<[DynamicallyAccessedMembers(TableParser.RecordMembers)] T>(string text, string file, PackResult result) where T : class, new()
    {
        GameDebugSink.Lines.Clear();
        try
        {
            T[]? rows = TableParser.ParseRows<T>(text, Path.GetFileName(file));
            if (rows == null)
                result.Error(file, 1, "PACK001", "a table needs at least three non-blank lines: display names, field names, one row");
            else
                WarnUnknownColumns<T>(text, file, result);
            return rows;
        }
        catch (TableParseException ex)
        {
            // Row in the exception counts non-blank lines from 1 and PhysicalLine counts from 0,
            // hence the - 1.
            result.Error(file, PhysicalLine(text, ex.Row - 1), "PACK001", ex.Message);
            return null;
        }
    }

    static void WarnUnknownColumns<[DynamicallyAccessedMembers(TableParser.RecordMembers)] T>(string text, string file, PackResult result)
    {
        // Called only after ParseRows has returned rows, which needs three non-blank lines, so
        // lines[1], the field names, exists.
        string[] lines = TableParser.SplitLines(text);
        string[] names = TableParser.ParseLine(lines[1]);
        // Keyed by column position. A position without an entry is a column that the record has no
        // field for.
        var known = TableParser.GetPropertyInfos<T>(lines[1]);
        for (int k = 0; k < names.Length; k++)
            if (!known.ContainsKey(k))
                result.Warning(file, PhysicalLine(text, 1), "PACK101", $"column '{names[k]}' matches no field of {typeof(T).Name} and is ignored");
    }

    /// <summary>
    /// Parses without a row record. Returns null after reporting an error, so callers only need to
    /// stop.
    /// </summary>
    static string[,]? Grid(string text, string file, PackResult result)
    {
        GameDebugSink.Lines.Clear();
        try
        {
            var grid = TableParser.ParseGrid(text, Path.GetFileName(file));
            if (grid == null) result.Error(file, 1, "PACK001", "a table needs at least three non-blank lines: display names, field names, one row");
            return grid;
        }
        catch (TableParseException ex)
        {
            result.Error(file, 1, "PACK001", ex.Message);
            return null;
        }
    }

    static void CheckLanguages(string text, string file, PackResult result)
    {
        if (Grid(text, file, result) == null) return;
        // The grid drops empty cells and moves later ones left, so a gap would put a text under the
        // wrong language: every row must fill every column.
        string[] lines = TableParser.SplitLines(text);
        // ParseLine drops empty cells and Split keeps them, so different counts reveal a gap. For
        // "id", an empty cell and "en", ParseLine gives 2 and Split gives 3.
        int columns = TableParser.ParseLine(lines[1]).Length;
        if (lines[1].Split('\t').Length != columns)
            result.Error(file, PhysicalLine(text, 1), "PACK002", "the field-name line has an empty cell");
        for (int r = 2; r < lines.Length; r++)
        {
            // Split again keeps the empty cells, so a gap is still visible here. The count is
            // checked first, and only a row of the right width is searched for an empty cell.
            string[] cells = lines[r].Split('\t');
            if (cells.Length != columns)
                result.Error(file, PhysicalLine(text, r), "PACK002", $"row has {cells.Length} cells, the table has {columns} columns");
            else if (Array.FindIndex(cells, c => c.Length == 0) is int empty and >= 0)
                result.Error(file, PhysicalLine(text, r), "PACK002", $"row has an empty cell in column {empty + 1}");
        }
    }

    static void CheckSongs(SongData[] songs, string text, string file, string? songsDir, PackResult result)
    {
        Unique(songs, s => s.SongId, "SongId", text, file, result);
        Unique(songs, s => s.SortId, "SortId", text, file, result);
        Unique(songs, s => s.MP3, "MP3", text, file, result);
        for (int i = 0; i < songs.Length; i++)
        {
            var s = songs[i];
            int line = PhysicalLine(text, i + 2);
            if (s.SongId == 0 || s.SortId == 0) result.Error(file, line, "PACK002", "SongId and SortId must not be 0");
            if (s.MP3.Length == 0 || s.Note.Length == 0) result.Error(file, line, "PACK002", "MP3 and Note must not be empty");
            // The order of the conditions matters: Add comes after the folder and empty-name tests
            // and before the disk lookup, so each chart name is looked up once. A missing chart is
            // a warning and does not stop packing.
            if (songsDir != null && Directory.Exists(songsDir) && s.Note.Length > 0 && result.CheckedCharts.Add(s.Note)
                && !File.Exists(Path.Combine(songsDir, s.Note + ChartSuffix)))
                result.Warning(file, line, "PACK102", $"no chart {s.Note}{ChartSuffix} in {songsDir}");
        }
    }

    static void CheckActors(ActorData[] rows, int minId, int maxId, string text, string file, PackResult result)
    {
        Unique(rows, r => r.Id, "Id", text, file, result);
        Unique(rows, r => r.Model, "Model", text, file, result);
        for (int i = 0; i < rows.Length; i++)
        {
            int line = PhysicalLine(text, i + 2);
            if (rows[i].Id < minId || rows[i].Id > maxId)
                result.Error(file, line, "PACK002", $"Id {rows[i].Id} is outside {minId}..{maxId}");
            // A cast from a number to an enum accepts any value, so IsDefined has to test that the
            // number names a LockType member.
            if (!Enum.IsDefined((LockType)rows[i].UnlockType))
                result.Error(file, line, "PACK002", $"UnlockType {rows[i].UnlockType} is not a lock type");
        }
    }

    static void CheckTips(TipsData[] tips, string text, string file, PackResult result)
    {
        // The loading screen draws a number from 1 to the row count and shows that tip.
        var ids = tips.Select(t => t.ID).Order().ToArray();
        if (!ids.SequenceEqual(Enumerable.Range(1, tips.Length)))
            result.Error(file, PhysicalLine(text, 2), "PACK002", $"tip ids must be exactly 1..{tips.Length}");
    }

    static void Unique<T, K>(T[] rows, Func<T, K> key, string field, string text, string file, PackResult result) where K : notnull
    {
        // Maps each key to the row where it first occurs. Later repeats do not replace it, so
        // three equal rows give two errors that both name the first.
        var seen = new Dictionary<K, int>();
        for (int i = 0; i < rows.Length; i++)
        {
            K k = key(rows[i]);
            if (seen.TryGetValue(k, out int first))
                result.Error(file, PhysicalLine(text, i + 2), "PACK002", $"{field} {k} repeats the row on line {PhysicalLine(text, first + 2)}");
            else
                seen[k] = i;
        }
    }

    /// <summary>1-based file line of the non-blank line at 0-based position <paramref name="index"/>.</summary>
    internal static int PhysicalLine(string text, int index)
    {
        int line = 1, piece = -1;
        bool inPiece = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' || c == '\n')
            {
                inPiece = false;
                // Counts "\r\n" once, at the "\n". A "\r" without a "\n" after it, also at the end
                // of the text, counts as a line break of its own.
                if (c == '\n' || i + 1 >= text.Length || text[i + 1] != '\n') line++;
                continue;
            }
            if (!inPiece)
            {
                inPiece = true;
                // The first character of a non-blank line starts a new piece. A line of spaces
                // counts as non-blank here.
                if (++piece == index) return line;
            }
        }
        // Reached when the text has fewer non-blank lines than asked for; the message then points
        // at the end of the file.
        return Math.Max(1, line);
    }
}
