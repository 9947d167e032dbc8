using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace PulseEngine;

/// <summary>
/// The transports of a <see cref="WebRequest"/>: HTTP through the shared client and reads of
/// <c>file://</c> URLs. Both run on the thread pool and hand what they read to the delivery
/// steps (response, chunks, end or failure), which take it to the receiver in order.
/// </summary>
public sealed partial class WebRequest
{
    static readonly HttpClient Client = CreateClient();

    /// <summary>
    /// Send discards this task, so an exception not caught here would go unseen. Cancellation needs
    /// no report, because TryFinish records the result before it cancels the token.
    /// </summary>
    async Task RunAsync()
    {
        var ct = cancel.Token;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                DeliverFailure(WebResult.ConnectionError, $"Invalid URL: \"{Url}\"");
                return;
            }
            // Awaited inside the try so that a read error midway through the file reaches the
            // catch blocks below.
            if (uri.IsFile) { await RunFileAsync(uri, ct).ConfigureAwait(false); return; }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                DeliverFailure(WebResult.ConnectionError, $"Unsupported URL scheme \"{uri.Scheme}\": {Url}");
                return;
            }
            await RunHttpAsync(uri, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Aborted or stopped: the request already ended.
        }
        catch (Exception ex)
        {
            // On the main-thread path this is posted behind the chunks already queued, so the
            // receiver gets those first. If the request has ended meanwhile, TryFinish refuses the
            // result.
            DeliverFailure(WebResult.ConnectionError, DescribeFailure(ex));
        }
    }

    async Task RunHttpAsync(Uri uri, CancellationToken ct)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var h in requestHeaders)
            if (!message.Headers.TryAddWithoutValidation(h.Key, h.Value))
                Log.Warning($"WebRequest: header {h.Key} cannot be sent on a GET, ignored ({Url})");

        // Returns once the headers are in, so the body can be streamed instead of being buffered
        // whole by the client.
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        NoteActivity();
        int code = (int)response.StatusCode;
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? StandardReason(code) : response.ReasonPhrase!;
        // A code without a known reason leaves a trailing space, which TrimEnd drops: 599 gives
        // "HTTP/1.1 599".
        string line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {reason}".TrimEnd();
        var headers = CollectHeaders(response);
        // With -1 (no announced length) DeliverResponse skips ReceiveContentLength.
        long length = response.Content.Headers.ContentLength ?? -1;
        DeliverResponse(code, line, headers, length);

        using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await PumpAsync(body, ct).ConfigureAwait(false);
        // Reached only when the pump saw the end of the stream; a broken read or a cancellation
        // throws past it.
        DeliverEnd();
    }

    async Task RunFileAsync(Uri uri, CancellationToken ct)
    {
        string path = uri.LocalPath;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                FileReadBuffer, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Covers opening only. The return keeps a failed open from being followed by a
            // response or an end.
            DeliverFailure(WebResult.ConnectionError, $"Cannot open file {path}: {ex.Message}");
            return;
        }
        await using (file)
        {
            long length = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            // A file has no status line, but 200 takes it through the same success path as HTTP,
            // since the end steps test for 400 and above.
            DeliverResponse(200, "", headers, length);
            await PumpAsync(file, ct).ConfigureAwait(false);
        }
        DeliverEnd();
    }

    /// <summary>
    /// Reads the body straight into chunk buffers and hands each over when it is full, or as
    /// soon as the next read would have to wait (so a slow server's bytes show at once).
    /// </summary>
    async Task PumpAsync(Stream body, CancellationToken ct)
    {
        byte[]? chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        int filled = 0;
        bool readInFlight = false;
        try
        {
            while (true)
            {
                int n;
                // ChunkSize is used because a rented array may be longer. The space left is never
                // zero, as a full chunk is handed over at once; an empty read would return 0 and
                // look like the end of the body.
                var pending = body.ReadAsync(chunk.AsMemory(filled, ChunkSize - filled), ct);
                if (!pending.IsCompleted && filled > 0)
                {
                    // The read keeps filling this chunk, so hand over a copy of what is here.
                    readInFlight = true;
                    byte[] early = ArrayPool<byte>.Shared.Rent(filled);
                    Buffer.BlockCopy(chunk, 0, early, 0, filled);
                    await DeliverChunk(early, filled, ct).ConfigureAwait(false);
                    // On the main-thread path the delivery returns this array itself, so returning
                    // it here too would put it in the pool twice.
                    if (ReceiveOnNetworkThread) ArrayPool<byte>.Shared.Return(early);
                    n = await pending.ConfigureAwait(false);
                    readInFlight = false;
                    // The read landed behind the bytes already handed over, so move it to the
                    // front. With filled = 1000 and n = 500, bytes 1000..1500 move to 0..500, and
                    // filled becomes 0, then 500 below.
                    chunk.AsSpan(filled, n).CopyTo(chunk);
                    filled = 0;
                    ct.ThrowIfCancellationRequested();
                }
                else
                {
                    readInFlight = true;
                    try { n = await pending.ConfigureAwait(false); }
                    catch (Exception) when (filled > 0 && !ct.IsCancellationRequested)
                    {
                        // The connection broke: the bytes that did arrive still reach the receiver
                        // (a resume starts after them), then the error ends the request.
                        readInFlight = false;
                        await HandOver().ConfigureAwait(false);
                        throw;
                    }
                    readInFlight = false;
                }
                if (n == 0) break;
                NoteActivity();
                filled += n;
                if (filled == ChunkSize) await HandOver().ConfigureAwait(false);
            }
            if (filled > 0) await HandOver().ConfigureAwait(false);
        }
        finally
        {
            // A read cancelled mid-way may still touch its buffer: leave that one to the collector.
            if (chunk != null && !readInFlight) ArrayPool<byte>.Shared.Return(chunk);
        }

        // Gives away the filled part of the chunk and leaves an empty one for the next read. On
        // the main-thread path the old array may still be queued, so a new one is rented; chunk
        // stays null meanwhile so that the finally block cannot return an array it no longer owns.
        async ValueTask HandOver()
        {
            if (ReceiveOnNetworkThread)
            {
                await DeliverChunk(chunk!, filled, ct).ConfigureAwait(false);
            }
            else
            {
                byte[] full = chunk!;
                chunk = null; // owned by the delivery from here on
                await DeliverChunk(full, filled, ct).ConfigureAwait(false);
                chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            }
            filled = 0;
            // A receiver that stops the transfer shows up here as a cancelled token, which ends
            // the pump.
            ct.ThrowIfCancellationRequested();
        }
    }

    static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(HttpHeadersNonValidated headers)
        {
            foreach (var h in headers)
            {
                string value = string.Join(", ", h.Value);
                // A name present twice, in whatever case, keeps both values: "a" then "b" becomes
                // "a, b".
                map[h.Key] = map.TryGetValue(h.Key, out var old) ? old + ", " + value : value;
            }
        }
        Add(response.Headers.NonValidated);
        // .NET keeps content headers such as Content-Type apart from the response headers, so both
        // sets are needed.
        Add(response.Content.Headers.NonValidated);
        return map;
    }

    /// <summary>
    /// Appends each inner message not already in the text: "Send failed" caused by "Connection
    /// refused" gives "Send failed (Connection refused)".
    /// </summary>
    static string DescribeFailure(Exception ex)
    {
        var inner = ex;
        string text = ex.Message;
        while (inner.InnerException != null)
        {
            inner = inner.InnerException;
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        }
        return text;
    }

    /// <summary>
    /// Used when the response carries no reason. Codes not listed fall back to the enum name, so
    /// 405 gives "MethodNotAllowed"; undefined codes give an empty string.
    /// </summary>
    static string StandardReason(int code) => code switch
    {
        200 => "OK", 206 => "Partial Content", 301 => "Moved Permanently", 302 => "Found", 304 => "Not Modified",
        400 => "Bad Request", 401 => "Unauthorized", 403 => "Forbidden", 404 => "Not Found",
        416 => "Range Not Satisfiable", 429 => "Too Many Requests", 500 => "Internal Server Error",
        502 => "Bad Gateway", 503 => "Service Unavailable", 504 => "Gateway Timeout",
        _ => Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : "",
    };

    // Apart from the client: the caller's thread must not make it (and load the HTTP stack) itself.
    static class WarmUpGate
    {
        public static int Taken;
    }

    /// <summary>
    /// Readies the HTTP stack on the thread pool: one GET through the shared client to a port that
    /// cannot answer (127.0.0.1, port 0, refused by the system at once; nothing leaves the machine).
    /// A process's first request loads and prepares the whole stack (tens of milliseconds, most of it
    /// on the thread that sends), and a headless world runs at real time while a request of its start
    /// is pending; begun at start on a spare core, that work is done before the first real request.
    /// Once per process; never throws; the answer is thrown away.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref WarmUpGate.Taken, 1) != 0) return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:0/");
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            }
            catch (Exception ex) { _ = DescribeFailure(ex); }
        });
    }

    static HttpClient CreateClient()
    {
        // Without decompression the receiver gets the bytes as sent, so counts match
        // Content-Length and Range offsets. Cookies are off because the client is shared and would
        // carry them from one request to another.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        // The client's own timeout is off; the idle timer limits the wait instead, so a long
        // IdleTimeout is not cut short while waiting for the response.
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
        };
    }
}
