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
}

/// <summary>One cached import: the facts, the chart text and the cover picture.</summary>
public sealed record ImportCacheEntry(ImportedSongInfo Info, string Chart, byte[] Cover);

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
                else return new ImportCacheEntry(info, chart, cover);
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
    public bool Write(ImportedSongInfo info, string chart, byte[] cover)
    {
        var chartBytes = Encoding.UTF8.GetBytes(chart);
        info.ChartSha256 = Sha(chartBytes);
        info.CoverSha256 = Sha(cover);
        string target = EntryFolder(info.Hash);
        string temp = target + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(temp);
            File.WriteAllBytes(Path.Combine(temp, ChartFile), chartBytes);
            File.WriteAllBytes(Path.Combine(temp, CoverFile), cover);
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

    public void Remove(string hash)
    {
        try { if (Directory.Exists(EntryFolder(hash))) Directory.Delete(EntryFolder(hash), true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("My music: the cache entry of " + hash + " could not be removed (" + ex.Message + ")");
        }
    }

    /// <summary>Removes the half-written folders a stopped game left behind.</summary>
    public void SweepLeftovers()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var d in Directory.GetDirectories(Folder, "*.tmp-*")) Directory.Delete(d, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogWarning("My music: leftovers in the cache could not be removed (" + ex.Message + ")");
        }
    }

    public static string Sha(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));
}
