/*
 * Runs a Kestrel server whose first middleware settles each request in a fixed order: path check,
 * collector, fixed answers, song counting and faults, and only then static files or a 404.
 * StartAsync builds that pipeline, begins listening, starts the ClickHouse forwarder if one is
 * configured, and creates the host last. The middleware and the host hold the same ServedStats and
 * the same lazy collector, so what requests change is visible through the host's properties. Both
 * Dispose forms go through StopAsync, which tears everything down once.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace PulseRoad.ContentServer;

/// <summary>
/// The game's content server on Kestrel: the content folder below "/velmora/" (with ranges),
/// "/geolocation" and "/android/public/Brennix.json.txt". Usable from tests:
/// <c>using var server = ContentServerHost.Start(new ContentServerOptions { Root = dir, Port = 0 });</c>
/// </summary>
public sealed class ContentServerHost : IDisposable, IAsyncDisposable
{
    public const string ContentPrefix = "/velmora";
    public const string SongsPath = "/velmora/resources/Songs/";
    public const string GeolocationPath = "/geolocation";
    public const string RemoteConfigPath = "/android/public/Brennix.json.txt";

    /// <summary>Served when no threshold file is given or found in the root.</summary>
    public const string DefaultRemoteConfig =
        """{"US":[0.305,0.193,0.136,0.1,0.073],"VN":[0.049,0.03,0.02,0.015,0.011],"RU":[0.053,0.033,0.023,0.017,0.012]}""";

    readonly WebApplication app;
    /// <summary>
    /// 0 while running, 1 from the first StopAsync call on; swapped atomically so that concurrent
    /// callers cannot both run the teardown.
    /// </summary>
    int stopped;

    ContentServerHost(WebApplication app, string baseUrl, string root, ContentServerOptions options)
    {
        this.app = app;
        BaseUrl = baseUrl;
        // Taken from the bound address, not from the options, so a requested port 0 shows up here
        // as the port really in use.
        Port = new Uri(baseUrl).Port;
        Root = root;
        Options = options;
    }

    /// <summary>Like "http://127.0.0.1:40123", without a trailing slash.</summary>
    public string BaseUrl { get; }
    public int Port { get; }
    public string Root { get; }
    public ContentServerOptions Options { get; }

    /// <summary>The address of a song file by its content hash.</summary>
    /// <summary>What was served for song files since start (benchmarks: a resume must fetch only the tail).</summary>
    public ServedStats Served { get; private init; } = new();

    /// <summary>
    /// Holds plain fields because Interlocked needs a ref to them, which a property cannot give;
    /// requests update them concurrently.
    /// </summary>
    public sealed class ServedStats
    {
        public long SongRequests;
        public long SongBytes;
    }

    /// <summary>
    /// Set by StartAsync's object initializer rather than by the constructor, which is why the
    /// property below needs the null-forgiving operator.
    /// </summary>
    Lazy<Collector>? collector;

    /// <summary>The analytics collector (its database opens on first use).</summary>
    public Collector Collector => collector!.Value;

    /// <summary>The forwarder to ClickHouse, when "--clickhouse" is given.</summary>
    public ClickHouseForwarder? Forwarder { get; private init; }

    public string SongUrl(string hash) => BaseUrl + SongsPath + hash + ".mp3";

    /// <summary>
    /// Blocks until the server listens; GetResult rethrows the original exception instead of
    /// wrapping it in an AggregateException.
    /// </summary>
    public static ContentServerHost Start(ContentServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    /// <summary>Starts listening. Throws with a clear message when the folder is missing or the port is taken.</summary>
    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options)
    {
        string root = Path.GetFullPath(options.Root);
        // Both checks run before anything is built, so a failure here leaves nothing to dispose.
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder not found: {root}");
        if (!IPAddress.TryParse(options.Host, out var address)) throw new ArgumentException($"not an IP address: {options.Host}");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        // Bounds how long a stop waits for requests still in flight, for example a song held open
        // by a stall fault.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, options.Port);
        });

        var app = builder.Build();
        var stopping = app.Lifetime.ApplicationStopping;
        // Symbolic links may not lead a request out of the content folder.
        var files = new RootedFileProvider(new PhysicalFileProvider(root, ExclusionFilters.Sensitive), root);
        // The choice is made once at start, but the chosen file is read again on each request, so
        // edits show without a restart. An explicitly given file is not checked here; if it is
        // missing, the request gets the 500 below.
        string? remoteConfig = options.RemoteConfigFile != null
            ? Path.GetFullPath(options.RemoteConfigFile)
            : File.Exists(Path.Combine(root, "Brennix.json.txt")) ? Path.Combine(root, "Brennix.json.txt") : null;
        byte[] geolocation = Encoding.UTF8.GetBytes($"{{\"country\":\"{JsonEscape(options.Country)}\"}}");
        var stats = new ServedStats();
        // Requests that arrive together before the first opening share one Collector, because this
        // mode lets a single thread run the factory while the others wait.
        var collector = new Lazy<Collector>(() => new Collector(new CollectorStore(options.CollectDb, options.CollectSync), options.CollectMaxBytes, options.CollectDelayMs), LazyThreadSafetyMode.ExecutionAndPublication);

        app.Use(async (ctx, next) =>
        {
            // Has to stay first: each later branch, static files included, works on a path that
            // has passed this check.
            if (!PathGuard.IsSafe(ctx, out string why))
            {
                await Answer(ctx, StatusCodes.Status400BadRequest, "text/plain", "Refused path: " + why);
                return;
            }
            string path = ctx.Request.Path.Value ?? "";
            // These comparisons are exact, so "/geolocation/" with a trailing slash falls through
            // to the 404.
            if (path == Collector.Path)
            {
                await collector.Value.Handle(ctx);
                return;
            }
            if (path == GeolocationPath)
            {
                await Answer(ctx, 200, "application/json", geolocation);
                return;
            }
            if (path == RemoteConfigPath)
            {
                byte[] body;
                try { body = remoteConfig != null ? await File.ReadAllBytesAsync(remoteConfig, ctx.RequestAborted) : Encoding.UTF8.GetBytes(DefaultRemoteConfig); }
                catch (IOException ex)
                {
                    Console.Error.WriteLine($"content server: cannot read {remoteConfig}: {ex.Message}");
                    await Answer(ctx, 500, "text/plain", "remote config unreadable");
                    return;
                }
                await Answer(ctx, 200, "text/plain", body);
                return;
            }
            bool song = path.StartsWith(SongsPath, StringComparison.Ordinal);
            // Counted before the answer is known, so songs that end in a 404 or a fault are
            // included.
            if (song) Interlocked.Increment(ref stats.SongRequests);
            if (options.Faults.Any && song)
            {
                // Faulted songs leave here and therefore add nothing to SongBytes.
                await WithFaults(ctx, next, options.Faults, stopping);
                return;
            }
            await next(ctx);
            // Body bytes announced for songs (the whole file for 200, the range for 206).
            if (song && ctx.Response.StatusCode < 400) Interlocked.Add(ref stats.SongBytes, ctx.Response.ContentLength ?? 0);
        });

        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = ContentPrefix,
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });

        // Anything else, directories included: no listings.
        app.Run(ctx => Answer(ctx, 404, "text/plain", "Not found"));

        try { await app.StartAsync(); }
        catch (IOException ex)
        {
            // No host exists yet to own the application, so it is disposed here before the error
            // is rethrown with the address in it.
            await app.DisposeAsync();
            throw new IOException($"cannot listen on {options.Host}:{options.Port}: {ex.Message}", ex);
        }

        ClickHouseForwarder? forwarder = null;
        if (options.ClickHouse != null)
        {
            // The database is opened now, so a backlog stored before is forwarded without waiting for a batch.
            try
            {
                _ = collector.Value;
                forwarder = new ClickHouseForwarder(options.CollectDb, options.ClickHouse);
            }
            catch
            {
                // The server is already listening, so it is taken down before the store its
                // requests may be using. IsValueCreated is tested because opening the collector
                // may be the very step that failed.
                await app.DisposeAsync();
                if (collector.IsValueCreated) collector.Value.Store.Dispose();
                throw;
            }
            forwarder.Start();
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        // With port 0 the feature lists the port actually bound. The slash is trimmed because
        // SongsPath begins with one.
        string bound = addresses?.FirstOrDefault() ?? $"http://{options.Host}:{options.Port}";
        return new ContentServerHost(app, bound.TrimEnd('/'), root, options) { Served = stats, collector = collector, Forwarder = forwarder };
    }

    static async Task WithFaults(HttpContext ctx, RequestDelegate next, FaultOptions faults, CancellationToken stopping)
    {
        // A status fault wins over the others, since nothing is served. The remaining faults
        // combine: the range is dropped first, then the body is shaped.
        if (faults.Status is int status)
        {
            await Answer(ctx, status, "text/plain", $"Status {status} on purpose");
            return;
        }
        if (faults.IgnoreRange)
        {
            // Without a Range header the static file middleware answers 200 with the whole file.
            ctx.Request.Headers.Remove("Range");
            ctx.Request.Headers.Remove("If-Range");
        }
        if (!faults.ShapesBody)
        {
            await next(ctx);
            return;
        }
        // Swapping the feature sends whatever the static file middleware writes through the
        // FaultStream; the finally below puts the original back even when the fault throws.
        var original = ctx.Features.Get<IHttpResponseBodyFeature>()!;
        var shaped = new FaultStream(original.Stream, faults, ctx, stopping);
        ctx.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(shaped, original));
        try { await next(ctx); }
        catch (OperationCanceledException) { /* the fault ended the response */ }
        finally { ctx.Features.Set(original); }
    }

    static Task Answer(HttpContext ctx, int status, string type, string text) => Answer(ctx, status, type, Encoding.UTF8.GetBytes(text));

    static async Task Answer(HttpContext ctx, int status, string type, byte[] body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        // Counts encoded bytes, not characters. HEAD gets the same headers, length included, but
        // no body.
        ctx.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    static string JsonEscape(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Completes when the server is asked to stop (Ctrl+C, SIGTERM or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync()
    {
        var stopping = app.Lifetime.ApplicationStopping;
        if (stopping.IsCancellationRequested) return Task.CompletedTask;
        // Asynchronous continuations keep the waiter's code from running inside the shutdown
        // callback. If stopping begins between the check above and Register, Register invokes the
        // callback at once, so the signal is not lost.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stopping.Register(() => tcs.TrySetResult());
        return tcs.Task;
    }

    public async Task StopAsync()
    {
        // A later caller returns immediately and does not wait for the first teardown to finish.
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        // Requests are ended first, and the store is closed last because they may still be writing
        // to it. The finally runs the disposals even if stopping fails, and IsValueCreated avoids
        // opening a database only to close it.
        try { await app.StopAsync(); }
        finally
        {
            Forwarder?.Dispose();
            await app.DisposeAsync();
            if (collector is { IsValueCreated: true }) collector.Value.Store.Dispose();
        }
    }

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
    public ValueTask DisposeAsync() => new(StopAsync());
}
