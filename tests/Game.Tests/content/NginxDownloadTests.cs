using System.Diagnostics;
using PulseEngine;

namespace PulseRoad.Tests.content;

/// <summary>
/// The download queue against a stock nginx: its own status lines and reason phrases, its 206
/// from the asked offset and its 416 for a range at or past the end of the file.
/// </summary>
public sealed class NginxDownloadTests : DownloadTest
{
    public NginxDownloadTests() : base("00112233445566778899aabbccddeeff", 700_000, seed: 5, serverRoot: "www", site: "velmora") => Log.ToConsole = false;


    [NginxTheory]
    [InlineData(0)]        // a whole temporary file: the last attempt ended just before its rename
    [InlineData(4_096)]    // longer than the server's file: the SongBytes was replaced by a shorter one
    public void Range_past_the_end_is_refused_by_nginx_the_temporary_file_deleted_and_the_next_load_fetches_it_whole(int beyond)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        var old = new byte[SongBytes.Length + beyond];
        new Random(9).NextBytes(old);
        File.WriteAllBytes(Temp, old);
        using var nginx = NginxServer.Start(ServerRoot);
        string url = nginx.Url("velmora/" + Rel);

        var (first, _) = Download(url);
        Assert.Equal(WebResult.ProtocolError, first.Result);
        Assert.Equal(416, first.StatusCode);
        Assert.False(File.Exists(Temp), "the refused temporary file was kept, so every later attempt asks for the same range");
        Assert.False(File.Exists(Target));

        var (second, _) = Download(url);
        Assert.True(second.Succeeded, second.Error);
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
        Assert.Equal(CacheIntegrity.Verdict.Whole, CacheIntegrity.Check(Target, out _));
        Assert.Equal(new[] { $"416 \"bytes={old.Length}-\"", "206 \"bytes=0-\"" }, nginx.AccessLog(2).Select(l => l[..l.LastIndexOf(' ')]));
    }

    [NginxFact]
    public void Interrupted_download_resumes_from_nginx_with_only_the_missing_tail()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Temp, SongBytes[..250_000]);
        using var nginx = NginxServer.Start(ServerRoot);
        var (result, _) = Download(nginx.Url("velmora/" + Rel));
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(206, result.StatusCode);
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
        Assert.Equal(new[] { "206 \"bytes=250000-\" 450000" }, nginx.AccessLog(1));
    }

    [NginxFact]
    public void Answer_in_parts_from_nginx_is_taken_apart_into_the_file()
    {
        // The queue asks for one range; asking nginx for two makes it answer multipart/byteranges,
        // as some servers and proxies do even for one.
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Temp, SongBytes[..300_000]);
        using var nginx = NginxServer.Start(ServerRoot);
        var req = WebRequest.Get(nginx.Url("velmora/" + Rel));
        using var handler = new DownloadHandlerFileRange(Target, req);
        req.SetHeader("Range", "bytes=300000-450000,450001-");
        WebRequest? ended = null;
        req.OnComplete = r => ended = r;
        req.Send();
        var clock = Stopwatch.StartNew();
        while (ended == null)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "the download never ended");
            MainThread.Drain();
            Thread.Sleep(1);
        }
        Assert.True(ended.Succeeded, ended.Error);
        Assert.StartsWith("multipart/byteranges", ended.GetResponseHeader("Content-Type"));
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
        Assert.Equal(1f, handler.GetProgress());
    }

    [NginxFact]
    public void Missing_file_on_nginx_fails_with_its_status_and_leaves_nothing_in_the_cache()
    {
        using var nginx = NginxServer.Start(ServerRoot);
        var (result, _) = Download(nginx.Url("velmora/resources/Songs/none.mp3"));
        Assert.Equal(WebResult.ProtocolError, result.Result);
        Assert.Equal(404, result.StatusCode);
        Assert.False(File.Exists(Target));
    }
}
