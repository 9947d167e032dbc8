/*
 * Runs a song preview from the press on its cell to sound or failure, with the music coming from a
 * real local content server slowed to a chosen pace. Serve must come before the press, as it
 * writes the file, starts the server and points ContentSettings at it. CellOf then opens the list
 * and finds the cell, and Until steps frames in real time while the download proceeds. Tips are
 * caught in a list in place of being shown, and every path lies in a temporary folder that is
 * unique to the test.
 */
using System.Diagnostics;
using PulseEngine;
using PulseRoad.ContentServer;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.catalogue;

/// <summary>A preview whose music must be downloaded, against the content server: progress on the cell, then the music; and with no server.</summary>
public sealed class PreviewDownloadTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-preview-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessBackend backend = new();
    readonly World world;
    ContentServerHost? server;
    readonly List<string> tips = new();

    public PreviewDownloadTests()
    {
        world = World.Create(backend);
        Paths.PersistentDataPath = Path.Combine(dir, "data");
        // This folder starts without any music, so a preview has to be downloaded unless a test
        // writes the file here first.
        Paths.RawAssetPath = Path.Combine(dir, "raw");
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        LevelLauncher.RegisterContent(world);
        ScreenTemplates.Register(world);
        ResourcesManager.ShowTip = tips.Add;
        _ = MainScript.Instance;
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
    }

    /// <summary>
    /// The world goes first so that nothing is still downloading when the server stops, and the
    /// folder is deleted once both have let go of their files. A folder that is missing or still in
    /// use raises an IOException, which is swallowed so that cleanup cannot fail a test.
    /// </summary>
    public void Dispose()
    {
        World.ShutdownCurrent();
        server?.Dispose();
        Log.ToConsole = true;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Serves <paramref name="song"/>'s music (a minute of silence, about 240 kB) at the given pace.</summary>
    void Serve(SongData song, long bytesPerSecond)
    {
        string content = Path.Combine(dir, "content");
        // The path below the content root comes from the same function the game uses, so the
        // server's layout matches what is requested.
        string path = Path.Combine(content, ResourcesManager.MusicContentPath(song.MP3));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, LevelFixture.SilentMp3(60));
        // Port 0 lets the system choose a free port, so runs do not collide; the real address is
        // known only from BaseUrl after the start.
        server = ContentServerHost.Start(new ContentServerOptions { Root = content, Port = 0, Faults = new FaultOptions { SlowBytesPerSecond = bytesPerSecond } });
        ContentSettings.ContentServer = server.BaseUrl;
    }

    /// <summary>
    /// VisibleCells covers just the rows in view, so the list is scrolled to the song first; First
    /// throws if its cell is still not shown.
    /// </summary>
    UIItemSongBtn CellOf(SongData song)
    {
        SongListScreen.Current.Show();
        world.StepFrames(2);
        var list = UISongList.I();
        list.mainList!.ScrollToRow(Array.IndexOf(SongDataManager.Instance.GetAllItem(), song));
        return list.VisibleCells().First(c => c.mData == song);
    }

    /// <summary>Steps frames (paced to the wall clock, the download runs for real) until the condition holds.</summary>
    void Until(Func<bool> condition, double seconds, string what, Action? everyFrame = null)
    {
        // Without pacing, frames would run as fast as the machine allows and game time would race
        // ahead of the real download.
        using var pace = world.PaceToWallClock();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            world.Step();
            // Called after the step, so it sees the state that frame left behind, including the
            // frame that makes the condition true.
            everyFrame?.Invoke();
        }
    }

    [Fact]
    public void A_preview_that_downloads_shows_its_progress_rising_to_the_end_then_plays()
    {
        var song = SongDataManager.Instance.GetAllItem()[4];
        // About 240 kB at 120,000 bytes a second takes some two seconds, long enough for several
        // progress values to be seen.
        Serve(song, 120_000);
        var cell = CellOf(song);
        Assert.False(cell.IsProgressShown);
        cell.PlayMusic();
        // The download is claimed within PlayMusic itself, before any frame is stepped.
        Assert.Equal(song.SongId, DataManager.CurrentDownSongID);
        var seen = new List<string>();
        Until(() => DataManager.CurrentPlaySongID == song.SongId, 20, "the preview to play", () =>
        {
            // Only changes are kept: frames showing 10%, 10%, 12% add two entries. A hidden bar is
            // skipped, since its text may be left over from earlier.
            if (cell.IsProgressShown && (seen.Count == 0 || seen[^1] != cell.ProgressText)) seen.Add(cell.ProgressText);
        });
        // Seen on the way: several steps, never going back, the last one whole.
        var numbers = seen.Select(t => int.Parse(t.TrimEnd('%'))).ToList();
        Assert.True(numbers.Count >= 3, "progress seen: " + string.Join(", ", seen));
        // Equal to its own sorted copy means the progress never fell.
        Assert.Equal(numbers.OrderBy(n => n), numbers);
        // The bar is hidden by now but keeps its last values, which shows that it reached the end
        // and was not cut off early.
        Assert.Equal("100%", cell.ProgressText);
        Assert.Equal(1f, cell.ProgressFill);
        Assert.False(cell.IsProgressShown);
        Assert.True(cell.IsPlayingShown);
        Assert.True(SoundManager.Instance.mCurrentMusicAudioSource!.IsPlaying);
        // Zero stands for no download under way.
        Assert.Equal(0, DataManager.CurrentDownSongID);
        Assert.False(song.isDownLoad);
        Assert.Empty(tips);
        Assert.True(UISongList.I().DiscSpeed > 0);
    }

    [Fact]
    public void A_preview_with_the_server_down_shows_a_tip_and_leaves_the_cell_idle()
    {
        // Nothing is expected to listen on this local port, so the connection fails without
        // leaving the machine.
        ContentSettings.ContentServer = "http://127.0.0.1:1";
        var song = SongDataManager.Instance.GetAllItem()[4];
        var cell = CellOf(song);
        cell.PlayMusic();
        Until(() => tips.Count > 0, 30, "the connection tip");
        // Gives the cell time to settle after the tip before its idle state is checked.
        world.StepFrames(2);
        Assert.Equal("net_connection_failed", tips[0]);
        Assert.False(cell.IsProgressShown);
        Assert.False(cell.IsPlayingShown);
        Assert.Equal(0, DataManager.CurrentDownSongID);
        Assert.Equal(0, DataManager.CurrentPlaySongID);
        Assert.False(song.isDownLoad);
        // Nothing stuck: another song's preview still plays at once from its shipped music.
        var shipped = SongDataManager.Instance.GetAllItem()[0];
        // The address still points at the dead server, so this preview can only come from the file
        // written here.
        string path = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(shipped.MP3));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, LevelFixture.SilentMp3(20));
        // The list is still scrolled for the first song; if the shipped song's cell is out of
        // view, CellOf scrolls to it.
        var other = UISongList.I().VisibleCells().FirstOrDefault(c => c.mData == shipped) ?? CellOf(shipped);
        other.PlayMusic();
        Until(() => DataManager.CurrentPlaySongID == shipped.SongId, 10, "the shipped preview");
        Assert.True(other.IsPlayingShown);
    }
}
