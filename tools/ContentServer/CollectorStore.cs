using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace PulseRoad.ContentServer;

/// <summary>One event of a batch, as the collector takes it: flat, typed fields.</summary>
public sealed record CollectedEvent(
    string EventId, string Service, string Name, long TimeMs, string Time, long Seq,
    string InstallId, string SessionId, string Country, string AppVersion, double Revenue, string AdFormat, string Props);

/// <summary>A batch that could not be read as a batch at all: what is wrong, for the 400 answer.</summary>
public sealed class BatchFormatException(string message) : Exception(message);

/// <summary>One line that cannot be taken: the batch's other lines still are.</summary>
sealed class RowFormatException(string message) : Exception(message);

/// <summary>A line the collector did not take: its number in the batch (from 1), its event id when readable, why.</summary>
public sealed record Refusal(int Line, string? EventId, string Reason);

/// <summary>A batch as read: its id when the lines name one, the events taken (with their line numbers) and the lines refused.</summary>
public sealed record ParsedBatch(string? BatchId, List<CollectedEvent> Events, List<int> Lines, List<Refusal> Refused, int Received);

/// <summary>
/// The analytics collector's store: SQLite, one row per event (service, name, time, properties as
/// JSON text and the other flat fields), an index by name and time, and the ids of the batches
/// taken, so a batch sent again (a retry after a lost answer or a restart) is stored once. Every
/// value goes in through parameters; no SQL is built from what a client sends.
/// </summary>
public sealed class CollectorStore : IDisposable
{
    readonly SqliteConnection db;
    /// <summary>
    /// Every use of the connection runs on one thread of its own, one after another: the database's
    /// pages stay warm in that thread's core (a batch stored from whichever request thread took
    /// twice as long). Items are <see cref="StoreItem"/>s or plain actions.
    /// </summary>
    readonly System.Collections.Concurrent.BlockingCollection<object> work = new();

    sealed record StoreItem(string BatchId, ParsedBatch Batch, TaskCompletionSource<Outcome> Done);

    /// <summary>Most batches that share one commit, and most of their rows.</summary>
    public const int MaxGroupBatches = 32, MaxGroupRows = 8000;
    readonly Thread writer;
    readonly FileIdentity.Id opened;
    SqliteCommand? insertBatch, findBatch;
    /// <summary>The row insert, prepared once and bound by position through SQLite's own calls: per row it costs a third less than a command with named parameters.</summary>
    SQLitePCL.sqlite3_stmt? insertEvent;

    public string Path { get; }

    /// <summary>
    /// How each batch reaches the disk. <see cref="CollectorSync.Full"/> (the default): a batch is
    /// answered "stored" only once its write-ahead log record is on the disk, so neither a crash of
    /// the collector nor a power cut loses an acknowledged batch (one fsync per commit; batches that
    /// wait together share a commit).
    /// <see cref="CollectorSync.Normal"/>: no fsync per batch; a crash of the collector still loses
    /// nothing, a power cut can lose the batches acknowledged since the last checkpoint.
    /// </summary>
    public CollectorSync Sync { get; }

    public CollectorStore(string path, CollectorSync sync = CollectorSync.Full)
    {
        Path = System.IO.Path.GetFullPath(path);
        Sync = sync;
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec(sync == CollectorSync.Full ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        // Index pages stay in memory (64 MB), and the log is copied back into the database every
        // 10,000 pages (about 40 MB) rather than every 1,000: fewer, larger checkpoints.
        Exec("PRAGMA cache_size=-65536;");
        Exec("PRAGMA wal_autocheckpoint=10000;");
        Exec("""
            CREATE TABLE IF NOT EXISTS batches(
                batch_id TEXT PRIMARY KEY,
                received_ms INTEGER NOT NULL,
                events INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS events(
                id INTEGER PRIMARY KEY,
                event_id TEXT NOT NULL,
                batch_id TEXT NOT NULL,
                service TEXT NOT NULL,
                name TEXT NOT NULL,
                time_ms INTEGER NOT NULL,
                time TEXT NOT NULL,
                seq INTEGER NOT NULL,
                install_id TEXT NOT NULL,
                session_id TEXT NOT NULL,
                country TEXT NOT NULL,
                app_version TEXT NOT NULL,
                revenue REAL NOT NULL,
                ad_format TEXT NOT NULL,
                props TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS events_name_time ON events(name, time_ms);
            -- An event sent again has the same session, seq and event id: it is stored once. Keyed by
            -- session first, a batch's rows land side by side in the index (a random event id alone
            -- would touch a page of the index per row: three times slower).
            CREATE UNIQUE INDEX IF NOT EXISTS events_once ON events(session_id, seq, event_id);
            CREATE INDEX IF NOT EXISTS events_time ON events(time_ms, seq);
            """);
        // Databases made before refusals were kept per batch get the column (empty lists).
        bool hasRefused = false;
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT name FROM pragma_table_info('batches')";
            using var r = c.ExecuteReader();
            while (r.Read()) hasRefused |= r.GetString(0) == "refused";
        }
        if (!hasRefused) Exec("ALTER TABLE batches ADD COLUMN refused TEXT NOT NULL DEFAULT '[]';");
        opened = FileIdentity.Of(Path) ?? throw new IOException($"collector database {Path} is not on the disk after opening it");
        writer = new Thread(Write) { IsBackground = true, Name = "collector-store" };
        writer.Start();
    }

    /// <summary>
    /// The writer: batches waiting together share one commit (one fsync), each inside a savepoint of
    /// its own, so each is still stored whole or not at all and is answered only once the commit is
    /// on the disk. A batch that arrives alone has its transaction alone.
    /// </summary>
    void Write()
    {
        var group = new List<StoreItem>();
        object? carried = null;
        while (true)
        {
            object item;
            if (carried != null) { item = carried; carried = null; }
            else if (!work.TryTake(out item!, Timeout.Infinite)) return;
            if (item is Action a)
            {
                a();
                continue;
            }
            group.Clear();
            group.Add((StoreItem)item);
            int rows = group[0].Batch.Events.Count;
            while (group.Count < MaxGroupBatches && rows < MaxGroupRows && work.TryTake(out var next))
            {
                if (next is not StoreItem si) { carried = next; break; }
                group.Add(si);
                rows += si.Batch.Events.Count;
            }
            StoreGroup(group);
        }
    }

    Task<T> OnWriter<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add((Action)(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception ex) { done.SetException(ex); }
        }));
        return done.Task;
    }

    void Exec(string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Throws <see cref="StoreUnavailableException"/> when the file at <see cref="Path"/> is no longer
    /// the one this store opened (deleted, or replaced by another file): rows written now would go
    /// to a file nobody will read again.
    /// </summary>
    public void CheckFile()
    {
        var now = FileIdentity.Of(Path);
        if (now == null) throw new StoreUnavailableException($"the collector database {Path} was deleted while the collector runs; nothing is stored until it is restarted");
        if (now != opened) throw new StoreUnavailableException($"the collector database {Path} was replaced by another file while the collector runs; nothing is stored until it is restarted");
    }

    /// <summary>What storing a batch did: events stored now, events already stored before (by event id), the lines refused.</summary>
    public sealed record Outcome(string BatchId, int Received, int Stored, int Known, IReadOnlyList<Refusal> Refused, bool Duplicate);

    /// <summary>
    /// Reads a batch of newline-delimited JSON (one event object per line). Each line is taken or
    /// refused on its own: a refused line is named by its number (and its event id when it has a
    /// readable one) with the reason. Only what makes the batch itself unreadable throws
    /// <see cref="BatchFormatException"/>: no line at all, or lines naming different batches.
    /// </summary>
    public static ParsedBatch Parse(ReadOnlySpan<byte> body)
    {
        var events = new List<CollectedEvent>();
        var lines = new List<int>();
        var refused = new List<Refusal>();
        string? batchId = null;
        int lineNo = 0, received = 0;
        var rest = body;
        while (rest.Length > 0)
        {
            int nl = rest.IndexOf((byte)'\n');
            var line = nl >= 0 ? rest[..nl] : rest;
            rest = nl >= 0 ? rest[(nl + 1)..] : default;
            lineNo++;
            if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
            if (line.Trim((byte)' ').Trim((byte)'\t').Length == 0) continue;
            received++;
            string? eventId = null;
            try
            {
                using var doc = ParseLine(line, lineNo);
                var r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object) throw new RowFormatException($"line {lineNo}: not a JSON object");
                eventId = PeekEventId(r);
                string? id = FieldText(r, "batch_id", lineNo, 200);
                if (id != null)
                {
                    if (batchId != null && id != batchId) throw new BatchFormatException($"line {lineNo}: batch_id differs from the first line's");
                    batchId = id;
                }
                events.Add(ReadEvent(r, lineNo));
                lines.Add(lineNo);
            }
            catch (RowFormatException ex) { refused.Add(new Refusal(lineNo, eventId, ex.Message)); }
        }
        if (received == 0) throw new BatchFormatException("no event in the batch");
        return new ParsedBatch(batchId, events, lines, refused, received);
    }

    static JsonDocument ParseLine(ReadOnlySpan<byte> line, int lineNo)
    {
        // The bytes themselves: text that is not UTF-8 is refused here, not turned into U+FFFD.
        var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 16 });
        try { return JsonDocument.ParseValue(ref reader); }
        catch (JsonException ex) { throw new RowFormatException($"line {lineNo}: not JSON ({FirstSentence(ex.Message)})"); }
    }

    static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd('.', ' ');
    }

    static string? PeekEventId(JsonElement r)
    {
        if (!r.TryGetProperty("event_id", out var v) || v.ValueKind != JsonValueKind.String) return null;
        try { return v.GetString() is { Length: > 0 and <= 64 } s ? s : null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>One pass over the line's fields (a field named twice counts by its last value).</summary>
    static CollectedEvent ReadEvent(JsonElement r, int lineNo)
    {
        string? eventId = null, service = null, name = null, time = null, install = null, session = null, country = null, version = null, format = null, props = null;
        long? timeMs = null;
        long seq = 0;
        double revenue = 0;
        foreach (var f in r.EnumerateObject())
        {
            var v = f.Value;
            switch (f.Name)
            {
                case "event_id": eventId = OptText(v, "event_id", lineNo, 64); break;
                case "service": service = OptText(v, "service", lineNo, 32); break;
                case "name": name = OptText(v, "name", lineNo, 128); break;
                case "time_ms": timeMs = Int(v, "time_ms", lineNo); break;
                case "time": time = OptText(v, "time", lineNo, 40); break;
                case "seq": seq = Int(v, "seq", lineNo); break;
                case "install_id": install = OptText(v, "install_id", lineNo, 64); break;
                case "session_id": session = OptText(v, "session_id", lineNo, 64); break;
                case "country": country = OptText(v, "country", lineNo, 8); break;
                case "app_version": version = OptText(v, "app_version", lineNo, 32); break;
                case "revenue": revenue = Number(v, "revenue", lineNo); break;
                case "ad_format": format = OptText(v, "ad_format", lineNo, 32); break;
                case "props": props = Props(v, lineNo); break;
            }
        }
        Required(service, "service", lineNo);
        foreach (char ch in service!)
            if (!(char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch == '_'))
                throw new RowFormatException($"line {lineNo}: service must be lower-case letters, digits and '_'");
        Required(eventId, "event_id", lineNo);
        Required(name, "name", lineNo);
        if (timeMs == null) throw new RowFormatException($"line {lineNo}: \"time_ms\" is missing");
        return new CollectedEvent(eventId!, service, name!, timeMs.Value, time ?? "", seq, install ?? "", session ?? "", country ?? "", version ?? "", revenue, format ?? "", props ?? "{}");
    }

    static void Required(string? value, string name, int line)
    {
        if (string.IsNullOrEmpty(value)) throw new RowFormatException($"line {line}: \"{name}\" is missing or empty");
    }

    static string? OptText(JsonElement v, string name, int line, int max)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new RowFormatException($"line {line}: \"{name}\" must be text");
        string s = StringOf(v, name, line);
        if (s.Length > max) throw new RowFormatException($"line {line}: \"{name}\" is longer than {max} characters");
        return s;
    }

    static string? FieldText(JsonElement r, string name, int line, int max) =>
        r.TryGetProperty(name, out var v) ? OptText(v, name, line, max) : null;

    /// <summary>A JSON string's text; an escaped lone surrogate ("\ud800") is not Unicode text and is refused.</summary>
    static string StringOf(JsonElement v, string name, int line)
    {
        try { return v.GetString()!; }
        catch (InvalidOperationException) { throw new RowFormatException($"line {line}: \"{name}\" is not Unicode text (bytes that are not UTF-8, or an escaped lone surrogate)"); }
    }

    static long Int(JsonElement v, string name, int line) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : throw new RowFormatException($"line {line}: \"{name}\" must be a whole number");

    static double Number(JsonElement v, string name, int line) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) ? d : throw new RowFormatException($"line {line}: \"{name}\" must be a number");

    /// <summary>"props": a JSON object, given as text (the game's form) or as an object; null stands for none.</summary>
    static string? Props(JsonElement v, int line)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.Object:
                if (!IsUnicode(v)) throw new RowFormatException($"line {line}: \"props\" holds text that is not Unicode (bytes that are not UTF-8, or an escaped lone surrogate)");
                return v.GetRawText();
            case JsonValueKind.String:
                string text = StringOf(v, "props", line);
                CheckObjectText(text, line);
                return text;
            default: throw new RowFormatException($"line {line}: \"props\" must be a JSON object or its text");
        }
    }

    /// <summary>The text is one JSON object whose names and texts are all Unicode (read with a reader: no tree is built).</summary>
    static void CheckObjectText(string text, int line)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = max > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buf = rented ?? stackalloc byte[1024];
        try
        {
            int n = Encoding.UTF8.GetBytes(text, buf);
            var reader = new Utf8JsonReader(buf[..n], new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new RowFormatException($"line {line}: \"props\" is not a JSON object");
            while (reader.Read())
                if (reader.ValueIsEscaped && reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                    reader.GetString();
        }
        catch (JsonException) { throw new RowFormatException($"line {line}: \"props\" is not JSON"); }
        catch (InvalidOperationException) { throw new RowFormatException($"line {line}: \"props\" holds text that is not Unicode (bytes that are not UTF-8, or an escaped lone surrogate)"); }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>False when a name or a text anywhere in the value is an escaped lone surrogate.</summary>
    static bool IsUnicode(JsonElement v)
    {
        try
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.String: v.GetString(); return true;
                case JsonValueKind.Array: return v.EnumerateArray().All(IsUnicode);
                case JsonValueKind.Object:
                    foreach (var p in v.EnumerateObject())
                        if (!IsUnicode(p.Value) || p.Name.Length < 0) return false;
                    return true;
                default: return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The id of a batch that brings none: a hash of its bytes, so the same bytes again are the same batch.</summary>
    public static string ContentId(ReadOnlySpan<byte> body) => "sha256-" + Convert.ToHexStringLower(SHA256.HashData(body));

    static readonly string[] EventColumns =
        ["event_id", "batch_id", "service", "name", "time_ms", "time", "seq", "install_id", "session_id", "country", "app_version", "revenue", "ad_format", "props"];

    void Prepare()
    {
        if (insertEvent != null) return;
        insertBatch = db.CreateCommand();
        insertBatch.CommandText = "INSERT OR IGNORE INTO batches(batch_id, received_ms, events, refused) VALUES ($id, $ms, $n, $refused)";
        insertBatch.Parameters.Add("$id", SqliteType.Text);
        insertBatch.Parameters.Add("$ms", SqliteType.Integer);
        insertBatch.Parameters.Add("$n", SqliteType.Integer);
        insertBatch.Parameters.Add("$refused", SqliteType.Text);
        findBatch = db.CreateCommand();
        findBatch.CommandText = "SELECT refused FROM batches WHERE batch_id = $id";
        findBatch.Parameters.Add("$id", SqliteType.Text);
        string sql = "INSERT OR IGNORE INTO events(" + string.Join(", ", EventColumns) + ") VALUES (" + string.Join(", ", EventColumns.Select(_ => "?")) + ")";
        int rc = SQLitePCL.raw.sqlite3_prepare_v2(db.Handle, sql, out var stmt);
        if (rc != SQLitePCL.raw.SQLITE_OK) throw new SqliteException("cannot prepare the event insert: " + SQLitePCL.raw.sqlite3_errmsg(db.Handle).utf8_to_string(), rc);
        insertEvent = stmt;
    }

    /// <summary>
    /// Stores a batch's events in one transaction: nothing when its id was seen before (the answer
    /// then repeats the lines refused the first time); each event once by its id. Throws
    /// <see cref="StoreUnavailableException"/> when the database file is not the one opened.
    /// </summary>
    public Task<Outcome> StoreAsync(string batchId, ParsedBatch batch, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        var done = new TaskCompletionSource<Outcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(new StoreItem(batchId, batch, done));
        return done.Task;
    }

    void StoreGroup(List<StoreItem> group)
    {
        var outcomes = new Outcome?[group.Count];
        var errors = new Exception?[group.Count];
        try
        {
            CheckFile();
            Prepare();
            using var tx = db.BeginTransaction();
            for (int i = 0; i < group.Count; i++)
            {
                tx.Save("b");
                try
                {
                    outcomes[i] = Store(tx, group[i].BatchId, group[i].Batch);
                    tx.Release("b");
                }
                catch (SqliteException ex)
                {
                    // This batch only: the others of the group go on.
                    tx.Rollback("b");
                    tx.Release("b");
                    errors[i] = ex;
                }
            }
            tx.Commit();
            // Deleted between the check and the commit: the rows went to the old file.
            CheckFile();
        }
        catch (Exception ex)
        {
            foreach (var item in group) item.Done.TrySetException(ex);
            return;
        }
        for (int i = 0; i < group.Count; i++)
        {
            if (errors[i] != null) group[i].Done.TrySetException(errors[i]!);
            else group[i].Done.TrySetResult(outcomes[i]!);
        }
    }

    Outcome Store(SqliteTransaction tx, string batchId, ParsedBatch batch)
    {
        findBatch!.Transaction = tx;
        findBatch.Parameters[0].Value = batchId;
        if (findBatch.ExecuteScalar() is string before)
            return new Outcome(batchId, batch.Received, 0, 0, JsonSerializer.Deserialize<List<Refusal>>(before, AnswerJson) ?? [], true);
        insertBatch!.Transaction = tx;
        insertBatch.Parameters[0].Value = batchId;
        insertBatch.Parameters[1].Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        insertBatch.Parameters[2].Value = batch.Events.Count;
        insertBatch.Parameters[3].Value = JsonSerializer.Serialize(batch.Refused, AnswerJson);
        insertBatch.ExecuteNonQuery();
        int stored = 0;
        var st = insertEvent!;
        foreach (var e in batch.Events)
        {
            // Positions follow EventColumns.
            SQLitePCL.raw.sqlite3_bind_text(st, 1, e.EventId);
            SQLitePCL.raw.sqlite3_bind_text(st, 2, batchId);
            SQLitePCL.raw.sqlite3_bind_text(st, 3, e.Service);
            SQLitePCL.raw.sqlite3_bind_text(st, 4, e.Name);
            SQLitePCL.raw.sqlite3_bind_int64(st, 5, e.TimeMs);
            SQLitePCL.raw.sqlite3_bind_text(st, 6, e.Time.Length > 0 ? e.Time : DateTimeOffset.FromUnixTimeMilliseconds(e.TimeMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            SQLitePCL.raw.sqlite3_bind_int64(st, 7, e.Seq);
            SQLitePCL.raw.sqlite3_bind_text(st, 8, e.InstallId);
            SQLitePCL.raw.sqlite3_bind_text(st, 9, e.SessionId);
            SQLitePCL.raw.sqlite3_bind_text(st, 10, e.Country);
            SQLitePCL.raw.sqlite3_bind_text(st, 11, e.AppVersion);
            SQLitePCL.raw.sqlite3_bind_double(st, 12, e.Revenue);
            SQLitePCL.raw.sqlite3_bind_text(st, 13, e.AdFormat);
            SQLitePCL.raw.sqlite3_bind_text(st, 14, e.Props);
            int rc = SQLitePCL.raw.sqlite3_step(st);
            SQLitePCL.raw.sqlite3_reset(st);
            if (rc != SQLitePCL.raw.SQLITE_DONE) throw new SqliteException("event not stored: " + SQLitePCL.raw.sqlite3_errmsg(db.Handle).utf8_to_string(), rc);
            stored += SQLitePCL.raw.sqlite3_changes(db.Handle);
        }
        return new Outcome(batchId, batch.Received, stored, batch.Events.Count - stored, batch.Refused, false);
    }

    /// <summary>Field names of refusals as they are answered and kept: "line", "event_id", "reason".</summary>
    public static readonly JsonSerializerOptions AnswerJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        // Answers go to programs and logs, never into a page: quotes stay readable as \".
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Runs a read-only query with parameters (report and tests).</summary>
    public List<object?[]> Query(string sql, params (string Name, object Value)[] args) =>
        OnWriter(() => QueryNow(sql, args)).GetAwaiter().GetResult();

    List<object?[]> QueryNow(string sql, (string Name, object Value)[] args)
    {
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v);
            using var r = c.ExecuteReader();
            var rows = new List<object?[]>();
            while (r.Read())
            {
                var row = new object?[r.FieldCount];
                for (int i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
                rows.Add(row);
            }
            return rows;
        }
    }

    int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        work.CompleteAdding();
        writer.Join();
        insertBatch?.Dispose();
        if (insertEvent != null) SQLitePCL.raw.sqlite3_finalize(insertEvent);
        findBatch?.Dispose();
        db.Dispose();
        work.Dispose();
        SqliteConnection.ClearAllPools();
    }
}

public enum CollectorSync { Full, Normal }

/// <summary>The database file is gone or not the one opened: the batch is not stored (answered 503, sent again later).</summary>
public sealed class StoreUnavailableException(string message) : Exception(message);

/// <summary>Which file a path names now (device and inode), to tell a deleted or replaced file from the one opened.</summary>
static class FileIdentity
{
    public readonly record struct Id(ulong Device, ulong Inode);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    static extern int Stat([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, [System.Runtime.InteropServices.Out] byte[] buf);

    static bool noStat = !OperatingSystem.IsLinux();

    /// <summary>Null when nothing is at the path. Where the system call is not at hand only existence is told (inode 0).</summary>
    public static Id? Of(string path)
    {
        if (!noStat)
        {
            try
            {
                // 64-bit Linux: st_dev and st_ino are the first two 8-byte fields of struct stat.
                var buf = new byte[256];
                if (Stat(path, buf) != 0) return null;
                return new Id(BitConverter.ToUInt64(buf, 0), BitConverter.ToUInt64(buf, 8));
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { noStat = true; }
        }
        return File.Exists(path) ? new Id(0, 0) : null;
    }
}
