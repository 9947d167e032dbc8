using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Where the analytics services' events go: one JSON line per event, appended to
/// "analytics/&lt;service&gt;.jsonl" in the data folder (each line written whole and flushed, so a
/// crash loses at most the line being written), and, when "analyticsCollector" is set, posted in
/// batches to the collector by <see cref="CollectorUploader"/>, which resumes after a restart.
/// Every line has the same flat, typed fields (see docs/analytics.md).
/// </summary>
public sealed class AnalyticsPipeline : IDisposable
{
    public const string ThinkingData = "thinkingdata";
    public const string Firebase = "firebase";
    public const string Adjust = "adjust";
    public const string Facebook = "facebook";
    public static readonly ImmutableArray<string> Services = ImmutableArray.Create(ThinkingData, Firebase, Adjust, Facebook);

    readonly Dictionary<string, JsonlSink> sinks = new(StringComparer.Ordinal);
    readonly Func<DateTime> utcNow;
    long seq;
    bool disposed;

    public string Folder { get; }
    public string InstallId { get; }
    public string SessionId { get; } = Guid.NewGuid().ToString("N");
    public string AppVersion { get; init; } = Device.AppVersion;
    public CollectorUploader? Uploader { get; }

    /// <summary>Every record written this session, oldest first (tests and diagnostics read it).</summary>
    public readonly List<AnalyticsRecord> Written = new();

    public AnalyticsPipeline(string folder, string? collectorUrl, Func<DateTime>? utcNow = null, CollectorOptions? options = null)
    {
        Folder = folder;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        Directory.CreateDirectory(folder);
        InstallId = ReadInstallId(folder);
        bool collecting = !string.IsNullOrWhiteSpace(collectorUrl);
        foreach (var s in Services)
        {
            if (collecting) CollectorUploader.SetAsideSent(folder, s, (options ?? new CollectorOptions()).SetAsideBytes);
            sinks[s] = new JsonlSink(Path.Combine(folder, s + ".jsonl"));
        }
        if (collecting)
            Uploader = new CollectorUploader(collectorUrl!, folder, Services.ToArray(), InstallId, options ?? new CollectorOptions());
    }

    /// <summary>The game's pipeline: "analytics/" in the data folder and the "analyticsCollector" setting.</summary>
    public static AnalyticsPipeline CreateDefault(AdsContext ctx)
    {
        string folder = Path.Combine(Paths.PersistentDataPath, "analytics");
        string url = ctx.Settings.String("analyticsCollector").Trim();
        if (url.Length > 0 && (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https")))
        {
            GameDebug.LogWarning("Setting analyticsCollector = " + url + " is not an http(s) address; events stay in " + folder);
            url = "";
        }
        try { return new AnalyticsPipeline(folder, url.Length > 0 ? url : null); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("Analytics folder " + folder + " cannot be used (" + ex.Message + "); events are kept in memory only");
            return new AnalyticsPipeline(Path.Combine(Path.GetTempPath(), "pulseroad-analytics-" + Environment.ProcessId), null);
        }
    }

    /// <summary>
    /// The install's id from "install_id": 1 to 64 ASCII letters, digits, '-' or '_' (it goes into a
    /// header and the batch ids). A file that holds anything else (NUL bytes a power cut left, a line
    /// break, non-ASCII text) is logged and replaced with a new id.
    /// </summary>
    static string ReadInstallId(string folder)
    {
        string path = Path.Combine(folder, "install_id");
        try
        {
            if (File.Exists(path))
            {
                string id = File.ReadAllText(path).Trim();
                if (IsInstallId(id)) return id;
                GameDebug.LogWarning("Analytics install id in " + path + " is damaged (" + id.Length + " characters, not 1 to 64 letters, digits, '-' or '_'); a new one is made.");
            }
            string made = Guid.NewGuid().ToString("N");
            AtomicFile.Write(path, made);
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogWarning("Analytics install id not kept: " + ex.Message);
            return Guid.NewGuid().ToString("N");
        }
    }

    static bool IsInstallId(string id) => id.Length is > 0 and <= 64 && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    /// <summary>
    /// The stored country as the events carry it: a code of two or three ASCII letters, upper case. Anything
    /// else (a geolocation that answered a country's name) goes as empty, said once; the event itself is kept.
    /// </summary>
    static string CountryOf(string stored)
    {
        if (stored.Length == 0 || (stored.Length is 2 or 3 && stored.All(char.IsAsciiLetterUpper))) return stored;
        PulseEngine.Log.Once(LogLevel.Warning, "analytics-country-" + stored, "Stored country " + JsonSerializer.Serialize(stored) +
                             " is not a country code; analytics events go without a country until the start-up lookup stores one.");
        return "";
    }

    /// <summary>True when this install has no event yet in the given service's file (its first launch).</summary>
    public bool IsFirstEventOf(string service) =>
        sinks.TryGetValue(service, out var s) && s.WasEmpty && !File.Exists(Path.Combine(Folder, service + ".sent.jsonl"));

    /// <summary>Records one event of <paramref name="service"/>.</summary>
    public AnalyticsRecord Record(string service, string name, IReadOnlyDictionary<string, object?>? props)
    {
        var now = utcNow();
        var r = new AnalyticsRecord
        {
            EventId = Guid.NewGuid().ToString("N"),
            Seq = ++seq,
            Service = service,
            Name = name,
            TimeMs = new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc)).ToUnixTimeMilliseconds(),
            InstallId = InstallId,
            SessionId = SessionId,
            Country = World.Exists ? CountryOf(GameDataManager.CountryCode) : "",
            AppVersion = AppVersion,
            Props = AnalyticsRecord.PropsJson(props),
            Revenue = AnalyticsRecord.RevenueOf(name, props),
            AdFormat = AnalyticsRecord.Text(props, "ad_format") ?? AnalyticsRecord.Text(props, "adtype") ?? "",
        };
        if (disposed) return r;
        Written.Add(r);
        if (!sinks.TryGetValue(service, out var sink)) sinks[service] = sink = new JsonlSink(Path.Combine(Folder, service + ".jsonl"));
        sink.Append(r.ToJsonLine());
        Uploader?.Wake();
        return r;
    }

    /// <summary>Closes the files and gives the uploader a moment to post what is left (the rest waits for the next start).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in sinks.Values) s.Dispose();
        Uploader?.Dispose();
    }
}

/// <summary>One analytics event as it is stored and sent: flat, typed fields.</summary>
public sealed class AnalyticsRecord
{
    public string EventId = "";
    public long Seq;
    public string Service = "";
    public string Name = "";
    public long TimeMs;
    public string InstallId = "";
    public string SessionId = "";
    public string Country = "";
    public string AppVersion = "";
    public double Revenue;
    public string AdFormat = "";
    /// <summary>The event's properties as a JSON object text.</summary>
    public string Props = "{}";

    /// <summary>The time in UTC, "yyyy-MM-dd HH:mm:ss.fff" (readable by column stores as a date-time).</summary>
    public string Time => DateTimeOffset.FromUnixTimeMilliseconds(TimeMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    public string ToJsonLine()
    {
        var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event_id", EventId);
            w.WriteNumber("seq", Seq);
            w.WriteString("service", Service);
            w.WriteString("name", Name);
            w.WriteString("time", Time);
            w.WriteNumber("time_ms", TimeMs);
            w.WriteString("install_id", InstallId);
            w.WriteString("session_id", SessionId);
            w.WriteString("country", Country);
            w.WriteString("app_version", AppVersion);
            w.WriteNumber("revenue", Revenue);
            w.WriteString("ad_format", AdFormat);
            w.WriteString("props", Props);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Properties as a JSON object: numbers and truth values typed, enumeration values by name, the rest as text.</summary>
    public static string PropsJson(IReadOnlyDictionary<string, object?>? props)
    {
        if (props == null || props.Count == 0) return "{}";
        var buffer = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in props)
            {
                switch (v)
                {
                    case null: w.WriteNull(k); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(k, (double)(decimal)f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
                    case Enum e: w.WriteString(k, e.ToString()); break;
                    case DateTime dt: w.WriteString(k, dt.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The revenue of an impression event ("ad_impression…" and the attribution "ad_revenue" record):
    /// its "ad_revenue", "adrevenue", "revenue" or "value"; 0 for every other event.
    /// </summary>
    public static double RevenueOf(string name, IReadOnlyDictionary<string, object?>? props)
    {
        if (props == null || !(name.StartsWith("ad_impression", StringComparison.Ordinal) || name == "ad_revenue")) return 0;
        foreach (var key in new[] { "ad_revenue", "adrevenue", "revenue" })
            if (Number(props, key) is { } r) return r;
        if (Number(props, "value") is { } v) return v;
        return 0;
    }

    static double? Number(IReadOnlyDictionary<string, object?> props, string key) =>
        props.TryGetValue(key, out var v) ? v switch
        {
            double d when double.IsFinite(d) => d,
            float f when float.IsFinite(f) => f,
            int i => i,
            long l => l,
            _ => null,
        } : null;

    public static string? Text(IReadOnlyDictionary<string, object?>? props, string key) =>
        props != null && props.TryGetValue(key, out var v) && v is string s ? s : null;
}

/// <summary>
/// Appends whole lines to a file, flushing each; a torn last line left by a crash is cut off when the
/// file is opened. A write that fails (a full disk) is taken back to the last whole line, the lines are
/// kept in memory (up to <see cref="MaxPending"/>) and written with the next append that succeeds, and
/// the failure is logged once until writing works again.
/// </summary>
public sealed class JsonlSink : IDisposable
{
    public const int MaxPending = 2000;

    readonly string path;
    readonly Queue<string> pending = new();
    Stream? stream;
    bool failing;
    int dropped;

    public JsonlSink(string path)
    {
        this.path = path;
        try
        {
            // Unbuffered: a failed write leaves nothing queued inside the stream to come back later.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            WasEmpty = file.Length == 0;
            CutTornTail(file);
            file.Seek(0, SeekOrigin.End);
            stream = file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("Analytics file " + path + " cannot be opened: " + ex.Message);
            stream = null;
        }
    }

    /// <summary>A sink over a stream of the caller's (tests give one that fails like a full disk).</summary>
    public JsonlSink(string path, Stream stream)
    {
        this.path = path;
        this.stream = stream;
        WasEmpty = stream.Length == 0;
        stream.Seek(0, SeekOrigin.End);
    }

    public string Path => path;
    public bool WasEmpty { get; }

    /// <summary>Lines waiting for the disk to take them again.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Drops the bytes after the last newline (a line a crash left half written).</summary>
    static void CutTornTail(FileStream s)
    {
        long len = s.Length;
        if (len == 0) return;
        long pos = len;
        // Search back in steps for the last newline.
        var buf = new byte[4096];
        while (pos > 0)
        {
            int n = (int)Math.Min(buf.Length, pos);
            s.Seek(pos - n, SeekOrigin.Begin);
            s.ReadExactly(buf, 0, n);
            int i = Array.LastIndexOf(buf, (byte)'\n', n - 1, n);
            if (i >= 0)
            {
                long end = pos - n + i + 1;
                if (end < len)
                {
                    GameDebug.LogWarning("Analytics file " + s.Name + ": a half-written last line (" + (len - end) + " bytes) was dropped");
                    s.SetLength(end);
                }
                return;
            }
            pos -= n;
        }
        GameDebug.LogWarning("Analytics file " + s.Name + " had no complete line; emptied");
        s.SetLength(0);
    }

    public void Append(string line)
    {
        if (stream == null) return;
        pending.Enqueue(line);
        while (pending.Count > MaxPending)
        {
            pending.Dequeue();
            dropped++;
        }
        while (pending.Count > 0)
        {
            if (!TryWrite(pending.Peek())) return;
            pending.Dequeue();
        }
        if (failing)
        {
            failing = false;
            GameDebug.Log("Analytics file " + path + " written again" + (dropped > 0 ? " (" + dropped + " events were dropped while it could not be)" : ""));
            dropped = 0;
        }
    }

    bool TryWrite(string line)
    {
        var s = stream!;
        long whole = s.Length;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            s.Write(bytes, 0, bytes.Length);
            s.Flush();
            return true;
        }
        catch (IOException ex)
        {
            // Take a partly written line back so the file holds whole lines only.
            try
            {
                s.SetLength(whole);
                s.Seek(whole, SeekOrigin.Begin);
            }
            catch (IOException) { }
            if (!failing)
            {
                failing = true;
                GameDebug.LogError("Analytics file " + path + " could not be written (" + ex.Message + "); events are kept in memory until it can");
            }
            return false;
        }
    }

    public void Dispose()
    {
        try { stream?.Dispose(); }
        catch (IOException) { }
        stream = null;
    }
}

/// <summary>Writes a small file whole or not at all (temporary file, then rename).</summary>
public static class AtomicFile
{
    /// <summary>With <paramref name="durable"/> false the bytes are not flushed to the disk first: a power cut may then leave the previous file (or, on some file systems, an empty one; readers of such files must take that).</summary>
    public static void Write(string path, string text, bool durable = true)
    {
        string tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            f.Write(bytes, 0, bytes.Length);
            f.Flush(durable);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
