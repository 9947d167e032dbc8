/*
 * Shared helpers for the network tests. TestContent builds a throwaway content folder and starts
 * servers on it, Frames stands in for the game loop by draining the main-thread queue, RawHttp
 * sends a request without any client-side path handling, and RecordingReceiver notes what a
 * WebRequest delivers and on which thread. A typical test starts a server, sends a request with a
 * recording receiver, runs frames until it is done and then compares the record with the bytes
 * held in TestContent. Without the frames, callbacks queued for the main thread would not run.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using PulseRoad.ContentServer;

namespace PulseEngine.Tests.Net;

/// <summary>
/// A content folder in a temporary directory: two songs of random bytes, the review file, a
/// dot file, and a secret file next to (outside) the folder that must never be served.
/// </summary>
public sealed class TestContent : IDisposable
{
    public const string SmallHash = "900150983cd24fb0d6963f7d28e17f72"; // md5("abc")
    public const string LargeHash = "6bcce78697f5bc774d7e77d2b7276fe5"; // md5("Song One")
    public const string SecretMarker = "SECRET-OUTSIDE-THE-CONTENT-FOLDER";
    public const string ReviewJson = """{"auditLst":[{"version":"1.0.0","value":"1"}]}""";

    public readonly string Dir;
    public readonly string Root;
    public readonly byte[] Small;
    public readonly byte[] Large;

    public TestContent()
    {
        Dir = Path.Combine(Path.GetTempPath(), "pulse-net-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Dir, "content");
        string songs = Path.Combine(Root, "resources", "Songs");
        Directory.CreateDirectory(songs);
        // A fixed seed gives the same bytes on every run, so a failing comparison can be repeated.
        var rng = new Random(1234);
        // The Ranges table in WebRequestTests repeats this length as a constant; change both
        // together.
        Small = new byte[320_991];
        Large = new byte[2_500_000];
        rng.NextBytes(Small);
        rng.NextBytes(Large);
        File.WriteAllBytes(Path.Combine(songs, SmallHash + ".mp3"), Small);
        File.WriteAllBytes(Path.Combine(songs, LargeHash + ".mp3"), Large);
        File.WriteAllText(Path.Combine(Root, "isReview_GP.json"), ReviewJson);
        File.WriteAllText(Path.Combine(Root, ".hidden"), SecretMarker);
        File.WriteAllText(Path.Combine(Dir, "secret.txt"), SecretMarker);
    }

    /// <summary>
    /// Each call starts another server on the same folder, on a port the system picks, so several
    /// can run side by side with different faults. The caller has to dispose it.
    /// </summary>
    public ContentServerHost Serve(FaultOptions? faults = null, string country = "US") =>
        ContentServerHost.Start(new ContentServerOptions { Root = Root, Port = 0, Country = country, Faults = faults ?? new() });

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not turn a passing test into a
        // failure.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

static class Frames
{
    /// <summary>Runs frames (drains the main-thread queue) until the condition holds; fails after the wall-clock limit.</summary>
    public static void RunUntil(Func<bool> condition, double seconds = 10, string what = "condition")
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before any draining, so one that already holds returns without
        // running a frame. The time limit is looked at between frames and cannot interrupt a
        // condition that blocks.
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out after {seconds} s waiting for {what}");
            MainThread.Drain();
            Thread.Sleep(1);
        }
    }

    public static void RunUntilDone(WebRequest req, double seconds = 10) =>
        RunUntil(() => req.IsDone, seconds, "request " + req.Url);

    /// <summary>Keeps running frames for a while (to see that nothing more arrives).</summary>
    public static void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { MainThread.Drain(); Thread.Sleep(1); }
    }
}

/// <summary>Sends a request line exactly as written (no client-side path clean-up) and returns the status and body.</summary>
static class RawHttp
{
    public static (int Status, string Body) Get(int port, string target)
    {
        using var client = new TcpClient("127.0.0.1", port);
        using var stream = client.GetStream();
        // ASCII encoding turns other characters into question marks, so targets need to be
        // percent-encoded already. "Connection: close" makes the server end the connection after
        // its answer, which is what lets CopyTo finish.
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        stream.Write(request);
        // Applies to each read, not to the whole answer; a server that goes quiet for five seconds
        // causes an exception here.
        stream.ReadTimeout = 5000;
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        string text = Encoding.UTF8.GetString(ms.ToArray());
        int space = text.IndexOf(' ');
        // For "HTTP/1.1 404 Not Found" the first space is at index 8, so the digits are at 9 to
        // 11. An empty or malformed answer gives -1.
        int status = space > 0 && text.Length >= space + 4 && int.TryParse(text.AsSpan(space + 1, 3), out int s) ? s : -1;
        int bodyAt = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // The body is whatever follows the blank line, exactly as sent, with no transfer decoding.
        return (status, bodyAt < 0 ? "" : text[(bodyAt + 4)..]);
    }
}

/// <summary>Writes down every callback with the thread it ran on.</summary>
sealed class RecordingReceiver : IWebReceiver
{
    public readonly List<string> Events = new();
    public readonly List<int> Threads = new();
    public readonly List<int> ChunkLengths = new();
    public readonly MemoryStream Body = new();
    public int StatusAtResponse = -1;
    public string? ContentRangeAtResponse;
    /// <summary>
    /// The default is high enough that the receiver does not ask to stop.
    /// </summary>
    public int StopAfterChunks = int.MaxValue;
    public Action? OnFirstData;

    void Note(string e)
    {
        // Both lists grow under one lock, so an event and its thread share an index even when
        // calls come from the network side.
        lock (Events) { Events.Add(e); Threads.Add(Environment.CurrentManagedThreadId); }
    }

    public void ReceiveResponse(WebRequest request)
    {
        StatusAtResponse = request.StatusCode;
        ContentRangeAtResponse = request.GetResponseHeader("Content-Range");
        Note("response");
    }

    public void ReceiveContentLength(long contentLength) => Note("length:" + contentLength);

    public bool ReceiveData(byte[] data, int length)
    {
        Note("data");
        // Runs before the chunk is counted or stored, so a callback that throws leaves
        // ChunkLengths and Body as they were.
        if (ChunkLengths.Count == 0) OnFirstData?.Invoke();
        ChunkLengths.Add(length);
        Body.Write(data, 0, length);
        // The chunk that reaches the limit is still kept: with a limit of 1 the first chunk is
        // stored and then 1 < 1 gives false.
        return ChunkLengths.Count < StopAfterChunks;
    }

    public void CompleteContent() => Note("complete");

    public string[] Snapshot() { lock (Events) return Events.ToArray(); }

    /// <summary>The events with runs of "data" squeezed into one, e.g. "response,length:5,data,complete".</summary>
    public string Shape()
    {
        // The number of chunks depends on network timing, so tests compare this shape rather than
        // the raw event list.
        var shape = new List<string>();
        foreach (var e in Snapshot())
            if (!(e == "data" && shape.Count > 0 && shape[^1] == "data")) shape.Add(e);
        return string.Join(",", shape);
    }
}
