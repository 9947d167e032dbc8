/*
 * Runs WebRequest against a local content server, often one told to stall, drop, slow down or
 * fail, and checks result, error text, bytes and callback order. The transfer runs off the main
 * thread and queues its callbacks on MainThread; they run only while the test pumps frames through
 * the Frames helper. A typical test therefore sets Receiver and OnComplete, calls Send, pumps
 * until the request is done, then asserts. MainThread and Log are static state shared between
 * tests, so the constructor and Dispose reset the queue around each one.
 */
using System.Net;
using System.Net.Sockets;
using PulseRoad.ContentServer;

namespace PulseEngine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    readonly TestContent content = new();
    readonly ContentServerHost server;
    readonly int mainThread;

    public WebRequestTests()
    {
        Log.ToConsole = false;
        // Clears what an earlier test may have left queued, then makes the current thread the main
        // one. Tests compare callback threads with the id stored here, so both must be taken on
        // the thread that pumps the frames.
        MainThread.Clear();
        MainThread.Bind();
        mainThread = Environment.CurrentManagedThreadId;
        server = content.Serve();
    }

    public void Dispose()
    {
        server.Dispose();
        // Cleared once the server is down, so that callbacks queued up to then do not run in the
        // next test.
        MainThread.Clear();
        content.Dispose();
    }

    /// <summary>
    /// The server is a parameter so that the same song can be asked of the normal server or of one
    /// with faults.
    /// </summary>
    string SmallUrl(ContentServerHost s) => s.SongUrl(TestContent.SmallHash);
    string LargeUrl(ContentServerHost s) => s.SongUrl(TestContent.LargeHash);

    [Fact]
    public void Full_get_streams_the_whole_body_in_order_on_the_main_thread()
    {
        var rec = new RecordingReceiver();
        int completions = 0, completionThread = -1;
        var req = WebRequest.Get(LargeUrl(server));
        req.Receiver = rec;
        req.OnComplete = r => { completions++; completionThread = Environment.CurrentManagedThreadId; };
        req.Send();

        Frames.RunUntilDone(req);
        // A few more frames after the end give a wrongly repeated completion the chance to show up
        // in the count.
        Frames.RunFor(0.05);

        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal("", req.Error);
        Assert.Equal(200, req.StatusCode);
        Assert.Equal("HTTP/1.1 200 OK", req.StatusLine);
        Assert.Equal($"response,length:{content.Large.Length},data,complete", rec.Shape());
        Assert.Equal(200, rec.StatusAtResponse);
        Assert.Equal(content.Large, rec.Body.ToArray());
        Assert.Equal(content.Large.Length, req.DownloadedBytes);
        Assert.Equal(content.Large.Length, req.ContentLength);
        Assert.Equal(1f, req.DownloadProgress);
        Assert.All(rec.Threads, t => Assert.Equal(mainThread, t));
        // Where the body is split depends on timing, so chunks are only held to 1 to ChunkSize
        // bytes, while the joined body is compared exactly.
        Assert.All(rec.ChunkLengths, n => Assert.InRange(n, 1, WebRequest.ChunkSize));
        Assert.Equal(1, completions);
        Assert.Equal(mainThread, completionThread);
    }

    public static TheoryData<string, int, string?, int, int> Ranges()
    {
        // Must equal the length of content.Small; it is repeated here because theory data is
        // static and has no instance to ask. Both ends of a range count, so "bytes=10-19" is 10
        // bytes, and "bytes=-100" means the last 100, from 320891 to 320990.
        const int len = 320_991;
        return new()
        {
            // Range header, status, Content-Range, first byte, byte count
            { "bytes=0-", 206, $"bytes 0-{len - 1}/{len}", 0, len },
            { "bytes=100000-", 206, $"bytes 100000-{len - 1}/{len}", 100_000, len - 100_000 },
            { "bytes=10-19", 206, $"bytes 10-19/{len}", 10, 10 },
            { "bytes=-100", 206, $"bytes {len - 100}-{len - 1}/{len}", len - 100, 100 },
            { $"bytes={len - 1}-", 206, $"bytes {len - 1}-{len - 1}/{len}", len - 1, 1 },
        };
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Range_get_answers_206_with_the_requested_bytes(string range, int status, string? contentRange, int first, int count)
    {
        var rec = new RecordingReceiver();
        var req = WebRequest.Get(SmallUrl(server)).SetHeader("Range", range);
        req.Receiver = rec;
        req.Send();
        Frames.RunUntilDone(req);

        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal(status, req.StatusCode);
        Assert.Equal("HTTP/1.1 206 Partial Content", req.StatusLine);
        // Status and Content-Range are known to the receiver before the first byte.
        Assert.Equal(status, rec.StatusAtResponse);
        Assert.Equal(contentRange, rec.ContentRangeAtResponse);
        Assert.Equal(content.Small.AsSpan(first, count).ToArray(), rec.Body.ToArray());
        Assert.EndsWith("complete", rec.Shape());
    }

    /// <summary>
    /// With the last byte at length - 1, a range starting at the length asks for nothing that
    /// exists. That is what resuming an already complete download would send, and the Content-Range
    /// of the refusal still tells the real size.
    /// </summary>
    [Fact]
    public void Range_at_the_file_length_is_416_with_the_status_line_as_error()
    {
        var rec = new RecordingReceiver();
        var req = WebRequest.Get(SmallUrl(server)).SetHeader("Range", $"bytes={content.Small.Length}-");
        req.Receiver = rec;
        req.Send();
        Frames.RunUntilDone(req);

        Assert.Equal(WebResult.ProtocolError, req.Result);
        Assert.True(req.IsProtocolError);
        Assert.Equal(416, req.StatusCode);
        Assert.Equal("HTTP/1.1 416 Range Not Satisfiable", req.StatusLine);
        Assert.Contains("HTTP/1.1 416 Range", req.Error);
        Assert.Equal($"bytes */{content.Small.Length}", req.GetResponseHeader("Content-Range"));
        Assert.DoesNotContain("complete", rec.Snapshot());
    }

    [Fact]
    public void Server_that_ignores_ranges_answers_200_with_the_whole_file()
    {
        using var plain = content.Serve(new FaultOptions { IgnoreRange = true });
        var rec = new RecordingReceiver();
        var req = WebRequest.Get(SmallUrl(plain)).SetHeader("Range", "bytes=1000-");
        req.Receiver = rec;
        req.Send();
        Frames.RunUntilDone(req);

        Assert.Equal(WebResult.Success, req.Result);
        // The request succeeds although the range was not honoured. A receiver can tell only from
        // the 200 and the absent Content-Range that the bytes start at 0 and must not be appended
        // to a partial file.
        Assert.Equal(200, rec.StatusAtResponse);
        Assert.Null(rec.ContentRangeAtResponse);
        Assert.Equal(content.Small, rec.Body.ToArray());
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable")]
    public void Error_status_is_a_protocol_error_without_completion_of_content(int status, string line)
    {
        using var failing = content.Serve(new FaultOptions { Status = status });
        var rec = new RecordingReceiver();
        var req = WebRequest.Get(SmallUrl(failing));
        req.Receiver = rec;
        req.Send();
        Frames.RunUntilDone(req);

        Assert.Equal(WebResult.ProtocolError, req.Result);
        Assert.Equal(status, req.StatusCode);
        Assert.Equal(line, req.StatusLine);
        Assert.Equal(line, req.Error);
        // The receiver still hears of the response and its status, but "complete" is kept for
        // successful transfers, so it cannot take an error page for content.
        Assert.Equal(status, rec.StatusAtResponse);
        Assert.DoesNotContain("complete", rec.Snapshot());
    }

    [Fact]
    public void Missing_file_is_404_and_the_memory_receiver_keeps_the_error_body()
    {
        // No Receiver is set, so the body is collected in memory, and Text returns it even though
        // the request failed.
        var req = WebRequest.Get(server.SongUrl("00000000000000000000000000000000")).Send();
        Frames.RunUntilDone(req);

        Assert.Equal(WebResult.ProtocolError, req.Result);
        Assert.Equal(404, req.StatusCode);
        Assert.Equal("Not found", req.Text);
    }

    [Fact]
    public void Connection_dropped_mid_body_is_a_connection_error_not_a_success()
    {
        const int cut = 100_000;
        using var dropping = content.Serve(new FaultOptions { DropAfter = cut });
        var rec = new RecordingReceiver();
        var req = WebRequest.Get(SmallUrl(dropping));
        req.Receiver = rec;
        req.Send();
        Frames.RunUntilDone(req);

        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.True(req.IsConnectionError);
        Assert.NotEqual("", req.Error);
        // The status line arrived before the cut, so 200 stays in place and only Result tells that
        // the body is short.
        Assert.Equal(200, req.StatusCode);
        Assert.DoesNotContain("complete", rec.Snapshot());
        // Bytes sent just before the drop may be lost, so the count is only bounded by the cut;
        // what did reach the receiver must be an exact prefix of the file.
        Assert.InRange(req.DownloadedBytes, 0, cut);
        Assert.Equal(content.Small.AsSpan(0, (int)rec.Body.Length).ToArray(), rec.Body.ToArray());
    }

    [Fact]
    public void Stalled_transfer_shows_its_bytes_and_abort_ends_it_at_once()
    {
        const int stallAt = 5_000;
        using var stalling = content.Serve(new FaultOptions { StallAfter = stallAt });
        var rec = new RecordingReceiver();
        int completions = 0;
        var req = WebRequest.Get(SmallUrl(stalling));
        req.Receiver = rec;
        req.OnComplete = _ => completions++;
        req.Send();

        // Bytes that arrived before the stall are delivered without waiting for more.
        Frames.RunUntil(() => req.DownloadedBytes == stallAt, what: "the bytes before the stall");
        Assert.False(req.IsDone);
        Assert.True(req.DownloadProgress > 0f);

        // Remembers how much the receiver has seen, so the check after the abort can prove that
        // nothing more reached it.
        int eventsAtAbort = rec.Snapshot().Length;
        req.Abort();
        // No frame runs between Abort and these checks: the state changes inside the call itself.
        Assert.True(req.IsDone);
        Assert.Equal(WebResult.Aborted, req.Result);

        Frames.RunFor(0.1);
        Assert.Equal(1, completions);
        Assert.Equal(eventsAtAbort, rec.Snapshot().Length);
        // Aborting a finished request must not complete it a second time.
        req.Abort();
        Frames.RunFor(0.02);
        Assert.Equal(1, completions);
    }

    /// <summary>Accepts connections and never writes a byte; returns the port.</summary>
    static TcpListener SilentListener(List<TcpClient> keep)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        _ = Task.Run(async () =>
        {
            // The clients are kept because a collected one would close its socket, and the request
            // would see a closed connection instead of silence. Stopping the listener makes the
            // pending accept throw, which ends the loop. The list is locked because this runs on a
            // pool thread.
            try { while (true) { var c = await l.AcceptTcpClientAsync(); lock (keep) keep.Add(c); } }
            catch (Exception) { }
        });
        return l;
    }

    /// <summary>
    /// Covers both places where silence can fall: before any response, using the bare listener, and
    /// in mid body, using the stalling server. The byte count expected at the end is stallAt in
    /// either case, so what arrived before the timeout is still counted.
    /// </summary>
    [Theory]
    [InlineData(0)]      // accepts and never answers
    [InlineData(5_000)]  // sends some bytes, then stalls
    public void Request_with_nothing_arriving_for_its_idle_time_ends_as_a_connection_error(int stallAt)
    {
        var keep = new List<TcpClient>();
        var silent = SilentListener(keep);
        using var stalling = content.Serve(new FaultOptions { StallAfter = stallAt });
        try
        {
            string url = stallAt == 0 ? $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/x" : SmallUrl(stalling);
            var rec = new RecordingReceiver();
            var req = WebRequest.Get(url);
            req.Receiver = rec;
            req.IdleTimeout = TimeSpan.FromSeconds(0.3);
            req.Send();
            Frames.RunUntilDone(req, 10);
            Assert.Equal(WebResult.ConnectionError, req.Result);
            Assert.Contains("No data for 0.3 s", req.Error);
            Assert.Equal(stallAt, req.DownloadedBytes);
        }
        finally
        {
            silent.Stop();
            lock (keep) foreach (var c in keep) c.Dispose();
        }
    }

    /// <summary>
    /// At 400,000 bytes a second the 320,991 bytes take about 0.8 s, well over the 0.3 s allowed.
    /// Success shows that the limit applies to gaps between data and not to the whole transfer.
    /// </summary>
    [Fact]
    public void Slow_transfer_that_keeps_sending_is_not_ended_by_the_idle_time()
    {
        using var slow = content.Serve(new FaultOptions { SlowBytesPerSecond = 400_000 });
        var req = WebRequest.Get(SmallUrl(slow));
        req.IdleTimeout = TimeSpan.FromSeconds(0.3);
        req.Send();
        Frames.RunUntilDone(req, 10);
        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal(content.Small, req.Data);
    }

    [Fact]
    public void Give_up_ends_a_request_as_a_connection_error_with_the_reason()
    {
        using var stalling = content.Serve(new FaultOptions { StallAfter = 0 });
        int completions = 0;
        var req = WebRequest.Get(SmallUrl(stalling));
        req.OnComplete = _ => completions++;
        req.Send();
        // Ends the request at once like Abort, but as a ConnectionError carrying the caller's
        // text, so code that handles network failures treats it as one.
        req.GiveUp("nothing for 5 s");
        Assert.True(req.IsDone);
        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.Equal("nothing for 5 s", req.Error);
        Frames.RunFor(0.05);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Abort_drops_callbacks_that_were_already_queued()
    {
        var rec = new RecordingReceiver();
        var req = WebRequest.Get(LargeUrl(server));
        req.Receiver = rec;
        req.Send();
        // Let the network side queue work without running any frame, then abort.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (MainThread.Pending < 3 && clock.Elapsed.TotalSeconds < 30) Thread.Sleep(1);
        // Without something in the queue the checks below would pass without testing anything.
        Assert.True(MainThread.Pending >= 3, "nothing was queued");
        req.Abort();
        Frames.RunFor(0.1);

        Assert.Equal(WebResult.Aborted, req.Result);
        Assert.Empty(rec.Snapshot());
        // The count follows what was delivered on the main thread, not what the network side had
        // already read, so it is still 0 here.
        Assert.Equal(0, req.DownloadedBytes);
    }

    [Fact]
    public void Receiver_that_returns_false_stops_the_transfer()
    {
        // The receiver returns false on its first chunk. Frames are pumped past the end so that a
        // second chunk still on its way would be noticed.
        var rec = new RecordingReceiver { StopAfterChunks = 1 };
        var req = WebRequest.Get(LargeUrl(server));
        req.Receiver = rec;
        req.Send();
        Frames.RunUntilDone(req);
        Frames.RunFor(0.05);

        Assert.Equal(WebResult.ReceiverStopped, req.Result);
        Assert.Single(rec.ChunkLengths);
        Assert.DoesNotContain("complete", rec.Snapshot());
    }

    [Fact]
    public void Receiver_that_throws_is_logged_and_stops_without_escaping()
    {
        using var logs = Log.Capture();
        var rec = new RecordingReceiver { OnFirstData = () => throw new InvalidOperationException("disk full") };
        var req = WebRequest.Get(SmallUrl(server));
        req.Receiver = rec;
        req.Send();
        // An exception that got out of the receiver would surface here, in the frame that ran it.
        // It has to end the request just as returning false does, with its message in the log.
        Frames.RunUntilDone(req);

        Assert.Equal(WebResult.ReceiverStopped, req.Result);
        Assert.True(logs.Contains("disk full"));
    }

    [Fact]
    public void Network_thread_receiver_gets_everything_off_the_main_thread_and_completion_on_it()
    {
        var rec = new RecordingReceiver();
        int completionThread = -1;
        var req = WebRequest.Get(LargeUrl(server));
        req.Receiver = rec;
        req.ReceiveOnNetworkThread = true;
        req.OnComplete = _ => completionThread = Environment.CurrentManagedThreadId;
        req.Send();
        // Waits for the callback itself, as the thread it ran on is what the test is after. The
        // receiver works on a network thread in this mode, so one used this way must not touch
        // state that belongs to the main thread.
        Frames.RunUntil(() => completionThread != -1, what: "completion");

        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal($"response,length:{content.Large.Length},data,complete", rec.Shape());
        Assert.All(rec.Threads, t => Assert.NotEqual(mainThread, t));
        Assert.Equal(mainThread, completionThread);
        Assert.Equal(content.Large, rec.Body.ToArray());
    }

    [Fact]
    public void Slow_transfer_reports_growing_progress()
    {
        using var slow = content.Serve(new FaultOptions { SlowBytesPerSecond = 400_000 });
        // Asks for the last 80,000 bytes only: about 0.2 s at this speed, long enough for several
        // frames to see a value between 0 and 1.
        var req = WebRequest.Get(SmallUrl(slow)).SetHeader("Range", $"bytes={content.Small.Length - 80_000}-");
        req.Send();
        var seen = new List<float>();
        // The condition is evaluated again as frames pass, which makes it a sampler of the
        // progress as well as the stop test.
        Frames.RunUntil(() => { seen.Add(req.DownloadProgress); return req.IsDone; });

        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal(content.Small.AsSpan(content.Small.Length - 80_000).ToArray(), req.Data);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        // Equal neighbours are fine, since a frame may pass without new data.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "progress went backwards");
    }

    [Fact]
    public void Refused_connection_is_a_connection_error()
    {
        // Binding to port 0 and stopping again yields a port number on which nothing listens, so
        // the connection is refused. No response ever arrives, which is why the status stays 0.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var req = WebRequest.Get($"http://127.0.0.1:{port}/velmora/isReview_GP.json").Send();
        Frames.RunUntilDone(req);

        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.Equal(0, req.StatusCode);
        Assert.NotEqual("", req.Error);
    }

    [Fact]
    public void Readying_the_http_stack_posts_nothing_and_leaves_requests_working()
    {
        WebRequest.WarmUp();
        // The second call checks that warming up again is harmless.
        WebRequest.WarmUp();
        var req = WebRequest.Get(SmallUrl(server)).Send();
        Frames.RunUntilDone(req);
        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal(content.Small, req.Data);
        // The warm-up's own refused request ends on the thread pool: nothing of it reaches the frame loop.
        Thread.Sleep(200);
        Assert.Equal(0, MainThread.Pending);
    }

    /// <summary>
    /// Send does not throw on an unusable address or an unsupported scheme. The failure arrives
    /// through the same result and error as a network failure, so callers need one path for both.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void Bad_url_ends_as_connection_error_with_a_message(string url)
    {
        var req = WebRequest.Get(url).Send();
        Frames.RunUntilDone(req);

        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.Contains("URL", req.Error);
    }

    [Fact]
    public void File_urls_read_local_files_and_a_missing_file_is_a_connection_error()
    {
        string path = Path.Combine(content.Root, "resources", "Songs", TestContent.SmallHash + ".mp3");
        var found = WebRequest.Get(new Uri(path).AbsoluteUri).Send();
        var missing = WebRequest.Get(new Uri(path + ".nope").AbsoluteUri).Send();
        Frames.RunUntil(() => found.IsDone && missing.IsDone);

        Assert.Equal(WebResult.Success, found.Result);
        Assert.Equal(content.Small, found.Data);
        Assert.Equal(WebResult.ConnectionError, missing.Result);
        Assert.Contains(".nope", missing.Error);
    }

    [Fact]
    public void Get_text_returns_small_json_on_the_main_thread()
    {
        string? review = null, country = null;
        int thread = -1, calls = 0;
        // The callbacks run during the pumped frames, on the test's own thread, so the captured
        // locals need no lock.
        WebRequest.GetText(server.BaseUrl + "/velmora/isReview_GP.json", TimeSpan.FromSeconds(5),
            (text, _) => { review = text; thread = Environment.CurrentManagedThreadId; calls++; });
        WebRequest.GetText(server.BaseUrl + "/geolocation", TimeSpan.FromSeconds(5), (text, _) => { country = text; calls++; });
        Frames.RunUntil(() => calls == 2);

        Assert.Equal(TestContent.ReviewJson, review);
        Assert.Equal("""{"country":"US"}""", country);
        Assert.Equal(mainThread, thread);
    }

    [Fact]
    public void Get_text_gives_null_on_error_status_and_on_timeout()
    {
        // The server sends 10 bytes and stops, so the 300 ms limit expires with part of the text
        // already there. The caller must get null and not those 10 bytes, and tells the two
        // failures apart by the request's Result.
        using var stalling = content.Serve(new FaultOptions { StallAfter = 10 });
        var results = new Dictionary<string, (string? Text, WebRequest Req)>();
        WebRequest.GetText(server.BaseUrl + "/velmora/missing.json", TimeSpan.FromSeconds(5), (t, r) => results["missing"] = (t, r));
        WebRequest.GetText(SmallUrl(stalling), TimeSpan.FromMilliseconds(300), (t, r) => results["stalled"] = (t, r));
        Frames.RunUntil(() => results.Count == 2);

        Assert.Null(results["missing"].Text);
        Assert.Equal(WebResult.ProtocolError, results["missing"].Req.Result);
        Assert.Null(results["stalled"].Text);
        Assert.Equal(WebResult.ConnectionError, results["stalled"].Req.Result);
        Assert.Contains("timed out", results["stalled"].Req.Error);
    }

    [Fact]
    public void Headers_set_after_send_are_ignored_and_send_twice_does_nothing()
    {
        using var logs = Log.Capture();
        var req = WebRequest.Get(SmallUrl(server)).SetHeader("Range", "bytes=0-9");
        req.Send();
        // This must not reach the server: 10 bytes come back for "bytes=0-9", where the later
        // header would have given 100. The stored header keeps its first value too, and looking it
        // up as "range" shows that names ignore case.
        req.SetHeader("Range", "bytes=0-99");
        req.Send();
        Frames.RunUntilDone(req);
        Frames.RunFor(0.05);

        Assert.Equal(10, req.Data!.Length);
        Assert.Equal("bytes=0-9", req.GetRequestHeader("range"));
        Assert.True(logs.Contains("after Send"));
        Assert.True(logs.Contains("Send called twice"));
    }
}
