using System.Buffers;

namespace PulseEngine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>The whole body arrived with a status below 400.</summary>
    Success,
    /// <summary>No answer, a refused or dropped connection, a body cut short, a missing file, a bad URL or a timeout of <see cref="WebRequest.GetText"/>.</summary>
    ConnectionError,
    /// <summary>The server answered with status 400 or above; <see cref="WebRequest.Error"/> is the status line.</summary>
    ProtocolError,
    /// <summary>The receiver returned false (or threw) while the status was a success.</summary>
    ReceiverStopped,
    /// <summary><see cref="WebRequest.Abort"/> was called.</summary>
    Aborted,
}

/// <summary>
/// One HTTP GET (or a read of a <c>file://</c> URL) whose body streams into an
/// <see cref="IWebReceiver"/>.
/// <code>
/// var req = WebRequest.Get(url);
/// req.SetHeader("Range", "bytes=100-");
/// req.Receiver = myReceiver;           // a MemoryReceiver when left empty
/// req.OnComplete = r => ...;           // or poll req.IsDone once per frame
/// req.Send();
/// </code>
/// The transfer runs on the thread pool through one shared HttpClient. Receiver callbacks, the
/// response fields (<see cref="StatusCode"/>, headers) and the completion reach the game through
/// <see cref="MainThread.Post"/>, in order, so game code runs only on the main thread. Body bytes
/// are coalesced into chunks of up to <see cref="ChunkSize"/> bytes per post: a chunk goes out
/// when it is full or as soon as the socket has nothing more ready, so a slow or stalling server
/// still shows its bytes promptly. At most <see cref="MaxQueuedChunks"/> chunks wait for the main
/// thread at once; past that the transfer pauses until frames drain them.
///
/// Set <see cref="ReceiveOnNetworkThread"/> for receivers that do their own thread-safe work (a
/// file writer): their callbacks then run on the network thread, without waiting for frames;
/// only <see cref="OnComplete"/> still goes through the main thread.
///
/// Every request has an end: it fails as a <see cref="WebResult.ConnectionError"/> when nothing
/// arrives (neither the response nor a body byte) for <see cref="IdleTimeout"/> of wall time, so a
/// server that accepts and never answers, or stalls mid-body, cannot hold it for ever. Callers may
/// count shorter waits of their own and end the request with <see cref="GiveUp"/> or
/// <see cref="Abort"/>; <see cref="GetText"/> also has a total timeout.
/// </summary>
public sealed partial class WebRequest
{
    public const int ChunkSize = 128 * 1024;
    public const int MaxQueuedChunks = 64;
    const int FileReadBuffer = 64 * 1024;

    readonly List<KeyValuePair<string, string>> requestHeaders = new();
    readonly object gate = new();
    readonly CancellationTokenSource cancel = new();
    readonly SemaphoreSlim chunkCredits = new(MaxQueuedChunks, MaxQueuedChunks);

    bool sent;
    bool finished;                 // under gate: no receiver callback runs once this is set
    volatile bool done;
    volatile int statusCode;
    long downloadedBytes;
    long contentLength = -1;
    WebResult result = WebResult.InProgress;
    string error = "";
    string statusLine = "";
    IReadOnlyDictionary<string, string> responseHeaders = EmptyHeaders;
    Timer? timeoutTimer;
    Timer? idleTimer;
    long lastActivityTicks;

    static readonly IReadOnlyDictionary<string, string> EmptyHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    WebRequest(string url) => Url = url ?? "";

    public static WebRequest Get(string url) => new(url);

    public string Url { get; }
    public string Method => "GET";

    /// <summary>Where the body goes; a <see cref="MemoryReceiver"/> is made at <see cref="Send"/> when empty.</summary>
    public IWebReceiver? Receiver { get; set; }

    /// <summary>Opt-in: call the receiver on the network thread instead of the main thread. Set before <see cref="Send"/>.</summary>
    public bool ReceiveOnNetworkThread { get; set; }

    /// <summary>Called once on the main thread when the request ends, however it ends.</summary>
    public Action<WebRequest>? OnComplete { get; set; }

    /// <summary>Default <see cref="IdleTimeout"/> of new requests.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Wall time without the response or any body byte after which the request fails as a
    /// connection error. Set before <see cref="Send"/>; zero or negative is taken as the default.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>Adds or replaces a request header. Call before <see cref="Send"/>.</summary>
    public WebRequest SetHeader(string name, string value)
    {
        if (sent) { Log.Warning($"WebRequest: header {name} set after Send, ignored ({Url})"); return this; }
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value ?? ""));
        return this;
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>True once the request ended (all receiver callbacks for it have run).</summary>
    public bool IsDone => done;
    public WebResult Result { get { lock (gate) return result; } }

    /// <summary>Empty on success; the status line for an HTTP error; otherwise what went wrong.</summary>
    public string Error { get { lock (gate) return error; } }
    public bool Succeeded => Result == WebResult.Success;
    public bool IsConnectionError => Result == WebResult.ConnectionError;
    public bool IsProtocolError => Result == WebResult.ProtocolError;

    /// <summary>0 until the response arrived; then the HTTP status (200 for a file that was read).</summary>
    public int StatusCode => statusCode;

    /// <summary>Like "HTTP/1.1 416 Range Not Satisfiable"; empty until the response arrived and for files.</summary>
    public string StatusLine { get { lock (gate) return statusLine; } }

    /// <summary>Response and content headers as the server sent them (names case-insensitive, repeated values joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get { lock (gate) return responseHeaders; } }

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The announced body length, or -1 when unknown.</summary>
    public long ContentLength => Interlocked.Read(ref contentLength);

    /// <summary>Body bytes handed to the receiver so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>The receiver's own progress when it has one, else bytes over the announced length; 1 after success.</summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebResult.Success) return 1f;
            float own = Receiver?.Progress ?? -1f;
            if (own >= 0f) return own;
            long total = ContentLength;
            return total > 0 ? Math.Clamp((float)((double)DownloadedBytes / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>The body as text when the receiver is a <see cref="MemoryReceiver"/>.</summary>
    public string? Text => (Receiver as MemoryReceiver)?.Text;

    /// <summary>The body bytes when the receiver is a <see cref="MemoryReceiver"/>.</summary>
    public byte[]? Data => (Receiver as MemoryReceiver)?.Data;

    /// <summary>Starts the transfer. Returns this request.</summary>
    public WebRequest Send()
    {
        lock (gate)
        {
            if (sent || finished) { Log.Warning($"WebRequest: Send called twice or after the end ({Url})"); return this; }
            sent = true;
        }
        Receiver ??= new MemoryReceiver();
        StartIdleTimer();
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>
    /// Ends the request as a <see cref="WebResult.ConnectionError"/> with <paramref name="reason"/>
    /// (a wait the caller counted ran out). Otherwise like <see cref="Abort"/>.
    /// </summary>
    public void GiveUp(string reason) => Fail(WebResult.ConnectionError, reason);

    /// <summary>
    /// Stops the transfer at once: the request is done with <see cref="WebResult.Aborted"/>, no
    /// receiver callback runs after this returns, and <see cref="OnComplete"/> follows on a later
    /// frame. Harmless on a request that already ended.
    /// </summary>
    public void Abort() => Fail(WebResult.Aborted, "Request aborted");

    /// <summary>
    /// GETs a small text with a wall-clock timeout. <paramref name="done"/> runs once on the main
    /// thread with the body text when the request succeeded, otherwise with null (the request
    /// tells why; a timeout is a <see cref="WebResult.ConnectionError"/>). The timeout is wall
    /// time on purpose: headless frames may run much faster than real time.
    /// </summary>
    public static WebRequest GetText(string url, TimeSpan timeout, Action<string?, WebRequest> done)
    {
        var req = Get(url);
        req.OnComplete = r =>
        {
            r.timeoutTimer?.Dispose();
            done(r.Succeeded ? r.Text : null, r);
        };
        if (timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan)
            req.timeoutTimer = new Timer(_ => req.Fail(WebResult.ConnectionError,
                $"Request timed out after {timeout.TotalSeconds:0.###} s"), null, timeout, Timeout.InfiniteTimeSpan);
        return req.Send();
    }

    // ---- completion ----

    bool TryFinish(WebResult r, string err)
    {
        lock (gate)
        {
            if (finished) return false;
            finished = true;
            result = r;
            error = err;
        }
        done = true;
        idleTimer?.Dispose();
        cancel.Cancel();
        return true;
    }

    // ---- the idle timeout ----

    /// <summary>Marks that something arrived (the response or body bytes); called by the transports.</summary>
    void NoteActivity() => Volatile.Write(ref lastActivityTicks, Environment.TickCount64);

    void StartIdleTimer()
    {
        var idle = IdleTimeout > TimeSpan.Zero ? IdleTimeout : DefaultIdleTimeout;
        NoteActivity();
        long idleMs = (long)Math.Max(1, idle.TotalMilliseconds);
        // Checked a few times per timeout: one timer per request, no reset per read.
        var period = TimeSpan.FromMilliseconds(Math.Clamp(idleMs / 5, 10, 1000));
        idleTimer = new Timer(_ =>
        {
            if (Environment.TickCount64 - Volatile.Read(ref lastActivityTicks) < idleMs) return;
            Fail(WebResult.ConnectionError, $"No data for {idle.TotalSeconds:0.###} s");
        }, null, period, period);
        if (done) idleTimer.Dispose();
    }

    /// <summary>Ends the request from any thread; the completion callback is posted.</summary>
    void Fail(WebResult r, string err)
    {
        if (TryFinish(r, err)) MainThread.Post(RaiseComplete);
    }

    void RaiseComplete()
    {
        timeoutTimer?.Dispose();
        try { OnComplete?.Invoke(this); }
        catch (Exception ex) { Log.Error($"WebRequest: completion callback of {Url} failed"); Log.Exception(ex); }
    }

    WebResult StoppedResult => statusCode >= 400 ? WebResult.ProtocolError : WebResult.ReceiverStopped;
    string StoppedError => statusCode >= 400 ? StatusLineOrCode : Receiver?.FailureReason ?? "Receiver stopped the transfer";
    string StatusLineOrCode => statusLine.Length > 0 ? statusLine : $"HTTP error {statusCode}";

    // ---- delivery to the receiver, in order, on the chosen thread ----

    /// <summary>Runs a receiver step under the gate unless the request already ended. Returns false when the transfer must stop.</summary>
    bool Step(Func<bool> step)
    {
        bool stop;
        lock (gate)
        {
            if (finished) return false;
            try { stop = !step(); }
            catch (Exception ex)
            {
                Log.Error($"WebRequest: receiver of {Url} failed: {ex.Message}");
                Log.Exception(ex);
                stop = true;
            }
        }
        if (stop && TryFinish(StoppedResult, StoppedError))
        {
            if (MainThread.IsMainThread && !ReceiveOnNetworkThread) RaiseComplete();
            else MainThread.Post(RaiseComplete);
        }
        return !stop;
    }

    void Deliver(Func<bool> step)
    {
        if (ReceiveOnNetworkThread) Step(step);
        else MainThread.Post(() => Step(step));
    }

    /// <summary>
    /// Hands one chunk over. On the main-thread path the array belongs to the delivery from
    /// here on (returned to the pool once the receiver had it); on the network thread it is
    /// delivered before this returns and stays the caller's.
    /// </summary>
    async ValueTask DeliverChunk(byte[] chunk, int length, CancellationToken ct)
    {
        if (ReceiveOnNetworkThread)
        {
            Step(() => ReceiveChunk(chunk, length));
            return;
        }
        try { await chunkCredits.WaitAsync(ct).ConfigureAwait(false); }
        catch
        {
            ArrayPool<byte>.Shared.Return(chunk);
            throw;
        }
        MainThread.Post(() =>
        {
            try { Step(() => ReceiveChunk(chunk, length)); }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
                chunkCredits.Release();
            }
        });
    }

    bool ReceiveChunk(byte[] chunk, int length)
    {
        bool go = Receiver!.ReceiveData(chunk, length);
        Interlocked.Add(ref downloadedBytes, length);
        return go;
    }

    void DeliverResponse(int code, string line, IReadOnlyDictionary<string, string> headers, long length)
    {
        Deliver(() =>
        {
            statusLine = line;
            responseHeaders = headers;
            Interlocked.Exchange(ref contentLength, length);
            statusCode = code;
            Receiver!.ReceiveResponse(this);
            if (length >= 0) Receiver.ReceiveContentLength(length);
            return true;
        });
    }

    /// <summary>The body is complete: the receiver finishes it, and may still refuse it.</summary>
    bool CompleteReceiver()
    {
        Receiver!.CompleteContent();
        return Receiver.FailureReason == null;
    }

    void DeliverEnd()
    {
        if (ReceiveOnNetworkThread)
        {
            if (statusCode < 400 && !Step(CompleteReceiver)) return;
            if (TryFinish(statusCode >= 400 ? WebResult.ProtocolError : WebResult.Success, statusCode >= 400 ? StatusLineOrCode : ""))
                MainThread.Post(RaiseComplete);
            return;
        }
        MainThread.Post(() =>
        {
            if (statusCode < 400 && !Step(CompleteReceiver)) return;
            if (TryFinish(statusCode >= 400 ? WebResult.ProtocolError : WebResult.Success, statusCode >= 400 ? StatusLineOrCode : ""))
                RaiseComplete();
        });
    }

    /// <summary>Ends with an error after everything already posted has been delivered.</summary>
    void DeliverFailure(WebResult r, string err)
    {
        if (ReceiveOnNetworkThread) Fail(r, err);
        else MainThread.Post(() => { if (TryFinish(r, err)) RaiseComplete(); });
    }
}
