/*
 * Checks the content server and its tools: which paths it serves, its fixed endpoints, its option
 * parser, the song folder builder and the command-line process. xUnit makes a new instance per
 * test case, so each case gets its own content folder and running server, and may change files
 * freely. Server tests send a request target through RawHttp and look at status and body; parser
 * and builder tests call ContentServerOptions.Parse and ContentBuilder.Build directly. The served
 * folder is content.Root, which lies directly inside content.Dir, so secret.txt in Dir is out of
 * bounds and its marker in a body means a path escaped.
 */
using System.Diagnostics;
using System.Text.Json;
using PulseRoad.ContentServer;

namespace PulseEngine.Tests.Net;

public sealed class ContentServerTests : IDisposable
{
    readonly TestContent content = new();
    readonly ContentServerHost server;

    /// <summary>
    /// The field initialiser has already created the content by the time this body runs, and the
    /// country set here is what /geolocation must answer below.
    /// </summary>
    public ContentServerTests() => server = content.Serve(country: "vn");

    public void Dispose()
    {
        // The server reads from the content, so it stops first.
        server.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Targets go out as raw text because System.Uri would fold "/velmora/../secret.txt" into
    /// "/secret.txt" before sending. The rows cover plain dots, escaped dots and slashes (%2e, %2f,
    /// %5c), a rooted path, a drive letter, a dot file and an absolute-form target. "%252e" decodes
    /// once to "%2e", so it turns into ".." only if something decodes twice.
    /// </summary>
    [Theory]
    [InlineData("/velmora/../secret.txt")]
    [InlineData("/velmora/resources/../../secret.txt")]
    [InlineData("/velmora/%2e%2e/secret.txt")]
    [InlineData("/velmora/%2E%2E/secret.txt")]
    [InlineData("/velmora/..%2fsecret.txt")]
    [InlineData("/velmora/resources/..%5c..%5csecret.txt")]
    [InlineData("/velmora/%252e%252e/secret.txt")]
    [InlineData("/velmora//tmp/secret.txt")]
    [InlineData("/velmora/%2ftmp%2fsecret.txt")]
    [InlineData("/velmora/C:/secret.txt")]
    [InlineData("/velmora/.hidden")]
    [InlineData("http://127.0.0.1/velmora/../secret.txt")]
    public void Paths_outside_the_content_folder_are_refused(string target)
    {
        var (status, body) = RawHttp.Get(server.Port, target);

        // Either refusal will do, but the marker is checked as well, since an error status alone
        // does not show that the body held nothing of the file.
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(TestContent.SecretMarker, body);
    }

    /// <summary>
    /// A link is judged by where it ends up, not by being a link: the last two rows must still
    /// answer 200.
    /// </summary>
    [Theory]
    [InlineData("link to a file outside", "/velmora/leak.txt", 404)]
    [InlineData("link to a folder outside", "/velmora/outside/secret.txt", 404)]
    [InlineData("link inside a linked folder inside", "/velmora/songs-again/leak.txt", 404)]
    [InlineData("link that stays inside", "/velmora/review-link.json", 200)]
    [InlineData("folder link that stays inside", "/velmora/songs-again/" + TestContent.SmallHash + ".mp3", 200)]
    public void Symbolic_links_are_followed_only_while_they_stay_in_the_folder(string what, string target, int want)
    {
        // The server is already running when these links are made, so it has to resolve them while
        // answering and cannot rely on a scan at start.
        File.CreateSymbolicLink(Path.Combine(content.Root, "leak.txt"), Path.Combine(content.Dir, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "outside"), content.Dir);
        File.CreateSymbolicLink(Path.Combine(content.Root, "review-link.json"), "isReview_GP.json");
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "songs-again"), Path.Combine(content.Root, "resources", "Songs"));
        // Three steps up lead from Songs through resources and Root to Dir. The test asks for it
        // through songs-again, so an allowed folder link comes first and a check of that link
        // alone would let the file out.
        File.CreateSymbolicLink(Path.Combine(content.Root, "resources", "Songs", "leak.txt"), "../../../secret.txt");

        var (status, body) = RawHttp.Get(server.Port, target);
        Assert.True(status == want, $"{what}: {target} answered {status}");
        Assert.DoesNotContain(TestContent.SecretMarker, body);
    }

    [Fact]
    public void Absolute_path_of_a_real_file_is_not_served()
    {
        string secret = Path.Combine(content.Dir, "secret.txt");
        // Without its leading slash the path is relative to the content folder, where nothing
        // matches, hence exactly 404.
        var (status, body) = RawHttp.Get(server.Port, "/velmora/" + secret.TrimStart('/'));
        Assert.Equal(404, status);
        // On Unix the kept slash makes the remainder a rooted path, and Path.Combine drops its
        // first argument when the second is rooted, so a plain join would open the real file.
        var (status2, body2) = RawHttp.Get(server.Port, "/velmora/" + secret);
        Assert.True(status2 is 400 or 404);
        Assert.DoesNotContain(TestContent.SecretMarker, body + body2);
    }

    [Theory]
    [InlineData("/velmora/")]
    [InlineData("/velmora")]
    [InlineData("/velmora/resources/Songs/")]
    [InlineData("/velmora/resources/Songs")]
    [InlineData("/")]
    public void Folders_are_never_listed(string target)
    {
        var (status, body) = RawHttp.Get(server.Port, target);

        // A listing of Songs would show the hash and one of the content folder would show the
        // review file, so the two name checks catch a listing whatever its format.
        Assert.Equal(404, status);
        Assert.DoesNotContain(TestContent.SmallHash, body);
        Assert.DoesNotContain("isReview", body);
    }

    [Fact]
    public void Fixed_endpoints_answer_their_documents()
    {
        Assert.Equal((200, TestContent.ReviewJson), RawHttp.Get(server.Port, "/velmora/isReview_GP.json"));
        Assert.Equal((200, """{"country":"vn"}"""), RawHttp.Get(server.Port, "/geolocation"));

        var (status, thresholds) = RawHttp.Get(server.Port, "/android/public/Brennix.json.txt");
        Assert.Equal(200, status);
        using var doc = JsonDocument.Parse(thresholds);
        Assert.Equal(5, doc.RootElement.GetProperty("US").GetArrayLength());
        Assert.Equal(0.305, doc.RootElement.GetProperty("US")[0].GetDouble());
    }

    [Fact]
    public void Threshold_file_in_the_root_replaces_the_built_in_table()
    {
        File.WriteAllText(Path.Combine(content.Root, "Brennix.json.txt"), """{"DE":[0.5,0.4,0.3,0.2,0.1]}""");
        // A second server is started after the file is written, so the test holds whether the file
        // is read at start or per request.
        using var own = content.Serve();
        Assert.Equal((200, """{"DE":[0.5,0.4,0.3,0.2,0.1]}"""), RawHttp.Get(own.Port, "/android/public/Brennix.json.txt"));
    }

    [Fact]
    public void Missing_content_folder_is_refused_with_its_path()
    {
        string missing = Path.Combine(content.Dir, "nowhere");
        var ex = Assert.Throws<DirectoryNotFoundException>(() => ContentServerHost.Start(new ContentServerOptions { Root = missing, Port = 0 }));
        Assert.Contains(missing, ex.Message);
    }

    /// <summary>
    /// Pairs arguments with a fragment the error must contain, so rewording a message in Parse can
    /// break a row. Options that need each other name the missing partner: "--build-root" alone
    /// must mention "--songs", and the reverse. 70000 fails because ports end at 65535.
    /// </summary>
    public static TheoryData<string[], string> BadArguments() => new()
    {
        { new[] { "--port", "x" }, "--port" },
        { new[] { "--port", "70000" }, "--port" },
        { new[] { "--port" }, "--port" },
        { new[] { "--host", "localhost" }, "--host" },
        { new[] { "--fault", "explode" }, "unknown fault" },
        { new[] { "--fault", "stall-after=-1" }, "whole number" },
        { new[] { "--fault", "status=99" }, "100 to 599" },
        { new[] { "--fault", "slow=0" }, "at least 1" },
        { new[] { "--fault", "ignore-range=1" }, "no value" },
        { new[] { "--build-root", "out" }, "--songs" },
        { new[] { "--songs", "src" }, "--build-root" },
        { new[] { "--verbose" }, "unknown argument" },
        { new[] { "--clickhouse", "clickhouse:8123" }, "http://" },
        { new[] { "--clickhouse", "ftp://clickhouse/" }, "http://" },
        { new[] { "--clickhouse", "http://ch:8123/", "--clickhouse-table", "events; DROP TABLE x" }, "table name" },
        { new[] { "--clickhouse", "http://ch:8123/", "--clickhouse-batch", "0" }, "1 to 1000000" },
        { new[] { "--clickhouse", "http://ch:8123/", "--clickhouse-linger", "-5" }, "0 to 60000" },
        { new[] { "--clickhouse-table", "pulseroad_events" }, "need --clickhouse URL" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused_with_a_message(string[] args, string mentions)
    {
        // Bad input comes back as null plus a message, not as an exception.
        Assert.Null(ContentServerOptions.Parse(args, out string error));
        Assert.Contains(mentions, error);
    }

    [Fact]
    public void Arguments_set_every_option()
    {
        // Repeated --fault arguments add up in one FaultOptions instead of the last one winning.
        var o = ContentServerOptions.Parse(new[]
        {
            "--port", "0", "--root", "r", "--host", "0.0.0.0", "--country", "FR",
            "--fault", "stall-after=10", "--fault", "slow=500", "--fault", "drop-after=20",
            "--fault", "ignore-range", "--fault", "status=503",
        }, out string error);

        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal((0, "r", "0.0.0.0", "FR"), (o!.Port, o.Root, o.Host, o.Country));
        // Compares by value, so a fault set to the wrong number, or set without being asked for,
        // fails here too.
        Assert.Equal(new FaultOptions { StallAfter = 10, SlowBytesPerSecond = 500, DropAfter = 20, IgnoreRange = true, Status = 503 }, o.Faults);

        // Zero is the lowest linger accepted, and a table name may carry a database prefix with a
        // dot.
        var ch = ContentServerOptions.Parse(new[] { "--clickhouse", "http://ch:8123/?database=analytics", "--clickhouse-table", "analytics.pulseroad_events",
            "--clickhouse-batch", "5000", "--clickhouse-linger", "0" }, out error)!;
        Assert.Equal("", error);
        Assert.Equal(new ClickHouseOptions { Url = "http://ch:8123/?database=analytics", Table = "analytics.pulseroad_events", BatchRows = 5000, Linger = TimeSpan.Zero }, ch.ClickHouse);

        var defaults = ContentServerOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.Null(defaults.ClickHouse);
        Assert.Equal("127.0.0.1", defaults.Host);
        Assert.False(defaults.Faults.Any);
    }

    [Fact]
    public void Build_lays_out_songs_under_their_name_hash_and_writes_the_review_file()
    {
        string src = Path.Combine(content.Dir, "music");
        string outDir = Path.Combine(content.Dir, "built");
        Directory.CreateDirectory(src);
        // The hashes are written out so that a change to the naming scheme fails here; computing
        // them with ContentHash would hide it. They depend on the name, not the file's bytes, and
        // the non-ASCII names pin how text is encoded before hashing.
        var names = new Dictionary<string, string>
        {
            ["abc"] = "900150983cd24fb0d6963f7d28e17f72",
            ["Song One"] = "6bcce78697f5bc774d7e77d2b7276fe5",
            ["Ночь"] = "b90b89de46e2fbe828504a6f62049d59",
            ["歌 2"] = "bb4aaed90424bf30be5bca845690746c",
        };
        foreach (var name in names.Keys) File.WriteAllText(Path.Combine(src, name + ".mp3"), "mp3:" + name);
        File.WriteAllText(Path.Combine(src, "notes.txt"), "not music");

        var outcome = ContentBuilder.Build(outDir, src);

        Assert.True(outcome.Ok, outcome.Message);
        Assert.Equal(names.Count, outcome.Songs.Count);
        foreach (var (name, hash) in names)
        {
            Assert.Equal(hash, ContentBuilder.ContentHash(name));
            Assert.Equal("mp3:" + name, File.ReadAllText(Path.Combine(outDir, "resources", "Songs", hash + ".mp3")));
        }
        // Counting the files shows that notes.txt was left out: four songs in, four files out.
        Assert.Equal(names.Count, Directory.GetFiles(Path.Combine(outDir, "resources", "Songs")).Length);

        using var review = JsonDocument.Parse(File.ReadAllText(Path.Combine(outDir, ContentBuilder.ReviewFile)));
        var entry = Assert.Single(review.RootElement.GetProperty("auditLst").EnumerateArray().ToArray());
        Assert.Equal("1.0.0", entry.GetProperty("version").GetString());
        Assert.Equal("0", entry.GetProperty("value").GetString());
    }

    [Fact]
    public void Build_keeps_an_edited_review_file_unless_asked_and_reports_a_missing_source()
    {
        string src = Path.Combine(content.Dir, "empty");
        Directory.CreateDirectory(src);
        string outDir = Path.Combine(content.Dir, "built");
        Directory.CreateDirectory(outDir);
        string review = Path.Combine(outDir, ContentBuilder.ReviewFile);
        // This text is not JSON, so Build must leave an existing file alone without needing to
        // understand it.
        File.WriteAllText(review, "hand edited");

        Assert.True(ContentBuilder.Build(outDir, src).Ok);
        Assert.Equal("hand edited", File.ReadAllText(review));

        // Passing a version and value is what asks for the overwrite. The source folder is empty
        // throughout, which still counts as a successful build.
        Assert.True(ContentBuilder.Build(outDir, src, "1.2.6", "1").Ok);
        Assert.Equal("""{"auditLst":[{"version":"1.2.6","value":"1"}]}""", File.ReadAllText(review));

        var missing = ContentBuilder.Build(outDir, Path.Combine(content.Dir, "no-such-folder"));
        Assert.False(missing.Ok);
        Assert.Contains("no-such-folder", missing.Message);
    }

    [Fact]
    public async Task Command_line_server_prints_its_address_and_serves()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "PulseRoad.ContentServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real one is known only from the line the
        // process prints.
        foreach (var a in new[] { dll, "--root", content.Root, "--port", "0" }) psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        try
        {
            var line = await proc.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.NotNull(line);
            Assert.Matches(@"^Listening on http://127\.0\.0\.1:\d+$", line);
            int port = new Uri(line!["Listening on ".Length..]).Port;
            Assert.Equal((200, TestContent.ReviewJson), RawHttp.Get(port, "/velmora/isReview_GP.json"));
        }
        finally
        {
            // The server would run on by itself, so it is killed even when an assertion fails, and
            // waited for before Dispose takes away the folder it serves.
            proc.Kill(entireProcessTree: true);
            proc.WaitForExit(5000);
        }
    }
}
