using System.Diagnostics;
using System.Numerics;
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.app;

/// <summary>
/// The game as a player meets it, headless: the song list, a run played to its result, back to
/// the list, and the list must still take clicks.
/// </summary>
public sealed class MenuAfterRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-menu-" + Guid.NewGuid().ToString("N"));
    readonly World world;
    readonly HeadlessBackend backend = new();

    public MenuAfterRunTests()
    {
        world = World.Create(backend);
        Paths.PersistentDataPath = Path.Combine(dir, "data");
        Paths.RawAssetPath = Path.Combine(dir, "raw");
        ContentSettings.ContentServer = "http://127.0.0.1:1";
        Log.ToConsole = false;
        LevelLauncher.RegisterContent(world);
        AppScenes.Register(world);
        ScreenTemplates.Register(world);
        _ = MainScript.Instance;
        GameScene.SceneryOverride = 0;
        ColorMananger.ThemeOverride = 0;
        DataManager.OpenSettlementCount = 1;
        // Silent music as long as each song, so a run lasts as its chart does.
        foreach (var s in new SongDataManager().GetAllItem())
        {
            string path = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(s.MP3));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, LevelFixture.SilentMp3(140));
        }
    }

    public void Dispose()
    {
        World.ShutdownCurrent();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void Until(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            world.Step();
        }
    }

    void Frames(int n) { for (int i = 0; i < n; i++) world.Step(); }

    ISongListScreen List => SongListScreen.Current;

    IReadOnlyList<UIItemSongBtn> Rows => UISongList.I().VisibleCells();

    /// <summary>A press and release as the player makes it: over the row's play button, down for a few frames, up.</summary>
    void ClickRow(int index)
    {
        var rt = Rows[index].GetComponent<ParamList>()!.FindNode("播放按钮")!.GetComponent<RectTransform>()!;
        backend.PointerTo(rt.ScreenRect.Center);
        Frames(2);
        backend.PointerHold(true);
        Frames(3);
        backend.PointerHold(false);
        Frames(1);
    }

    void ClickScreen(Vector2 at)
    {
        backend.PointerTo(at);
        Frames(1);
        backend.PointerHold(true);
        Frames(3);
        backend.PointerHold(false);
        Frames(1);
    }

    bool InRun => GameScene.Instance?.IsBuilt == true;

    [Fact]
    public void Song_list_after_a_run_and_its_result_still_plays_the_clicked_song()
    {
        world.Scenes.LoadScene("HomeScene");
        Until(() => List.IsShown && Rows.Count > 1, "the song list");
        // The game steers and starts the run by itself; the menu and the result are clicked.
        LevelLauncher.SetAutoplay(true);
        ClickRow(0);
        Until(() => InRun, "the first run to be built");
        Until(() => GameManager.HasInstance && GameManager.Instance.mEGameState == EGameState.eGameOver, "the run to end", 120);

        // The result's buttons answer once its opening has played; the player goes home.
        Until(() => UIGameSettlement.I().isShowOver, "the result's opening");
        var home = UIGameSettlement.I().paramList!.FindNode("主界面按钮")!.GetComponent<RectTransform>()!;
        ClickScreen(home.ScreenRect.Center);
        Until(() => MainScene.Instance != null && List.IsShown, "the song list after the result");
        Frames(30);

        var second = Rows[1].mData;
        ClickRow(1);
        Until(() => InRun && DataManager.mCurrentSong == second, "the clicked song's run", 30);
    }
}
