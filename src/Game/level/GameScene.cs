using System.Collections;
using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The level scene's controller: loads the effect templates, picks the scenery and road block,
/// loads the scenery beside the level, waits for the music and chart, builds the note list and
/// starts the five level managers in order, then hands over to the ready screen.
/// </summary>
public class GameScene : BaseScene
{
    /// <summary>The world's level scene and scenery choice.</summary>
    sealed class Slot
    {
        public GameScene? Instance;
        public int? SceneryOverride;
    }

    static Slot State => World.Current.Get<Slot>();

    static GameScene? mInstance { get => State.Instance; set => State.Instance = value; }
    public bool isLoadMusic;
    public bool isLoadNote;

    /// <summary>The scenery index (0 → 100, 1 → 101) to use instead of a random pick, when set.</summary>
    public static int? SceneryOverride { get => State.SceneryOverride; set => State.SceneryOverride = value; }

    /// <summary>True once the level build has finished.</summary>
    public bool IsBuilt { get; private set; }

    static readonly string[] BaseTemplates =
    {
        "Game/Road/Star", "Game/Road/Effect/Changkuai", "Game/Road/Effect/Posui",
        "Game/Road/Effect/LastArrow", "Game/Road/Effect/LastEffect",
    };

    public static GameScene? Instance => mInstance != null && mInstance.IsAlive ? mInstance : null;

    /// <summary>The level's forward speed (15 when no level is built).</summary>
    public static int MoveSpeedOrDefault => Instance?.mParam?.MoveSpeed ?? 15;

    public override string SceneName => "GameScene";

    public override void Initialize() => mInstance = this;

    protected override void OnRemoved()
    {
        if (!World.Exists || mInstance != this) return;
        mInstance = null;
        // The level that was practised is gone: whatever comes next (the song list, another level) is not practice.
        PracticeStart.Current = null;
    }

    public override IEnumerator StartLoad()
    {
        SoundManager.Instance.StopMusic();
        var screens = LevelScreens.Current;
        if (screens.IsSongListShown) screens.HideSongList();
        if (!screens.IsLoadingShown) screens.ShowLoading();
        screens.ShowBanner();
        yield return LevelBuild();
    }

    /// <summary>The effect template paths, in loading order.</summary>
    public static List<string> EffectTemplatePaths(int roadCount)
    {
        var list = new List<string>(BaseTemplates);
        for (int i = 1; i <= roadCount; i++)
        {
            list.Add("Game/Road/Effect/Jizhong" + i);
            list.Add("Game/Road/Effect/Lianji" + i);
        }
        list.Add("Game/Effect/CoinEff");
        return list;
    }

    IEnumerator LevelBuild()
    {
        var world = World.Current;
        var screens = LevelScreens.Current;
        mParam = new SceneParam { MoveSpeed = 15, lastJumpTime = 1 };
        // The level's own singletons: the star slots, the steering and, for a run the game plays, autoplay.
        MusicNoteDataManager.Make().index = 0;
        InputManager.Make();
        if (AutoPlay.IsAutoRun) AutoPlay.Make();

        foreach (var path in EffectTemplatePaths(RoadDataManager.Instance.GetAllCount()))
        {
            var req = world.Templates.LoadAsync(path);
            yield return req;
            string name = req.Asset?.Name ?? path[(path.LastIndexOf('/') + 1)..];
            mParam.templateDic[name] = req.Asset;
        }

        var song = DataManager.mCurrentSong;
        if (song == null)
        {
            GameDebug.LogError("(GameScene) No current song: the level cannot be built");
            screens.ShowLoadingBackButton();
            yield break;
        }
        int pick = SceneryOverride ?? World.Current.Random.Next(0, 2);
        song.Scene = 100 + pick;
        DataManager.sceneBlockId = 2000 + pick;
        if (DataManager.OpenSettlementCount == 0)
        {
            song.Scene = 100;
            DataManager.sceneBlockId = 2000;
        }
        var sceneLoad = world.Scenes.LoadSceneAsync(song.Scene.ToString(CultureInfo.InvariantCulture), LoadSceneMode.Additive);
        DataManager.LastSongID = song.SongId;
        DataManager.CurrentPlaySongID = song.SongId;
        if (DataManager.OpenSettlementCount != 0) screens.SetLoadingProgress(0.3f, null);
        while (!sceneLoad.IsDone)
        {
            GameDebug.Log("Load Scene Progress {0}", sceneLoad.Progress);
            yield return null;
        }

        LoadMusic(song);
        while (!isLoadMusic || !isLoadNote) yield return null;

        mParam.musicNoteDatas = GetNoteList(song.Note);
        if (!PlacePractice(song, mParam)) yield break;

        var managers = new IManager[]
        {
            PlayerMananger.Make(), RoadMananger.Make(), ItemManager.Make(), GameManager.Make(), ColorMananger.Make(),
        };
        if (sceneLoad.Scene != null && sceneLoad.Scene.IsLoaded) world.Scenes.SetActiveScene(sceneLoad.Scene);
        yield return null;
        foreach (var m in managers)
        {
            GameDebug.Log("Finish managers:{0}ms", (int)(Device.Now - mBeginTime).TotalMilliseconds);
            yield return m.StartLoad();
        }

        bool reached = false;
        screens.SetLoadingProgress(1f, () =>
        {
            reached = true;
            screens.HideLoading();
            IsBuilt = true;
            screens.ShowReady();
        });
        yield return new WaitSeconds(0.1f);
        GC.Collect();
        // What the screens before the level freed in the native libraries (textures, glyph atlases,
        // the driver's buffers) goes back to the system too, not only the managed heap's garbage.
        double trimmed = NativeHeap.Trim();
        if (trimmed >= 0) GameDebug.Log("Native heap trimmed in " + trimmed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        if (!reached) GameDebug.Log("Loading bar still moving after the build");
    }

    /// <summary>
    /// Takes the practice asked for this song, if any, and puts the level's notes from its point on.
    /// A point outside the song is told on the loading screen (with its back button) and logged; the
    /// level is not built then. False when the build must stop.
    /// </summary>
    static bool PlacePractice(SongData song, SceneParam param)
    {
        var asked = PracticeStart.Next;
        PracticeStart.Next = null;
        PracticeStart.Current = null;
        PracticeStart.Failed = null;
        var notes = param.musicNoteDatas ?? new List<MusicNoteData>();
        var stars = MusicNoteDataManager.Instance;
        var starNotes = stars.starArray.Take(Math.Min(stars.index, stars.starArray.Length)).ToArray();
        PracticeStart.Chart = PracticeChart.Of(song.SongId, notes, starNotes);
        if (asked == null) return true;
        if (asked.SongId != song.SongId)
        {
            GameDebug.LogWarning("A practice of song " + asked.SongId + " was asked, but song " + song.SongId + " is built: playing it for real.");
            return true;
        }
        var placed = asked.Place(notes, starNotes, out var error);
        if (placed == null)
        {
            GameDebug.LogError("(GameScene) " + error);
            PracticeStart.Failed = error;
            LevelScreens.Current.ShowLoadingBackButton();
            return false;
        }
        param.musicNoteDatas = placed.Notes;
        for (int i = 0; i < stars.starArray.Length; i++) stars.starArray[i] = i < placed.StarIndices.Length ? placed.StarIndices[i] : 0;
        PracticeStart.Current = placed;
        GameDebug.Log("Practice from " + asked.FromSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s at " +
                      asked.Speed.ToString("0.##", CultureInfo.InvariantCulture) + "x: first note " + placed.FirstNote + ", start at " +
                      placed.StartTime.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        return true;
    }

    void LoadMusic(SongData song)
    {
        isLoadMusic = false;
        isLoadNote = false;
        var res = ResourcesManager.Instance;
        res.LoadAudio(song.MP3, null, (clip, name) =>
        {
            if (clip != null && !clip.IsEmpty)
            {
                isLoadMusic = true;
                // The run's song streams from its file: its start is decoded while the level is built.
                World.Current.Audio.Mixer.Prepare(clip);
            }
            else LevelScreens.Current.ShowLoadingBackButton();
        }, false);
        res.LoadNote(song.Note, null, _ => isLoadNote = true);
    }

    /// <summary>The level's note list: the sentinel, then the chart's notes in file order.</summary>
    public List<MusicNoteData> GetNoteList(string notes) => BuildNoteList(notes);

    /// <summary>The note list of the chart <paramref name="notes"/> already loaded by the resource manager.</summary>
    public static List<MusicNoteData> BuildNoteList(string notes) => NoteListOf(ResourcesManager.Instance.GetNote(notes), notes, markStars: true);

    /// <summary>
    /// The note list of chart text <paramref name="text"/> (named <paramref name="notes"/> in the log):
    /// the sentinel, then the rows in seconds. <paramref name="markStars"/> tells the level's star slots
    /// about the star notes; without it nothing outside the list is touched (a run re-judged against its chart).
    /// </summary>
    public static List<MusicNoteData> NoteListOf(string? text, string notes, bool markStars)
    {
        var list = new List<MusicNoteData> { new() { Index = 0, Line = 256 } };
        if (text == null) GameDebug.LogError("(LevelScene) Note {0} Text Not Loaded!!!!", notes);
        MusicNoteData[]? rows = null;
        if (text != null)
        {
            try { rows = TableParser.ParseValue<MusicNoteData>(text); }
            catch (Exception ex) { GameDebug.LogError("(GameScene) chart " + notes + " does not parse: " + ex.Message); }
        }
        if (rows == null || rows.Length == 0)
        {
            GameDebug.LogError("(GameScene) Note {0} Text Parser Error!!!!", notes);
            return list;
        }
        int n = rows.Length;
        for (int k = 1; k <= n; k++)
        {
            var note = rows[k - 1];
            if (markStars) note.Init(k);
            else note.Prepare(k);
            if (list.Count > 1 && note.StartTime < list[^1].StartTime)
                GameDebug.LogError(notes + "的点文件中" + note.StartTime.ToString("G", CultureInfo.InvariantCulture) +
                                   "小于上一个点的时间" + list[^1].StartTime.ToString("G", CultureInfo.InvariantCulture));
            note.Count = n;
            list.Add(note);
        }
        return list;
    }

    /// <summary>An effect template by object name; null (logged) when it was never loaded.</summary>
    public SceneObject? GetTemplate(string name)
    {
        if (mParam != null && mParam.templateDic.TryGetValue(name, out var t) && t != null) return t;
        GameDebug.LogError("GetPreab Error" + name);
        return null;
    }
}
