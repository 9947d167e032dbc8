/*
 * Runs the resource manager through its sources of music (memory, the disk cache, the shipped
 * copy, a content server) and through charts, sound effects and small text downloads. A load takes
 * a callback, and most tests pass one that fills a local variable, then let the fixture's Wait run
 * until it is filled. Serve starts a real local server and points the static download addresses at
 * it, while Offline points them at a port where nothing listens. The manager is a singleton and
 * must be touched before a test writes into the cache folder. Served request and byte counts show
 * whether a clip came from disk or from the network.
 */
using System.Text;
using PulseEngine;
using PulseRoad.ContentServer;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.content;

public sealed class ResourcesManagerTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of this class for each test case, so each one gets
    /// its own fixture and disposes it afterwards.
    /// </summary>
    readonly LevelFixture f = new(LevelFixture.EvenChart(6));
    ResourcesManager Res => ResourcesManager.Instance;
    /// <summary>
    /// A non-null starting value: a clip variable that begins as this and ends null proves the
    /// callback really delivered null.
    /// </summary>
    static readonly AudioClip Dummy = AudioClip.Empty("dummy");

    public void Dispose()
    {
        f.Dispose();
    }

    [Fact]
    public void Shipped_music_is_decoded_once_then_handed_out_at_once()
    {
        AudioClip? clip = null;
        // The last argument is the reload flag. With false, a clip already in memory may be handed
        // out; with true, the file is decoded anew.
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => clip = c, false);
        Assert.True(f.Wait(() => clip != null));
        Assert.True(clip!.Length > 19);
        Assert.Same(clip, Res.GetAudio(LevelFixture.MusicName));
        AudioClip? again = null;
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => again = c, false);
        // There is no Wait before this check, so the callback must have run inside LoadAudio
        // itself.
        Assert.Same(clip, again);
        // A reload decodes it again.
        AudioClip? reloaded = null;
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => reloaded = c, true);
        // Still null straight after the call: a reload must not answer at once with the stored
        // clip, but start a new decode that finishes later.
        Assert.Null(reloaded);
        Assert.True(f.Wait(() => reloaded != null));
        Assert.NotSame(clip, reloaded);
    }

    /// <summary>
    /// A second ask for music still on its way (a preview and the level, a reload after an output
    /// change) waits for the same load: one decode, one clip for both, nothing stored twice.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Music_asked_for_again_while_it_loads_is_loaded_once_for_both(bool firstReload, bool secondReload)
    {
        // Capturing starts before the first load, so a line about a duplicate key is caught
        // whichever load causes it.
        using var log = Log.Capture();
        AudioClip? first = null, second = null;
        int calls = 0;
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => { first = c; calls++; }, firstReload);
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => { second = c; calls++; }, secondReload);
        Assert.True(f.Wait(() => first != null && second != null));
        // Both clips are here already. The extra frames give a stray third callback or a late
        // second store time to show up before the counts are checked.
        f.World.StepFrames(30);
        Assert.Equal(2, calls);
        Assert.Same(first, second);
        Assert.Same(first, Res.GetAudio(LevelFixture.MusicName));
        Assert.False(log.Contains("MusicDic have key"), "the music was loaded twice");
    }

    [Fact]
    public void Music_from_the_cache_is_preferred_to_the_shipped_copy()
    {
        // Reading the property starts the manager, and CacheFile gives a usable path only after
        // that.
        _ = Res;
        string cached = ResourcesManager.CacheFile(ResourcesManager.MusicContentPath(LevelFixture.MusicName));
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        var bytes = LevelFixture.SilentMp3(3);
        File.WriteAllBytes(cached, bytes);
        CacheIntegrity.Record(cached, bytes.Length); // as a completed download leaves it
        AudioClip? clip = null;
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => clip = c, false);
        Assert.True(f.Wait(() => clip != null));
        // Lengths are in seconds. The shipped track runs longer than 19 s, so a clip of about 3 s
        // can only come from the cached file.
        Assert.InRange(clip!.Length, 2.5f, 3.5f);
    }

    /// <summary>A content server on 127.0.0.1 serving <paramref name="songs"/> (music name → bytes).</summary>
    ContentServerHost Serve(FaultOptions? faults, params (string Name, byte[] Mp3)[] songs)
    {
        string root = Path.Combine(f.Dir, "server");
        // WriteAllBytes does not create folders, so the songs folder must exist before the loop.
        Directory.CreateDirectory(Path.Combine(root, "resources", "Songs"));
        foreach (var (name, mp3) in songs)
            File.WriteAllBytes(Path.Combine(root, ResourcesManager.MusicContentPath(name)), mp3);
        // Port 0 lets the system pick a free port, so the address is known only once the host has
        // started. Without given faults the server answers normally.
        var host = ContentServerHost.Start(new ContentServerOptions { Root = root, Port = 0, Faults = faults ?? new() });
        // Both addresses are static and outlive the call: one is the server itself, the other the
        // base for music downloads. The caller owns the returned host and must dispose it.
        ContentSettings.ContentServer = host.BaseUrl;
        DownLoadManager.RemoteUrl = host.BaseUrl + ResourcesManager.RemoteUrl;
        return host;
    }

    [Fact]
    public void Music_from_the_server_is_downloaded_once_then_found_in_the_cache()
    {
        _ = Res;
        using var server = Serve(null, ("remote_song", LevelFixture.SilentMp3(4)));
        var progress = new List<float>();
        AudioClip? clip = null;
        Res.LoadAudio("remote_song", p => progress.Add(p), (c, _) => clip = c, false);
        Assert.True(f.Wait(() => clip != null));
        Assert.InRange(clip!.Length, 3.5f, 4.5f);
        Assert.True(File.Exists(ResourcesManager.CacheFile(ResourcesManager.MusicContentPath("remote_song"))));
        Assert.Contains(progress, p => p > 0);
        // Taken after the first load has finished, as the baseline for the reload below.
        long served = server.Served.SongRequests;

        AudioClip? again = null;
        // The reload flag skips the clip in memory, so the bytes have to be read again. An
        // unchanged request count then shows they came from the cache file, without even a
        // question to the server.
        Res.LoadAudio("remote_song", null, (c, _) => again = c, true);
        Assert.True(f.Wait(() => again != null));
        Assert.Equal(served, server.Served.SongRequests);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(0)]   // nothing listens
    public void Failed_download_shows_the_tip_and_ends_with_nothing(int status)
    {
        _ = Res;
        string? shownTip = null;
        ResourcesManager.ShowTip = t => shownTip = t;
        // Status 0 stands for no server at all: none is started and the download address is set to
        // a dead port. For 404 and 500 the song does exist on the server, but the fault replaces
        // the answer.
        ContentServerHost? server = status == 0 ? null : Serve(new FaultOptions { Status = status }, ("remote_song", LevelFixture.SilentMp3(2)));
        if (server == null) DownLoadManager.RemoteUrl = "http://127.0.0.1:9" + ResourcesManager.RemoteUrl;
        try
        {
            bool called = false;
            AudioClip? clip = Dummy;
            // The callback also gets the music name, which must be the one asked for even when the
            // load fails.
            Res.LoadAudio("remote_song", null, (c, n) => { called = true; clip = c; Assert.Equal("remote_song", n); }, false);
            Assert.True(f.Wait(() => called));
            Assert.Null(clip);
            Assert.Equal("net_connection_failed", shownTip);
            // A failure must not leave an entry behind that GetAudio would hand out.
            Assert.Null(Res.GetAudio("remote_song"));
        }
        finally { server?.Dispose(); }
    }

    [Fact]
    public void Downloaded_file_that_does_not_decode_ends_with_nothing_and_is_removed()
    {
        _ = Res;
        // The server delivers these bytes successfully, so the failure can only come from
        // decoding, after the download is complete.
        using var server = Serve(null, ("remote_song", Encoding.ASCII.GetBytes("not an mp3 at all")));
        using var log = Log.Capture();
        bool called = false;
        AudioClip? clip = Dummy;
        Res.LoadAudio("remote_song", null, (c, _) => { called = true; clip = c; }, false);
        Assert.True(f.Wait(() => called));
        Assert.Null(clip);
        Assert.True(log.Contains("not music key"));
        Assert.False(File.Exists(ResourcesManager.CacheFile(ResourcesManager.MusicContentPath("remote_song"))));
    }

    [Fact]
    public void Corrupt_cached_music_is_removed_and_fetched_again()
    {
        _ = Res;
        string rel = ResourcesManager.MusicContentPath("remote_song");
        string cached = ResourcesManager.CacheFile(rel);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        // Written without a length record and not decodable, so the manager has to find the damage
        // by itself.
        File.WriteAllBytes(cached, Encoding.ASCII.GetBytes("truncated garbage"));
        using var server = Serve(null, ("remote_song", LevelFixture.SilentMp3(3)));
        AudioClip? clip = null;
        Res.LoadAudio("remote_song", null, (c, _) => clip = c, false);
        Assert.True(f.Wait(() => clip != null));
        Assert.InRange(clip!.Length, 2.5f, 3.5f);
        // SilentMp3 is called a second time here, so this comparison relies on it giving the same
        // bytes for the same length.
        Assert.Equal(LevelFixture.SilentMp3(3), File.ReadAllBytes(cached));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("garbage after a valid head")]
    public void Damaged_cached_music_is_not_played_but_removed_and_fetched_again(string damage)
    {
        _ = Res;
        var whole = LevelFixture.SilentMp3(6);
        using var server = Serve(null, ("remote_song", whole));
        AudioClip? first = null;
        // The first load is a real download, so the cached file gets its length record. The damage
        // below changes the file but not the record, which is what makes the two disagree.
        Res.LoadAudio("remote_song", null, (c, _) => first = c, false);
        Assert.True(f.Wait(() => first != null));
        string cached = ResourcesManager.CacheFile(ResourcesManager.MusicContentPath("remote_song"));
        Assert.Equal(whole, File.ReadAllBytes(cached));
        // Both kinds of damage keep a valid beginning, so a look at the first frame would not
        // reveal them. The cut leaves about 2 s of 6 s; the other adds 50,000 zero bytes after the
        // complete song.
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(cached, whole[..(whole.Length / 3)]); break;
            default: File.WriteAllBytes(cached, whole.Concat(new byte[50_000]).ToArray()); break;
        }
        long served = server.Served.SongRequests;

        AudioClip? again = null;
        // Without the reload flag the undamaged clip still in memory would be handed out, and the
        // damaged file would not be read.
        Res.LoadAudio("remote_song", null, (c, _) => again = c, true);
        Assert.True(f.Wait(() => again != null));
        // The range excludes the roughly 2 s that the cut file could have played.
        Assert.InRange(again!.Length, 5.5f, 6.5f);
        // Exactly one more request: the damaged file is fetched again once, with no retries.
        Assert.Equal(served + 1, server.Served.SongRequests);
        Assert.Equal(whole, File.ReadAllBytes(cached));
        Assert.Equal(CacheIntegrity.Verdict.Whole, CacheIntegrity.Check(cached, out _));
    }

    /// <summary>Writes <paramref name="bytes"/> as the cached music of <paramref name="name"/>, with no length record beside it (as a cache written before records were kept).</summary>
    string CacheWithoutRecord(string name, byte[] bytes)
    {
        _ = Res; // the cache folder is set when the resource manager starts
        string cached = ResourcesManager.CacheFile(ResourcesManager.MusicContentPath(name));
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, bytes);
        return cached;
    }

    (bool Called, AudioClip? Clip) LoadMusic(string name)
    {
        // Kept apart from the clip because null is a valid outcome: only this flag tells a
        // finished load without music from one that has not finished.
        bool called = false;
        AudioClip? clip = null;
        Res.LoadAudio(name, null, (c, _) => { called = true; clip = c; }, false);
        Assert.True(f.Wait(() => called), "the load never called back");
        return (called, clip);
    }

    /// <summary>
    /// Counterpart of Serve for the offline cases: connections to this port are refused, so a
    /// download fails quickly instead of waiting for an answer.
    /// </summary>
    static void Offline() => DownLoadManager.RemoteUrl = "http://127.0.0.1:9" + ResourcesManager.RemoteUrl;

    // Silent test MP3s are 417-byte frames of 1,152 samples (about 26 ms each).
    public static TheoryData<string, bool, bool, bool> UnrecordedCharted() => new()
    {
        // cached file, server reachable, played, fetched again
        { "whole", false, true, false },
        { "whole", true, true, false },
        { "cut mid-frame", false, false, false },
        { "cut mid-frame", true, true, true },
        { "shorter than its chart", false, false, false },
        { "shorter than its chart", true, true, true },
    };

    [Theory]
    [MemberData(nameof(UnrecordedCharted))]
    public void Cached_song_without_a_length_record_is_kept_when_it_plays_its_whole_chart_and_never_deleted(string file, bool online, bool played, bool fetched)
    {
        var row = SongDataManager.Instance.GetItemIndex(0)!;
        LevelFixture.PackChart(row.Note, LevelFixture.EvenChart(9)); // last note at 5 s
        // The 8 s song outlasts the last note at 5 s, so the complete file passes the chart check.
        var whole = LevelFixture.SilentMp3(8);
        // The middle case loses 200 bytes, less than one 417-byte frame, so it still lasts nearly
        // 8 s but ends inside a frame. The last case keeps 100 complete frames (41,700 bytes):
        // nothing is broken, but 100 × 1,152 samples end well before the note at 5 s.
        byte[] bytes = file switch
        {
            "whole" => whole,
            "cut mid-frame" => whole[..^200],
            _ => whole[..(417 * 100)], // 2.6 s
        };
        string cached = CacheWithoutRecord(row.MP3, bytes);
        using var server = online ? Serve(null, (row.MP3, whole)) : null;
        if (!online) Offline();

        var (_, clip) = LoadMusic(row.MP3);

        Assert.Equal(played, clip != null);
        // This holds in the offline rows too, where a song that is refused stays on disk because
        // nothing can replace it.
        Assert.True(File.Exists(cached), "the cached song was deleted");
        if (fetched)
        {
            Assert.Equal(whole, File.ReadAllBytes(cached));
            // At least, not exactly: asking for the length may cost a byte on top of the full
            // download.
            Assert.True(server!.Served.SongBytes >= whole.Length);
        }
        else Assert.Equal(bytes, File.ReadAllBytes(cached));
        // A file that covers its chart is accepted without contacting the server, even when one is
        // reachable. With no server the count is taken as 0.
        if (played && !fetched) Assert.Equal(0, server?.Served.SongRequests ?? 0);
        // A whole file gets its record (it is not checked again); one found short stays unrecorded.
        Assert.Equal(played ? CacheIntegrity.Verdict.Whole : CacheIntegrity.Verdict.Unrecorded, CacheIntegrity.Check(cached, out _));
    }

    public static TheoryData<string, bool, bool> UnrecordedUncharted() => new()
    {
        // server's file, played, fetched again
        { "the same", true, false },
        { "a longer one", true, true },
        { "none: offline", true, false },
    };

    [Theory]
    [MemberData(nameof(UnrecordedUncharted))]
    public void Cached_song_of_no_known_chart_without_a_record_is_judged_by_the_servers_length(string serverFile, bool played, bool fetched)
    {
        _ = Res;
        var cachedBytes = LevelFixture.SilentMp3(4);
        string cached = CacheWithoutRecord("remote_song", cachedBytes);
        // In the longer case the server holds 6 s against 4 s in the cache, so the cached file
        // counts as cut short and is replaced.
        var onServer = serverFile == "the same" ? cachedBytes : LevelFixture.SilentMp3(6);
        using var server = serverFile.StartsWith("none", StringComparison.Ordinal) ? null : Serve(null, ("remote_song", onServer));
        if (server == null) Offline();

        var (_, clip) = LoadMusic("remote_song");

        Assert.Equal(played, clip != null);
        // When nothing is fetched, the cached bytes must be untouched, not rewritten with equal
        // length.
        Assert.Equal(fetched ? onServer : cachedBytes, File.ReadAllBytes(cached));
        // Asking the length costs at most one byte of the song.
        if (server != null && !fetched) Assert.InRange(server.Served.SongBytes, 0, 1);
        // Only the server's word makes a record; offline the file is played and asked about next time.
        Assert.Equal(server != null ? CacheIntegrity.Verdict.Whole : CacheIntegrity.Verdict.Unrecorded, CacheIntegrity.Check(cached, out _));
    }

    [Fact]
    public void Url_download_against_a_server_that_never_answers_ends_after_its_timeout()
    {
        // The script accepts the request and then sends nothing until the server is disposed, so
        // only the download's own time limit can end it.
        using var silent = new ScriptedServer((_, _, ct) => ScriptedServer.Hang(ct));
        bool called = false;
        string? text = "x";
        // The last argument is that limit. It is 1 here against a wait of 10 below, which leaves
        // room for a slow machine.
        Res.urlDownload(silent.Url("/velmora/isReview_GP.json"), t => { called = true; text = t; }, 1);
        Assert.True(f.Wait(() => called, 10));
        Assert.Null(text);
        // Once the download has ended, the world must not be left tied to real time.
        Assert.False(f.World.IsPacedToWallClock);
    }

    [Fact]
    public void Charts_are_decrypted_once_and_names_differ_by_case()
    {
        LevelFixture.PackChart("Case_Song", "a\nLine\tStartTime\n256\t1000\n");
        // GetNote only looks at charts that are already loaded; being in the package is not
        // enough.
        Assert.Null(Res.GetNote("Case_Song"));
        string? text = null;
        // A value no progress report would give, so the 1 checked below must come from a report.
        float lastProgress = -1;
        Res.LoadNote("Case_Song", p => lastProgress = p, t => text = t);
        f.World.StepFrames(2);
        Assert.Equal(1f, lastProgress);
        Assert.StartsWith("a\nLine", text);
        Assert.Equal(text, Res.GetNote("Case_Song"));
        Assert.Null(Res.GetNote("case_song"));
        string? again = null;
        // No frames are stepped after this call: a chart that is already decrypted is handed out
        // inside LoadNote.
        Res.LoadNote("Case_Song", null, t => again = t);
        Assert.Equal(text, again);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_undecryptable_chart_calls_back_with_nothing(bool present)
    {
        // Puts three bytes under the chart's package name, too little to decrypt. In the other
        // case there is no entry, and both must end in the same null.
        if (present) BuiltinResources.Override("Notes/" + Global.GetBase64Name("broken"), new byte[] { 1, 2, 3 });
        using var log = Log.Capture();
        bool called = false;
        string? text = "x";
        Res.LoadNote("broken", null, t => { called = true; text = t; });
        f.World.StepFrames(2);
        Assert.True(called);
        Assert.Null(text);
        // The caller sees null either way, so the log is the only place where the two causes can
        // be told apart.
        Assert.True(log.Contains(present ? "cannot be decrypted" : "is not in the package"));
    }

    [Fact]
    public void Sound_effects_missing_from_the_package_are_remembered_as_missing()
    {
        Assert.Null(Res.LoadSoundEff("no_such_sound"));
        // The key is stored although the result was null, which tells a sound looked for and not
        // found from one not asked for yet.
        Assert.True(Res.SoundDic.ContainsKey("no_such_sound"));
    }

    [Fact]
    public void Url_download_of_an_unreachable_address_calls_back_with_nothing()
    {
        bool called = false;
        string? text = "x";
        Res.urlDownload("http://127.0.0.1:9/none", t => { called = true; text = t; }, 3);
        // Even a hopeless address must not call back inside urlDownload; the answer comes later,
        // while the world runs.
        Assert.False(called);
        Assert.True(f.Wait(() => called));
        Assert.Null(text);
    }

    [Fact]
    public void Url_download_hands_out_the_text()
    {
        // No songs are needed, as the host answers the geolocation path itself.
        using var server = Serve(null);
        string? text = null;
        Res.urlDownload(server.BaseUrl + "/geolocation", t => text = t, 3);
        Assert.True(f.Wait(() => text != null));
        Assert.Contains("\"country\"", text);
    }
}
