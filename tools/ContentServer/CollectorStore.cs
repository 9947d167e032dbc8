/*
 * Takes analytics batches from raw bytes to SQLite rows and reads them back for reports. Parse
 * checks a body line by line and either returns typed events or throws, before the database is
 * touched; StoreAsync then writes the batch and its events in one transaction. When no line
 * carried a batch id, ContentId can derive one from the bytes. Repeats are caught by the unique
 * keys on batch and event ids, not by lookups in code. StoreAsync and Query share one connection
 * and take turns on it through a semaphore.
 */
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

/// <summary>A batch that could not be read: what is wrong, for the 400 answer.</summary>
public sealed class BatchFormatException(string message) : Exception(message);

/// <summary>
/// The analytics collector's store: SQLite, one row per event (service, name, time, properties as
/// JSON text and the other flat fields), an index by name and time, and the ids of the batches
/// taken, so a batch sent again (a retry after a lost answer or a restart) is stored once. Every
/// value goes in through parameters; no SQL is built from what a client sends.
/// </summary>
public sealed class CollectorStore : IDisposable
{
    /// <summary>
    /// Used only while gate is held, once the constructor is done.
    /// </summary>
    readonly SqliteConnection db;
    /// <summary>
    /// A semaphore rather than a lock because StoreAsync awaits its turn. It isn't reentrant:
    /// calling Query while already holding it would wait forever.
    /// </summary>
    readonly SemaphoreSlim gate = new(1, 1);

    public string Path { get; }

    public CollectorStore(string path)
    {
        // The namespace is spelled out because the property Path hides the class of the same name.
        Path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // ReadWriteCreate creates the file but not its folder, hence the step before.
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        db.Open();
        // Readers in other connections aren't blocked by a writer in WAL mode. With
        // synchronous=NORMAL a power cut may lose the latest commits but leaves the database
        // consistent.
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        // IF NOT EXISTS lets an existing database be reopened, but it doesn't alter a table that
        // is already there, so a column added here won't reach older files. The keys on batch_id
        // and event_id are what INSERT OR IGNORE in StoreAsync relies on.
        Exec("""
            CREATE TABLE IF NOT EXISTS batches(
                batch_id TEXT PRIMARY KEY,
                received_ms INTEGER NOT NULL,
                events INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS events(
                id INTEGER PRIMARY KEY,
                event_id TEXT NOT NULL UNIQUE,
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
            CREATE INDEX IF NOT EXISTS events_time ON events(time_ms, seq);
            """);
    }

    void Exec(string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>What storing a batch did.</summary>
    public readonly record struct Outcome(string BatchId, int Received, int Stored, bool Duplicate);

    /// <summary>
    /// Reads a batch of newline-delimited JSON (one event object per line). Throws
    /// <see cref="BatchFormatException"/> naming the first line that is wrong.
    /// </summary>
    public static (string? BatchId, List<CollectedEvent> Events) Parse(ReadOnlySpan<byte> body)
    {
        var events = new List<CollectedEvent>();
        // Stays null when no line names a batch; the caller must then supply an id for StoreAsync.
        string? batchId = null;
        int lineNo = 0;
        foreach (var raw in Encoding.UTF8.GetString(body).Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(line); }
            catch (JsonException ex) { throw new BatchFormatException($"line {lineNo}: not JSON ({ex.Message})"); }
            // Elements are valid only until the document is disposed; the event keeps strings
            // copied out of it.
            using (doc)
            {
                var r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object) throw new BatchFormatException($"line {lineNo}: not a JSON object");
                string? id = OptText(r, "batch_id", lineNo, 200);
                if (id != null)
                {
                    // A line may leave out batch_id. Ids A, none, A pass; A, B are refused.
                    if (batchId != null && id != batchId) throw new BatchFormatException($"line {lineNo}: batch_id differs from the first line's");
                    batchId = id;
                }
                string service = Text(r, "service", lineNo, 32);
                foreach (char ch in service)
                    if (!(char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch == '_'))
                        throw new BatchFormatException($"line {lineNo}: service must be lower-case letters, digits and '_'");
                // Only event_id, service, name and time_ms are required. The other fields fall
                // back to "", 0 or "{}", which satisfies the NOT NULL columns.
                events.Add(new CollectedEvent(
                    Text(r, "event_id", lineNo, 64),
                    service,
                    Text(r, "name", lineNo, 128),
                    Int(r, "time_ms", lineNo, required: true),
                    OptText(r, "time", lineNo, 40) ?? "",
                    Int(r, "seq", lineNo, required: false),
                    OptText(r, "install_id", lineNo, 64) ?? "",
                    OptText(r, "session_id", lineNo, 64) ?? "",
                    OptText(r, "country", lineNo, 8) ?? "",
                    OptText(r, "app_version", lineNo, 32) ?? "",
                    Number(r, "revenue", lineNo),
                    OptText(r, "ad_format", lineNo, 32) ?? "",
                    Props(r, lineNo)));
            }
        }
        // Reached with no events when the body is empty or holds only blank lines.
        if (events.Count == 0) throw new BatchFormatException("no event in the batch");
        return (batchId, events);
    }

    /// <summary>
    /// Treats missing, null and "" alike, by building on OptText.
    /// </summary>
    static string Text(JsonElement r, string name, int line, int max) =>
        OptText(r, name, line, max) is { Length: > 0 } s ? s : throw new BatchFormatException($"line {line}: \"{name}\" is missing or empty");

    /// <summary>
    /// Returns null for a missing or null member but "" for an empty string. The limit counts
    /// UTF-16 units, so most emoji use up two.
    /// </summary>
    static string? OptText(JsonElement r, string name, int line, int max)
    {
        if (!r.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new BatchFormatException($"line {line}: \"{name}\" must be text");
        string s = v.GetString()!;
        if (s.Length > max) throw new BatchFormatException($"line {line}: \"{name}\" is longer than {max} characters");
        return s;
    }

    /// <summary>
    /// Unlike in OptText, an explicit null isn't the same as missing: "seq": null is refused. So
    /// are fractions such as 1.5 and values beyond 64 bits.
    /// </summary>
    static long Int(JsonElement r, string name, int line, bool required)
    {
        if (!r.TryGetProperty(name, out var v)) return required ? throw new BatchFormatException($"line {line}: \"{name}\" is missing") : 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw new BatchFormatException($"line {line}: \"{name}\" must be a whole number");
        return n;
    }

    /// <summary>
    /// Missing gives 0. The finite check catches literals such as 1e999, which parse to infinity.
    /// </summary>
    static double Number(JsonElement r, string name, int line)
    {
        if (!r.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw new BatchFormatException($"line {line}: \"{name}\" must be a number");
        return d;
    }

    /// <summary>"props": a JSON object, given as text (the game's form) or as an object.</summary>
    static string Props(JsonElement r, int line)
    {
        if (!r.TryGetProperty("props", out var v) || v.ValueKind == JsonValueKind.Null) return "{}";
        string text = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Object => v.GetRawText(),
            _ => throw new BatchFormatException($"line {line}: \"props\" must be a JSON object or its text"),
        };
        // Parsing here only validates; the text is stored as it came. The BatchFormatException
        // thrown inside isn't a JsonException, so it passes the catch unchanged.
        try
        {
            using var d = JsonDocument.Parse(text);
            if (d.RootElement.ValueKind != JsonValueKind.Object) throw new BatchFormatException($"line {line}: \"props\" is not a JSON object");
        }
        catch (JsonException) { throw new BatchFormatException($"line {line}: \"props\" is not JSON"); }
        return text;
    }

    /// <summary>The id of a batch that brings none: a hash of its bytes, so the same bytes again are the same batch.</summary>
    public static string ContentId(ReadOnlySpan<byte> body) => "sha256-" + Convert.ToHexStringLower(SHA256.HashData(body));

    /// <summary>Stores a batch in one transaction: nothing when its id was seen before; each event once by its id.</summary>
    public async Task<Outcome> StoreAsync(string batchId, IReadOnlyList<CollectedEvent> events, CancellationToken ct = default)
    {
        // Waits outside the try, so a cancelled wait doesn't release a gate it never took. The
        // token isn't looked at afterwards: once started, a batch runs to commit or failure.
        await gate.WaitAsync(ct);
        try
        {
            using var tx = db.BeginTransaction();
            using (var b = db.CreateCommand())
            {
                // Microsoft.Data.Sqlite refuses a command that lacks the connection's open
                // transaction.
                b.Transaction = tx;
                b.CommandText = "INSERT OR IGNORE INTO batches(batch_id, received_ms, events) VALUES ($id, $ms, $n)";
                b.Parameters.AddWithValue("$id", batchId);
                b.Parameters.AddWithValue("$ms", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                b.Parameters.AddWithValue("$n", events.Count);
                // Zero rows means the id is already recorded. Because the id is inserted in the
                // same transaction as the events, a failure further down removes it again and a
                // retry is not mistaken for a duplicate.
                if (b.ExecuteNonQuery() == 0)
                {
                    tx.Rollback();
                    return new Outcome(batchId, events.Count, 0, true);
                }
            }
            int stored = 0;
            using (var c = db.CreateCommand())
            {
                c.Transaction = tx;
                c.CommandText = """
                    INSERT OR IGNORE INTO events(event_id, batch_id, service, name, time_ms, time, seq, install_id, session_id, country, app_version, revenue, ad_format, props)
                    VALUES ($event_id, $batch_id, $service, $name, $time_ms, $time, $seq, $install_id, $session_id, $country, $app_version, $revenue, $ad_format, $props)
                    """;
                // Parameters are created once and the statement prepared once; the loop changes
                // only values. A new column needs its name in the SQL, in this list and in the
                // loop.
                var p = new Dictionary<string, SqliteParameter>();
                foreach (var n in new[] { "$event_id", "$batch_id", "$service", "$name", "$time_ms", "$time", "$seq", "$install_id", "$session_id", "$country", "$app_version", "$revenue", "$ad_format", "$props" })
                    p[n] = c.Parameters.Add(n, SqliteType.Text);
                p["$time_ms"].SqliteType = SqliteType.Integer;
                p["$seq"].SqliteType = SqliteType.Integer;
                p["$revenue"].SqliteType = SqliteType.Real;
                c.Prepare();
                foreach (var e in events)
                {
                    p["$event_id"].Value = e.EventId;
                    p["$batch_id"].Value = batchId;
                    p["$service"].Value = e.Service;
                    p["$name"].Value = e.Name;
                    p["$time_ms"].Value = e.TimeMs;
                    // An event without a time text gets one derived from time_ms in UTC: 0 becomes
                    // "1970-01-01 00:00:00.000".
                    p["$time"].Value = e.Time.Length > 0 ? e.Time : DateTimeOffset.FromUnixTimeMilliseconds(e.TimeMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                    p["$seq"].Value = e.Seq;
                    p["$install_id"].Value = e.InstallId;
                    p["$session_id"].Value = e.SessionId;
                    p["$country"].Value = e.Country;
                    p["$app_version"].Value = e.AppVersion;
                    p["$revenue"].Value = e.Revenue;
                    p["$ad_format"].Value = e.AdFormat;
                    p["$props"].Value = e.Props;
                    // Adds 1 for a new event and 0 for a known event_id. Three events with one
                    // already stored give Received 3, Stored 2, Duplicate false.
                    stored += c.ExecuteNonQuery();
                }
            }
            tx.Commit();
            return new Outcome(batchId, events.Count, stored, false);
        }
        finally { gate.Release(); }
    }

    /// <summary>Runs a read-only query with parameters (report and tests).</summary>
    public List<object?[]> Query(string sql, params (string Name, object Value)[] args)
    {
        gate.Wait();
        try
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v);
            using var r = c.ExecuteReader();
            // Rows are read completely before the gate is released, so callers never hold the
            // connection.
            var rows = new List<object?[]>();
            while (r.Read())
            {
                var row = new object?[r.FieldCount];
                // Database nulls become C# nulls, so callers can use ??.
                for (int i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
                rows.Add(row);
            }
            return rows;
        }
        finally { gate.Release(); }
    }

    public void Dispose()
    {
        db.Dispose();
        gate.Dispose();
        // Disposing a pooled connection can leave the file open in the pool; clearing closes it so
        // the file can be moved or deleted. This affects every SQLite pool in the process.
        SqliteConnection.ClearAllPools();
    }
}
