using System.Diagnostics;
using System.Globalization;
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.app;

/// <summary>Screens that record each call with the game time and wall time it came at.</summary>
internal sealed class FlowScreens : ILevelScreens
{
    readonly Stopwatch wall = Stopwatch.StartNew();
    public readonly List<(string Call, double GameTime, double Wall)> Calls = new();

    void Add(string call) => Calls.Add((call, World.Current.Time.UnscaledTime, wall.Elapsed.TotalSeconds));

    public IEnumerable<string> Names => Calls.Select(c => c.Call);
    public List<string> Progress => Names.Where(n => n.StartsWith("Progress ", StringComparison.Ordinal)).ToList();
    public (string Call, double GameTime, double Wall) First(string call) => Calls.First(c => c.Call == call);
    public int IndexOf(string call) => Calls.FindIndex(c => c.Call == call);

    public bool IsLoadingShown { get; private set; }
    public void ShowLoading() { IsLoadingShown = true; Add("ShowLoading"); }
    public void HideLoading() { IsLoadingShown = false; Add("HideLoading"); }
    public void SetLoadingProgress(float fraction, Action? reached)
    {
        Add("Progress " + fraction.ToString(CultureInfo.InvariantCulture));
        reached?.Invoke();
    }
    public void ShowLoadingBackButton() => Add("BackButton");
    public bool IsSongListShown => false;
    public void HideSongList() { }
    public void ShowBanner() { }
    public void ShowReady() => Add("Ready");
    public bool IsGameMainShown => false;
    public void PlayHitEff(RoadObj.ERoadResult result) { }
    public void PlayStar(SceneObject star) { }
    public void OpenPause() { }
    public void OpenRevive() { }
    public void OpenCountDown(Action overAction) { }
    public void OpenSettlement(bool isEnter) { }
}

/// <summary>The plain song list, counting how often it is shown and hidden.</summary>
internal sealed class CountingSongList : ISongListScreen
{
    public readonly CatalogueScreen List = new();
    public int Shown, Hidden;
    public bool IsShown => List.IsShown;
    public void Show() { Shown++; List.Show(); }
    public void Hide() { Hidden++; List.Hide(); }
}

/// <summary>
/// A fresh world with the packaged tables, the level content and the app's scenes; silent music
/// for the chosen songs of the table in the raw-asset folder; a content server that nothing
/// listens on (every request is refused at once).
/// </summary>
internal sealed class StartupFixture : IDisposable
{
    public const string Unreachable = "http://127.0.0.1:1";
    public readonly World World;
    public readonly HeadlessBackend Backend = new();
    public readonly FlowScreens Screens = new();
    public readonly CountingSongList SongList = new();
    public readonly SongData[] Songs;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "pulse-start-" + Guid.NewGuid().ToString("N"));
    public double StartTime;

    /// <param name="ship">Positions in the song table whose music is shipped.</param>
    public StartupFixture(int openSettlementCount, int lastSongId = 0, params int[] ship)
    {
        World = World.Create(Backend);
        Paths.PersistentDataPath = Path.Combine(Dir, "data");
        Paths.RawAssetPath = Path.Combine(Dir, "raw");
        ContentSettings.ContentServer = Unreachable;
        Log.ToConsole = false;
        LevelLauncher.RegisterContent(World);
        AppScenes.Register(World);
        LevelScreens.Current = Screens;
        SongListScreen.Current = SongList;
        GameScene.SceneryOverride = 0;
        ColorMananger.ThemeOverride = 0;
        DataManager.OpenSettlementCount = openSettlementCount;
        DataManager.LastSongID = lastSongId;
        // A holder of our own: the game's shared one is made by the start-up, after the review switch.
        Songs = new SongDataManager().GetAllItem();
        foreach (int i in ship) ShipMusic(Songs[i].MP3);
    }

    public void ShipMusic(string name)
    {
        string path = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(name));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, LevelFixture.SilentMp3(20));
    }

    /// <summary>Opens the start scene, as the game does.</summary>
    public StartupFixture Start()
    {
        StartTime = World.Time.UnscaledTime;
        World.Scenes.LoadScene("HomeScene");
        return this;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of wall time.</summary>
    public bool Wait(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            World.Step();
            if (MainThread.Pending == 0) Thread.Sleep(0);
        }
        return true;
    }

    public bool LevelBuilt => GameScene.Instance?.IsBuilt == true;

    public void Dispose()
    {
        AuditDataManager.Fetch = null;
        Log.ToConsole = true;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
