using System.Diagnostics;
using PulseEngine;
using PulseRoad.ContentServer;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.app;

/// <summary>
/// A level whose music must be downloaded from a server that answers and then sends nothing: the
/// loading screen offers its back button and later goes back to the menu, in real seconds, whichever
/// way the level was asked for. The world's waits are shortened to 1.5 s and 4 s (the screen's own
/// 5 s and 20 s are checked on game time in the shared screens' tests).
/// </summary>
public sealed class LoadingGiveUpTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-giveup-" + Guid.NewGuid().ToString("N"));
    readonly World world;
    readonly HeadlessBackend backend = new();
    readonly ContentServerHost server;
    readonly SongData remote;

    public LoadingGiveUpTests()
    {
        world = World.Create(backend);
        Paths.PersistentDataPath = Path.Combine(dir, "data");
        Paths.RawAssetPath = Path.Combine(dir, "raw");
        Log.ToConsole = false;
        var songs = new SongDataManager().GetAllItem();
        remote = songs[2];
        string content = Path.Combine(dir, "content");
        foreach (var s in songs)
        {
            // Every song shipped but one, which the server has and stalls on after its headers.
            string rel = ResourcesManager.MusicContentPath(s.MP3);
            string path = Path.Combine(s == remote ? content : Paths.RawAssetPath, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, LevelFixture.SilentMp3(s == remote ? 60 : 140));
        }
        server = ContentServerHost.Start(new ContentServerOptions { Root = content, Port = 0, Faults = new FaultOptions { StallAfter = 0 } });
        ContentSettings.ContentServer = server.BaseUrl;
        LevelLauncher.RegisterContent(world);
        AppScenes.Register(world);
        ScreenTemplates.Register(world);
        _ = MainScript.Instance;
        GameScene.SceneryOverride = 0;
        DataManager.OpenSettlementCount = 1;
        remote.IsUnLock = true;
        UILoading.BackButtonAfter = BackButton;
        UILoading.GiveUpAfter = GiveUp;
    }

    const float BackButton = 1.5f, GiveUp = 4f;

    public void Dispose()
    {
        World.ShutdownCurrent();
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Runs frames until the condition holds; the wall seconds it took, or -1 past the limit.</summary>
    double Until(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return -1;
            world.Step();
        }
        return clock.Elapsed.TotalSeconds;
    }

    UILoading Loading => UILoading.I();

    [Theory]
    [InlineData("from the song list")]
    [InlineData("played at once from the command line")]
    public void Loading_a_level_whose_music_stalls_offers_the_back_button_then_gives_up(string path)
    {
        if (path == "from the song list")
        {
            world.Scenes.LoadScene("HomeScene");
            Assert.True(Until(() => SongListScreen.Current.IsShown, 30) >= 0, "no song list");
            // The song is bought as the player would, then played from its cell.
            remote.IsUnLock = true;
            DataManager.mCurrentSong = remote;
            Global.LoadScene("GameScene");
        }
        else LevelLauncher.Start(world, remote, autoplay: false);
        Assert.True(Until(() => Loading.isShow, 5) >= 0, "no loading screen");
        double shown = Until(() => Loading.IsBackButtonShown, 10);
        Assert.True(shown >= 0, "no back button within 10 s");
        Assert.InRange(shown, BackButton - 1, BackButton + 1.5);
        // Back in the menu when the screen gives up: the download's first attempt waits 5 s
        // without data, so only the screen can end this wait.
        double menu = Until(() => MainScene.Instance != null && SongListScreen.Current.IsShown, 25);
        Assert.True(menu >= 0, "never went back to the menu");
        Assert.InRange(shown + menu, GiveUp - 1, GiveUp + 2);
    }
}
