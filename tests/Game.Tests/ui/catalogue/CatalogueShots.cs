using PulseEngine;
using PulseRoad.ContentServer;
using PulseRoad.Tests.level;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.catalogue;

/// <summary>
/// Pictures of the catalogue, the search, a preview downloading, the reward-song offer and the shop
/// in a window, for looking at them by eye; then the catalogue, its search and the shop in Arabic
/// (mirrored, right to left), Japanese and Thai. Needs a
/// display; the pictures go to the folder PULSEROAD_SHOTS names, e.g.
/// PULSEROAD_SHOTS=docs ./scripts/test.sh --filter CatalogueShots
/// and without it to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class CatalogueShots : IDisposable
{
    readonly ITestOutputHelper output;
    ContentServerHost? server;

    public CatalogueShots(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => server?.Dispose();

    ShotWindow Open(string language)
    {
        var w = new ShotWindow(output, "PulseRoad catalogue").WithGame();
        _ = MainScript.Instance;
        w.Language(language);
        DataManager.CoinCount = 1280;
        DataManager.StarCount = 24;
        var songs = SongDataManager.Instance.GetAllItem();
        songs[0].StarNum = 3;
        songs[1].StarNum = 2;
        songs[1].IsFav = true;
        songs[3].IsFav = true;
        songs[4].IsFav = true;
        return w;
    }

    [WindowFact]
    public void Catalogue_search_preview_offer_and_shop()
    {
        using var w = Open("English");
        var world = w.World;
        var songs = SongDataManager.Instance.GetAllItem();
        // One song's music is on a slow server, so its preview is seen downloading.
        string content = Path.Combine(w.Work, "content");
        var slow = songs[2];
        foreach (var s in new[] { slow, songs[4] })
        {
            string path = Path.Combine(content, ResourcesManager.MusicContentPath(s.MP3));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, LevelFixture.SilentMp3(s == slow ? 60 : 5));
        }
        server = ContentServerHost.Start(new ContentServerOptions { Root = content, Port = 0, Faults = new FaultOptions { SlowBytesPerSecond = 40_000 } });
        ContentSettings.ContentServer = server.BaseUrl;
        string shipped = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(songs[0].MP3));
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        File.WriteAllBytes(shipped, LevelFixture.SilentMp3(30));

        SongListScreen.Current.Show();
        var list = UISongList.I();
        w.Frames(10);
        list.VisibleCells().First(c => c.mData == songs[0]).PlayMusic();
        w.Frames(40);
        w.Shot("catalogue-all.png");
        list.SelectTab(1);
        w.Frames(20);
        w.Shot("catalogue-hot.png");
        list.SelectTab(2);
        w.Frames(20);
        w.Shot("catalogue-favourites.png");
        list.SelectTab(0);
        w.Frames(5);

        // The preview of the song on the slow server, caught mid-way.
        var cell = list.VisibleCells().First(c => c.mData == slow);
        cell.PlayMusic();
        using (world.PaceToWallClock())
            for (int i = 0; i < 1200 && !(cell.IsProgressShown && cell.ProgressFill > 0.3f); i++) world.Step();
        Assert.True(cell.IsProgressShown, "the preview never showed its download");
        w.Shot("catalogue-preview-downloading.png");

        var search = UISongSearch.I();
        search.Show();
        w.Frames(5);
        search.input!.Text = "ti";
        w.Frames(20);
        w.Shot("catalogue-search.png");
        search.input.Text = "zzz";
        w.Frames(20);
        w.Shot("catalogue-search-none.png");
        search.Hide();
        w.Frames(5);

        UIRewardSong.I().ShowForSong(songs[4]);
        w.Frames(40);
        w.Shot("catalogue-reward-song.png");
        UIRewardSong.I().Hide();
        w.Frames(30);

        UIMenuSwitch.I().Click(1);
        w.Frames(40);
        w.Shot("shop-characters.png");
        UIShop.I().OpenTab(1);
        w.Frames(30);
        w.Shot("shop-roads.png");
        UIMenuSwitch.I().Click(0);
        w.Frames(5);

        w.AssertNoErrors();
    }

    [WindowTheory]
    [InlineData("Arabic", "ar")]
    [InlineData("Japanese", "ja")]
    [InlineData("Thai", "th")]
    public void Catalogue_in_another_language(string language, string code)
    {
        using var w = Open(language);
        SongListScreen.Current.Show();
        w.Frames(30);
        w.Shot("catalogue-" + code + ".png");
        var search = UISongSearch.I();
        search.Show();
        search.input!.Text = "a";
        w.Frames(20);
        w.Shot("catalogue-search-" + code + ".png");
        search.Hide();
        w.Frames(5);

        UIMenuSwitch.I().Click(1);
        w.Frames(40);
        w.Shot("shop-characters-" + code + ".png");
        UIShop.I().OpenTab(1);
        w.Frames(30);
        w.Shot("shop-roads-" + code + ".png");
        w.AssertNoErrors();
    }
}
