using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PulseRoad;

/// <summary>What the import found out about one file: kept in the cache beside its chart and cover.</summary>
public sealed class ImportedSongInfo
{
    public int Version { get; set; } = ImportCache.FormatVersion;
    /// <summary>SHA-256 of the file's bytes, lower-case hex: the cache key.</summary>
    public string Hash { get; set; } = "";
    public string Title { get; set; } = "";
    public string Artist { get; set; } = "";
    public string Format { get; set; } = "";
    public double Seconds { get; set; }
    public int Notes { get; set; }
    /// <summary>0 easy … 3 mad, from how many notes a second the chart has.</summary>
    public int Difficulty { get; set; }
    /// <summary>The chart maker (and version) that made the chart.</summary>
    public string Maker { get; set; } = "";
    public string ChartSha256 { get; set; } = "";
    public string CoverSha256 { get; set; } = "";
    /// <summary>SHA-256 of the chart at each level (chart-0.tsv … chart-3.tsv), "" where the level has none; empty when only one chart was made.</summary>
    public string[] LevelChartSha256 { get; set; } = [];
}

/// <summary>One cached import: the facts, the chart text (at the level the music suggests) and the cover picture.</summary>
public sealed record ImportCacheEntry(ImportedSongInfo Info, string Chart, byte[] Cover)
{
    /// <summary>The chart at each level (Easy … Expert), null where there is none; empty when only one chart was made.</summary>
    public IReadOnlyList<string?> Levels { get; init; } = [];

    /// <summary>The chart at <paramref name="level"/> when there is one, else the suggested one.</summary>
    public string ChartAt(int? level) => level is int l && l >= 0 && l < Levels.Count && Levels[l] is { } text ? text : Chart;
}

/// <summary>
/// The cache of imported files in the data folder, one folder per file content ("&lt;sha-256&gt;/":
/// song.json, chart.tsv, cover.png), so a file imported twice, renamed or copied is analysed once.
/// An entry is written into a folder of its own and renamed into place, so it is whole or absent;
/// an entry that is damaged anyway (a file missing, cut or changed: song.json holds the hashes of
/// the others) is removed with a log line and the file is analysed again.
/// </summary>
public sealed class ImportCache(string folder)
{
    public const int FormatVersion = 1;
    public const string InfoFile = "song.json", ChartFile = "chart.tsv", CoverFile = "cover.png";
    /// <summary>Beside an entry, "&lt;sha-256&gt;.level": the level the player picked for the song (it outlives a new analysis; pruned with the entry).</summary>
    public const string LevelSuffix = ".level";

    public string LevelPickFile(string hash) => Path.Combine(Folder, hash + LevelSuffix);

    public static string LevelChartFile(int level) => "chart-" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tsv";

    public string Folder { get; } = folder;

    public string EntryFolder(string hash) => Path.Combine(Folder, hash);

    /// <summary>
    /// The entry of <paramref name="hash"/> made by <paramref name="maker"/>; null when there is none,
    /// when it was made by another chart maker, or when it is damaged (then it is removed and logged).
    /// </summary>
    public ImportCacheEntry? Read(string hash, string maker)
    {
        string dir = EntryFolder(hash);
        if (!Directory.Exists(dir)) return null;
        string? damage;
        try
        {
            var info = JsonSerializer.Deserialize<ImportedSongInfo>(File.ReadAllText(Path.Combine(dir, InfoFile)));
            damage = info == null ? "song.json is empty" : null;
            if (info != null)
            {
                if (info.Version != FormatVersion || info.Maker != maker)
                {
                    GameDebug.Log("My music: the cached chart of " + hash + " was made by " + info.Maker + "; it is made again by " + maker);
                    Remove(hash);
                    return null;
                }
                string chart = File.ReadAllText(Path.Combine(dir, ChartFile), Encoding.UTF8);
                byte[] cover = File.ReadAllBytes(Path.Combine(dir, CoverFile));
                if (info.Hash != hash) damage = "song.json names another file";
                else if (Sha(Encoding.UTF8.GetBytes(chart)) != info.ChartSha256) damage = "chart.tsv does not match its hash";
                else if (Sha(cover) != info.CoverSha256) damage = "cover.png does not match its hash";
                else
                {
                    var levels = new string?[info.LevelChartSha256.Length];
                    for (int l = 0; l < levels.Length && damage == null; l++)
                    {
                        if (info.LevelChartSha256[l].Length == 0) continue;
                        levels[l] = File.ReadAllText(Path.Combine(dir, LevelChartFile(l)), Encoding.UTF8);
                        if (Sha(Encoding.UTF8.GetBytes(levels[l]!)) != info.LevelChartSha256[l]) damage = LevelChartFile(l) + " does not match its hash";
                    }
                    if (damage == null) return new ImportCacheEntry(info, chart, cover) { Levels = levels };
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or ArgumentException)
        {
            damage = ex.GetType().Name + ": " + ex.Message;
        }
        GameDebug.LogError("My music: the cache entry of " + hash + " is damaged (" + damage + "); the file is analysed again");
        Remove(hash);
        return null;
    }

    /// <summary>Writes the entry whole, replacing any older one; false (logged) when the disk refuses.</summary>
    public bool Write(ImportedSongInfo info, string chart, byte[] cover, IReadOnlyList<string?>? levels = null)
    {
        var chartBytes = Encoding.UTF8.GetBytes(chart);
        info.ChartSha256 = Sha(chartBytes);
        info.CoverSha256 = Sha(cover);
        var levelBytes = (levels ?? []).Select(t => t == null ? null : Encoding.UTF8.GetBytes(t)).ToList();
        info.LevelChartSha256 = levelBytes.Select(b => b == null ? "" : Sha(b)).ToArray();
        string target = EntryFolder(info.Hash);
        string temp = target + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(temp);
            File.WriteAllBytes(Path.Combine(temp, ChartFile), chartBytes);
            File.WriteAllBytes(Path.Combine(temp, CoverFile), cover);
            for (int l = 0; l < levelBytes.Count; l++)
                if (levelBytes[l] is { } b) File.WriteAllBytes(Path.Combine(temp, LevelChartFile(l)), b);
            File.WriteAllText(Path.Combine(temp, InfoFile), JsonSerializer.Serialize(info, new JsonSerializerOptions { WriteIndented = true }));
            if (Directory.Exists(target)) Directory.Delete(target, true);
            Directory.Move(temp, target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("My music: the cache entry of " + info.Hash + " could not be written (" + ex.Message + ")");
            try { if (Directory.Exists(temp)) Directory.Delete(temp, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The level the player picked for the content <paramref name="hash"/> (0 … 3), or null when none was picked or it does not read.</summary>
    public int? ChosenLevel(string hash)
    {
        try
        {
            string file = LevelPickFile(hash);
            if (!File.Exists(file)) return null;
            return int.TryParse(File.ReadAllText(file).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int l) && l is >= 0 and <= 3 ? l : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Remembers the level the player picked for the content <paramref name="hash"/>; false (logged) when its entry is gone or the disk refuses.</summary>
    public bool ChooseLevel(string hash, int level)
    {
        if (!Directory.Exists(EntryFolder(hash))) return false;
        string target = LevelPickFile(hash), temp = target + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllText(temp, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("My music: the level picked for " + hash + " could not be stored (" + ex.Message + ")");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    public void Remove(string hash)
    {
        try { if (Directory.Exists(EntryFolder(hash))) Directory.Delete(EntryFolder(hash), true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("My music: the cache entry of " + hash + " could not be removed (" + ex.Message + ")");
        }
    }

    /// <summary>What is remembered of a file that could not be imported.</summary>
    public sealed class FailureRecord
    {
        public int Version { get; set; } = FormatVersion;
        public string Maker { get; set; } = "";
        public string Error { get; set; } = "";
        /// <summary>What the player is told (records written before it was kept read as unreadable).</summary>
        public ImportFailure Failure { get; set; }
    }

    public string FailureFile(string hash) => Path.Combine(Folder, hash + FailureSuffix);
    public const string FailureSuffix = ".failed.json";

    /// <summary>Remembers that the content <paramref name="hash"/> could not be imported by <paramref name="maker"/>, and why.</summary>
    public void WriteFailure(string hash, string maker, string error, ImportFailure failure = ImportFailure.Unreadable)
    {
        if (hash.Length == 0) return;
        string target = FailureFile(hash), temp = target + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllText(temp, JsonSerializer.Serialize(new FailureRecord { Maker = maker, Error = error, Failure = failure }));
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not remembered: the file is tried again at the next start.
            GameDebug.LogWarning("My music: the failure of " + hash + " could not be remembered (" + ex.Message + ")");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Why the content <paramref name="hash"/> could not be imported by <paramref name="maker"/>, or null when that is not known.</summary>
    public string? ReadFailure(string hash, string maker) => ReadFailureRecord(hash, maker)?.Error;

    /// <summary>The remembered failure of <paramref name="hash"/> by <paramref name="maker"/>; null (and the record removed) when there is none for it.</summary>
    public FailureRecord? ReadFailureRecord(string hash, string maker)
    {
        string file = FailureFile(hash);
        try
        {
            if (!File.Exists(file)) return null;
            var record = JsonSerializer.Deserialize<FailureRecord>(File.ReadAllText(file));
            if (record != null && record.Version == FormatVersion && record.Maker == maker && record.Error.Length > 0) return record;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException) { }
        // Another chart maker, or a record that does not read: the file is tried again.
        try { File.Delete(file); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Removes the half-written folders and files a stopped game left behind.</summary>
    public void SweepLeftovers()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var d in Directory.GetDirectories(Folder, "*.tmp-*")) Directory.Delete(d, true);
            foreach (var f in Directory.GetFiles(Folder, "*.tmp-*")) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogWarning("My music: leftovers in the cache could not be removed (" + ex.Message + ")");
        }
    }

    /// <summary>
    /// Removes the entries (and failure records and level picks) of every content not in <paramref name="keep"/>:
    /// files no longer in the folder. Returns how many were removed.
    /// </summary>
    public int Prune(IReadOnlySet<string> keep)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            foreach (var d in Directory.GetDirectories(Folder))
            {
                string name = Path.GetFileName(d);
                if (!IsHash(name) || keep.Contains(name)) continue;
                Remove(name);
                removed++;
            }
            foreach (var f in Directory.GetFiles(Folder, "*" + FailureSuffix))
            {
                string name = Path.GetFileName(f)[..^FailureSuffix.Length];
                if (!IsHash(name) || keep.Contains(name)) continue;
                File.Delete(f);
                removed++;
            }
            foreach (var f in Directory.GetFiles(Folder, "*" + LevelSuffix))
            {
                string name = Path.GetFileName(f)[..^LevelSuffix.Length];
                if (!IsHash(name) || keep.Contains(name)) continue;
                File.Delete(f);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogWarning("My music: old cache entries could not be removed (" + ex.Message + ")");
        }
        return removed;
    }

    static bool IsHash(string name) => name.Length == 64 && name.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static string Sha(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));
}
