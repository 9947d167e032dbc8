using PulseEngine;
using PulseRoad.ContentServer;
using PulseRoad.Tests.level;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.catalogue;

/// <summary>
/// Pictures of the catalogue, the search, a preview downloading, the reward-song offer and the shop
/// in a window, for looking at them by eye; then the catalogue in Arabic, Japanese and Thai. Needs a
/// display; the pictures go to the folder PULSEROAD_SHOTS names, e.g.
/// PULSEROAD_SHOTS=docs ./scripts/test.sh --filter CatalogueShots
/// and without it to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class CatalogueShots : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string work = Directory.CreateTempSubdirectory("pulseroad-catshots").FullName;
    ContentServerHost? server;

    public CatalogueShots(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        World.ShutdownCurrent();
        server?.Dispose();
        Log.ToConsole = true;
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    static string Dir(string work)
    {
        string? keep = Environment.GetEnvironmentVariable("PULSEROAD_SHOTS");
        string dir = string.IsNullOrEmpty(keep) ? Path.Combine(work, "shots") : Path.GetFullPath(keep);
        Directory.CreateDirectory(dir);
        return dir;
    }

    (World World, RaylibBackend Backend) Open(string language)
    {
        var backend = new RaylibBackend("PulseRoad catalogue", enableAudio: false);
        var world = World.Create(backend);
        Paths.PersistentDataPath = Path.Combine(work, "data");
        Paths.RawAssetPath = Path.Combine(work, "raw");
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        LevelLauncher.RegisterContent(world);
        AppScenes.Register(world);
        ScreenTemplates.Register(world);
        _ = MainScript.Instance;
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
        DataManager.CoinCount = 1280;
        DataManager.StarCount = 24;
        var songs = SongDataManager.Instance.GetAllItem();
        songs[0].StarNum = 3;
        songs[1].StarNum = 2;
        songs[1].IsFav = true;
        songs[3].IsFav = true;
        songs[4].IsFav = true;
        return (world, backend);
    }

    [WindowFact]
    public void Catalogue_search_preview_offer_and_shop()
    {
        string dir = Dir(work);
        using var cap = Log.Capture();
        var (world, backend) = Open("English");
        var songs = SongDataManager.Instance.GetAllItem();
        // One song's music is on a slow server, so its preview is seen downloading.
        string content = Path.Combine(work, "content");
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

        void Frames(int n) { for (int i = 0; i < n; i++) world.Step(); }
        void Shot(string name)
        {
            Assert.True(backend.Screenshot(Path.Combine(dir, name)), name);
            output.WriteLine("wrote " + name);
        }

        SongListScreen.Current.Show();
        var list = UISongList.I();
        Frames(10);
        list.VisibleCells().First(c => c.mData == songs[0]).PlayMusic();
        Frames(40);
        Shot("catalogue-all.png");
        list.SelectTab(1);
        Frames(20);
        Shot("catalogue-hot.png");
        list.SelectTab(2);
        Frames(20);
        Shot("catalogue-favourites.png");
        list.SelectTab(0);
        Frames(5);

        // The preview of the song on the slow server, caught mid-way.
        var cell = list.VisibleCells().First(c => c.mData == slow);
        cell.PlayMusic();
        using (world.PaceToWallClock())
            for (int i = 0; i < 1200 && !(cell.IsProgressShown && cell.ProgressFill > 0.3f); i++) world.Step();
        Assert.True(cell.IsProgressShown, "the preview never showed its download");
        Shot("catalogue-preview-downloading.png");

        var search = UISongSearch.I();
        search.Show();
        Frames(5);
        search.input!.Text = "ti";
        Frames(20);
        Shot("catalogue-search.png");
        search.input.Text = "zzz";
        Frames(20);
        Shot("catalogue-search-none.png");
        search.Hide();
        Frames(5);

        UIRewardSong.I().ShowForSong(songs[4]);
        Frames(40);
        Shot("catalogue-reward-song.png");
        UIRewardSong.I().Hide();
        Frames(30);

        UIMenuSwitch.I().Click(1);
        Frames(40);
        Shot("shop-characters.png");
        UIShop.I().OpenTab(1);
        Frames(30);
        Shot("shop-roads.png");
        UIMenuSwitch.I().Click(0);
        Frames(5);

        var errors = cap.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        foreach (var e in errors) output.WriteLine("error: " + e);
        Assert.Empty(errors);
    }

    [WindowTheory]
    [InlineData("Arabic", "ar")]
    [InlineData("Japanese", "ja")]
    [InlineData("Thai", "th")]
    public void Catalogue_in_another_language(string language, string code)
    {
        string dir = Dir(work);
        using var cap = Log.Capture();
        var (world, backend) = Open(language);
        SongListScreen.Current.Show();
        Frames(world, 30);
        Assert.True(backend.Screenshot(Path.Combine(dir, "catalogue-" + code + ".png")));
        var search = UISongSearch.I();
        search.Show();
        search.input!.Text = "a";
        Frames(world, 20);
        Assert.True(backend.Screenshot(Path.Combine(dir, "catalogue-search-" + code + ".png")));
        var errors = cap.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Empty(errors);
    }

    static void Frames(World w, int n) { for (int i = 0; i < n; i++) w.Step(); }
}
