using System.Numerics;
using System.Text;
using PulseEngine;

namespace PulseRoad.Tests.level;

/// <summary>Screens that record what the level asks of them; the countdown ends when the test says so.</summary>
internal sealed class RecordingScreens : ILevelScreens
{
    public readonly List<string> Calls = new();
    public Action? PendingCountDown;
    public bool GameMainShown = true;
    public bool IsLoadingShown { get; private set; }
    public void ShowLoading() { IsLoadingShown = true; Calls.Add("ShowLoading"); }
    public void HideLoading() { IsLoadingShown = false; Calls.Add("HideLoading"); }
    public void SetLoadingProgress(float fraction, Action? reached) { Calls.Add("Progress " + fraction.ToString(System.Globalization.CultureInfo.InvariantCulture)); reached?.Invoke(); }
    public void ShowLoadingBackButton() => Calls.Add("BackButton");
    public bool IsSongListShown => false;
    public void HideSongList() { }
    public void ShowBanner() { }
    public void ShowReady() => Calls.Add("Ready");
    public bool IsGameMainShown => GameMainShown;
    public void PlayHitEff(RoadObj.ERoadResult result) => Calls.Add("Hit " + result);
    public void PlayStar(SceneObject star) => Calls.Add("Star");
    public void OpenPause() => Calls.Add("Pause");
    public void OpenRevive() => Calls.Add("Revive");
    public void OpenCountDown(Action overAction) { Calls.Add("CountDown"); PendingCountDown = overAction; }
    public void OpenSettlement(bool isEnter) => Calls.Add("Settlement " + isEnter);
    public void OpenPracticeEnd(bool finished) => Calls.Add("PracticeEnd " + finished);
}

/// <summary>
/// A fresh world with the level content, a tiny chart packaged under a test name and silent music
/// held in memory, ready to build the level scene.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public const string ChartName = "test_chart";
    public const string MusicName = "test_music";
    public readonly World World;
    public readonly HeadlessBackend Backend = new();
    public readonly RecordingScreens Screens = new();
    public readonly SongData Song = new() { SongId = 9001, SortId = 1, Name = "Test", Note = ChartName, MP3 = MusicName };

    /// <summary>Rows of (lane, start ms, kind, item).</summary>
    public static string Chart(params (int Line, float Ms, int Kind, string Item)[] notes)
    {
        var sb = new StringBuilder("lane\tstart\tkind\titem\nLine\tStartTime\tIsHit\tItem\n");
        foreach (var n in notes)
            sb.Append(n.Line).Append('\t').Append(n.Ms.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\t').Append(n.Kind).Append('\t').Append(n.Item).Append('\n');
        return sb.ToString();
    }

    /// <summary>Plain notes on the centre line, every <paramref name="gapMs"/> from <paramref name="firstMs"/>.</summary>
    public static string EvenChart(int count, float firstMs = 1000, float gapMs = 500) =>
        Chart(Enumerable.Range(0, count).Select(i => (256, firstMs + i * gapMs, 0, "")).ToArray());

    public readonly string Dir = Path.Combine(Path.GetTempPath(), "pulse-level-" + Guid.NewGuid().ToString("N"));

    /// <summary>An MP3 of silence: mono 128 kbit/s frames whose side information is all zero.</summary>
    public static byte[] SilentMp3(float seconds)
    {
        const int frameBytes = 417;
        int frames = (int)MathF.Ceiling(seconds * 44100f / 1152f) + 1;
        var data = new byte[frames * frameBytes];
        for (int i = 0; i < frames; i++)
        {
            int o = i * frameBytes;
            data[o] = 0xFF; data[o + 1] = 0xFB; data[o + 2] = 0x90; data[o + 3] = 0xC4;
        }
        return data;
    }

    /// <summary>Ships <paramref name="mp3"/> as the music <paramref name="name"/> in the raw-asset folder.</summary>
    public void ShipMusic(string name, byte[] mp3)
    {
        string path = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(name));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, mp3);
    }

    /// <param name="botInput">The pointer comes from a bot (<see cref="BotInputBackend"/> around the headless backend).</param>
    public LevelFixture(string chart, int openSettlementCount = 1, int musicDelay = 0, float musicSeconds = 20, bool botInput = false)
    {
        World = World.Create(botInput ? new BotInputBackend(Backend) : Backend);
        Paths.PersistentDataPath = Path.Combine(Dir, "data");
        Paths.RawAssetPath = Path.Combine(Dir, "raw");
        Log.ToConsole = false;
        LevelLauncher.RegisterContent(World);
        LevelScreens.Current = Screens;
        _ = DataManager.MusicDelayTime;
        DataManager.MusicDelayTime = musicDelay;
        DataManager.OpenSettlementCount = openSettlementCount;
        GameScene.SceneryOverride = 0;
        ColorMananger.ThemeOverride = 0;
        PackChart(ChartName, chart);
        ShipMusic(MusicName, SilentMp3(musicSeconds));
    }

    public static void PackChart(string name, string text) =>
        BuiltinResources.Override("Notes/" + Global.GetBase64Name(name), Encryption.Encrypt(Encoding.UTF8.GetBytes(text), Const.EncryptionKey));

    /// <summary>Builds the level and runs frames until the ready screen is shown.</summary>
    public LevelFixture Build(bool autoplay = false)
    {
        LevelLauncher.Start(World, Song, autoplay);
        LevelScreens.Current = Screens;
        Assert.True(Wait(() => GameScene.Instance?.IsBuilt == true), "the level was not built");
        return this;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/>
    /// of wall-clock time: music decodes on another thread while the frames run.
    /// </summary>
    public bool Wait(Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            World.Step();
            if (MainThread.Pending == 0) Thread.Sleep(1);
        }
        return true;
    }

    public void Start()
    {
        GameManager.Instance.GameStart();
        Assert.True(World.StepUntil(() => GameManager.IsPlaying, 60));
    }

    public List<MusicNoteData> Notes => RoadMananger.Instance.mMusicNoteDatas;
    public Player Ball => PlayerMananger.Instance.player!;
    public SceneObject Carrier => PlayerMananger.Instance.parent!;
    public EGameState State => GameManager.Instance.mEGameState;

    public void PutBallAt(float x) => Carrier.Transform.Position = Carrier.Transform.Position with { X = x };

    public void Dispose()
    {
        Log.ToConsole = true;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
