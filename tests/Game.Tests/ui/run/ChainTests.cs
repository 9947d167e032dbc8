using System.Diagnostics;
using System.Text.Json;
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

/// <summary>
/// Autoplay through the whole loop from a fresh profile, headless: start-up, the first song's level,
/// ready, run, result, next song, again and again, every result booked.
/// </summary>
public sealed class ChainTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-chain-" + Guid.NewGuid().ToString("N"));
    readonly World world;

    public ChainTests()
    {
        world = World.Create(new HeadlessBackend());
        Paths.PersistentDataPath = Path.Combine(dir, "data");
        Paths.RawAssetPath = Path.Combine(dir, "raw");
        // Nothing listens there: start-up's look-ups are refused at once.
        ContentSettings.ContentServer = "http://127.0.0.1:1";
        Log.ToConsole = false;
        LevelLauncher.RegisterContent(world);
        AppScenes.Register(world);
        ScreenTemplates.Register(world);
        _ = MainScript.Instance;
        GameScene.SceneryOverride = 0;
        ColorMananger.ThemeOverride = 0;
        // Every song ships beside the game as silent music as long as its chart.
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
        Log.ToConsole = true;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Twenty_autoplayed_runs_in_a_row_are_each_booked_and_the_profile_holds_their_sum()
    {
        using var log = Log.Capture();
        var chain = RunChain.Begin(20);
        LevelLauncher.SetAutoplay(true);
        world.Scenes.LoadScene("HomeScene");
        var clock = Stopwatch.StartNew();
        while (!chain.Done)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 240, "the chain stopped after " + chain.Played + " runs");
            world.Step();
        }

        var runs = chain.Runs;
        Assert.Equal(20, runs.Count);
        Assert.All(runs, r => Assert.True((bool)r["finished"]));
        // Each result booked exactly the coins its run picked up; the profile holds the sum.
        Assert.All(runs, r => Assert.Equal((int)r["coins"], (int)r["coins_booked"]));
        Assert.Equal(runs.Sum(r => (int)r["coins"]), (int)DataManager.CoinCount);
        Assert.True(DataManager.CoinCount > 0);
        // Stars: the total is what the songs improved by, and equals the songs' stored stars.
        Assert.Equal(runs.Sum(r => (int)r["stars_booked"]), (int)DataManager.StarCount);
        Assert.Equal(SongDataManager.Instance.GetAllItem().Sum(s => s.StarNum), (int)DataManager.StarCount);
        Assert.Equal(20, DataManager.OpenSettlementCount);
        // A song played twice books its stars once.
        var again = runs.GroupBy(r => (int)r["song_id"]).Where(g => g.Count() > 1).ToList();
        Assert.NotEmpty(again);
        Assert.All(again, g => Assert.Equal(0, g.Skip(1).Sum(r => (int)r["stars_booked"])));
        foreach (var g in runs.GroupBy(r => (int)r["song_id"]))
            Assert.Equal(g.Max(r => (int)r["score"]), SongDataManager.Instance.SondIdDic[g.Key].BestScore);

        using var doc = JsonDocument.Parse(chain.ToJson());
        Assert.Equal(20, doc.RootElement.GetProperty("runs").GetArrayLength());
        Assert.Equal((int)DataManager.CoinCount, doc.RootElement.GetProperty("sum").GetProperty("coins_booked").GetInt32());

        // No error but the refused start-up look-ups of the absent server.
        var errors = log.Lines.Where(l => l.Level >= LogLevel.Error && !l.Text.Contains("Connection refused", StringComparison.Ordinal)).ToList();
        Assert.Empty(errors);
    }
}
