using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace PulseRoad.ContentServer;

/// <summary>Where and how the collector forwards its events to ClickHouse.</summary>
public sealed record ClickHouseOptions
{
    /// <summary>The server's HTTP interface, e.g. "http://clickhouse:8123/" (may carry "?database=…", "user:password@").</summary>
    public required string Url { get; init; }
    /// <summary>The table inserted into: the Distributed table of the schema (or a single server's table).</summary>
    public string Table { get; init; } = "pulseroad_events";
    /// <summary>Most events in one insert.</summary>
    public int BatchRows { get; init; } = 10_000;
    /// <summary>How long fewer events than a full batch wait for more before they go (fewer, larger inserts).</summary>
    public TimeSpan Linger { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromMilliseconds(500);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(30);

    static readonly Regex TableName = new("^[A-Za-z_][A-Za-z0-9_]*(\\.[A-Za-z_][A-Za-z0-9_]*)?$", RegexOptions.CultureInvariant);

    /// <summary>Null when usable, else what is wrong.</summary>
    public string? Check()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            return $"--clickhouse needs an http:// or https:// address, got \"{Url}\"";
        if (!TableName.IsMatch(Table)) return $"--clickhouse-table needs a table name (letters, digits, '_', optionally database.table), got \"{Table}\"";
        if (BatchRows < 1 || BatchRows > 1_000_000) return "--clickhouse-batch needs 1 to 1000000 rows";
        return null;
    }
}

/// <summary>
/// Forwards the events the collector has stored (and so acknowledged) to ClickHouse, in order of
/// arrival, from its own connection to the collector's SQLite database. The rows forwarded so far
/// are remembered in that database ("clickhouse_forwarded", the last events row id), written only
/// after ClickHouse has answered 200: a crash, a kill or a lost answer sends the same rows again,
/// and the table (ReplacingMergeTree by event id) and the report queries count them once. Nothing
/// is ever deleted from SQLite.
/// A server that does not answer, or answers with anything but a data error, is retried with a
/// growing wait. A data error (a row ClickHouse cannot take) splits the insert in halves until the
/// bad rows are alone; those are kept in "clickhouse_refused" with ClickHouse's reason and every
/// other row goes in.
/// </summary>
public sealed class ClickHouseForwarder : IDisposable
{
    static readonly string[] Columns =
        ["batch_id", "event_id", "seq", "service", "name", "time_ms", "install_id", "session_id", "country", "app_version", "revenue", "ad_format", "props"];

    readonly ClickHouseOptions options;
    /// <summary>
    /// The forwarder's connection. Its loop and the callers of <see cref="LastForwardedId"/> and
    /// <see cref="Pending"/> (the host, tests, benches) run on different threads, and a connection
    /// is not safe to share between them (a read while the loop's commit is open is refused
    /// outright): every use of it holds <see cref="dbLock"/>.
    /// </summary>
    readonly SqliteConnection db;
    readonly object dbLock = new();
    readonly HttpClient http;
    readonly Uri insertUri;
    readonly string shownUrl;
    readonly CancellationTokenSource stop = new();
    Task? loop;

    /// <summary>Events ClickHouse has acknowledged since start, inserts made, failed attempts, rows refused (diagnostics and tests).</summary>
    public long Forwarded, Inserts, Failures, Refused;
    public volatile string? LastError;

    public ClickHouseForwarder(string dbPath, ClickHouseOptions options)
    {
        if (options.Check() is { } why) throw new ArgumentException(why);
        this.options = options;
        db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(dbPath), Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30,
        }.ToString());
        db.Open();
        Exec("PRAGMA busy_timeout=30000;");
        Exec("""
            CREATE TABLE IF NOT EXISTS clickhouse_forwarded(target TEXT PRIMARY KEY, last_id INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS clickhouse_refused(
                id INTEGER PRIMARY KEY,
                event_id TEXT NOT NULL,
                reason TEXT NOT NULL,
                refused_ms INTEGER NOT NULL);
            """);

        var u = new Uri(options.Url);
        var b = new UriBuilder(u) { UserName = "", Password = "" };
        string query = "INSERT INTO " + options.Table + " (" + string.Join(", ", Columns) + ") FORMAT JSONEachRow";
        string extra = "query=" + Uri.EscapeDataString(query) + "&insert_distributed_sync=1";
        b.Query = string.IsNullOrEmpty(b.Query.TrimStart('?')) ? extra : b.Query.TrimStart('?') + "&" + extra;
        insertUri = b.Uri;
        shownUrl = new UriBuilder(u) { UserName = "", Password = "", Query = "" }.Uri.ToString();
        http = new HttpClient { Timeout = options.Timeout };
        if (u.UserInfo.Length > 0)
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(Encoding.UTF8.GetBytes(Uri.UnescapeDataString(u.UserInfo))));
    }

    /// <summary>The server and table, without credentials (for logs).</summary>
    public string Target => shownUrl + " " + options.Table;

    void Exec(string sql)
    {
        lock (dbLock)
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
    }

    public void Start() => loop ??= Task.Run(Run);

    /// <summary>The last events row id ClickHouse has taken (or refused for good).</summary>
    public long LastForwardedId()
    {
        lock (dbLock)
        {
            using var c = db.CreateCommand();
            c.CommandText = "SELECT last_id FROM clickhouse_forwarded WHERE target = $t";
            c.Parameters.AddWithValue("$t", options.Table);
            return c.ExecuteScalar() is long id ? id : 0;
        }
    }

    /// <summary>Events stored and not yet forwarded.</summary>
    public long Pending()
    {
        lock (dbLock)
        {
            using var c = db.CreateCommand();
            c.CommandText = "SELECT COUNT(*) FROM events WHERE id > $last";
            c.Parameters.AddWithValue("$last", LastForwardedId());
            return (long)c.ExecuteScalar()!;
        }
    }

    sealed record Row(long Id, string EventId, byte[] Line);

    List<Row> ReadPending(long after, int limit)
    {
        lock (dbLock) return ReadPendingLocked(after, limit);
    }

    List<Row> ReadPendingLocked(long after, int limit)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT id, " + string.Join(", ", Columns) + " FROM events WHERE id > $after ORDER BY id LIMIT $n";
        c.Parameters.AddWithValue("$after", after);
        c.Parameters.AddWithValue("$n", limit);
        using var r = c.ExecuteReader();
        var rows = new List<Row>();
        var buffer = new MemoryStream();
        while (r.Read())
        {
            buffer.SetLength(0);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                for (int i = 0; i < Columns.Length; i++)
                {
                    string name = Columns[i];
                    switch (name)
                    {
                        case "seq" or "time_ms": w.WriteNumber(name, r.GetInt64(i + 1)); break;
                        case "revenue": w.WriteNumber(name, r.GetDouble(i + 1)); break;
                        default: w.WriteString(name, r.GetString(i + 1)); break;
                    }
                }
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            rows.Add(new Row(r.GetInt64(0), r.GetString(2), buffer.ToArray()));
        }
        return rows;
    }

    async Task Run()
    {
        var ct = stop.Token;
        var wait = options.FirstRetry;
        bool unavailable = false;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                long last = LastForwardedId();
                var rows = ReadPending(last, options.BatchRows);
                if (rows.Count == 0)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(250), ct);
                    continue;
                }
                if (rows.Count < options.BatchRows && options.Linger > TimeSpan.Zero)
                {
                    // Let a burst gather into one insert.
                    await Task.Delay(options.Linger, ct);
                    rows = ReadPending(last, options.BatchRows);
                }
                var refused = new List<(Row Row, string Reason)>();
                var failure = await Send(rows, refused, ct);
                if (failure != null)
                {
                    Interlocked.Increment(ref Failures);
                    LastError = failure;
                    if (!unavailable)
                        Console.WriteLine($"clickhouse: cannot insert into {Target} ({failure}); {Pending()} events wait and are sent when it answers");
                    unavailable = true;
                    await Task.Delay(wait, ct);
                    wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, options.LongestRetry.Ticks));
                    continue;
                }
                if (unavailable) Console.WriteLine($"clickhouse: {Target} takes inserts again");
                unavailable = false;
                wait = options.FirstRetry;
                Commit(rows[^1].Id, refused);
                Interlocked.Add(ref Forwarded, rows.Count - refused.Count);
                foreach (var (row, reason) in refused)
                    Console.WriteLine($"clickhouse: event {row.EventId} refused, kept in clickhouse_refused: {reason}");
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { break; }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // The collector's database (locked, unreadable) or anything unforeseen: the loop goes on, later.
                LastError = (ex is SqliteException ? "collector database: " : "forwarding: ") + ex.Message;
                Console.WriteLine("clickhouse: " + LastError);
                try { await Task.Delay(wait, ct); }
                catch (OperationCanceledException) { break; }
            }
        }
    }

    void Commit(long lastId, List<(Row Row, string Reason)> refused)
    {
        lock (dbLock) CommitLocked(lastId, refused);
    }

    void CommitLocked(long lastId, List<(Row Row, string Reason)> refused)
    {
        using var tx = db.BeginTransaction();
        foreach (var (row, reason) in refused)
        {
            using var r = db.CreateCommand();
            r.Transaction = tx;
            r.CommandText = "INSERT OR REPLACE INTO clickhouse_refused(id, event_id, reason, refused_ms) VALUES ($id, $e, $r, $ms)";
            r.Parameters.AddWithValue("$id", row.Id);
            r.Parameters.AddWithValue("$e", row.EventId);
            r.Parameters.AddWithValue("$r", reason);
            r.Parameters.AddWithValue("$ms", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            r.ExecuteNonQuery();
        }
        using var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = "INSERT INTO clickhouse_forwarded(target, last_id) VALUES ($t, $id) ON CONFLICT(target) DO UPDATE SET last_id = excluded.last_id";
        c.Parameters.AddWithValue("$t", options.Table);
        c.Parameters.AddWithValue("$id", lastId);
        c.ExecuteNonQuery();
        tx.Commit();
        Interlocked.Add(ref Refused, refused.Count);
    }

    /// <summary>
    /// Inserts the rows; on a data error, each half on its own, down to single rows, which are then
    /// refused. Null when every row went in or was refused; else why the server could not be used.
    /// </summary>
    async Task<string?> Send(List<Row> rows, List<(Row, string)> refused, CancellationToken ct)
    {
        var (ok, dataError, message) = await Insert(rows, ct);
        if (ok) return null;
        if (!dataError) return message;
        if (rows.Count == 1)
        {
            refused.Add((rows[0], message));
            return null;
        }
        int half = rows.Count / 2;
        return await Send(rows.GetRange(0, half), refused, ct) ?? await Send(rows.GetRange(half, rows.Count - half), refused, ct);
    }

    async Task<(bool Ok, bool DataError, string Message)> Insert(List<Row> rows, CancellationToken ct)
    {
        var body = new MemoryStream();
        foreach (var r in rows) body.Write(r.Line);
        Interlocked.Increment(ref Inserts);
        try
        {
            using var content = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            using var resp = await http.PostAsync(insertUri, content, ct);
            string text = await resp.Content.ReadAsStringAsync(ct);
            if (resp.StatusCode == HttpStatusCode.OK) return (true, false, "");
            string first = FirstLine(text);
            return (false, IsDataError(text), $"{(int)resp.StatusCode} {first}");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException || (ex is TaskCanceledException && !ct.IsCancellationRequested))
        {
            return (false, false, ex is TaskCanceledException ? $"no answer within {options.Timeout.TotalSeconds:0} s" : ex.Message);
        }
    }

    static string FirstLine(string text)
    {
        text = text.Trim();
        int nl = text.IndexOf('\n');
        string s = nl < 0 ? text : text[..nl];
        return s.Length > 300 ? s[..300] + "…" : s;
    }

    /// <summary>Error codes of values ClickHouse cannot read (parse errors, unknown enum names, too long or out of range values).</summary>
    static readonly HashSet<int> DataErrorCodes = [6, 26, 27, 32, 38, 41, 53, 69, 70, 72, 117, 131, 691];

    /// <summary>
    /// True when ClickHouse refused the data itself (so another copy of the same rows would be
    /// refused too), not the request: the message names the row or the key it was reading, or its
    /// code is one of the parse errors. Everything else (no table, no right, too many parts, out of
    /// memory, a shard down) is the server's state and is retried.
    /// </summary>
    public static bool IsDataError(string answer)
    {
        if (answer.Contains("(at row ", StringComparison.Ordinal) || answer.Contains("the value of key ", StringComparison.Ordinal)) return true;
        var m = Regex.Match(answer, @"Code:\s*(\d+)", RegexOptions.CultureInvariant);
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int code) && DataErrorCodes.Contains(code);
    }

    /// <summary>Stops. An insert cut short is not counted as forwarded: it goes again at the next start, with what is left.</summary>
    public void Dispose()
    {
        stop.Cancel();
        try { loop?.Wait(options.Timeout + TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        http.Dispose();
        lock (dbLock) db.Dispose();
        stop.Dispose();
    }
}
