/*
 * Exercises ReplayStore on a real temporary folder: which run files and which best run per song
 * remain after a series of saves, and what ReplayFile.Read reports for broken bytes. Tests build
 * small synthetic runs with Run, save them, then read the surviving files back through ScoreOf, so
 * a run's score serves as its identity in the assertions. Some tests plant a file in the folder by
 * hand before saving, to see how the store copes with names or contents it did not write. The
 * damage cases skip the store and read one file directly.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.level.replay;

/// <summary>The saved replays stay bounded (the last runs, each song's best, a size cap) and a damaged file says what is wrong.</summary>
public sealed class ReplayStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder.
    /// Only the name is made here; tests that write a file before the first save create the folder
    /// themselves.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayStoreTests() => World.Create(new HeadlessBackend());

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never created does
        // not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A small run of <paramref name="frames"/> frames whose pointer wanders (so the frames do not pack to nothing).</summary>
    static ReplayFile Run(int song, int score, int frames = 600, string chart = "00aa11bb22cc33dd")
    {
        // Song, score and chart are what the store tests vary; the other fields stay fixed so that
        // files of equal frame count come out nearly the same size.
        var run = new ReplayFile { SongId = song, SongName = "Song " + song, Chart = chart, Score = score, Seed = 5, GameVersion = "test" };
        // The pointer's x steps by 37 modulo 101, so it repeats only after 101 frames. The first
        // 30 frames carry a zero second delta.
        for (int i = 0; i < frames; i++)
            run.Frames.Add(new ReplayFrame(1f / 60, i < 30 ? 0 : 1f / 60, new SteerInput(new Vector2(270 + (i * 37 % 101), 600), i > 10, i == 11, 0)));
        // The start call is required: the NoStart case clears the calls and the reader then
        // refuses the file.
        run.Calls.Add(new ReplayCall(0, RunPhase.AfterHead, RunCall.Start));
        run.Landings.Add(new ReplayLanding(1, RoadObj.ERoadResult.ePrefect, 0.25f, 1.0166));
        return run;
    }

    /// <summary>
    /// A file that does not read throws with the reader's reason, so it cannot pass as a score of
    /// 0.
    /// </summary>
    static int ScoreOf(string path) => ReplayFile.Read(path, out var e)?.Score ?? throw new InvalidOperationException(e);

    [Fact]
    public void The_store_keeps_the_last_runs_and_the_best_run_of_each_song()
    {
        var store = new ReplayStore(dir, keepRuns: 5);
        // Three songs, eleven runs; song 2's best comes early and must outlive the runs.
        int[] songs = { 1, 2, 3, 2, 1, 3, 1, 1, 3, 2, 1 };
        int[] scores = { 100, 900, 300, 200, 500, 250, 400, 700, 350, 100, 600 };
        for (int i = 0; i < songs.Length; i++) Assert.NotNull(store.Save(Run(songs[i], scores[i])));
        var runs = store.Runs();
        Assert.Equal(5, runs.Count);
        // The newest five, oldest first.
        Assert.Equal(new[] { 400, 700, 350, 100, 600 }, runs.Select(p => ScoreOf(p)));
        // Song 1's later 600 must not replace its 700, and song 2's 900 was the second save, long
        // gone from the five kept runs.
        Assert.Equal(700, ScoreOf(store.BestPath(1)));
        Assert.Equal(900, ScoreOf(store.BestPath(2)));
        Assert.Equal(350, ScoreOf(store.BestPath(3)));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void The_store_stays_under_its_size_cap_dropping_the_oldest_runs_first()
    {
        // One packed run is the unit for the cap. Twelve saves stay below keepRuns, so only the
        // size cap can drop files.
        long one = Run(1, 1).ToBytes().Length;
        var store = new ReplayStore(dir, keepRuns: 20, maxBytes: one * 6);
        for (int i = 0; i < 12; i++) store.Save(Run(1 + i % 2, 10 + i));
        long total = Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
        // The total covers the best files of both songs as well as the runs. The 64 bytes allow
        // for runs packing to slightly different sizes.
        Assert.True(total <= one * 6 + 64, $"{total} bytes kept, cap {one * 6}");
        // The newest run is always kept.
        Assert.Equal(21, ScoreOf(store.Runs()[^1]));
    }

    [Fact]
    public void A_run_numbered_at_the_largest_number_does_not_stop_the_numbering_or_the_cap()
    {
        var store = new ReplayStore(dir, keepRuns: 3);
        Directory.CreateDirectory(dir);
        // The number is long.MaxValue, so adding one to it would wrap to a negative number.
        File.WriteAllBytes(Path.Combine(dir, "run-9223372036854775807-20260101-000000-1" + ReplayFile.Extension), Run(1, 5).ToBytes());
        for (int i = 0; i < 6; i++) Assert.NotNull(store.Save(Run(1, 100 + i)));
        var files = Directory.GetFiles(dir, "run-*" + ReplayFile.Extension);
        Assert.Equal(3, files.Length);
        // Every run file is one the store can read and order: a positive number after "run-".
        Assert.All(files, f => Assert.Matches(@"^run-[0-9]+-", Path.GetFileName(f)));
        Assert.Equal(new[] { 103, 104, 105 }, store.Runs().Select(p => ScoreOf(p)));
    }

    [Theory]
    [InlineData("run--9223372036854775808-20260101-000000-1")]
    [InlineData("run-99999999999999999999-20260101-000000-1")]
    [InlineData("run-abc")]
    [InlineData("run-")]
    [InlineData("run-+5-20260101-000000-1")]
    public void A_run_file_whose_name_does_not_read_still_counts_towards_the_cap(string name)
    {
        long one = Run(1, 1).ToBytes().Length;
        var store = new ReplayStore(dir, keepRuns: 2, maxBytes: one * 40);
        Directory.CreateDirectory(dir);
        string odd = Path.Combine(dir, name + ReplayFile.Extension);
        File.WriteAllBytes(odd, Run(1, 5).ToBytes());
        // Dated a day back, the file is the oldest by write time, the one order its name cannot
        // give.
        File.SetLastWriteTimeUtc(odd, DateTime.UtcNow.AddDays(-1));
        for (int i = 0; i < 3; i++) Assert.NotNull(store.Save(Run(1, 100 + i)));
        // The odd file is the oldest run: it goes first, and the two newest runs stay.
        Assert.False(File.Exists(odd));
        Assert.Equal(new[] { 101, 102 }, store.Runs().Select(p => ScoreOf(p)));
    }

    [Fact]
    public void An_oversized_run_file_whose_name_does_not_read_is_trimmed_by_the_size_cap()
    {
        long one = Run(1, 1).ToBytes().Length;
        var store = new ReplayStore(dir, keepRuns: 20, maxBytes: one * 4);
        Directory.CreateDirectory(dir);
        string odd = Path.Combine(dir, "run--1-20260101-000000-1" + ReplayFile.Extension);
        // Ten units against a cap of four: the save fits only if this file goes, while the new run
        // and its best copy take about two.
        File.WriteAllBytes(odd, new byte[one * 10]);
        Assert.NotNull(store.Save(Run(1, 100)));
        Assert.False(File.Exists(odd));
        long total = Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
        Assert.True(total <= one * 4, $"{total} bytes kept, cap {one * 4}");
    }

    [Fact]
    public void A_damaged_best_is_replaced_by_the_next_run_of_its_song()
    {
        var store = new ReplayStore(dir);
        store.Save(Run(4, 800));
        // With the 800 unreadable there is no score to beat, so the lower 100 must take its place.
        File.WriteAllBytes(store.BestPath(4), new byte[] { 1, 2, 3 });
        store.Save(Run(4, 100));
        Assert.Equal(100, ScoreOf(store.BestPath(4)));
    }

    [Fact]
    public void A_run_on_another_version_of_the_chart_becomes_the_best_of_the_chart_as_it_is()
    {
        var store = new ReplayStore(dir);
        store.Save(Run(4, 800, chart: "1111111111111111"));
        store.Save(Run(4, 100, chart: "2222222222222222"));
        // Scores on different charts are not compared, so 100 replaces 800.
        Assert.Equal(100, ScoreOf(store.BestPath(4)));
    }

    public enum Damage { Empty, NotGzip, CutShort, FlippedFrameByte, OtherFormat, NoStart }

    [Theory]
    [InlineData(Damage.Empty, "does not begin as a replay")]
    [InlineData(Damage.NotGzip, "not a gzip stream")]
    [InlineData(Damage.CutShort, "cut short")]
    [InlineData(Damage.FlippedFrameByte, "do not match their checksum")]
    [InlineData(Damage.OtherFormat, "replay format 9")]
    [InlineData(Damage.NoStart, "does not begin with the run's start")]
    public void A_damaged_replay_is_refused_with_what_is_wrong(Damage damage, string reason)
    {
        var run = Run(1, 100);
        // This damage is made in the run before packing, so the bytes themselves are well formed
        // and fall through the switch unchanged.
        if (damage == Damage.NoStart) run.Calls.Clear();
        byte[] bytes = run.ToBytes();
        // Empty, NotGzip and CutShort spoil the packed bytes. The two Repack cases alter the
        // unpacked content: one bit flipped 20 bytes from the end, which the replay's own checksum
        // must catch, and the format number at offset 4.
        bytes = damage switch
        {
            Damage.Empty => Array.Empty<byte>(),
            Damage.NotGzip => "PRRP not packed"u8.ToArray(),
            Damage.CutShort => bytes[..(bytes.Length * 2 / 3)],
            Damage.FlippedFrameByte => Repack(bytes, raw => raw[^20] ^= 0x40),
            Damage.OtherFormat => Repack(bytes, raw => raw[4] = 9),
            _ => bytes,
        };
        string path = Path.Combine(dir, "damaged" + ReplayFile.Extension);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
        Assert.Null(ReplayFile.Read(path, out var error));
        Assert.Contains("is damaged or not a replay", error);
        Assert.Contains(reason, error);
    }

    /// <summary>Unpacks a file, changes its bytes and packs it again (a damage the gzip check does not see).</summary>
    static byte[] Repack(byte[] packed, Action<byte[]> change)
    {
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        var raw = new MemoryStream();
        gz.CopyTo(raw);
        byte[] bytes = raw.ToArray();
        // The change works in place, so it can alter bytes but not the length.
        change(bytes);
        var o = new MemoryStream();
        // The stream must be disposed before ToArray, because closing it writes the last
        // compressed data and the gzip trailer.
        using (var z = new System.IO.Compression.GZipStream(o, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) z.Write(bytes);
        return o.ToArray();
    }
}
