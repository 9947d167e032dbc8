/*
 * Runs the My music tab without a window: files are written into the music folder, a background
 * import analyses them, and the tests step the world until songs and cells show the expected
 * state. Tests that import a file set MyMusic.Maker first, to a gated, a counting or the real
 * chart maker. Because the import runs on its own thread, results are awaited with Until, and a
 * few more frames are stepped before cells are read. Dispose stops the import before the world and
 * the folder go.
 */
using PulseEngine;
using PulseRoad.Tests.content.import;

namespace PulseRoad.Tests.ui.catalogue;

/// <summary>The catalogue's "My music" tab over a data folder of the test's own.</summary>
public sealed class MyMusicTabTests : IDisposable
{
    readonly ImportFixtures.TempDir dir = new();
    readonly CatalogueFixture f = new();

    /// <summary>
    /// Field initialisers run first, so the fixture already exists when the path is set, and no
    /// test body has touched the music folder yet.
    /// </summary>
    public MyMusicTabTests() => Paths.PersistentDataPath = dir.File("data");

    public void Dispose()
    {
        // The worker may still be reading or writing in the folder, so it is stopped first,
        // waiting up to five seconds, and the folder goes last.
        MyMusic.Stop(TimeSpan.FromSeconds(5));
        f.Dispose();
        dir.Dispose();
    }

    void Drop(string name, byte[] data)
    {
        // A test may drop a file before the catalogue has been shown, so the folder may not exist
        // yet; creating it again does nothing.
        Directory.CreateDirectory(MyMusic.Folder);
        File.WriteAllBytes(Path.Combine(MyMusic.Folder, name), data);
    }

    /// <summary>
    /// Steps frames until the condition holds and returns false after 30 seconds of real time, so
    /// callers must assert the result. The condition is tested before the first step, so one that
    /// already holds costs no frame.
    /// </summary>
    bool Until(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 30) return false;
            f.World.Step();
            // The short pause leaves the import thread time to run between frames.
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void A_dropped_file_shows_its_analysis_on_its_cell_then_its_tags_cover_and_play_button()
    {
        // The gate holds the first analysis open, so its progress and the second file's waiting
        // state can be read without racing the worker.
        var gated = new GatedChartMaker();
        MyMusic.Maker = gated;
        Drop("track.wav", MyMusicFixture.TaggedWav(dir.Path, "Harbour Lights", "Ines Vale"));
        var list = f.ShowList();

        list.SelectTab(UISongList.MyMusicTab);
        Assert.Equal(UISongList.MyMusicTab, list.CurrentTab);
        // The folder is walked off the main thread: the file is listed when the walk's answer comes.
        Assert.True(Until(() => list.MyArray.Length == 1));
        Assert.False(list.IsMyMusicEmptyShown);
        var row = Assert.Single(list.MyArray);
        // The maker having been entered is not enough: the progress it reports must have reached
        // the song too, and the frame after this brings it to the cell.
        Assert.True(Until(() => gated.Entered && MyMusic.Songs[0].Progress > 0.6f));
        f.World.StepFrames(1);
        var cell = f.Cell(list, row);
        var overlay = cell.SceneObject.GetComponent<MyMusicCell>()!;
        // Decoded (30 %) and half the chart made: 65 %.
        Assert.True(overlay.IsAnalysisShown);
        // The chart fills the 70 % left after decoding: 0.3 + 0.7 × 0.5 = 0.65.
        Assert.Equal("65%", overlay.AnalysisPercent);
        Assert.Equal("", cell.ShownPlayButton);
        Assert.False(overlay.IsWaitingShown);

        // A second file waits for its turn, and says so.
        Drop("second.wav", ImportFixtures.Wav(4, clicksAt: 1.0));
        // Asks for a look at the folder now instead of waiting for the tab's own timed one.
        list.ScanMyMusic();
        Assert.True(Until(() => MyMusic.Songs.Count == 2));
        f.World.StepFrames(2);
        var second = MyMusic.Songs.Single(s => s.FileName == "second.wav");
        Assert.Equal(MyMusicState.Waiting, second.State);
        var waitingCell = f.Cell(list, second.Song).SceneObject.GetComponent<MyMusicCell>()!;
        Assert.True(waitingCell.IsWaitingShown);
        Assert.Equal("0%", waitingCell.AnalysisPercent);

        // One release for each of the two files.
        gated.Gate.Release();
        gated.Gate.Release();
        Assert.True(Until(() => MyMusic.Songs.All(s => s.State == MyMusicState.Ready)));
        f.World.StepFrames(2);
        // The cell is looked up again in case the list has bound the song to another one. The row
        // is kept: the import fills in the same song object, which the search and the play button
        // below rely on.
        cell = f.Cell(list, row);
        overlay = cell.SceneObject.GetComponent<MyMusicCell>()!;
        Assert.False(overlay.IsAnalysisShown);
        Assert.Equal(("Harbour Lights", "Ines Vale"), (cell.NameText, cell.AuthorText));
        Assert.Equal("free", cell.ShownPlayButton);
        Assert.NotNull(ScreenArt.Cover(row.Cover));

        // The search finds it by its tags.
        UISongSearch.I().Show();
        UISongSearch.I().input!.Text = "harbour";
        f.World.StepFrames(3);
        Assert.Contains(row, UISongSearch.I().Matches);
        UISongSearch.I().Hide();
        f.World.StepFrames(2);

        // Its play button plays it like any song.
        cell.PressPlay();
        f.World.StepFrames(3);
        Assert.Same(row, DataManager.mCurrentSong);
        Assert.Equal(new[] { "GameScene" }, f.Scenes);
    }

    [Fact]
    public void A_long_title_and_artist_are_cut_with_an_ellipsis_before_the_heart_and_the_play_button()
    {
        MyMusic.Maker = new CountingChartMaker();
        // Six repeats give a title of 83 characters and an artist of 71 after trimming, too long
        // for their places on the cell.
        string title = string.Concat(Enumerable.Repeat("Longest Title ", 6)).Trim();
        string artist = string.Concat(Enumerable.Repeat("Artist Name ", 6)).Trim();
        Drop("long.wav", MyMusicFixture.TaggedWav(dir.Path, title, artist));
        var list = f.ShowList();
        list.SelectTab(UISongList.MyMusicTab);
        Assert.True(Until(() => MyMusic.Songs.All(s => s.State == MyMusicState.Ready) && !MyMusic.IsBusy));
        f.World.StepFrames(2);

        var cell = f.Cell(list, Assert.Single(list.MyArray));
        var p = cell.GetComponent<ParamList>()!;
        var name = p.FindNode<UIText>("歌名")!;
        var author = p.FindNode<UIText>("作者")!;
        Assert.StartsWith("Longest Title", cell.NameText, StringComparison.Ordinal);
        Assert.EndsWith(EllipsisText.Mark, cell.NameText, StringComparison.Ordinal);
        Assert.EndsWith(EllipsisText.Mark, cell.AuthorText, StringComparison.Ordinal);
        var nameRect = name.RectTransform.CanvasRect;
        var heart = p.FindNode("喜欢按钮")!.GetComponent<RectTransform>()!.CanvasRect;
        // The right edge is the left edge plus the measured width of the shown text, not the width
        // of its box, so the check concerns what is drawn.
        Assert.True(nameRect.X + name.MeasureWidth(cell.NameText) <= heart.X, "the title runs under the heart");
        var play = p.FindNode("播放按钮")!.GetComponent<RectTransform>()!.CanvasRect;
        var authorRect = author.RectTransform.CanvasRect;
        Assert.True(authorRect.X + author.MeasureWidth(cell.AuthorText) <= play.X, "the artist runs under the play button");

        // A title that fits is left whole.
        Assert.Equal("Tide", EllipsisText.Cut("Tide", 100, s => s.Length * 10));
        // Two letters and the mark measure exactly 30, so a text as wide as the limit still fits.
        Assert.Equal("Ti…", EllipsisText.Cut("Tide pool", 30, s => s.Length * 10));
        // The mark alone measures 10, more than the 5 allowed, yet it is returned rather than
        // nothing.
        Assert.Equal("…", EllipsisText.Cut("Tide", 5, s => s.Length * 10));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_listed_as_such_with_a_tip_and_the_good_ones_play()
    {
        MyMusic.Maker = new CountingChartMaker();
        var list = f.ShowList();
        list.SelectTab(UISongList.MyMusicTab);
        // Dropped while the player looks at the tab.
        Drop("broken.mp3", new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3 });
        Drop("fine.wav", ImportFixtures.Wav(4, clicksAt: 1.0));
        list.ScanMyMusic();
        Assert.True(Until(() => MyMusic.Songs.All(s => s.State is MyMusicState.Ready or MyMusicState.Failed) && !MyMusic.IsBusy));
        f.World.StepFrames(2);

        // broken.mp3 comes before fine.wav both by name and in the order they were dropped.
        var broken = f.Cell(list, list.MyArray[0]);
        // With no readable tags the cell shows the file name without its extension, while the tip
        // gives the full name.
        Assert.Equal("broken", broken.NameText);
        Assert.True(broken.SceneObject.GetComponent<MyMusicCell>()!.IsUnreadableShown);
        Assert.Equal("", broken.ShownPlayButton);
        Assert.True(CatalogueFixture.TipShown);
        Assert.Equal("broken.mp3 could not be read and was skipped.", CatalogueFixture.TipText);
        var fine = f.Cell(list, list.MyArray[1]);
        Assert.False(fine.SceneObject.GetComponent<MyMusicCell>()!.IsUnreadableShown);
        Assert.Equal("free", fine.ShownPlayButton);
    }

    public static TheoryData<string, int, string, string> RefusedFiles => new()
    {
        // name, what it holds (0 bytes that are no audio, 1 silence, 2 a few clicks), cell, tip
        { "broken.mp3", 0, "Could not be read", "broken.mp3 could not be read and was skipped." },
        { "hum.wav", 1, "No steady beat", "hum.wav has no steady beat to put tiles on and was skipped." },
        { "blip.wav", 2, "Too short", "blip.wav is too short for a chart and was skipped." },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_refused_file_says_why_on_its_cell_and_in_the_tip(string name, int content, string cellText, string tip)
    {
        // The real chart maker is needed because the silent and the short file are valid WAVs,
        // refused for what they hold; the counting maker accepts even a four-second click track.
        MyMusic.Maker = new ChartMakerAdapter();
        var list = f.ShowList();
        list.SelectTab(UISongList.MyMusicTab);
        Drop(name, content switch
        {
            0 => new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3 },
            1 => ImportFixtures.Wav(12),
            _ => ImportFixtures.Wav(3, clicksAt: new[] { 0.5, 1.0, 1.5 }),
        });
        list.ScanMyMusic();
        // The pattern asks for exactly one song, and a failed one, so an empty list before the
        // folder walk has answered does not end the wait.
        Assert.True(Until(() => MyMusic.Songs is [{ State: MyMusicState.Failed }] && !MyMusic.IsBusy));
        f.World.StepFrames(2);
        var cell = f.Cell(list, list.MyArray[0]).SceneObject.GetComponent<MyMusicCell>()!;
        Assert.True(cell.IsUnreadableShown);
        // The cell holds a localisation key, so it is translated before it is compared with the
        // words.
        Assert.Equal(cellText, UILocalization.Name(cell.UnreadableKey));
        Assert.Equal(tip, CatalogueFixture.TipText);
    }

    [Fact]
    public void A_bad_file_in_the_folder_does_not_interrupt_the_other_tabs_with_a_tip()
    {
        MyMusic.Maker = new CountingChartMaker();
        Drop("broken.mp3", "not music"u8.ToArray());
        var list = f.ShowList();
        // No scan is asked for and the tab is not opened: showing the catalogue is enough to have
        // the folder read.
        Assert.True(Until(() => MyMusic.Songs is [{ State: MyMusicState.Failed }]));
        // These frames give a tip the chance to appear, without which its absence below would
        // prove little.
        f.World.StepFrames(2);
        Assert.Equal(0, list.CurrentTab);
        Assert.False(CatalogueFixture.TipShown);
        // Over the player's own list the cell says so.
        list.SelectTab(UISongList.MyMusicTab);
        f.World.StepFrames(2);
        Assert.True(f.Cell(list, list.MyArray[0]).SceneObject.GetComponent<MyMusicCell>()!.IsUnreadableShown);
    }

    [Fact]
    public void A_file_dropped_while_the_tab_is_open_appears_within_a_few_seconds()
    {
        MyMusic.Maker = new CountingChartMaker();
        var list = f.ShowList();
        list.SelectTab(UISongList.MyMusicTab);
        // Seeing the empty tab first means a walk has already answered, so the file dropped next
        // has to be found by a later look. With a spacing of two seconds, the frames stepped below
        // come to 2 × 60 + 2 = 122.
        Assert.True(Until(() => list.IsMyMusicEmptyShown));
        Drop("late.wav", ImportFixtures.Wav(4, clicksAt: 1.0));
        // The tab looks at the folder every two seconds of game time.
        f.World.StepFrames((int)(UISongList.MyMusicScanSpacing * 60) + 2);
        // The walk that look started answers from its worker thread.
        Assert.True(Until(() => !list.IsMyMusicEmptyShown));
        Assert.Single(list.MyArray);
    }

    [Theory]
    [InlineData("English", "Put MP3, OGG or WAV files in this folder")]
    [InlineData("Japanese", "このフォルダーに MP3、OGG、WAV ファイルを入れると")]
    [InlineData("German", "Lege MP3-, OGG- oder WAV-Dateien in diesen Ordner")]
    public void An_empty_tab_tells_the_player_in_their_language_which_folder_to_put_files_in(string language, string words)
    {
        DataManager.Language = language;
        // The language is loaded before the list is shown, so the tab's texts are made in it.
        LanguagesManager.Instance.InitLanguage();
        var list = f.ShowList();
        list.SelectTab(UISongList.MyMusicTab);
        Assert.True(Until(() => list.IsMyMusicEmptyShown));
        Assert.Equal(MyMusic.Folder, list.MyMusicFolderText);
        // This test never calls Drop, so the folder the player is told about has been made without
        // it.
        Assert.True(Directory.Exists(MyMusic.Folder));
        var hint = list.paramList!.FindNode("MyEmpty")!.Find("Hint")!.GetComponent<UIText>()!;
        // Only the opening words are compared, as the hint may go on after them.
        Assert.Contains(words, hint.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Tab_key_goes_round_all_four_tabs()
    {
        var list = f.ShowList();
        var seen = new List<int>();
        // Five presses over four tabs: from tab 0 the first three reach 3, the fourth wraps to 0
        // and the fifth shows that the round goes on. Each press gets a frame of its own, so none
        // is merged with the next.
        for (int i = 0; i < 5; i++)
        {
            f.Backend.TapKey(Key.Tab);
            f.World.StepFrames(1);
            seen.Add(list.CurrentTab);
        }
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, seen);
    }
}
