using System.Text;
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.content;

public sealed class ResourcesManagerTests : IDisposable
{
    readonly LevelFixture f = new(LevelFixture.EvenChart(6));
    ResourcesManager Res => ResourcesManager.Instance;

    public void Dispose() => f.Dispose();

    [Fact]
    public void Shipped_music_is_decoded_once_then_handed_out_at_once()
    {
        AudioClip? clip = null;
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => clip = c, false);
        Assert.True(f.Wait(() => clip != null));
        Assert.True(clip!.Length > 19);
        Assert.Same(clip, Res.GetAudio(LevelFixture.MusicName));
        AudioClip? again = null;
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => again = c, false);
        Assert.Same(clip, again);
        // A reload decodes it again.
        AudioClip? reloaded = null;
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => reloaded = c, true);
        Assert.Null(reloaded);
        Assert.True(f.Wait(() => reloaded != null));
        Assert.NotSame(clip, reloaded);
    }

    [Fact]
    public void Music_from_the_cache_is_preferred_to_the_shipped_copy()
    {
        _ = Res;
        string cached = ResourcesManager.CacheFile(ResourcesManager.MusicContentPath(LevelFixture.MusicName));
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, LevelFixture.SilentMp3(3));
        AudioClip? clip = null;
        Res.LoadAudio(LevelFixture.MusicName, null, (c, _) => clip = c, false);
        Assert.True(f.Wait(() => clip != null));
        Assert.InRange(clip!.Length, 2.5f, 3.5f);
    }

    [Fact]
    public void Music_neither_cached_nor_shipped_without_a_server_ends_with_nothing()
    {
        using var log = Log.Capture();
        bool called = false;
        AudioClip? clip = null;
        Res.LoadAudio("nowhere", null, (c, n) => { called = true; clip = c; Assert.Equal("nowhere", n); }, false);
        Assert.True(f.Wait(() => called));
        Assert.Null(clip);
        Assert.True(log.Contains("no content server"));
    }

    [Theory]
    [InlineData(ServerStageResult.ConnectionError, true, null)]
    [InlineData(ServerStageResult.HttpError, true, null)]
    [InlineData(ServerStageResult.Failed, false, "not music key")]
    [InlineData(ServerStageResult.Saved, false, " get music error:")]
    public void Server_stage_outcomes_always_call_back(ServerStageResult result, bool tip, string? error)
    {
        string? shownTip = null;
        ResourcesManager.ShowTip = t => shownTip = t;
        string? asked = null;
        ResourcesManager.ServerStage = (rel, _, done) =>
        {
            asked = rel;
            if (result == ServerStageResult.Saved)
            {
                string path = ResourcesManager.CacheFile(rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, Encoding.ASCII.GetBytes("not an mp3 at all"));
            }
            done(result);
        };
        using var log = Log.Capture();
        bool called = false;
        Res.LoadAudio("remote_song", null, (c, _) => { called = true; Assert.Null(c); }, false);
        Assert.True(f.Wait(() => called));
        Assert.Equal("resources/Songs/" + Global.GetBase64Name("remote_song") + ".mp3", asked);
        Assert.Equal(tip ? "net_connection_failed" : null, shownTip);
        if (error != null) Assert.True(log.Contains(error));
        Assert.Null(Res.GetAudio("remote_song"));
    }

    [Fact]
    public void Charts_are_decrypted_once_and_names_differ_by_case()
    {
        LevelFixture.PackChart("Case_Song", "a\nLine\tStartTime\n256\t1000\n");
        Assert.Null(Res.GetNote("Case_Song"));
        string? text = null;
        float lastProgress = -1;
        Res.LoadNote("Case_Song", p => lastProgress = p, t => text = t);
        f.World.StepFrames(2);
        Assert.Equal(1f, lastProgress);
        Assert.StartsWith("a\nLine", text);
        Assert.Equal(text, Res.GetNote("Case_Song"));
        Assert.Null(Res.GetNote("case_song"));
        string? again = null;
        Res.LoadNote("Case_Song", null, t => again = t);
        Assert.Equal(text, again);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_undecryptable_chart_calls_back_with_nothing(bool present)
    {
        if (present) BuiltinResources.Override("Notes/" + Global.GetBase64Name("broken"), new byte[] { 1, 2, 3 });
        using var log = Log.Capture();
        bool called = false;
        string? text = "x";
        Res.LoadNote("broken", null, t => { called = true; text = t; });
        f.World.StepFrames(2);
        Assert.True(called);
        Assert.Null(text);
        Assert.True(log.Contains(present ? "cannot be decrypted" : "is not in the package"));
    }

    [Fact]
    public void Sound_effects_missing_from_the_package_are_remembered_as_missing()
    {
        Assert.Null(Res.LoadSoundEff("no_such_sound"));
        Assert.True(Res.SoundDic.ContainsKey("no_such_sound"));
    }

    [Fact]
    public void Url_download_without_web_requests_calls_back_with_nothing()
    {
        bool called = false;
        string? text = "x";
        Res.urlDownload("http://127.0.0.1:1/none", t => { called = true; text = t; }, 3);
        Assert.False(called);
        f.World.StepFrames(2);
        Assert.True(called);
        Assert.Null(text);
    }
}
