using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The saved replays (&lt;data&gt;/replays): the last <see cref="KeepRuns"/> runs ("run-N-….replay",
/// N counting up) and the best run of each song ("best-SONG.replay"), within <see cref="MaxBytes"/>
/// in all (the oldest runs go first). Every file is written whole or not at all (a temporary file,
/// flushed to disk, then renamed). Nothing here throws: a file that cannot be written is logged.
/// </summary>
public sealed class ReplayStore
{
    public const int DefaultKeepRuns = 20;
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    public string Folder { get; }
    public int KeepRuns { get; }
    public long MaxBytes { get; }

    public ReplayStore(string folder, int keepRuns = DefaultKeepRuns, long maxBytes = DefaultMaxBytes)
    {
        Folder = folder;
        KeepRuns = Math.Max(1, keepRuns);
        MaxBytes = Math.Max(1, maxBytes);
    }

    readonly object gate = new();
    Task pending = Task.CompletedTask;

    /// <summary>
    /// Saves a finished run off the main thread (packing it here, writing and trimming there), so a
    /// slow disk never stalls a frame; saves run one after another. <see cref="WaitForSaves"/> waits for them.
    /// </summary>
    public void SaveInBackground(ReplayFile run)
    {
        // The game's clock is read here: the world is the main thread's.
        var now = Device.Now;
        lock (gate)
        {
            pending = pending.ContinueWith(_ =>
            {
                try { Save(run, now); }
                catch (Exception ex) { Log.Exception(ex); }
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Waits, at most <paramref name="timeout"/>, for the saves under way; false when one is still writing.</summary>
    public bool WaitForSaves(TimeSpan timeout)
    {
        Task t;
        lock (gate) t = pending;
        try { return t.Wait(timeout); }
        catch (AggregateException ex)
        {
            Log.Exception(ex);
            return true;
        }
    }

    public string BestPath(int songId) => Path.Combine(Folder, "best-" + songId.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);

    /// <summary>
    /// The run files, oldest first. A "run-…" file whose number does not read (edited by hand, or left
    /// by an older game) counts as older than every numbered one, so the count and the size cap
    /// still reach it.
    /// </summary>
    public List<string> Runs()
    {
        if (!Directory.Exists(Folder)) return new List<string>();
        return Directory.GetFiles(Folder, "run-*" + ReplayFile.Extension)
            .Select(p => (Path: p, N: RunNumber(p)))
            .OrderBy(r => r.N.HasValue)
            .ThenBy(r => r.N ?? 0)
            .ThenBy(r => r.N.HasValue ? default : LastWrite(r.Path))
            .ThenBy(r => r.Path, StringComparer.Ordinal)
            .Select(r => r.Path)
            .ToList();
    }

    /// <summary>The number of a run file ("run-N-…"), or null when there is none that reads (signs, overflow, letters).</summary>
    static long? RunNumber(string path)
    {
        var parts = Path.GetFileName(path).Split('-');
        return parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
    }

    static DateTime LastWrite(string path)
    {
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }

    /// <summary>
    /// The number for the next run: one above the newest. When the newest already carries the
    /// largest number there is, the numbered runs are first renamed 1, 2, 3 … in their order.
    /// </summary>
    long NextRunNumber()
    {
        long last = Runs().Select(RunNumber).Max() ?? 0;
        if (last < long.MaxValue) return last + 1;
        long i = 0;
        foreach (var path in Runs())
        {
            if (RunNumber(path) is not { } n) continue;
            i++;
            if (n == i) continue;
            string name = Path.GetFileName(path);
            string rest = name[(name.IndexOf('-', 4) is int dash and > 0 ? dash : name.Length - ReplayFile.Extension.Length)..];
            string renamed = Path.Combine(Folder, "run-" + i.ToString("D6", CultureInfo.InvariantCulture) + rest);
            try { File.Move(path, renamed); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Old replay {path} could not be renumbered: {ex.Message}");
            }
        }
        Log.Info($"Replay runs renumbered from 1 (the last one was numbered {last}).");
        return i + 1;
    }

    /// <summary>Saves a finished run (and as its song's best when it beats the saved best), then trims the folder; the run's path, or null.</summary>
    public string? Save(ReplayFile run) => Save(run, Device.Now);

    string? Save(ReplayFile run, DateTime now)
    {
        byte[] bytes;
        try { bytes = run.ToBytes(); }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning("The replay could not be packed: " + ex.Message);
            return null;
        }
        string? path = null;
        try
        {
            Directory.CreateDirectory(Folder);
            long n = NextRunNumber();
            string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            path = Path.Combine(Folder, $"run-{n.ToString("D6", CultureInfo.InvariantCulture)}-{stamp}-{run.SongId.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}");
            WriteAtomically(path, bytes);
            if (BeatsBest(run)) WriteAtomically(BestPath(run.SongId), bytes);
            Trim();
            Log.Info($"Replay saved to {path} ({bytes.Length} bytes, {run.Frames.Count} frames, {run.Landings.Count} landings, score {run.Score})");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay could not be saved to {path ?? Folder}: {ex.Message}");
            return null;
        }
    }

    bool BeatsBest(ReplayFile run)
    {
        string best = BestPath(run.SongId);
        if (!File.Exists(best)) return true;
        var saved = ReplayFile.Read(best, out var error);
        if (saved == null)
        {
            Log.Warning(error + " It is replaced by this run.");
            return true;
        }
        // Another version of the chart: the new run is the best of the chart as it is now.
        return saved.Chart != run.Chart || run.Score > saved.Score;
    }

    /// <summary>Keeps the last runs and the size cap: the oldest runs go first, then the oldest bests.</summary>
    public void Trim()
    {
        var runs = Runs();
        while (runs.Count > KeepRuns)
        {
            Delete(runs[0]);
            runs.RemoveAt(0);
        }
        foreach (var tmp in Directory.GetFiles(Folder, "*.tmp")) Delete(tmp);
        var bests = Directory.GetFiles(Folder, "best-*" + ReplayFile.Extension).OrderBy(File.GetLastWriteTimeUtc).ToList();
        long total = runs.Concat(bests).Sum(Size);
        // The newest run always stays: it is the one just played.
        while (total > MaxBytes && (runs.Count > 1 || bests.Count > 0))
        {
            string victim;
            if (runs.Count > 1) { victim = runs[0]; runs.RemoveAt(0); }
            else { victim = bests[0]; bests.RemoveAt(0); }
            total -= Size(victim);
            Delete(victim);
        }
    }

    static long Size(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
    }

    static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Old replay {path} could not be removed: {ex.Message}"); }
    }

    static void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
