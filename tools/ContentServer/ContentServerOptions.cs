/*
 * Holds the settings for serving, reporting and building as immutable records, and turns
 * command-line arguments into them. Parse walks the arguments once and replaces its record with a
 * changed copy for each option, while ParseFault does the same for a separate FaultOptions that is
 * joined in at the end. Both signal bad input with null and a message. Rules that involve several
 * options are checked after the loop, so the order of arguments does not affect them. Parse only
 * records the requested mode; acting on it is left to the caller.
 */
using System.Globalization;
using System.Net;

namespace PulseRoad.ContentServer;

/// <summary>Faults that a test can switch on; all off by default.</summary>
public sealed record FaultOptions
{
    /// <summary>Send this many body bytes of a song, then hang until the client gives up.</summary>
    public long? StallAfter { get; init; }
    /// <summary>Pace song bodies to this many bytes per second.</summary>
    public long? SlowBytesPerSecond { get; init; }
    /// <summary>Send this many body bytes of a song, then close the connection.</summary>
    public long? DropAfter { get; init; }
    /// <summary>Answer range requests for songs with 200 and the whole file.</summary>
    public bool IgnoreRange { get; init; }
    /// <summary>Answer every song request with this status.</summary>
    public int? Status { get; init; }

    /// <summary>
    /// Decides whether the host sends song requests through its fault handling at all, so a new
    /// fault has to be listed here to take effect. The test is for null, not zero: stall-after=0
    /// counts as switched on.
    /// </summary>
    public bool Any => StallAfter != null || SlowBytesPerSecond != null || DropAfter != null || IgnoreRange || Status != null;
    /// <summary>
    /// The subset that needs the response body wrapped in a FaultStream. IgnoreRange and Status are
    /// left out because they work on the request or replace the answer.
    /// </summary>
    public bool ShapesBody => StallAfter != null || SlowBytesPerSecond != null || DropAfter != null;
}

/// <summary>
/// Parse starts from these defaults, and so does code that creates the record directly. The numeric
/// ranges are enforced in Parse, not by the properties, so a directly created record keeps whatever
/// it is given.
/// </summary>
public sealed record ContentServerOptions
{
    /// <summary>
    /// Used by ContentBuilder.Build when it writes a review file and no version was given. The
    /// usage text repeats the value by hand.
    /// </summary>
    public const string DefaultReviewVersion = "1.0.0";

    /// <summary>Address to bind; loopback unless asked otherwise.</summary>
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; } = 8080;
    /// <summary>The content folder served below "/velmora/".</summary>
    public string Root { get; init; } = "content";
    /// <summary>The member "country" of the "/geolocation" answer.</summary>
    public string Country { get; init; } = "US";
    /// <summary>File served as "/android/public/Brennix.json.txt"; default: Brennix.json.txt in the root, else a built-in table.</summary>
    public string? RemoteConfigFile { get; init; }
    /// <summary>
    /// Parse fills this in at its very end, from the faults it has gathered separately.
    /// </summary>
    public FaultOptions Faults { get; init; } = new();
    /// <summary>The analytics collector's database ("POST /collect"), opened on the first batch.</summary>
    public string CollectDb { get; init; } = "collect.db";
    /// <summary>Largest batch the collector takes, in bytes.</summary>
    public long CollectMaxBytes { get; init; } = Collector.DefaultMaxBytes;
    /// <summary>A fault for tests: hold each collector answer this long after the batch is stored (an answer that may never arrive).</summary>
    public int CollectDelayMs { get; init; }
    /// <summary>How the collector's database reaches the disk ("--collect-sync full|normal").</summary>
    public CollectorSync CollectSync { get; init; } = CollectorSync.Full;
    /// <summary>Forward every stored event to this ClickHouse server ("--clickhouse URL"); null: SQLite only.</summary>
    public ClickHouseOptions? ClickHouse { get; init; }
    /// <summary>Report mode: print what the collector database holds and exit.</summary>
    public bool Report { get; init; }

    /// <summary>Build mode: lay out a content folder here instead of serving.</summary>
    public string? BuildRoot { get; init; }
    /// <summary>Build mode: folder of source "name.mp3" files.</summary>
    public string? SongsDir { get; init; }
    /// <summary>
    /// Null means "not asked for" and must stay distinct from a default: ContentBuilder.Build keeps
    /// an existing review file only when both this and ReviewValue are null. Filling in "1.0.0"
    /// here would overwrite that file on each build.
    /// </summary>
    public string? ReviewVersion { get; init; }
    public string? ReviewValue { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so no text line may be
    /// indented less than they are. Defaults and limits are typed in by hand and have to be changed
    /// together with the properties and checks.
    /// </summary>
    public const string Usage = """
        PulseRoad content server

        Serve:  ContentServer [--root DIR] [--port N] [--host ADDR] [--country CC]
                              [--remote-config FILE] [--fault FAULT]... [--collect-db FILE]
        Report: ContentServer --report [--collect-db FILE]
        Build:  ContentServer --build-root DIR --songs SRC_DIR [--review-version V] [--review-value 0|1]

          --root DIR            content folder served below /velmora/ (default: ./content)
          --port N              port to listen on, 0 = any free port (default: 8080)
          --host ADDR           address to bind (default: 127.0.0.1)
          --country CC          country answered by /geolocation (default: US)
          --remote-config FILE  file served as /android/public/Brennix.json.txt
          --fault stall-after=N     songs: send N body bytes, then hang
          --fault slow=BYTES_PER_SEC songs: pace the body
          --fault drop-after=N      songs: send N body bytes, then close the connection
          --fault ignore-range      songs: answer ranges with 200 and the whole file
          --fault status=CODE       songs: answer with this status
          --collect-db FILE     SQLite database of POST /collect (default: ./collect.db)
          --collect-max-bytes N largest analytics batch taken (default: 1048576)
          --collect-delay MS    hold each collector answer MS milliseconds after storing (tests)
          --collect-sync MODE   full: a batch is answered once it is on the disk (default);
                                normal: no fsync per batch, a power cut can lose the last batches
          --clickhouse URL      also forward every stored event to ClickHouse's HTTP interface
                                (e.g. http://clickhouse:8123/), in order, retried until taken
          --clickhouse-table T  table inserted into (default: pulseroad_events)
          --clickhouse-batch N  most events per insert (default: 10000)
          --clickhouse-linger MS how long a part batch waits for more (default: 1000)
          --report              print the daily funnel, ad revenue per format and country and
                                events per name of --collect-db (with --clickhouse: the daily
                                figures from ClickHouse), then exit
          --build-root DIR      lay out a content folder from --songs and exit
          --songs SRC_DIR       folder of <name>.mp3 files to copy as resources/Songs/<md5(name)>.mp3
          --review-version V    version listed in the written isReview_GP.json (default: 1.0.0)
          --review-value 0|1    its switch value (default: 0)
        """;

    /// <summary>Reads command-line arguments; on bad input returns null and a message saying what is wrong.</summary>
    public static ContentServerOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        // Stays empty when parsing succeeds.
        error = "";
        var o = new ContentServerOptions();
        var faults = new FaultOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so a consumed value is not read again as an option:
            // for "--port 0 --root x", Next moves i from 0 to 1 and the loop goes on at "--root".
            // It does not look at what it takes, so "--root --port" makes the root "--port". After
            // the last argument it returns null, which the callers' checks turn into an error.
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            // Names match exactly and the value is a separate argument, so "--port=80" is unknown.
            // When an option is repeated, the last value holds.
            switch (a)
            {
                case "-h" or "--help":
                    // Parsing goes on after this, so a bad argument later on still yields an error
                    // instead of the help.
                    o = o with { ShowHelp = true };
                    break;
                case "--port":
                {
                    string? v = Next();
                    // NumberStyles.None takes digits only, so a sign or a space fails and no test
                    // for negative numbers is needed. A missing value (null) fails too, as does a
                    // number too large for int; 65535 passes and 65536 does not.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    { error = $"--port needs a number from 0 to 65535, got \"{v}\""; return null; }
                    o = o with { Port = port };
                    break;
                }
                case "--host":
                {
                    string? v = Next();
                    // Host names such as "localhost" are refused here, just as StartAsync would
                    // refuse them.
                    if (v == null || !IPAddress.TryParse(v, out _)) { error = $"--host needs an IP address, got \"{v}\""; return null; }
                    o = o with { Host = v };
                    break;
                }
                case "--root" or "--country" or "--remote-config" or "--build-root" or "--songs" or "--review-version" or "--review-value":
                {
                    string? v = Next();
                    // Being non-empty is the only demand made here; whether a content or songs
                    // folder exists is found out by StartAsync or Build.
                    if (string.IsNullOrEmpty(v)) { error = $"{a} needs a value"; return null; }
                    // The last arm stands for "--review-value" alone. An option added to the case
                    // label above needs its own arm, or its value would end up in ReviewValue.
                    o = a switch
                    {
                        "--root" => o with { Root = v },
                        "--country" => o with { Country = v },
                        "--remote-config" => o with { RemoteConfigFile = v },
                        "--build-root" => o with { BuildRoot = v },
                        "--songs" => o with { SongsDir = v },
                        "--review-version" => o with { ReviewVersion = v },
                        _ => o with { ReviewValue = v },
                    };
                    break;
                }
                case "--report":
                    o = o with { Report = true };
                    break;
                case "--collect-db":
                {
                    string? v = Next();
                    if (string.IsNullOrEmpty(v)) { error = "--collect-db needs a file name"; return null; }
                    o = o with { CollectDb = v };
                    break;
                }
                case "--collect-max-bytes":
                {
                    string? v = Next();
                    // The upper limit is 256 * 1,048,576 = 268,435,456 bytes; both limits are
                    // themselves accepted.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long max) || max < 1024 || max > 256L << 20)
                    { error = $"--collect-max-bytes needs a number from 1024 to {256L << 20}, got \"{v}\""; return null; }
                    o = o with { CollectMaxBytes = max };
                    break;
                }
                case "--collect-delay":
                {
                    string? v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int ms) || ms > 600_000)
                    { error = $"--collect-delay needs milliseconds from 0 to 600000, got \"{v}\""; return null; }
                    o = o with { CollectDelayMs = ms };
                    break;
                }
                case "--collect-sync":
                {
                    string? v = Next();
                    // Lets only the two words through, so in the next step anything other than
                    // "full" must be "normal".
                    if (v is not ("full" or "normal")) { error = $"--collect-sync needs full or normal, got \"{v}\""; return null; }
                    o = o with { CollectSync = v == "full" ? CollectorSync.Full : CollectorSync.Normal };
                    break;
                }
                case "--clickhouse" or "--clickhouse-table" or "--clickhouse-batch" or "--clickhouse-linger":
                {
                    string? v = Next();
                    if (string.IsNullOrEmpty(v)) { error = $"{a} needs a value"; return null; }
                    // The ClickHouse options may come in any order, so whichever is first creates
                    // the record with an empty Url. Since an empty value is refused above, a Url
                    // still empty after the loop means "--clickhouse" was not given.
                    var ch = o.ClickHouse ?? new ClickHouseOptions { Url = "" };
                    switch (a)
                    {
                        case "--clickhouse": ch = ch with { Url = v }; break;
                        case "--clickhouse-table": ch = ch with { Table = v }; break;
                        case "--clickhouse-batch":
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int rows) || rows < 1 || rows > 1_000_000)
                            { error = $"--clickhouse-batch needs a number from 1 to 1000000, got \"{v}\""; return null; }
                            ch = ch with { BatchRows = rows };
                            break;
                        // Reached only by "--clickhouse-linger". Unlike the batch size, 0 is
                        // allowed here.
                        default:
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int linger) || linger > 60_000)
                            { error = $"--clickhouse-linger needs milliseconds from 0 to 60000, got \"{v}\""; return null; }
                            ch = ch with { Linger = TimeSpan.FromMilliseconds(linger) };
                            break;
                    }
                    o = o with { ClickHouse = ch };
                    break;
                }
                case "--fault":
                {
                    string? v = Next();
                    // Passes in the faults gathered so far and gets them back with one more set,
                    // so "--fault slow=1000 --fault drop-after=5000" leaves both on. A success
                    // also resets error to empty.
                    var f = ParseFault(faults, v, out error);
                    if (f == null) return null;
                    faults = f;
                    break;
                }
                default:
                    error = $"unknown argument \"{a}\"";
                    return null;
            }
        }
        // The two build options are valid only as a pair; this and the next check each catch one
        // half being missing.
        if (o.BuildRoot != null && o.SongsDir == null) { error = "--build-root needs --songs SRC_DIR"; return null; }
        if (o.SongsDir != null && o.BuildRoot == null) { error = "--songs is only used with --build-root DIR"; return null; }
        if (o.ClickHouse != null)
        {
            // Comes before Check so that a missing URL is reported in terms of the options the
            // user typed.
            if (o.ClickHouse.Url.Length == 0) { error = "--clickhouse-table, --clickhouse-batch and --clickhouse-linger need --clickhouse URL"; return null; }
            // A null from Check means no objection; otherwise its text becomes the error.
            if (o.ClickHouse.Check() is { } why) { error = why; return null; }
        }
        return o with { Faults = faults };
    }

    static FaultOptions? ParseFault(FaultOptions f, string? text, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(text)) { error = "--fault needs a value such as stall-after=1000"; return null; }
        // Splits at the first "=": "stall-after=1000" gives "stall-after" and "1000", while
        // "ignore-range" gives a null value. "ignore-range=" gives an empty value, which is not
        // null and is therefore refused.
        int eq = text.IndexOf('=');
        string name = eq < 0 ? text : text[..eq];
        string? value = eq < 0 ? null : text[(eq + 1)..];
        if (name == "ignore-range")
        {
            if (value != null) { error = "--fault ignore-range takes no value"; return null; }
            return f with { IgnoreRange = true };
        }
        // Tested before the number, so a misspelt name is reported as such and not as a bad value.
        // It also ensures that the default arm of the switch below can only mean "status".
        if (name is not ("stall-after" or "slow" or "drop-after" or "status"))
        {
            error = $"unknown fault \"{name}\" (known: stall-after=N, slow=BYTES_PER_SEC, drop-after=N, ignore-range, status=CODE)";
            return null;
        }
        // Digits only, so n cannot be negative; a null or empty value fails here as well.
        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
        {
            error = $"--fault {name} needs a whole number, got \"{value}\"";
            return null;
        }
        switch (name)
        {
            case "stall-after": return f with { StallAfter = n };
            case "drop-after": return f with { DropAfter = n };
            case "slow":
                // Zero is refused for the pace only; stall-after and drop-after accept it.
                if (n < 1) { error = "--fault slow needs at least 1 byte per second"; return null; }
                return f with { SlowBytesPerSecond = n };
            default:
                // The range also makes the cast to int below lossless.
                if (n < 100 || n > 599) { error = $"--fault status needs an HTTP status from 100 to 599, got {n}"; return null; }
                return f with { Status = (int)n };
        }
    }
}
