using System.Diagnostics;
using PulseEngine;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.content;

/// <summary>The load queue against a real content server on 127.0.0.1.</summary>
public sealed class DownLoadManagerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-dl-" + Guid.NewGuid().ToString("N"));
    readonly string root;
    readonly byte[] song;
    const string Hash = "0123456789abcdef0123456789abcdef";
    const string Rel = "resources/Songs/" + Hash + ".mp3";
    readonly DownLoadManager dlm = new();

    public DownLoadManagerTests()
    {
        World.Create();
        root = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "resources", "Songs"));
        song = new byte[1_500_000];
        new Random(7).NextBytes(song);
        File.WriteAllBytes(Path.Combine(root, Rel), song);
        DownLoadManager.CacheUrl = Path.Combine(dir, "Cache");
        DowningTask.AttemptSeconds = 5f;
    }

    public void Dispose()
    {
        DowningTask.AttemptSeconds = 5f;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    ContentServerHost Serve(FaultOptions? f = null) =>
        ContentServerHost.Start(new ContentServerOptions { Root = root, Port = 0, Faults = f ?? new() });

    string Target => Path.Combine(DownLoadManager.CacheUrl, Rel);

    /// <summary>Runs frames (each with one queue step) until the condition holds or the wall-clock limit passes.</summary>
    void RunUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out");
            World.Current.Step();
            dlm.Tick();
        }
    }

    void Frame() { World.Current.Step(); dlm.Tick(); }

    [Fact]
    public void Fresh_download_asks_for_everything_writes_temp_then_target()
    {
        using var server = Serve(new FaultOptions { SlowBytesPerSecond = 3_000_000 });
        WebRequest? result = null;
        bool sawTemp = false;
        dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, p => sawTemp |= File.Exists(Target + ".temp"), true);
        Frame();
        Assert.Equal("bytes=0-", dlm.downingTaskList[0].www!.GetRequestHeader("Range"));
        RunUntil(() => result != null);
        Assert.True(result!.Succeeded, result.Error);
        Assert.True(sawTemp);
        Assert.False(File.Exists(Target + ".temp"));
        Assert.Equal(song, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Interrupted_download_resumes_with_the_missing_tail()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Target + ".temp", song[..1_000_000]);
        using var server = Serve();
        WebRequest? result = null;
        float firstProgress = -1;
        dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, p => { if (firstProgress < 0 && p > 0) firstProgress = p; }, true);
        Frame();
        Assert.Equal("bytes=1000000-", dlm.downingTaskList[0].www!.GetRequestHeader("Range"));
        RunUntil(() => result != null);
        Assert.True(result!.Succeeded, result.Error);
        Assert.Equal(song, File.ReadAllBytes(Target));
        Assert.True(firstProgress >= 1_000_000f / song.Length - 1e-3, $"first progress {firstProgress}");
    }

    [Fact]
    public void Dropped_connection_fails_then_the_next_load_resumes()
    {
        WebRequest? first = null;
        using (var dropping = Serve(new FaultOptions { DropAfter = 600_000, SlowBytesPerSecond = 4_000_000 }))
        {
            dlm.Load(dropping.SongUrl(Hash), Rel, "song", (r, _) => first = r, null, true);
            RunUntil(() => first != null);
        }
        Assert.False(first!.Succeeded);
        long kept = new FileInfo(Target + ".temp").Length;
        Assert.InRange(kept, 1, song.Length - 1);

        using var server = Serve();
        WebRequest? second = null;
        dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => second = r, null, true);
        Frame();
        Assert.Equal($"bytes={kept}-", dlm.downingTaskList[0].www!.GetRequestHeader("Range"));
        RunUntil(() => second != null);
        Assert.True(second!.Succeeded, second.Error);
        Assert.Equal(song, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Whole_file_instead_of_range_does_not_duplicate_bytes()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Target + ".temp", song[..400_000]);
        using var server = Serve(new FaultOptions { IgnoreRange = true });
        WebRequest? result = null;
        dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, null, true);
        RunUntil(() => result != null);
        Assert.True(result!.Succeeded, result.Error);
        Assert.Equal(song, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Range_not_satisfiable_deletes_the_temporary_file()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Target + ".temp", song);
        using var server = Serve();
        WebRequest? result = null;
        float lastProgress = -1;
        dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, p => lastProgress = p, true);
        RunUntil(() => result != null);
        Assert.Equal(WebResult.ProtocolError, result!.Result);
        Assert.Equal(416, result.StatusCode);
        Assert.False(File.Exists(Target + ".temp"));
        Assert.Equal(0f, lastProgress);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Error_status_completes_with_the_failed_request(int status)
    {
        using var server = Serve(new FaultOptions { Status = status });
        WebRequest? result = null;
        dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, null, true);
        RunUntil(() => result != null);
        Assert.Equal(WebResult.ProtocolError, result!.Result);
        Assert.Equal(status, result.StatusCode);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void Same_url_twice_makes_one_request_and_only_the_latest_caller_hears()
    {
        using var server = Serve();
        int first = 0, second = 0;
        string url = server.SongUrl(Hash);
        dlm.Load(url, Rel, "song", (_, _) => first++, null, true);
        dlm.Load(url, Rel, "song", (_, _) => second++, null, true);
        Assert.Single(dlm.downInfoQueue);
        RunUntil(() => second > 0);
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void Six_loads_start_on_successive_frames_the_sixth_after_one_ends()
    {
        using var server = Serve(new FaultOptions { StallAfter = 0 });
        DowningTask.AttemptSeconds = 0.1f;
        int completed = 0;
        for (int i = 0; i < 6; i++)
            dlm.Load(server.SongUrl(Hash) + "?n=" + i, Rel, "s" + i, (_, _) => completed++, null, false);
        var running = new List<int>();
        for (int f = 0; f < 6; f++) { Frame(); running.Add(dlm.downingTaskList.Count); }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5 }, running);
        Assert.Equal(0, completed);
        int completedWhenSixthStarted = -1;
        RunUntil(() =>
        {
            if (dlm.downInfoQueue.Count == 0) { completedWhenSixthStarted = completed; return true; }
            return false;
        });
        Assert.True(completedWhenSixthStarted >= 1);
    }

    [Fact]
    public void With_three_running_a_request_is_visited_every_fourth_frame()
    {
        using var server = Serve(new FaultOptions { StallAfter = 0 });
        var visits = new List<long>[3];
        for (int i = 0; i < 3; i++)
        {
            var mine = visits[i] = new List<long>();
            dlm.Load(server.SongUrl(Hash) + "?v=" + i, Rel, "v" + i, (_, _) => { }, _ => mine.Add(Time.FrameCount), false);
        }
        for (int f = 0; f < 40; f++) Frame();
        foreach (var v in visits)
        {
            var gaps = v.Zip(v.Skip(1), (a, b) => b - a).Skip(1).ToList();
            Assert.NotEmpty(gaps);
            Assert.All(gaps, g => Assert.Equal(4, g));
        }
    }

    /// <summary>Downloads the song once and returns how it ended and how many requests it sent.</summary>
    (WebRequest Result, int Attempts) DownloadCountingAttempts(ContentServerHost server, double seconds = 20)
    {
        WebRequest? result = null;
        var sent = new HashSet<WebRequest>();
        dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, null, true);
        RunUntil(() =>
        {
            if (dlm.downingTaskList.Count > 0 && dlm.downingTaskList[0].www is { } w) sent.Add(w);
            return result != null;
        }, seconds);
        return (result!, sent.Count);
    }

    [Fact]
    public void Stalled_server_is_tried_three_times_then_given_up()
    {
        using var server = Serve(new FaultOptions { StallAfter = 0 });
        DowningTask.AttemptSeconds = 0.3f;
        var (result, attempts) = DownloadCountingAttempts(server);
        Assert.Equal(3, attempts);
        Assert.False(result.Succeeded);
        Assert.Empty(dlm.downInfoDic);
    }

    [Fact]
    public void Slow_server_that_shows_progress_is_never_timed_out()
    {
        // 1.5 s of transfer, three times the attempt's limit, with progress every 50 ms: the limit
        // leaves room for a loaded machine's pauses between two pieces.
        using var server = Serve(new FaultOptions { SlowBytesPerSecond = 1_000_000 });
        DowningTask.AttemptSeconds = 0.5f;
        var (result, attempts) = DownloadCountingAttempts(server, 30);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(1, attempts);
        Assert.Equal(song, File.ReadAllBytes(Target));
    }
}
