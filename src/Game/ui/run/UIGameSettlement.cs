using System.Collections;
using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The result screen. Opening it books the run into the profile once: the best score (only ever
/// raised), the stars the song improved by (into the star total) and the coins picked up
/// (<see cref="Global.AddCoin"/>). It shows the score, coins, best score and the stars one by one,
/// recommends songs, and offers replay, the next song (unlocked by a rewarded advertisement when
/// locked) and the return to the song list.
/// </summary>
public sealed partial class UIGameSettlement : UIBaseAni, IAdRewarded
{
    public const string Template = "UIGameSettlement";

    public static UIGameSettlement I() => Client.Singleton<UIGameSettlement>.Instance;

    /// <summary>The run reached the end of the song (set before the screen is shown, cleared on hide).</summary>
    public bool isEnter;
    /// <summary>The opening animation has finished; return, next and replay do nothing before.</summary>
    public bool isShowOver;
    public SongData? CurrentData;
    public SongData? Nextdata;
    public List<SongData> songDatas = new();

    UICircularScrollView? list;
    UIScrollArea? mainScroll;
    SceneObject? homeBtn, favBtn, coinBar, guide, watchBtn;
    RectTransform? replayBtn;
    float replayX;
    LocalizationTextEx? failHint;
    Switcher? favSwitch;
    SceneObject?[] stars = Array.Empty<SceneObject?>();
    SceneObject?[] adMarks = Array.Empty<SceneObject?>();
    SceneObject?[] passed = Array.Empty<SceneObject?>();
    SceneObject?[] notPassed = Array.Empty<SceneObject?>();
    UIText? scoreText, coinText, bestText, nameText;
    int bookedRun = -1;

    /// <summary>The stars of the run just shown and the coins it booked (for reports and tests).</summary>
    public int RunStars { get; private set; }
    public int RunCoins { get; private set; }
    public int RunScore { get; private set; }
    /// <summary>How many result stars have played their "Star" state so far.</summary>
    public int StarsShown { get; private set; }
    public bool IsHomeShown => homeBtn is { ActiveSelf: true };
    public bool IsWatchReplayShown => watchBtn is { ActiveSelf: true };
    public bool IsGuideShown => guide is { ActiveSelf: true };
    /// <summary>The text key of the line under a failed run's title.</summary>
    public string FailHintShown => failHint?.key ?? "";
    public bool IsPassedShown => passed.Length > 0 && passed.Any(p => p is { ActiveSelf: true });
    public bool IsFirstPassedShown => passed.Length > 0 && passed[0] is { ActiveSelf: true };
    public bool IsNotPassedShown => notPassed.Any(p => p is { ActiveSelf: true });
    public bool IsNextAdShown => adMarks.Any(p => p is { ActiveSelf: true });
    public bool IsFavOn => favSwitch?.IsOn ?? false;
    public string ScoreText => scoreText?.Text ?? "";
    public string BestText => bestText?.Text ?? "";
    public string CoinText => coinText?.Text ?? "";

    sealed class Hooks
    {
        public Action<SongData?>? RewardSong;
        public Action? HideRewardSong;
        public Action? RateUs;
        public Action? SongListNative;
        public Action<SceneObject, SongData, UIGameSettlement>? BindSongCell;
        public Func<SceneObject, SceneObject>? MakeSongCell;
    }

    static Hooks H => World.Current.Get<Hooks>();

    /// <summary>The reward-song offer: a given song, or null for the offer's own choice. Set by the catalogue.</summary>
    public static Action<SongData?>? ShowRewardSong { get => H.RewardSong; set => H.RewardSong = value; }
    /// <summary>Hides the reward-song offer when the result screen goes.</summary>
    public static Action? HideRewardSong { get => H.HideRewardSong; set => H.HideRewardSong = value; }
    /// <summary>The rate-us dialog. Set by the settings screens.</summary>
    public static Action? ShowRateUs { get => H.RateUs; set => H.RateUs = value; }
    /// <summary>Tells the song list to show its tab advertisement after the return.</summary>
    public static Action? ShowTabNative { get => H.SongListNative; set => H.SongListNative = value; }
    /// <summary>Binds a recommended row to a song cell; without it the screen's own simple cell is used.</summary>
    public static Action<SceneObject, SongData, UIGameSettlement>? BindSongCell { get => H.BindSongCell; set => H.BindSongCell = value; }
    /// <summary>Makes the recommended list's cell template under the given content (the catalogue's song cell); without it a simple cell.</summary>
    public static Func<SceneObject, SceneObject>? MakeSongCell { get => H.MakeSongCell; set => H.MakeSongCell = value; }

    /// <summary>Share of the song below which a failed run is not called close.</summary>
    public const float CloseProgress = 0.75f;

    /// <summary>The text key of the line under a failed run's title: "so close" only near the end.</summary>
    public static string FailHintKey(float progress) => progress >= CloseProgress ? "song_failed" : "song_failed_early";

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        list = Nodes.List.In(p);
        list?.Init(RecommendedCell);
        mainScroll = Nodes.MainScroll.In(p);
        homeBtn = Nodes.Home.In(p)?.SceneObject;
        homeBtn?.GetComponent<UIButton>()?.OnClick.AddListener(Return);
        favBtn = Nodes.Favourite.In(p);
        favSwitch = favBtn?.GetComponent<Switcher>();
        favBtn?.GetComponent<UIButton>()?.OnClick.AddListener(ToggleFavourite);
        foreach (var n in new[] { Nodes.Next, Nodes.Next2 }) n.In(p)?.OnClick.AddListener(Next);
        foreach (var n in new[] { Nodes.Replay, Nodes.Replay2 }) n.In(p)?.OnClick.AddListener(Replay);
        watchBtn = Nodes.Watch.In(p)?.SceneObject;
        replayBtn = Nodes.Replay.In(p)?.RectTransform;
        if (replayBtn != null) replayX = replayBtn.AnchoredPosition.X;
        watchBtn?.GetComponent<UIButton>()?.OnClick.AddListener(WatchReplay);
        stars = p.FindNodeArray(Nodes.Stars.Name) ?? Array.Empty<SceneObject?>();
        scoreText = Nodes.Score.In(p);
        coinText = Nodes.Coins.In(p);
        bestText = Nodes.Best.In(p);
        nameText = Nodes.Name.In(p);
        coinBar = Nodes.CoinBar.In(p);
        adMarks = p.FindNodeArray(Nodes.AdMarks.Name) ?? Array.Empty<SceneObject?>();
        passed = p.FindNodeArray(Nodes.Passed.Name) ?? Array.Empty<SceneObject?>();
        notPassed = p.FindNodeArray(Nodes.NotPassed.Name) ?? Array.Empty<SceneObject?>();
        guide = Nodes.Guide.In(p);
        failHint = Nodes.FailHint.In(p)?.GetComponent<LocalizationTextEx>();
    }

    public override void Show()
    {
        // The run is over for its recording (also when it was left from the pause dialog).
        RunRecorder.RunLeft(isEnter);
        LoadTemplate(Template, UILayer.Canvas2DMain, true);
        base.Show();
        // The run just played is being kept: it can be watched once its recording closes.
        bool watchable = RunRecorder.Current is { IsRecording: true };
        watchBtn?.SetActive(watchable);
        // Retry stands beside the watch button, or alone in the middle under Next song.
        if (replayBtn != null) replayBtn.AnchoredPosition = replayBtn.AnchoredPosition with { X = watchable ? replayX : 0 };
        var song = DataManager.mCurrentSong;
        if (favSwitch != null) favSwitch.IsOn = song?.IsFav ?? false;
        Nextdata = GetNextSongTableData();
        CurrentData = song;

        UIGameMain.I().Hide();
        var top = UITop.I();
        top.Show();
        if (coinBar != null) top.SetParent(coinBar, 0);
        UIBg.I().Show();

        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        RunScore = gm?.Score ?? 0;
        RunCoins = gm?.CoinCount ?? 0;
        RunStars = Math.Clamp(UIGameMain.I().starIndex, 0, 3);
        // A run is booked once, however often its result is opened.
        int serial = gm?.RunSerial ?? -1;
        bool book = serial != bookedRun;
        bookedRun = serial;
        if (book) BookStars(song, RunStars);
        StarsShown = 0;
        var host = RoutineHost();
        if (host != null && host.SceneObject.ActiveInHierarchy) host.StartRoutine(StarRoutine(RunStars));

        if (coinText != null) coinText.Text = RunCoins.ToString(CultureInfo.InvariantCulture);
        if (scoreText != null) scoreText.Text = RunScore.ToString(CultureInfo.InvariantCulture);
        if (book && song != null && song.BestScore < RunScore) song.BestScore = RunScore;
        if (bestText != null) bestText.Text = (song?.BestScore ?? 0).ToString(CultureInfo.InvariantCulture);
        if (nameText != null) RtlText.SetSongText(nameText, song?.Name);

        top.isDymRefresh = true;
        if (book) Global.AddCoin(RunCoins);

        foreach (var o in passed) o?.SetActive(isEnter);
        foreach (var o in notPassed) o?.SetActive(!isEnter);
        failHint?.ChangeKey(FailHintKey(RoadMananger.HasInstance ? RoadMananger.Instance.GetProgress() : 0f));
        SoundManager.Instance.PlaySound(RunStars < 3 ? "gameFail" : "gameSucces", 1);
        bool nextLocked = Nextdata != null && !Nextdata.IsUnLock;
        foreach (var o in adMarks) o?.SetActive(nextLocked);

        AdsManager.Instance?.ShowBanner();
        if (host != null && host.SceneObject.ActiveInHierarchy) host.StartRoutine(InterstitialLater());

        int before = DataManager.OpenSettlementCount;
        if (before == 0)
        {
            foreach (var o in passed) o?.SetActive(true);
            foreach (var o in notPassed) o?.SetActive(false);
            if (passed.Length > 0) passed[0]?.SetActive(false);
        }
        homeBtn?.SetActive(before != 0);
        guide?.SetActive(before < 4);
        if (before == 0) AnalyticDataHelper.Track(EventName.nu_enter_overpage);
        DataManager.OpenSettlementCount = before + 1;

        AnalyticDataHelper.Track(EventName.enter_overpage, new Dictionary<string, object>
        {
            ["songid"] = song?.SongId ?? 0,
            ["percent"] = RoadMananger.HasInstance ? RoadMananger.Instance.GetProgress() : 0f,
            ["star"] = RunStars + 1,
        });

        var player = PlayerMananger.HasInstance ? PlayerMananger.Instance.player : null;
        if (player?.EndRoadAction is { } end)
        {
            player.EndRoadAction = null;
            end();
        }

        mainScroll?.StopMovement();
        if (mainScroll?.Content is { } c) c.AnchoredPosition = c.AnchoredPosition with { Y = 0 };
        list?.StopScroll();
        songDatas = Recommended(song, SongDataManager.Instance.GetRecommendedSongList());
        list?.ShowList(songDatas.Count);
        isShowOver = false;

        int now = DataManager.OpenSettlementCount;
        if (now == 2 && !DataManager.IsEnterSongList)
        {
            var third = SongDataManager.Instance.GetItemIndex(2);
            if (third != null) ShowRewardSong?.Invoke(third);
            DataManager.IsEnterSongList = true;
        }
        else if (now > 2) ShowRewardSong?.Invoke(null);
    }

    static IEnumerator InterstitialLater()
    {
        yield return new WaitSeconds(0.7f);
        AdsManager.Instance?.ShowInterstitialVideo(AdType.ShowInts);
    }

    /// <summary>
    /// A song adds to the star total only the stars it improves by, and only while unlocked:
    /// stored 1, finished with 3 → +2 and 3 stored; again with 2 → nothing.
    /// </summary>
    public static void BookStars(SongData? song, int stars)
    {
        if (song == null || !song.IsUnLock || song.StarNum >= stars) return;
        Global.AddStar(stars - song.StarNum);
        song.StarNum = stars;
        World.Current.Messages.Send("SongItemRefresh", null);
    }

    IEnumerator StarRoutine(int count)
    {
        var animators = stars.Select(s => s?.GetComponent<UIAnimator>()).ToArray();
        foreach (var a in animators)
            if (a is { IsInitialized: true }) a.Play("Idle");
        yield return new WaitSeconds(0.5f);
        for (int i = 0; i < 3 && i < count; i++)
        {
            if (i < animators.Length && animators[i] is { } a) a.Play("Star");
            StarsShown = i + 1;
            SoundManager.Instance.PlaySound(Const.star, 1);
            yield return new WaitSeconds(0.5f);
        }
        UITop.I().RefreshStar();
    }

    public override void ShowAction() => isShowOver = true;

    public override void Hide()
    {
        // Its buttons are inert from the moment it starts closing: a second press cannot leave twice.
        isShowOver = false;
        isEnter = false;
        UITop.I().Hide();
        UIBg.I().Hide();
        HideRewardSong?.Invoke();
        AdsManager.Instance?.HideBanner();
        base.Hide();
    }

    /// <summary>Most of the player's own songs among the recommendations.</summary>
    public const int PlayerSongsRecommended = 3;

    /// <summary>
    /// The result screen's recommendations: up to <see cref="PlayerSongsRecommended"/> of the player's
    /// own songs first (those never played first, the one just played left out), then the song
    /// table's, as many as the table's list holds.
    /// </summary>
    public static List<SongData> Recommended(SongData? current, List<SongData> fromTable)
    {
        var mine = MyMusic.ReadySongs().Where(s => current == null || s.MP3 != current.MP3)
            .OrderBy(s => DataManager.GetUnlockAndPlayedSongID(s.SongId) < 0 ? 0 : 1).Take(PlayerSongsRecommended).ToList();
        if (mine.Count == 0) return fromTable;
        int count = Math.Max(fromTable.Count, mine.Count);
        return mine.Concat(fromTable).Take(count).ToList();
    }

    /// <summary>
    /// The next song: after one of the player's own songs, the next of them in the folder; else the
    /// first row, in table order, that can be played and was never opened on the ready screen; else
    /// the first locked row; else the rows in turn by the stored rotating index.
    /// </summary>
    public static SongData? GetNextSongTableData()
    {
        if (MyMusic.After(DataManager.mCurrentSong) is { } mine) return mine;
        var rows = SongDataManager.Instance.GetAllItem();
        if (rows.Length == 0) return null;
        foreach (var s in rows)
        {
            if (s.UnlockType != 0 && !s.IsUnLock) continue;
            if (DataManager.GetUnlockAndPlayedSongID(s.SongId) < 0) return s;
        }
        foreach (var s in rows)
            if (s.UnlockType != 0 && !s.IsUnLock) return s;
        if (DataManager.ShouldPlaySongID >= rows.Length || DataManager.ShouldPlaySongID < 0) DataManager.ShouldPlaySongID = 0;
        var next = rows[DataManager.ShouldPlaySongID];
        DataManager.ShouldPlaySongID += 1;
        return next;
    }

    // ---- buttons ----

    /// <summary>
    /// Space or Enter play the next song, R replays, W watches the run just played, Escape returns to
    /// the song list. The very first result shows no return button (the new player is led on to the
    /// next song), but Escape still leads home from it: the keyboard is never left without a way back.
    /// </summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if (keys.Go) Next();
        else if (keys.Down(Key.R)) Replay();
        else if (keys.Down(Key.W) && IsWatchReplayShown) WatchReplay();
        else if (keys.Back) Return();
    }

    public void Return()
    {
        if (!isShowOver) return;
        var song = CurrentData;
        if (DataManager.OpenSettlementCount > 2 && DataManager.OpenRate <= 0 && song != null && song.StarNum > 2)
        {
            DataManager.OpenRate += 1;
            ShowRateUs?.Invoke();
        }
        Hide();
        AnalyticDataHelper.Track(EventName.click_overpage_return, new Dictionary<string, object> { ["songid"] = song?.SongId ?? 0 });
        Global.LoadScene(SceneId.MainScene);
        ShowTabNative?.Invoke();
    }

    public void ToggleFavourite()
    {
        var song = CurrentData ?? DataManager.mCurrentSong;
        if (song == null) return;
        song.IsFav = !song.IsFav;
        if (favSwitch != null) favSwitch.IsOn = song.IsFav;
        World.Current.Messages.Send("SongItemRefresh", null);
    }

    public void Next()
    {
        if (!isShowOver) return;
        var next = Nextdata;
        if (next != null && next.IsUnLock) OnAdRewarded(true, AdType.UnlockSong);
        else RequestUnlockAd();
        AnalyticDataHelper.Track(EventName.click_overpage_next, new Dictionary<string, object> { ["songid"] = CurrentData?.SongId ?? 0 });
    }

    void RequestUnlockAd()
    {
        UIMask.I().Show();
        if (DataManager.mCurrentSong == null)
        {
            GameDebug.LogError("mCurrentSong Is Null");
            return;
        }
        AnalyticDataHelper.Track(EventName.ad_reward_click, new Dictionary<string, object> { ["type"] = AdType.TryPlayGame });
        Global.ShowRewardAd(AdType.UnlockSong, null, this);
    }

    /// <summary>
    /// Plays the run just finished back, as it was recorded (nothing is booked), then goes to the
    /// song list; left with Escape, it comes back to this result screen instead. Nothing happens when
    /// there is no recording of this song's run.
    /// </summary>
    public void WatchReplay()
    {
        if (!isShowOver) return;
        var run = RunRecorder.Current?.LastRun;
        var song = CurrentData;
        if (run == null || song == null || run.SongId != song.SongId)
        {
            GameDebug.LogWarning("No recording of this run to watch.");
            return;
        }
        Hide();
        ReplayPlayer? player = null;
        player = ReplayPlayer.Begin(run, song, _ => MainScript.Instance.StartRoutine(AfterWatching(player)), out var error);
        if (player == null)
        {
            GameDebug.LogWarning(error ?? "The replay cannot be played.");
            MainScript.Instance.StartRoutine(AfterWatching(null));
        }
    }

    /// <summary>
    /// After a playback: back to this result when the viewer left a playback under way with Escape,
    /// else to the song list. Waits for a scene load the playback had asked for to begin first (one
    /// load at a time).
    /// </summary>
    IEnumerator AfterWatching(ReplayPlayer? player)
    {
        while (Global.PendingScene != null) yield return null;
        if (player is { ViewerLeft: true, Started: true } && GameManager.HasInstance)
        {
            Reopen();
            yield break;
        }
        UIGameMain.I().Hide();
        Global.LoadScene(SceneId.MainScene);
    }

    /// <summary>
    /// Shows this result again as it was (after its replay was watched): nothing is booked, counted
    /// or reported a second time, no advertisement or reward offer comes; the level behind it stands still.
    /// </summary>
    public void Reopen()
    {
        if (GameManager.IsPlaying) GameManager.Instance.GamePause();
        UIGameMain.I().Hide();
        LoadTemplate(Template, UILayer.Canvas2DMain, true);
        base.Show();
        var top = UITop.I();
        top.Show();
        if (coinBar != null) top.SetParent(coinBar, 0);
        UIBg.I().Show();
        isShowOver = false;
        StarsShown = 0;
        var host = RoutineHost();
        if (host != null && host.SceneObject.ActiveInHierarchy) host.StartRoutine(StarRoutine(RunStars));
    }

    public void Replay()
    {
        if (!isShowOver) return;
        DataManager.mCurrentSong = CurrentData;
        Hide();
        AnalyticDataHelper.Track(EventName.click_overpage_replay, new Dictionary<string, object> { ["songid"] = CurrentData?.SongId ?? 0 });
        Global.LoadScene(SceneId.GameScene);
    }

    /// <summary>Told when the next song stays locked because its advertisement was not granted (a chain skips it).</summary>
    public Action<SongData>? NextRefused;

    public void OnAdRewarded(bool rewarded, AdType type)
    {
        if (!rewarded && type == AdType.UnlockSong && Nextdata != null) NextRefused?.Invoke(Nextdata);
        if (!rewarded || Nextdata == null) return;
        Hide();
        DataManager.mCurrentSong = Nextdata;
        Nextdata.IsUnLock = true;
        World.Current.Messages.Send("SongItemRefresh", null);
        Global.LoadScene(SceneId.GameScene);
    }

    // ---- recommended songs ----

    void RecommendedCell(SceneObject cell, int row)
    {
        if (row - 1 < 0 || row - 1 >= songDatas.Count)
        {
            GameDebug.Log("index" + row.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var song = songDatas[row - 1];
        if (BindSongCell is { } bind) { bind(cell, song, this); return; }
        var cellList = cell.GetComponent<ParamList>();
        if (cellList == null) return;
        if (RowNodes.Title.In(cellList) is { } n) RtlText.SetSongText(n, song.Name);
        if (RowNodes.Singer.In(cellList) is { } a) RtlText.SetSongText(a, song.Author);
        if (RowNodes.Icon.In(cellList) is { } icon && ScreenArt.Cover(song.Cover) is { } cover) icon.Texture = cover;
        var play = RowNodes.Play.In(cellList);
        if (play != null)
        {
            play.OnClick.RemoveAllListeners();
            play.OnClick.AddListener(() => PlayRecommended(song));
        }
    }

    /// <summary>A recommended song was chosen: play it when it can be played (locked songs are the catalogue's to unlock).</summary>
    void PlayRecommended(SongData song)
    {
        if (!isShowOver) return;
        if (!song.IsUnLock)
        {
            UITips.I().ShowTip("locked", true);
            return;
        }
        Hide();
        DataManager.mCurrentSong = song;
        Global.LoadScene(SceneId.GameScene);
    }
}
