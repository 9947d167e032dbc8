/*
 * Runs the one mode the command line selects: help, a report from ClickHouse or from the local
 * collector database, a content build, or the server. The modes are tested in that order and each
 * returns, so an earlier one wins when several options are set. Exit code 2 means unusable
 * arguments, 1 a reported failure and 0 success.
 */
using PulseRoad.ContentServer;

var options = ContentServerOptions.Parse(args, out string error);
if (options == null)
{
    Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine();
    Console.Error.WriteLine(ContentServerOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(ContentServerOptions.Usage);
    return 0;
}

// Must come before the plain report branch, which tests Report alone and would read the local
// database even with ClickHouse configured.
if (options.Report && options.ClickHouse != null)
{
    using var http = new HttpClient { Timeout = options.ClickHouse.Timeout };
    try
    {
        // Blanks the user name and password so that credentials carried in the URL are not
        // printed.
        Console.WriteLine($"ClickHouse {new UriBuilder(options.ClickHouse.Url) { UserName = "", Password = "" }.Uri}, table pulseroad_events");
        Console.WriteLine();
        CollectorReport.WriteDaily(ClickHouseReport.Funnel(http, options.ClickHouse.Url), ClickHouseReport.Ads(http, options.ClickHouse.Url), Console.Out);
        return 0;
    }
    catch (Exception ex) when (ex is HttpRequestException or InvalidOperationException or TaskCanceledException)
    {
        // HttpClient signals an elapsed Timeout as TaskCanceledException, so a slow ClickHouse
        // also ends here.
        Console.Error.WriteLine("error: " + ex.Message);
        return 1;
    }
}

if (options.Report)
{
    if (!File.Exists(options.CollectDb))
    {
        Console.Error.WriteLine($"error: no collector database at {Path.GetFullPath(options.CollectDb)}");
        return 1;
    }
    using var store = new CollectorStore(options.CollectDb);
    CollectorReport.Write(store, Console.Out);
    return 0;
}

if (options.BuildRoot != null)
{
    var outcome = ContentBuilder.Build(options.BuildRoot, options.SongsDir!, options.ReviewVersion, options.ReviewValue);
    foreach (var song in outcome.Songs) Console.WriteLine($"{song.Name} -> {song.RelativePath}");
    (outcome.Ok ? Console.Out : Console.Error).WriteLine(outcome.Message);
    return outcome.Ok ? 0 : 1;
}

// Declared outside the try because the code below needs it; the catch returns, so it is assigned
// from there on.
ContentServerHost server;
try
{
    server = await ContentServerHost.StartAsync(options);
}
catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}

Console.WriteLine($"Listening on {server.BaseUrl}");
Console.WriteLine($"Content folder {server.Root}");
if (options.Faults.Any) Console.WriteLine($"Faults on song files: {options.Faults}");
Console.WriteLine($"Analytics batches: POST {server.BaseUrl}{Collector.Path} -> {Path.GetFullPath(options.CollectDb)}");
if (server.Forwarder != null) Console.WriteLine($"Forwarding stored events to ClickHouse {server.Forwarder.Target}");
Console.Out.Flush();

// Ctrl+C and SIGTERM stop the host; then let it finish its shutdown.
await server.WaitForShutdownAsync();
await server.StopAsync();
return 0;
