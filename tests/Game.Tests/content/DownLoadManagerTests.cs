/*
 * Drives the download queue frame by frame against a local content server and checks what it
 * requests, writes and reports. Each test starts a server through Serve, with faults that slow,
 * cut, stall or refuse the transfer, queues loads with Dlm.Load and then steps with Frame or
 * RunUntil, which call the queue's Tick. Data arrives in Temp and becomes Target when whole.
 * DowningTask.AttemptSeconds is static; the base class sets it to five seconds around each test,
 * so a test that shortens it does so in its own body.
 */
using System.Diagnostics;
using PulseEngine;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.content;

/// <summary>The load queue against a real content server on 127.0.0.1.</summary>
public sealed class DownLoadManagerTests() : DownloadTest("0123456789abcdef0123456789abcdef", 1_500_000, seed: 7)
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so the address must be taken from the returned
    /// host.
    /// </summary>
    ContentServerHost Serve(FaultOptions? f = null) =>
        ContentServerHost.Start(new ContentServerOptions { Root = ServerRoot, Port = 0, Faults = f ?? new() });

    [Fact]
    public void Fresh_download_asks_for_everything_writes_temp_then_target()
    {
        // 1,500,000 bytes at this rate take about half a second, which leaves many frames in which
        // the progress callback can see the temporary file.
        using var server = Serve(new FaultOptions { SlowBytesPerSecond = 3_000_000 });
        WebRequest? result = null;
        bool sawTemp = false;
        Dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, p => sawTemp |= File.Exists(Temp), true);
        Frame();
        // One frame is enough to start the load and build its request, so the header can be read
        // while the transfer runs. A fresh load sends a range too, starting at 0.
        Assert.Equal("bytes=0-", Dlm.downingTaskList[0].www!.GetRequestHeader("Range"));
        RunUntil(() => result != null);
        Assert.True(result!.Succeeded, result.Error);
        Assert.True(sawTemp);
        Assert.False(File.Exists(Temp));
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Interrupted_download_resumes_with_the_missing_tail()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        // The length of the temporary file is the resume offset: 1,000,000 bytes held means the
        // next byte wanted is number 1,000,000.
        File.WriteAllBytes(Temp, SongBytes[..1_000_000]);
        using var server = Serve();
        WebRequest? result = null;
        float firstProgress = -1;
        Dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, p => { if (firstProgress < 0 && p > 0) firstProgress = p; }, true);
        Frame();
        Assert.Equal("bytes=1000000-", Dlm.downingTaskList[0].www!.GetRequestHeader("Range"));
        RunUntil(() => result != null);
        Assert.True(result!.Succeeded, result.Error);
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
        // Progress counts the kept bytes: 1,000,000 of 1,500,000 is about 0.667, less a small
        // allowance for rounding. Counting only new bytes would start near 0.
        Assert.True(firstProgress >= 1_000_000f / SongBytes.Length - 1e-3, $"first progress {firstProgress}");
    }

    [Fact]
    public void Dropped_connection_fails_then_the_next_load_resumes()
    {
        WebRequest? first = null;
        // This server is gone before the second load, which goes to a separate one. The resume
        // therefore rests on the temporary file under Rel, not on the server or its address.
        using (var dropping = Serve(new FaultOptions { DropAfter = 600_000, SlowBytesPerSecond = 4_000_000 }))
        {
            Dlm.Load(dropping.SongUrl(Hash), Rel, "song", (r, _) => first = r, null, true);
            RunUntil(() => first != null);
        }
        Assert.False(first!.Succeeded);
        long kept = new FileInfo(Temp).Length;
        // How many bytes reached the disk before the drop varies from run to run, so only the
        // bounds are fixed here and the expected header is built from the measured length.
        Assert.InRange(kept, 1, SongBytes.Length - 1);

        using var server = Serve();
        WebRequest? second = null;
        Dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => second = r, null, true);
        Frame();
        Assert.Equal($"bytes={kept}-", Dlm.downingTaskList[0].www!.GetRequestHeader("Range"));
        RunUntil(() => second != null);
        Assert.True(second!.Succeeded, second.Error);
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Whole_file_instead_of_range_does_not_duplicate_bytes()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Temp, SongBytes[..400_000]);
        // The server sends all 1,500,000 bytes although the request starts at 400,000. Appending
        // them would give a file of 1,900,000 bytes, so the kept head has to be discarded or
        // overwritten.
        using var server = Serve(new FaultOptions { IgnoreRange = true });
        WebRequest? result = null;
        Dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, null, true);
        RunUntil(() => result != null);
        Assert.True(result!.Succeeded, result.Error);
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Range_not_satisfiable_deletes_the_temporary_file()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        // The temporary file already has the full length, so the range asked for starts just past
        // the last byte and the server answers 416. Were the file kept, each later load would ask
        // for the same impossible range.
        File.WriteAllBytes(Temp, SongBytes);
        using var server = Serve();
        WebRequest? result = null;
        float lastProgress = -1;
        Dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, p => lastProgress = p, true);
        RunUntil(() => result != null);
        Assert.Equal(WebResult.ProtocolError, result!.Result);
        Assert.Equal(416, result.StatusCode);
        Assert.False(File.Exists(Temp));
        Assert.Equal(0f, lastProgress);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Error_status_completes_with_the_failed_request(int status)
    {
        using var server = Serve(new FaultOptions { Status = status });
        WebRequest? result = null;
        Dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => result = r, null, true);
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
        Dlm.Load(url, Rel, "song", (_, _) => first++, null, true);
        Dlm.Load(url, Rel, "song", (_, _) => second++, null, true);
        // The second Load takes over the entry waiting under the same URL instead of adding one,
        // and its callback replaces the first.
        Assert.Single(Dlm.downInfoQueue);
        RunUntil(() => second > 0);
        // These extra frames give a late or repeated callback time to show up before the counts
        // are checked.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void Six_loads_start_on_successive_frames_the_sixth_after_one_ends()
    {
        // With no body bytes sent, a load stays in the running list until its attempts are used
        // up, which keeps the slots occupied. The differing query strings below make six URLs,
        // since equal ones would be merged into one entry.
        using var server = Serve(new FaultOptions { StallAfter = 0 });
        DowningTask.AttemptSeconds = 0.1f;
        int completed = 0;
        for (int i = 0; i < 6; i++)
            Dlm.Load(server.SongUrl(Hash) + "?n=" + i, Rel, "s" + i, (_, _) => completed++, null, false);
        var running = new List<int>();
        for (int f = 0; f < 6; f++) { Frame(); running.Add(Dlm.downingTaskList.Count); }
        // One load starts per frame up to five at a time, so the sixth frame leaves the count at 5
        // and one load still queued.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5 }, running);
        Assert.Equal(0, completed);
        int completedWhenSixthStarted = -1;
        RunUntil(() =>
        {
            // The count is copied on the first frame that finds the queue empty, which is when the
            // sixth load has left it. Reading it after the loop would also work only because the
            // loop stops at once.
            if (Dlm.downInfoQueue.Count == 0) { completedWhenSixthStarted = completed; return true; }
            return false;
        });
        Assert.True(completedWhenSixthStarted >= 1);
    }

    [Fact]
    public void With_three_running_a_request_is_visited_every_fourth_frame()
    {
        using var server = Serve(new FaultOptions { StallAfter = 0 });
        // The progress callback runs when the queue visits a load, so the frame numbers collected
        // here are the visits.
        var visits = new List<long>[3];
        for (int i = 0; i < 3; i++)
        {
            var mine = visits[i] = new List<long>();
            Dlm.Load(server.SongUrl(Hash) + "?v=" + i, Rel, "v" + i, (_, _) => { }, _ => mine.Add(Time.FrameCount), false);
        }
        for (int f = 0; f < 40; f++) Frame();
        foreach (var v in visits)
        {
            // Differences between neighbouring visits, without the first, which can fall while the
            // other loads are still starting. Visits at frames 3, 6, 10 and 14 give 3, 4, 4, and
            // 4, 4 are checked.
            var gaps = v.Zip(v.Skip(1), (a, b) => b - a).Skip(1).ToList();
            Assert.NotEmpty(gaps);
            Assert.All(gaps, g => Assert.Equal(4, g));
        }
    }

    [Fact]
    public void Stalled_server_is_tried_three_times_then_given_up()
    {
        using var server = Serve(new FaultOptions { StallAfter = 0 });
        // Three attempts of 0.3 seconds end in about a second, well inside the 20 seconds Download
        // allows. Attempts are counted as distinct request objects seen in the running list.
        DowningTask.AttemptSeconds = 0.3f;
        var (result, attempts) = Download(server.SongUrl(Hash));
        Assert.Equal(3, attempts);
        Assert.False(result.Succeeded);
        Assert.Empty(Dlm.downInfoDic);
    }

    [Fact]
    public void Slow_server_that_shows_progress_is_never_timed_out()
    {
        // 3 s of transfer, three times the attempt's limit, with progress every 50 ms: the limit
        // leaves room for a loaded machine's pauses between two pieces (half a second was seen).
        using var server = Serve(new FaultOptions { SlowBytesPerSecond = 500_000 });
        DowningTask.AttemptSeconds = 1f;
        var (result, attempts) = Download(server.SongUrl(Hash), 30);
        Assert.True(result.Succeeded, result.Error);
        // A single request lasting three seconds under a limit of one shows that the limit runs
        // from the last progress and not from the start of the attempt.
        Assert.Equal(1, attempts);
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
    }
}
