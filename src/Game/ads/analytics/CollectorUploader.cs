using System.Net;
using System.Text;
using System.Text.Json;

namespace PulseRoad;

/// <summary>How the uploader batches and retries.</summary>
public sealed class CollectorOptions
{
    public int MaxLines = 200;
    public int MaxBytes = 256 * 1024;
    public TimeSpan Timeout = TimeSpan.FromSeconds(10);
    public TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public TimeSpan LongestRetry = TimeSpan.FromSeconds(60);
    /// <summary>How long closing waits for the last posts before leaving the rest for the next start.</summary>
    public TimeSpan CloseGrace = TimeSpan.FromSeconds(2);
    /// <summary>A file the collector has taken whole is set aside at the next start once it is this large.</summary>
    public long SetAsideBytes = 4 << 20;
    /// <summary>How long new events gather before a batch is cut (so a burst goes as one batch).</summary>
    public TimeSpan Linger = TimeSpan.FromSeconds(1);
}

/// <summary>
/// Posts the services' event files to the collector in batches of newline-delimited JSON, on its
/// own thread. Per service a cursor file ("&lt;service&gt;.cursor") keeps the byte offset up to which
/// the collector has acknowledged, and the batch in flight (its range and id) before it is posted:
/// after a crash or a kill the same batch goes again with the same id, so the collector stores it
/// once; nothing acknowledged is sent again and nothing written is skipped. Failures are retried
/// with a growing wait (1 s doubling to 60 s); the backlog is simply the unacknowledged part of the files.
/// </summary>
public sealed class CollectorUploader : IDisposable
{
    readonly string url;
    readonly string folder;
    readonly string[] services;
    readonly string installId;
    readonly CollectorOptions options;
    readonly HttpClient http;
    readonly Thread thread;
    readonly AutoResetEvent wake = new(false);
    /// <summary>Set when the game stops: cuts a retry wait short for one last try.</summary>
    readonly ManualResetEvent closingSignal = new(false);
    readonly CancellationTokenSource stop = new();
    volatile bool closing;

    /// <summary>Batches acknowledged and events sent since start (diagnostics and tests).</summary>
    public int BatchesSent;
    public int EventsSent;
    public int Failures;
    public string? LastError;

    public CollectorUploader(string url, string folder, string[] services, string installId, CollectorOptions options)
    {
        this.url = url;
        this.folder = folder;
        this.services = services;
        this.installId = installId;
        this.options = options;
        http = new HttpClient { Timeout = options.Timeout };
        thread = new Thread(Run) { IsBackground = true, Name = "analytics-upload" };
        thread.Start();
    }

    public string Url => url;

    /// <summary>Something new was written.</summary>
    public void Wake() => wake.Set();

    sealed class Cursor
    {
        public long Acked { get; set; }
        public long InflightStart { get; set; } = -1;
        public long InflightEnd { get; set; } = -1;
        public string InflightId { get; set; } = "";
    }

    string CursorPath(string service) => Path.Combine(folder, service + ".cursor");

    /// <summary>
    /// Before the files are opened: a service file the collector has taken whole and that has
    /// grown past <paramref name="minBytes"/> is moved to "&lt;service&gt;.sent.jsonl" (replacing the
    /// previous one) and its cursor starts again from 0, so the files do not grow for ever. A file
    /// with anything unacknowledged or in flight is left as it is. True when the file was moved.
    /// </summary>
    public static bool SetAsideSent(string folder, string service, long minBytes)
    {
        string file = Path.Combine(folder, service + ".jsonl");
        string cursorPath = Path.Combine(folder, service + ".cursor");
        try
        {
            if (!File.Exists(file) || !File.Exists(cursorPath)) return false;
            long length = new FileInfo(file).Length;
            if (length < minBytes) return false;
            var c = JsonSerializer.Deserialize<Cursor>(File.ReadAllText(cursorPath));
            if (c == null || c.Acked != length || c.InflightEnd > c.InflightStart) return false;
            File.Move(file, Path.Combine(folder, service + ".sent.jsonl"), overwrite: true);
            AtomicFile.Write(cursorPath, JsonSerializer.Serialize(new Cursor()));
            return true;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            GameDebug.LogWarning("Analytics file " + file + " not set aside: " + ex.Message);
            return false;
        }
    }

    Cursor Load(string service)
    {
        try
        {
            string p = CursorPath(service);
            if (File.Exists(p)) return JsonSerializer.Deserialize<Cursor>(File.ReadAllText(p)) ?? new Cursor();
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            LastError = "cursor of " + service + " unreadable: " + ex.Message;
        }
        return new Cursor();
    }

    void Save(string service, Cursor c) => AtomicFile.Write(CursorPath(service), JsonSerializer.Serialize(c));

    void Run()
    {
        var wait = options.FirstRetry;
        while (!stop.IsCancellationRequested)
        {
            bool failed = false, sentAny = false;
            foreach (var service in services)
            {
                if (stop.IsCancellationRequested) break;
                var outcome = SendOne(service);
                if (outcome == Outcome.Failed) { failed = true; break; }
                if (outcome == Outcome.Sent) sentAny = true;
            }
            if (failed) ReportUnavailable();
            else if (sentAny) ReportBack();
            if (closing && (failed || !sentAny)) break;
            if (failed)
            {
                Failures++;
                WaitHandle.WaitAny(new[] { stop.Token.WaitHandle, closingSignal }, wait);
                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, options.LongestRetry.Ticks));
                continue;
            }
            wait = options.FirstRetry;
            if (!sentAny && WaitHandle.WaitAny(new WaitHandle[] { wake, stop.Token.WaitHandle }, TimeSpan.FromSeconds(1)) == 0 && !closing)
                WaitHandle.WaitAny(new[] { stop.Token.WaitHandle, closingSignal }, options.Linger);
        }
    }

    enum Outcome { Nothing, Sent, Failed }

    /// <summary>The collector has not answered since it was last reported so (one line a spell, not one a retry).</summary>
    bool unavailable;

    /// <summary>
    /// A collector that does not answer is normal (no receiver running, offline): the events wait in
    /// their files. Said once at info level with how many wait, until it answers again.
    /// </summary>
    void ReportUnavailable()
    {
        if (unavailable) return;
        unavailable = true;
        PulseEngine.Log.Info("Analytics receiver offline at " + url + " (" + LastError + "): " + WaitingEvents() +
                             " events wait on disk and are sent when it answers.");
    }

    void ReportBack()
    {
        if (!unavailable) return;
        unavailable = false;
        PulseEngine.Log.Info("Analytics receiver at " + url + " answers again; the waiting events are being sent.");
    }

    /// <summary>Event lines written and not yet acknowledged, over every service.</summary>
    long WaitingEvents()
    {
        long n = 0;
        foreach (var service in services)
        {
            string file = Path.Combine(folder, service + ".jsonl");
            try
            {
                if (!File.Exists(file)) continue;
                using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                long acked = Load(service).Acked;
                if (acked > f.Length) acked = 0;
                f.Seek(acked, SeekOrigin.Begin);
                var buf = new byte[64 * 1024];
                int read;
                while ((read = f.Read(buf, 0, buf.Length)) > 0)
                    n += buf.AsSpan(0, read).Count((byte)'\n');
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return n;
    }

    Outcome SendOne(string service)
    {
        string file = Path.Combine(folder, service + ".jsonl");
        if (!File.Exists(file)) return Outcome.Nothing;
        Cursor c = Load(service);
        byte[] body;
        string id;
        long start, end;
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (c.Acked > f.Length) c = new Cursor();
            if (c.InflightStart == c.Acked && c.InflightEnd > c.InflightStart && c.InflightEnd <= f.Length && c.InflightId.Length > 0)
            {
                // The batch that was in flight when the game stopped: exactly the same again.
                start = c.InflightStart;
                end = c.InflightEnd;
                id = c.InflightId;
            }
            else
            {
                start = c.Acked;
                end = BatchEnd(f, start);
                if (end <= start) return Outcome.Nothing;
                id = installId + "-" + service + "-" + start + "-" + end;
                c.InflightStart = start;
                c.InflightEnd = end;
                c.InflightId = id;
                Save(service, c);
            }
            var raw = new byte[end - start];
            f.Seek(start, SeekOrigin.Begin);
            f.ReadExactly(raw);
            body = WithBatchId(raw, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastError = service + ": " + ex.Message;
            return Outcome.Failed;
        }

        HttpStatusCode status;
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            req.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-ndjson");
            req.Headers.Add("X-Batch-Id", id);
            using var resp = http.Send(req, stop.Token);
            status = resp.StatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            LastError = service + ": " + ex.Message;
            return Outcome.Failed;
        }
        int code = (int)status;
        if (code is >= 200 and < 300 || code is 400 or 413)
        {
            // 400 and 413: the collector can never take this batch; it stays in the file, and the
            // upload goes on after it instead of blocking every later event.
            if (code >= 400) LastError = service + ": batch " + id + " refused with " + code;
            else
            {
                BatchesSent++;
                EventsSent += CountLines(body);
            }
            c.Acked = end;
            c.InflightStart = c.InflightEnd = -1;
            c.InflightId = "";
            try { Save(service, c); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { LastError = ex.Message; }
            return Outcome.Sent;
        }
        LastError = service + ": collector answered " + code;
        return Outcome.Failed;
    }

    /// <summary>The end of the next batch from <paramref name="start"/>: whole lines only, at most MaxLines and MaxBytes (at least one line).</summary>
    long BatchEnd(FileStream f, long start)
    {
        long len = f.Length;
        if (len <= start) return start;
        int cap = (int)Math.Min(options.MaxBytes, len - start);
        var buf = new byte[cap];
        f.Seek(start, SeekOrigin.Begin);
        f.ReadExactly(buf);
        long end = start;
        int lines = 0;
        for (int i = 0; i < cap; i++)
        {
            if (buf[i] != (byte)'\n') continue;
            end = start + i + 1;
            if (++lines >= options.MaxLines) break;
        }
        if (lines == 0 && cap == options.MaxBytes)
        {
            // A single line longer than the batch limit: send it alone.
            f.Seek(start, SeekOrigin.Begin);
            int b;
            long p = start;
            while ((b = f.ReadByte()) >= 0)
            {
                p++;
                if (b == '\n') return p;
            }
        }
        return end;
    }

    /// <summary>Adds "batch_id" as the first field of every line.</summary>
    static byte[] WithBatchId(byte[] raw, string id)
    {
        string prefix = "{\"batch_id\":" + JsonSerializer.Serialize(id) + ",";
        var sb = new StringBuilder(raw.Length + 64);
        foreach (var line in Encoding.UTF8.GetString(raw).Split('\n'))
        {
            if (line.Length < 2 || line[0] != '{') continue;
            sb.Append(prefix).Append(line, 1, line.Length - 1).Append('\n');
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    static int CountLines(byte[] body)
    {
        int n = 0;
        foreach (var b in body) if (b == '\n') n++;
        return n;
    }

    /// <summary>Sends what it can within the grace time, then stops; the rest waits in the files for the next start.</summary>
    public void Dispose()
    {
        closing = true;
        closingSignal.Set();
        wake.Set();
        if (!thread.Join(options.CloseGrace))
        {
            stop.Cancel();
            thread.Join(TimeSpan.FromSeconds(1));
        }
        stop.Cancel();
        http.Dispose();
    }
}
