using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.app;

/// <summary>
/// A level whose music must be downloaded while the content server is down: the connection tip
/// comes up, and closing it takes the player straight back to the song list (not to a loading bar
/// that waits for its give-up).
/// </summary>
public sealed class DownloadFailureTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-dlfail-" + Guid.NewGuid().ToString("N"));
    readonly World world;
    readonly SongData remote;

    public DownloadFailureTests()
    {
        world = World.Create(new HeadlessBackend());
        Paths.PersistentDataPath = Path.Combine(dir, "data");
        Paths.RawAssetPath = Path.Combine(dir, "raw");
        Log.ToConsole = false;
        var songs = new SongDataManager().GetAllItem();
        remote = songs[2];
        // Every song shipped but one; nothing listens where the server should be.
        foreach (var s in songs.Where(s => s != remote))
        {
            string path = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(s.MP3));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, LevelFixture.SilentMp3(140));
        }
        ContentSettings.ContentServer = "http://127.0.0.1:" + ClosedPort();
        LevelLauncher.RegisterContent(world);
        AppScenes.Register(world);
        ScreenTemplates.Register(world);
        _ = MainScript.Instance;
        GameScene.SceneryOverride = 0;
        DataManager.OpenSettlementCount = 1;
        remote.IsUnLock = true;
    }

    public void Dispose()
    {
        World.ShutdownCurrent();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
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

    bool OnSongList => MainScene.Instance != null && SongListScreen.Current.IsShown && !UILoading.I().isShow;

    [Theory]
    [InlineData("from the song list")]
    [InlineData("played at once from the command line")]
    public void Closing_the_connection_tip_goes_back_to_the_song_list_at_once(string path)
    {
        if (path == "from the song list")
        {
            world.Scenes.LoadScene("HomeScene");
            Assert.True(Until(() => SongListScreen.Current.IsShown, 30) >= 0, "no song list");
            DataManager.mCurrentSong = remote;
            Global.LoadScene("GameScene");
        }
        else LevelLauncher.Start(world, remote, autoplay: false);
        Assert.True(Until(() => UILoading.I().isShow, 5) >= 0, "no loading screen");
        var tip = UITips.I();
        Assert.True(Until(() => tip.isShow && tip.isShowOver, 15) >= 0, "no connection tip");
        Assert.True(UILoading.I().isShow, "the tip is over the level's loading screen");

        tip.Hide();    // OK
        // A moment of game time for the tip to close and the menu to load: far less than the screen's give-up.
        double closedAt = world.Time.UnscaledTime;
        Assert.True(Until(() => OnSongList || world.Time.UnscaledTime - closedAt > 2, 10) >= 0);
        Assert.True(OnSongList, "still on the loading screen 2 s after the tip was closed");
        Assert.False(UITips.I().isShow);
    }
}
