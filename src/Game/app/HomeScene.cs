using System.Collections;
using System.Globalization;
using System.Reflection;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The first scene's controller: shows the loading screen, loads the language, waits briefly for
/// the review switch, parses the tables, pre-loads the shared templates, chooses the current song
/// and loads its music; then a returning player gets the song list, a new one the first run.
/// </summary>
public class HomeScene : BaseScene
{
    sealed class Slot
    {
        public HomeScene? Instance;
    }

    /// <summary>The world's start scene, while it is loaded.</summary>
    public static HomeScene? Instance { get => World.Current.Get<Slot>().Instance; set => World.Current.Get<Slot>().Instance = value; }

    /// <summary>The longest wait for the review switch, in seconds.</summary>
    public const float AuditWaitSeconds = 3f;
    /// <summary>A first launch shows the loading screen at least this long before the first run.</summary>
    public const float FirstRunMinSeconds = 5f;

#pragma warning disable IDE1006 // the name the game's data and callers use
    bool AuditStateLoad;
#pragma warning restore IDE1006
    bool isLoadMusic;
    bool musicFailed;
    bool isEnd;
    double startTime;
    double reviewStartTime;

    public override string SceneName => "HomeScene";

    static double Clock => World.Current.Time.UnscaledTime;

    public override void Initialize()
    {
        Instance = this;
        Vibration.Init();
        LevelScreens.Current.ShowLoading();
        // mBeginTime (wall clock) is noted by the base. The window already runs at 60 frames per second.
        _ = MainScript.Instance;
        if (DataManager.IsNoFirstGame) DataManager.IsNewPlayer = false;
    }

    protected override void OnRemoved()
    {
        if (Instance == this) Instance = null;
    }

    int ElapsedMs => (int)(Device.Now - mBeginTime).TotalMilliseconds;

    public override IEnumerator StartLoad()
    {
        var screens = LevelScreens.Current;
        startTime = Clock;
        LanguagesManager.Instance.InitLanguage();
        screens.SetLoadingProgress(0.2f, null);
        GameDebug.Log("HomeScene InitLanguage {0}ms", ElapsedMs);

        AuditStateLoad = false;
        AuditDataManager.Waiting = true;
        try
        {
            AuditDataManager.Instance.InitAuditState(() => AuditStateLoad = true);
            reviewStartTime = Clock;
            // Real seconds even in a headless run: the answer comes from outside the game.
            using (World.Current.PaceToWallClock())
            {
                while (!AuditStateLoad && Clock - reviewStartTime < AuditWaitSeconds) yield return null;
            }
        }
        finally { AuditDataManager.Waiting = false; }

        yield return MainScript.Instance.StartRoutine(LoadConfig());

        ChooseCurrentSong();
        GameDebug.Log("HomeScene InitAllConfig {0}ms", ElapsedMs);

        if (DataManager.CurrentPlaySongID != 0)
        {
            LoadCurrentMusic();
            while (!isLoadMusic && !musicFailed) yield return null;
        }
        else musicFailed = true;
        if (musicFailed)
        {
            // Nothing can be played yet: the song list lets the player try again.
            GameDebug.LogError("HomeScene: no music could be loaded; showing the song list");
            screens.HideLoading();
            SongListScreen.Current.Show();
            yield break;
        }

        GameDebug.Log("HomeScene load DataManager.CurrentPlaySongID:" + DataManager.CurrentPlaySongID.ToString(CultureInfo.InvariantCulture));
        isEnd = false;
        bool returning = DataManager.OpenSettlementCount != 0;
        screens.SetLoadingProgress(returning ? 1f : 0.8f, () => isEnd = true);
        MainScript.Instance.StartRoutine(CountryLookup.LoadCountryInfo());
        // The bar has its second to run: the list's windows are made meanwhile and their pictures
        // painted off the main thread, so its first frame does not stall after the bar (0.2-0.3 s).
        if (returning && !World.Current.Backend.IsHeadless) PrepareSongList();
        if (string.IsNullOrEmpty(DataManager.FirstOpenGameTime))
            DataManager.FirstOpenGameTime = DataManager.ShortDate(Device.Today);
        while (!isEnd) yield return null;

        if (returning)
        {
            screens.HideLoading();
            SongListScreen.Current.Show();
            // Said once the list's first frame has been drawn: what the player sees, not what was asked.
            yield return null;
            Log.Info($"Song list shown, {ElapsedMs} ms into the start-up");
            yield break;
        }

        while (Clock - startTime < FirstRunMinSeconds) yield return null;
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        // Not Global.LoadScene: the start-up loading screen stays, its bar going on from 0.8.
        yield return Global.LoadScene(SceneId.GameScene, LoadSceneMode.Single);
    }

    IEnumerator LoadConfig()
    {
        var screens = LevelScreens.Current;
        screens.SetLoadingProgress(0.5f, null);
        yield return null;
        yield return null;
        LoadAllTables();
        yield return null;
        yield return MainScript.Instance.StartRoutine(ActorDataManager.Instance.PreloadTemplates());
        yield return MainScript.Instance.StartRoutine(RoadDataManager.Instance.PreloadTemplates());
        screens.SetLoadingProgress(0.7f, null);
        GameDebug.Log("Finish LoadAllTables:{0}ms", ElapsedMs);
    }

    /// <summary>
    /// Makes one of every table holder, so every table is parsed (and checked) once at start. The
    /// instances are dropped: each holder's shared instance is made on its first use.
    /// </summary>
    public static void LoadAllTables()
    {
        foreach (var type in TableHolderTypes())
        {
            try
            {
                Activator.CreateInstance(type, nonPublic: true);
                GameDebug.Log(type.Name + "  loaded.");
            }
            catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException)
            {
                GameDebug.LogError(type.Name + " could not be made: " + (ex.InnerException ?? ex).Message);
            }
        }
    }

    /// <summary>Every concrete class of the game that holds a table.</summary>
    public static IEnumerable<Type> TableHolderTypes()
    {
        Type[] types;
        try { types = typeof(ITableManager).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        return types.Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(ITableManager).IsAssignableFrom(t));
    }

    /// <summary>
    /// Makes the catalogue's windows (hidden; showing them later uses these) and paints the pictures
    /// they hold on a worker thread. The task ends when every picture is painted; null when the
    /// song list is not the catalogue. A picture the first frame needs before then waits for its paint.
    /// </summary>
    public static Task? PrepareSongList()
    {
        if (SongListScreen.Current is not CatalogueScreen) return null;
        CatalogueTemplates.Register(World.Current);
        UISongList.I().LoadTemplate(UISongList.Template, UILayer.Canvas2DMain, true);
        UIMenuSwitch.I().LoadTemplate(UIMenuSwitch.Template, UILayer.Canvas2DMsg, false);
        UIBg.I().LoadTemplate(UIBg.Template, UILayer.Canvas2DBase, false);
        UITop.I().LoadTemplate(UITop.Template, UILayer.Canvas2DMsg, true);
        var pictures = new HashSet<Texture>();
        foreach (var window in new UIBase[] { UISongList.I(), UIMenuSwitch.I(), UIBg.I(), UITop.I() })
            if (window.formTranform is { } form)
                foreach (var image in form.GetComponentsInChildren<UIImage>(includeInactive: true))
                    if (image.Texture is { IsPainted: false } t) pictures.Add(t);
        // Painting is pure arithmetic on the picture's own lock; a picture that fails is logged and left blank by itself.
        return Task.Run(() =>
        {
            foreach (var t in pictures) _ = t.Png;
        });
    }

    /// <summary>The stored last song when the table still has it, else the table's first song.</summary>
    static void ChooseCurrentSong()
    {
        var songs = SongDataManager.Instance;
        int id = DataManager.LastSongID;
        if (id == 0 || !songs.SondIdDic.ContainsKey(id)) id = songs.GetItemIndex(0)?.SongId ?? 0;
        DataManager.CurrentPlaySongID = id;
    }

    void LoadCurrentMusic()
    {
        var songs = SongDataManager.Instance;
        int wanted = DataManager.CurrentPlaySongID;
        if (!songs.SondIdDic.TryGetValue(wanted, out var song))
        {
            musicFailed = true;
            return;
        }
        ResourcesManager.Instance.LoadAudio(song.MP3, null, (clip, _) =>
        {
            if (clip != null && !clip.IsEmpty) { isLoadMusic = true; return; }
            var first = songs.GetItemIndex(0);
            // The same song again would only fail again.
            if (first == null || first.SongId == wanted)
            {
                GameDebug.LogError("HomeScene read Def DataManager.CurrentPlaySongID:" + wanted.ToString(CultureInfo.InvariantCulture));
                musicFailed = true;
                return;
            }
            DataManager.CurrentPlaySongID = first.SongId;
            ResourcesManager.Instance.LoadAudio(first.MP3, null, (firstClip, _) =>
            {
                if (firstClip != null && !firstClip.IsEmpty) isLoadMusic = true;
                else
                {
                    GameDebug.LogError("HomeScene read Def DataManager.CurrentPlaySongID:" + first.SongId.ToString(CultureInfo.InvariantCulture));
                    musicFailed = true;
                }
            }, false);
        }, false);
    }
}
