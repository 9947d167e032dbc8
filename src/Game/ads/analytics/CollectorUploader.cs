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
    /// <summary>
    /// Flush each cursor write to the disk before going on. Not needed for what the cursor promises:
    /// a cursor that a power cut takes back to an earlier state only makes batches go again, and the
    /// collector stores them once (by batch id, then by event id). Kept for measuring.
    /// </summary>
    public bool DurableCursor;
    /// <summary>Lines refused alone in a row, with nothing taken between, after which the receiver is taken for misconfigured and the upload waits.</summary>
    public int RefusedAloneLimit = 20;
}

/// <summary>
/// Posts the services' event files to the collector in batches of newline-delimited JSON, one
/// thread per service. Per service a cursor file ("&lt;service&gt;.cursor") keeps the byte offset up to which
/// the collector has acknowledged, and the batch in flight (its range and id) before it is posted:
/// after a crash or a kill the same batch goes again with the same id, so the collector stores it
/// once; nothing acknowledged is sent again and nothing written is skipped.
///
/// Only the receiver's own positive answer for the batch acknowledges it: the collector's 200 that
/// names the batch (or a column store's insert answer); posts never follow redirects, and any other
/// answer is a failure. Lines the collector refuses are logged once each and passed. A receiver that
/// refuses a whole batch without saying which line (400, 413, a column store's parse error) gets it
/// again in halves until the bad line stands alone; that line is logged and passed. Each service
/// posts and retries on its own thread (1 s doubling to 60 s), so one service's trouble never holds
/// the others. The threads never end the game: anything unexpected is logged and retried.
/// </summary>
public sealed class CollectorUploader : IDisposable
{
    readonly string url;
    readonly string folder;
    readonly string[] services;
    readonly string installId;
    readonly CollectorOptions options;
    readonly HttpClient http;
    /// <summary>One thread a service: each posts, waits and retries on its own.</summary>
    readonly Thread[] threads;
    readonly Dictionary<string, AutoResetEvent> wakes = new(StringComparer.Ordinal);
    readonly object reportGate = new();
    /// <summary>Set when the game stops: cuts a retry wait short for one last try.</summary>
    readonly ManualResetEvent closingSignal = new(false);
    readonly CancellationTokenSource stop = new();
    readonly Dictionary<string, ServiceState> states = new(StringComparer.Ordinal);
    volatile bool closing;

    /// <summary>Batches acknowledged, events sent (acknowledged batches' lines) and lines refused since start (diagnostics and tests).</summary>
    public int BatchesSent;
    public int EventsSent;
    public int EventsRefused;
    public int Failures;
    public string? LastError;

    public CollectorUploader(string url, string folder, string[] services, string installId, CollectorOptions options)
    {
        if (!IsHeaderSafe(installId, 64)) throw new ArgumentException("install id must be 1 to 64 letters, digits, '-' or '_'", nameof(installId));
        this.url = url;
        this.folder = folder;
        this.services = services;
        this.installId = installId;
        this.options = options;
        foreach (var s in services)
        {
            states[s] = new ServiceState { Wait = options.FirstRetry };
            wakes[s] = new AutoResetEvent(false);
        }
        // A post is never redirected: a receiver that answers 3xx is not the collector.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) }) { Timeout = options.Timeout };
        threads = services.Select(s => new Thread(() => Run(s)) { IsBackground = true, Name = "analytics-upload-" + s }).ToArray();
        foreach (var t in threads) t.Start();
    }

    public string Url => url;

    /// <summary>Something new was written.</summary>
    public void Wake()
    {
        foreach (var w in wakes.Values) w.Set();
    }

    /// <summary>Text fit for an HTTP header and a file name: ASCII letters, digits, '-', '_' and '.', 1 to <paramref name="max"/> characters.</summary>
    public static bool IsHeaderSafe(string? s, int max)
    {
        if (string.IsNullOrEmpty(s) || s.Length > max) return false;
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.')) return false;
        return true;
    }

    sealed class Cursor
    {
        public long Acked { get; set; }
        public long InflightStart { get; set; } = -1;
        public long InflightEnd { get; set; } = -1;
        public string InflightId { get; set; } = "";
    }

    sealed class ServiceState
    {
        public Cursor? Cursor;
        /// <summary>The cursor in memory is ahead of the file (an acknowledgement not yet written).</summary>
        public bool Dirty;
        public TimeSpan Wait;
        public DateTime NextTry;
        /// <summary>While a refused batch is halved: the most lines a batch takes, up to <see cref="SplitUntil"/>.</summary>
        public int SplitLines;
        public long SplitUntil;
        public int RefusedAloneInRow;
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
            // The cursor first: a stop between the two steps sends the old file again (stored once), never skips a new one.
            AtomicFile.Write(cursorPath, JsonSerializer.Serialize(new Cursor()));
            File.Move(file, Path.Combine(folder, service + ".sent.jsonl"), overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            GameDebug.LogWarning("Analytics file " + file + " not set aside: " + ex.Message);
            return false;
        }
    }

    /// <summary>The cursor on disk, checked: numbers in order and an in-flight id fit for a header; anything else is logged and dropped.</summary>
    Cursor Load(string service)
    {
        string p = CursorPath(service);
        Cursor? c = null;
        try
        {
            if (!File.Exists(p)) return new Cursor();
            c = JsonSerializer.Deserialize<Cursor>(File.ReadAllText(p));
            if (c == null) throw new JsonException("empty");
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            LastError = "cursor of " + service + " unreadable: " + ex.Message;
            PulseEngine.Log.Warning("Analytics cursor " + p + " cannot be read (" + ex.Message + "); " + service + " events are sent again from the start (the collector stores each once).");
            return new Cursor();
        }
        if (c.Acked < 0)
        {
            PulseEngine.Log.Warning("Analytics cursor " + p + " holds a negative offset; " + service + " events are sent again from the start (the collector stores each once).");
            return new Cursor();
        }
        bool inflight = c.InflightEnd > c.InflightStart || c.InflightId.Length > 0;
        if (inflight && (c.InflightStart != c.Acked || c.InflightEnd <= c.InflightStart || !IsHeaderSafe(c.InflightId, 200)))
        {
            PulseEngine.Log.Warning("Analytics cursor " + p + ": the batch in flight is damaged (" + Describe(c.InflightId) + ", " + c.InflightStart + "-" + c.InflightEnd +
                                    "); it is cut again from offset " + c.Acked + " under a new id.");
            c.InflightStart = c.InflightEnd = -1;
            c.InflightId = "";
        }
        return c;
    }

    /// <summary>A value from a file, for a log line: quoted, control characters and non-ASCII escaped, cut short.</summary>
    static string Describe(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char ch in s.Length > 80 ? s[..80] : s)
            sb.Append(ch is >= ' ' and < (char)127 ? ch.ToString() : "\\u" + ((int)ch).ToString("x4"));
        return sb.Append(s.Length > 80 ? "…\"" : "\"").ToString();
    }

    void Save(string service, ServiceState st)
    {
        AtomicFile.Write(CursorPath(service), JsonSerializer.Serialize(st.Cursor!), options.DurableCursor);
        st.Dirty = false;
    }

    enum Outcome { Nothing, Sent, Again, Failed, Offline }

    void Run(string service)
    {
        var st = states[service];
        while (!stop.IsCancellationRequested)
        {
            bool done;
            try { done = Round(service, st); }
            catch (Exception ex)
            {
                // Nothing here may end the game: say it once per kind of fault and carry on after a wait.
                Interlocked.Increment(ref Failures);
                LastError = service + ": " + ex.GetType().Name + ": " + ex.Message;
                PulseEngine.Log.Once(PulseEngine.LogLevel.Error, "analytics-upload-" + service + "-" + ex.GetType().FullName,
                    "Analytics upload of " + service + " failed: " + ex + " (retried; this fault is logged once)");
                WaitHandle.WaitAny(new[] { stop.Token.WaitHandle, closingSignal }, options.LongestRetry);
                done = closing;
            }
            if (done) break;
        }
    }

    /// <summary>One step of a service: its next batch when it is due, else the wait until it is due or something new is written. True when closing and nothing more goes.</summary>
    bool Round(string service, ServiceState st)
    {
        if (st.NextTry > DateTime.UtcNow && !closing)
        {
            var due = st.NextTry - DateTime.UtcNow;
            if (due > TimeSpan.Zero) WaitHandle.WaitAny(new[] { stop.Token.WaitHandle, closingSignal }, due);
            return false;
        }
        Outcome outcome;
        try { outcome = SendOne(service, st); }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            PulseEngine.Log.Once(PulseEngine.LogLevel.Error, "analytics-upload-" + service + "-" + ex.GetType().FullName,
                "Analytics upload of " + service + " failed: " + ex + " (retried; this fault is logged once)");
            LastError = service + ": " + ex.Message;
            outcome = Outcome.Failed;
        }
        switch (outcome)
        {
            case Outcome.Sent:
            case Outcome.Again:
                st.Wait = options.FirstRetry;
                st.NextTry = default;
                ReportBack();
                return false;
            case Outcome.Failed:
            case Outcome.Offline:
                Interlocked.Increment(ref Failures);
                if (outcome == Outcome.Offline) ReportUnavailable();
                st.NextTry = DateTime.UtcNow + st.Wait;
                st.Wait = TimeSpan.FromTicks(Math.Min(st.Wait.Ticks * 2, options.LongestRetry.Ticks));
                return closing;   // one last try while closing
            default:
                if (st.Dirty) Save(service, st);
                if (closing) return true;
                // Nothing to send: sleep until something new is written (then let a burst gather) or the game closes.
                if (WaitHandle.WaitAny(new WaitHandle[] { wakes[service], stop.Token.WaitHandle, closingSignal }, TimeSpan.FromSeconds(1)) == 0 && !closing)
                    WaitHandle.WaitAny(new[] { stop.Token.WaitHandle, closingSignal }, options.Linger);
                return false;
        }
    }

    /// <summary>The collector has not answered since it was last reported so (one line a spell, not one a retry).</summary>
    volatile bool unavailable;

    /// <summary>
    /// A collector that does not answer is normal (no receiver running, offline): the events wait in
    /// their files. Said once at info level with how many wait, until it answers again.
    /// </summary>
    void ReportUnavailable()
    {
        lock (reportGate)
        {
        if (unavailable) return;
        unavailable = true;
        PulseEngine.Log.Info("Analytics receiver offline at " + url + " (" + LastError + "): " + WaitingEvents() +
                             " events wait on disk and are sent when it answers.");
        }
    }

    /// <summary>A receiver that answers, but not as the collector does: a fault of the setting, said once a spell as a warning.</summary>
    void ReportNotCollector(string why)
    {
        lock (reportGate)
        {
        if (unavailable) return;
        unavailable = true;
        PulseEngine.Log.Warning("Analytics receiver at " + url + " " + why + "; nothing is counted as stored: " + WaitingEvents() +
                                " events wait on disk and are sent when it answers as the collector.");
        }
    }

    void ReportBack()
    {
        if (!unavailable) return;
        lock (reportGate)
        {
            if (!unavailable) return;
            unavailable = false;
            PulseEngine.Log.Info("Analytics receiver at " + url + " answers again; the waiting events are being sent.");
        }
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
                long acked = (states[service].Cursor ?? Load(service)).Acked;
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

    Outcome SendOne(string service, ServiceState st)
    {
        string file = Path.Combine(folder, service + ".jsonl");
        if (!File.Exists(file)) return Outcome.Nothing;
        Cursor c = st.Cursor ??= Load(service);
        List<string> lines;
        byte[] body;
        string id;
        long start, end;
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (c.Acked > f.Length)
            {
                PulseEngine.Log.Warning("Analytics cursor of " + service + " points past the end of " + file + "; its events are sent again from the start (the collector stores each once).");
                st.Cursor = c = new Cursor();
            }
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
                if (st.SplitLines > 0 && start >= st.SplitUntil) st.SplitLines = 0;
                end = BatchEnd(f, start, st.SplitLines > 0 ? st.SplitLines : options.MaxLines);
                if (end <= start) return Outcome.Nothing;
                id = installId + "-" + service + "-" + start + "-" + end;
                c.InflightStart = start;
                c.InflightEnd = end;
                c.InflightId = id;
                // One write a batch: the last acknowledgement and the batch now in flight together.
                Save(service, st);
            }
            var raw = new byte[end - start];
            f.Seek(start, SeekOrigin.Begin);
            f.ReadExactly(raw);
            (body, lines) = WithBatchId(raw, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastError = service + ": " + ex.Message;
            return Outcome.Failed;
        }

        int code;
        string answer;
        bool columnStore;
        string? location;
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            req.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-ndjson");
            req.Headers.Add("X-Batch-Id", id);
            using var resp = http.Send(req, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            code = (int)resp.StatusCode;
            columnStore = resp.Headers.Any(h => h.Key.StartsWith("X-ClickHouse-", StringComparison.OrdinalIgnoreCase));
            location = resp.Headers.Location?.ToString();
            answer = ReadCapped(resp, 1 << 20);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            LastError = service + ": " + ex.Message;
            return Outcome.Offline;
        }

        if (code is >= 300 and < 400)
        {
            LastError = service + ": answered " + code + (location != null ? " (to " + location + ")" : "") + "; posts are not redirected";
            ReportNotCollector("answered " + code + (location != null ? " (a redirect to " + location + ")" : "") + "; posts are not redirected");
            return Outcome.Failed;
        }
        var verdict = Read(code, answer, id);
        if (verdict.Kind == AnswerKind.Stored || (code == 200 && columnStore && answer.Trim().Length == 0))
        {
            Interlocked.Increment(ref BatchesSent);
            int refused = LogRefusals(service, id, lines, verdict.Refused);
            Interlocked.Add(ref EventsSent, lines.Count - refused);
            st.RefusedAloneInRow = 0;
            takenAny = true;
            Acknowledge(st, end);
            return Outcome.Sent;
        }
        if (verdict.Kind == AnswerKind.AllRefused)
        {
            // The collector said why for each line: none of them can ever be stored.
            LogRefusals(service, id, lines, verdict.Refused);
            Acknowledge(st, end);
            return Outcome.Sent;
        }
        if (code == 200 || verdict.Kind == AnswerKind.OtherBatch)
        {
            string head = Head(answer);
            LastError = service + ": answered " + code + " without the collector's answer for batch " + id + (head.Length > 0 ? " (" + head + ")" : " (empty)");
            ReportNotCollector("answered " + code + " without the collector's answer for the batch" + (head.Length > 0 ? " (" + head + ")" : " (an empty body)"));
            return Outcome.Failed;
        }
        if (code is 400 or 413 or 422 || IsColumnStoreDataError(code, answer))
            return Halve(service, st, id, start, end, lines, code, answer);
        LastError = service + ": collector answered " + code + (answer.Length > 0 ? " (" + Head(answer) + ")" : "");
        return Outcome.Offline;
    }

    /// <summary>Set once the receiver has taken a batch this session: proof that a line it refuses alone is the line's fault.</summary>
    volatile bool takenAny;

    void Acknowledge(ServiceState st, long end)
    {
        var c = st.Cursor!;
        c.Acked = end;
        c.InflightStart = c.InflightEnd = -1;
        c.InflightId = "";
        st.Dirty = true;
    }

    /// <summary>
    /// A batch refused whole without a reason per line: halves go next, down to the single line at
    /// fault, which is logged and passed. A receiver that has taken nothing this session, or refuses
    /// line after line alone, is taken for misconfigured instead (a wrong table, a wrong address):
    /// the events wait.
    /// </summary>
    Outcome Halve(string service, ServiceState st, string id, long start, long end, List<string> lines, int code, string answer)
    {
        var c = st.Cursor!;
        c.InflightStart = c.InflightEnd = -1;
        c.InflightId = "";
        string why = code + (answer.Length > 0 ? " (" + Head(answer) + ")" : "");
        if (lines.Count > 1)
        {
            st.SplitLines = lines.Count / 2;
            st.SplitUntil = Math.Max(st.SplitUntil, end);
            return Outcome.Again;
        }
        if (!takenAny || st.RefusedAloneInRow >= options.RefusedAloneLimit)
        {
            LastError = service + ": the receiver refuses every line (" + why + ")";
            ReportNotCollector("refuses lines one by one (" + why + "); it looks misconfigured");
            return Outcome.Failed;
        }
        st.RefusedAloneInRow++;
        st.SplitLines = 0;
        Interlocked.Increment(ref EventsRefused);
        PulseEngine.Log.Warning("Analytics event " + EventIdOf(lines[0]) + " of " + service + " (batch " + id + ") refused by the receiver at " + url + " with " + why +
                                "; it stays in " + service + ".jsonl and is not sent again.");
        Acknowledge(st, end);
        return Outcome.Sent;
    }

    enum AnswerKind { None, Stored, AllRefused, OtherBatch }

    readonly record struct Verdict(AnswerKind Kind, List<(int Line, string? EventId, string Reason)> Refused);

    /// <summary>The collector's answer: 200 naming the batch (stored), or 400 naming it with every line refused.</summary>
    static Verdict Read(int code, string answer, string id)
    {
        var refused = new List<(int, string?, string)>();
        if (code is not (200 or 400) || answer.Length == 0 || answer.TrimStart()[0] != '{') return new Verdict(AnswerKind.None, refused);
        try
        {
            using var doc = JsonDocument.Parse(answer);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("batch", out var b) || b.ValueKind != JsonValueKind.String) return new Verdict(AnswerKind.None, refused);
            if (b.GetString() != id) return new Verdict(AnswerKind.OtherBatch, refused);
            if (r.TryGetProperty("refused", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var x in list.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Object) continue;
                    int line = x.TryGetProperty("line", out var l) && l.TryGetInt32(out int n) ? n : 0;
                    string? ev = x.TryGetProperty("event_id", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                    string reason = x.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString()! : "no reason given";
                    refused.Add((line, ev, reason));
                }
            if (code == 200 && r.TryGetProperty("stored", out var stored) && stored.ValueKind == JsonValueKind.Number) return new Verdict(AnswerKind.Stored, refused);
            if (code == 400 && refused.Count > 0) return new Verdict(AnswerKind.AllRefused, refused);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { }
        return new Verdict(AnswerKind.None, refused);
    }

    /// <summary>Each refused line once, as a warning naming the event and the reason. Returns how many.</summary>
    int LogRefusals(string service, string id, List<string> lines, List<(int Line, string? EventId, string Reason)> refused)
    {
        foreach (var (line, ev, reason) in refused)
        {
            string eventId = ev ?? (line >= 1 && line <= lines.Count ? EventIdOf(lines[line - 1]) : "on line " + line);
            PulseEngine.Log.Warning("Analytics event " + eventId + " of " + service + " (batch " + id + ", line " + line + ") refused by the collector: " + reason +
                                    "; it stays in " + service + ".jsonl and is not sent again.");
        }
        Interlocked.Add(ref EventsRefused, refused.Count);
        return refused.Count;
    }

    /// <summary>The event id of a line as sent, or the start of the line when it has none.</summary>
    static string EventIdOf(string line)
    {
        try
        {
            using var d = JsonDocument.Parse(line);
            if (d.RootElement.ValueKind == JsonValueKind.Object && d.RootElement.TryGetProperty("event_id", out var e) && e.ValueKind == JsonValueKind.String)
                return Describe(e.GetString()!);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { }
        return "(a line that reads " + Describe(line) + ")";
    }

    /// <summary>A column store's 500 for data it cannot parse (its "Code: N" of a parse or type error), as opposed to a fault of the server.</summary>
    static bool IsColumnStoreDataError(int code, string answer)
    {
        if (code != 500 || !answer.StartsWith("Code: ", StringComparison.Ordinal)) return false;
        int i = 6, n = 0;
        while (i < answer.Length && char.IsAsciiDigit(answer[i])) n = n * 10 + (answer[i++] - '0');
        return n is 6 or 25 or 26 or 27 or 32 or 33 or 38 or 41 or 53 or 69 or 70 or 72 or 117 or 130 or 131 or 321 or 349;
    }

    static string Head(string answer)
    {
        string s = answer.Trim();
        return Describe(s.Length > 160 ? s[..160] : s).Trim('"');
    }

    static string ReadCapped(HttpResponseMessage resp, int max)
    {
        using var s = resp.Content.ReadAsStream();
        var buf = new byte[Math.Min(max, 64 * 1024)];
        using var ms = new MemoryStream();
        int n;
        while (ms.Length < max && (n = s.Read(buf, 0, (int)Math.Min(buf.Length, max - ms.Length))) > 0) ms.Write(buf, 0, n);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>The end of the next batch from <paramref name="start"/>: whole lines only, at most <paramref name="maxLines"/> and MaxBytes (at least one line).</summary>
    long BatchEnd(FileStream f, long start, int maxLines)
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
            if (++lines >= maxLines) break;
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

    /// <summary>
    /// Adds "batch_id" as the first field of every event line; a line that is not an object goes as
    /// it is, for the collector to refuse by its number. Returns the body and its lines in order.
    /// </summary>
    static (byte[] Body, List<string> Lines) WithBatchId(byte[] raw, string id)
    {
        string prefix = "{\"batch_id\":" + JsonSerializer.Serialize(id) + ",";
        var sb = new StringBuilder(raw.Length + 64 * 200);
        var lines = new List<string>();
        foreach (var l in Encoding.UTF8.GetString(raw).Split('\n'))
        {
            string line = l.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            string sent = line.Length >= 2 && line[0] == '{' && line.AsSpan(1).TrimStart().Length > 0 && line.AsSpan(1).TrimStart()[0] != '}'
                ? prefix + line[1..]
                : line;
            lines.Add(sent);
            sb.Append(sent).Append('\n');
        }
        return (Encoding.UTF8.GetBytes(sb.ToString()), lines);
    }

    /// <summary>Sends what it can within the grace time, then stops; the rest waits in the files for the next start.</summary>
    public void Dispose()
    {
        closing = true;
        closingSignal.Set();
        Wake();
        var until = DateTime.UtcNow + options.CloseGrace;
        foreach (var t in threads) t.Join(Max(until - DateTime.UtcNow, TimeSpan.Zero));
        stop.Cancel();
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(1));
        // An acknowledgement still in memory goes to the cursor now (else the batch only goes again).
        for (int i = 0; i < services.Length; i++)
        {
            var st = states[services[i]];
            if (threads[i].IsAlive || !st.Dirty) continue;
            try { Save(services[i], st); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { PulseEngine.Log.Warning("Analytics cursor of " + services[i] + " not written: " + ex.Message); }
        }
        http.Dispose();
    }

    static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
