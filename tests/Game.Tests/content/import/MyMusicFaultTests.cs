/*
 * Checks that one bad file or one broken chart maker costs only its own import. The queue tests
 * put a failing file and a good one in the folder, scan, wait until the session settles, then read
 * each song's state and error from the static MyMusic. FaultyChartMaker supplies the broken step:
 * its first chart fails and later ones come from a working maker. Two more tests import a single
 * file directly, one through the game run as a child process with a small heap, the other through
 * ImportNow.
 */
using System.Diagnostics;
using PulseRoad.ChartMaking;
using PulseRoad.Testing;

namespace PulseRoad.Tests.content.import;

/// <summary>A chart maker whose first chart fails the way a broken step would: it never returns, or it throws.</summary>
internal sealed class FaultyChartMaker(Func<int, ChartMade?>? fault) : IChartMaker
{
    /// <summary>
    /// Also lends its sample rate and version, so this maker presents itself just as the working
    /// one does.
    /// </summary>
    readonly CountingChartMaker inner = new();
    int calls;
    /// <summary>
    /// Lets a test end a fault that blocks: the fault waits on it, and the test sets it when done.
    /// </summary>
    public readonly ManualResetEventSlim Release = new(false);
    public int SampleRate => inner.SampleRate;
    public string Version => inner.Version;

    /// <summary>
    /// The count decides which call fails, and it is raised atomically because Make may run on more
    /// than one thread. The error is set before the fault runs, so a fault that returns null still
    /// comes with a reason. With a null fault each call goes to the inner maker.
    /// </summary>
    public ChartMade? Make(ChartSound sound, ulong seed, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        int call = Interlocked.Increment(ref calls);
        if (call == 1 && fault != null)
        {
            error = "faulted";
            return fault(call);
        }
        return inner.Make(sound, seed, progress, cancel, out error);
    }
}

public sealed class MyMusicFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no two share
    /// a fixture.
    /// </summary>
    readonly MyMusicFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Four seconds are enough for the inner maker: it puts notes at 1.0, 1.5 and so on to 3.5 s,
    /// six in all, and so does not refuse the sound as too short.
    /// </summary>
    static byte[] GoodWav() => ImportFixtures.Wav(4, clicksAt: new[] { 1.0, 2.0 });

    [LinuxFact]
    public void A_link_to_an_endless_device_and_a_pipe_are_refused_with_a_sentence_and_the_queue_goes_on()
    {
        f.Drop("b-good.wav", GoodWav());
        File.CreateSymbolicLink(Path.Combine(MyMusic.Folder, "a-zero.mp3"), "/dev/zero");
        // Nobody writes to the pipe, so simply opening it to read would block, as reading
        // /dev/zero would never reach an end. Waiting for mkfifo makes sure the pipe exists before
        // the scan.
        using (var mk = Process.Start("mkfifo", new[] { Path.Combine(MyMusic.Folder, "a-pipe.mp3") })) mk.WaitForExit();

        MyMusic.Scan();
        f.WaitSettled();

        var byName = MyMusic.Songs.ToDictionary(s => s.FileName);
        foreach (var bad in new[] { "a-zero.mp3", "a-pipe.mp3" })
        {
            Assert.Equal(MyMusicState.Failed, byName[bad].State);
            Assert.Equal("This is not a regular file (a device, pipe or socket), so it is not read.", byName[bad].Error);
        }
        Assert.Equal(MyMusicState.Ready, byName["b-good.wav"].State);
        // Stop may wait up to 5 s; ending within 4 shows that it did not use up its wait on a
        // stuck import.
        var clock = Stopwatch.StartNew();
        MyMusic.Stop(TimeSpan.FromSeconds(5));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 4);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the fault, and the sentence the player must
    /// see. Running out of memory has a fixed sentence, while another exception's own message is
    /// quoted in brackets.
    /// </summary>
    public static TheoryData<string, Func<int, ChartMade?>, string> Faults => new()
    {
        { "runs out of memory", _ => throw new OutOfMemoryException(), "The file needs more memory than the game could get to be imported." },
        { "throws", _ => throw new InvalidOperationException("a step broke"), "The file could not be imported (a step broke)." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_import_never_stops_the_queue_or_the_exit(string fault, Func<int, ChartMade?> make, string message)
    {
        f.NewSession(new FaultyChartMaker(make));
        f.Drop("a-first.wav", GoodWav());
        // The click at 1.5 s makes the bytes differ from the first file's, so the two have
        // different content hashes in the cache.
        f.Drop("b-second.wav", ImportFixtures.Wav(4, clicksAt: 1.5));

        MyMusic.Scan();
        f.WaitSettled();

        Assert.Equal(MyMusicState.Failed, MyMusic.Songs[0].State);
        Assert.True(message == MyMusic.Songs[0].Error, fault + ": " + MyMusic.Songs[0].Error);
        Assert.Equal(MyMusicState.Ready, MyMusic.Songs[1].State);
        MyMusic.Stop(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void An_import_that_overruns_its_time_limit_is_given_up_and_the_next_file_is_analysed()
    {
        // Declared before it is assigned because the lambda uses the variable itself; it is set by
        // the time the lambda runs.
        FaultyChartMaker? maker = null;
        // Deaf to the stop: waits until the test ends.
        maker = new FaultyChartMaker(_ => { maker!.Release.Wait(TimeSpan.FromSeconds(60)); return null; });
        f.NewSession(maker);
        // Far below the 60 s the fault waits, so the limit is what ends the import.
        MyMusic.ImportLimit = TimeSpan.FromSeconds(1);
        try
        {
            f.Drop("a-stuck.wav", GoodWav());
            f.Drop("b-next.wav", ImportFixtures.Wav(4, clicksAt: 1.5));
            MyMusic.Scan();
            f.WaitSettled();

            Assert.Equal(MyMusicState.Failed, MyMusic.Songs[0].State);
            Assert.Equal("The analysis took longer than 1 s and was stopped.", MyMusic.Songs[0].Error);
            Assert.Equal(MyMusicState.Ready, MyMusic.Songs[1].State);
        }
        finally { maker.Release.Set(); }
    }

    [Fact]
    public async Task A_wav_whose_header_claims_100_hz_is_refused_by_the_game_under_a_small_heap()
    {
        // 6 s of sound whose header says 100 Hz: read as such it is 44 minutes, 470 MB of samples at
        // the analysis rate, past the 256 MB heap the game is given here.
        var wav = ImportFixtures.Wav(6, rate: 44100, channels: 1, clicksAt: 1.0);
        // In this plain header the sample rate is the four bytes at 24 and the byte rate the four
        // at 28. 100 Hz × 1 channel × 2 bytes gives 200, so the two fields still agree.
        BitConverter.GetBytes(100).CopyTo(wav, 24);
        BitConverter.GetBytes(200).CopyTo(wav, 28);
        string file = f.Dir.File("lying.wav");
        File.WriteAllBytes(file, wav);

        // The game is taken from the same build configuration as the tests, read from their output
        // path; without "/Debug/" in it, Release is used.
        string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        string dll = Path.Combine(RepoFiles.Root, "src", "Game", "bin", config, "net10.0", "PulseRoad.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--data-dir", f.Dir.File("child-data"), "--list-songs", "--import", file }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x10000000";
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs: a full pipe would block its writing, and it
        // would never exit.
        var errTask = p.StandardError.ReadToEndAsync();
        var outTask = p.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(true);
                Assert.Fail("the import did not end in 60 s");
            }
        }
        string err = await errTask, text = await outTask + err;
        Assert.DoesNotContain("OutOfMemory", text, StringComparison.Ordinal);
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(file + ": The file claims a sample rate of 100 Hz; songs have 8000–192000 Hz, so its header is damaged.", err, StringComparison.Ordinal);
        // Enumerating a missing folder throws, so its existence is checked first; a folder that
        // exists but is empty passes too.
        Assert.False(Directory.Exists(Path.Combine(f.Dir.File("child-data"), MyMusic.FolderName)) && Directory.EnumerateFileSystemEntries(Path.Combine(f.Dir.File("child-data"), MyMusic.FolderName)).Any(),
            "a refused file was copied into the folder");
    }

    [Fact]
    public void A_folder_named_like_the_file_gets_the_copy_under_a_free_name_and_no_part_file_is_left()
    {
        // A folder now holds the name the copy would take, so the number goes before the
        // extension: "song (2).wav".
        Directory.CreateDirectory(Path.Combine(MyMusic.Folder, "song.wav"));
        string outside = f.Dir.File("song.wav");
        File.WriteAllBytes(outside, GoodWav());

        var song = MyMusic.ImportNow(outside, null, out var error);

        Assert.Null(error);
        Assert.NotNull(song);
        // Named after the copy in the folder, as the list names it at the next start.
        Assert.Equal("song (2)", song!.Name);
        Assert.True(File.Exists(Path.Combine(MyMusic.Folder, "song (2).wav")));
        Assert.Equal(File.ReadAllBytes(outside), File.ReadAllBytes(Path.Combine(MyMusic.Folder, "song (2).wav")));
        Assert.Empty(Directory.GetFiles(MyMusic.Folder, "*.part", SearchOption.AllDirectories));
    }
}
