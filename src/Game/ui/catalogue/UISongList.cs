using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The song catalogue, the home screen: four tabs (all songs, hot songs, favourites, the player's own music) of song cells
/// in virtualised lists, a search button, the now-playing bar with its turning disc and the
/// daily-reward button. Made once and kept; the selected tab persists between shows.
/// </summary>
public sealed partial class UISongList : UIBase, IAdRewarded
{
    public const string Template = "UISongList";
    public const int TabCount = 4;
    /// <summary>The tab of the player's own music.</summary>
    public const int MyMusicTab = 3;
    /// <summary>Seconds between two looks at the "My music" folder while its tab is shown.</summary>
    public const double MyMusicScanSpacing = 2;
    /// <summary>Seconds between two tab advertisements at least.</summary>
    public const double TabNativeSpacing = 10;
    /// <summary>The tab label colours: selected, others.</summary>
    public static readonly Color SelectedTab = Color.FromHex("#FEDADC");
    public static readonly Color OtherTab = Color.FromHex("#C342FF");

    public static UISongList I() => Client.Singleton<UISongList>.Instance;

    public UICircularScrollView? mainList, hotList, favList, myList;
    public UICircularScrollView? CurrentView;
    public UIScrollArea? pageScroll;
    public SongData[] HotArray = Array.Empty<SongData>();
    public SongData[] FavArray = Array.Empty<SongData>();
    public SongData[] MyArray = Array.Empty<SongData>();
    public readonly Dictionary<SceneObject, UIItemSongBtn> Dic = new();
    public readonly Dictionary<SceneObject, UIItemSongBtn> HotDic = new();
    public readonly Dictionary<SceneObject, UIItemSongBtn> FavDic = new();
    public readonly Dictionary<SceneObject, UIItemSongBtn> MyDic = new();
    public bool isFirst = true;

    UIText? nowName;
    UIImage? nowIcon;
    DiscSpin? disc;
    SceneObject? dailyButton, redPoint, cdAd, upButton, favEmpty, coinBar, myEmpty;
    UIText? myFolder;
    Action<MyMusicSong?>? onMyMusicChanged;
    Action<MyMusicSong>? onMyMusicFailed;
    double lastScan = double.NegativeInfinity;
    SceneObject?[] tabButtons = Array.Empty<SceneObject?>();
    Action<object?>? onPlayMusic;
    Routine? delayedPlayMsg;

    sealed class Shared
    {
        /// <summary>Unscaled world time of the last tab advertisement (or of set-up); NaN before.</summary>
        public double ShowTime = double.NaN;
        /// <summary>A song an advertisement asked for while the list was not shown: opened when it is.</summary>
        public int AskedSong;
    }

    static Shared S => World.Current.Get<Shared>();

    /// <summary>0 all songs, 1 hot, 2 favourites, 3 my music.</summary>
    public int CurrentTab => CurrentView == hotList && hotList != null ? 1 : CurrentView == favList && favList != null ? 2
        : CurrentView == myList && myList != null ? MyMusicTab : 0;
    public float DiscSpeed => disc?.speed ?? 0;
    public string NowPlayingText => nowName?.Text ?? "";
    public bool IsDiscAdShown => cdAd is { ActiveSelf: true };
    public bool IsRedPointShown => redPoint is { ActiveSelf: true };
    public bool IsUpShown => upButton is { ActiveSelf: true };
    public bool IsFavEmptyShown => favEmpty is { ActiveSelf: true };
    public bool IsMyMusicEmptyShown => myEmpty is { ActiveSelf: true };
    public string MyMusicFolderText => myFolder?.Text ?? "";

    /// <summary>The label colour of tab <paramref name="tab"/> (0 all, 1 hot, 2 favourites).</summary>
    public Color TabColour(int tab) =>
        tab >= 0 && tab < tabButtons.Length && tabButtons[tab]?.Find("Text")?.GetComponent<UIText>() is { } t ? t.Color : Color.Clear;

    /// <summary>The song cells of the shown tab that hold a song, top to bottom.</summary>
    public List<UIItemSongBtn> VisibleCells()
    {
        var result = new List<UIItemSongBtn>();
        var view = CurrentView;
        if (view == null) return result;
        foreach (var info in view.CellInfos)
            if (info.obj != null && info.obj.ActiveSelf && info.obj.GetComponent<UIItemSongBtn>() is { mData: not null } c) result.Add(c);
        return result;
    }

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        mainList = Nodes.MainList.In(p);
        hotList = Nodes.HotList.In(p);
        favList = Nodes.FavList.In(p);
        myList = Nodes.MyList.In(p);
        mainList?.Init(NormalCallBack);
        hotList?.Init(NormalCallBackHot);
        favList?.Init(NormalCallBackFav);
        myList?.Init(NormalCallBackMy);
        myEmpty = Nodes.MyEmpty.In(p);
        myFolder = Nodes.MyFolder.In(p);
        CurrentView = mainList;
        pageScroll = Nodes.Page.In(p);
        coinBar = Nodes.CoinBar.In(p);
        favEmpty = Nodes.FavEmpty.In(p);

        Nodes.Search.In(p)?.OnClick.AddListener(() => CatalogueHooks.OpenSearch?.Invoke());
        tabButtons = new[] { Nodes.AllTab, Nodes.HotTab, Nodes.FavTab, Nodes.MyTab }.Select(n => n.In(p)?.SceneObject).ToArray();
        for (int i = 0; i < tabButtons.Length; i++)
        {
            int tab = i;
            tabButtons[i]?.GetComponent<UIButton>()?.OnClick.AddListener(() => SelectTab(tab));
        }

        upButton = Nodes.Up.In(p)?.SceneObject;
        upButton?.SetActive(false);
        // The lists scroll inside the page, so the button follows the shown list's position.
        foreach (var v in new[] { mainList, hotList, favList, myList })
            v?.m_ScrollRect?.OnValueChanged.AddListener(_ => RefreshUpButton());
        upButton?.GetComponent<UIButton>()?.OnClick.AddListener(ScrollToTop);

        Nodes.DiscButton.In(p)?.OnClick.AddListener(DiscClicked);
        cdAd = Nodes.DiscAd.In(p);
        nowName = Nodes.NowName.In(p);
        nowIcon = Nodes.NowIcon.In(p);
        disc = Nodes.Disc.In(p);
        dailyButton = Nodes.Daily.In(p);
        redPoint = dailyButton?.Find("redPoint");
        // The seven-day reward window is not built: its button would do nothing, so it is not shown.
        dailyButton?.SetActive(false);
        Nodes.ModelParent.In(p);
        formTranform?.GetOrAddComponent<CatalogueKeys>();
        formTranform?.GetOrAddComponent<MyMusicWatch>();
        S.ShowTime = World.Current.Time.UnscaledTime;
    }

    protected internal override void OnKeys(WindowKeys keys) => CatalogueKeys.Of(this)?.HandleKeys(keys);

    /// <summary>The bottom menu and the top bar shown with the list are part of it for the pointer.</summary>
    protected override IEnumerable<UIBase> Companions => new UIBase[] { UIMenuSwitch.I(), UITop.I() };

    public void SelectTab(int tab)
    {
        CurrentView = tab switch { 1 => hotList, 2 => favList, MyMusicTab => myList, _ => mainList };
        SetTab(false);
    }

    /// <summary>Shows the selected tab's list (rebuilt from the profile) and colours the tab labels.</summary>
    public void SetTab(bool isInit)
    {
        if (!isInit)
        {
            if (isFirst) isFirst = false;
            else ShowTabNative();
        }
        foreach (var v in new[] { mainList, hotList, favList, myList })
            v?.SceneObject.Parent?.SetActive(v == CurrentView);
        var songs = SongDataManager.Instance;
        if (CurrentView == mainList) mainList?.ShowList(songs.GetAllCount());
        else if (CurrentView == hotList)
        {
            HotArray = songs.GetAllItem().Where(s => songs.HotDic.ContainsKey(s.SongId)).ToArray();
            hotList?.ShowList(HotArray.Length);
        }
        else if (CurrentView == favList)
        {
            FavArray = songs.GetFavDic();
            favList?.ShowList(FavArray.Length);
        }
        else if (CurrentView == myList)
        {
            ScanMyMusic();
            MyArray = MyMusic.Songs.Select(s => s.Song).ToArray();
            myList?.ShowList(MyArray.Length);
            if (MyArray.Length == 0) MyMusic.MakeFolder();
            if (myFolder != null) myFolder.Text = MyMusic.Folder;
        }
        favEmpty?.SetActive(CurrentView == favList && FavArray.Length == 0);
        // Until the folder's first walk has answered, an empty list is not yet an empty folder.
        myEmpty?.SetActive(CurrentView == myList && MyArray.Length == 0 && MyMusic.HasScanned);
        int selected = CurrentTab;
        for (int i = 0; i < tabButtons.Length; i++)
        {
            var b = tabButtons[i];
            if (b == null) continue;
            if (b.Find("Text")?.GetComponent<UIText>() is { } label) label.Color = i == selected ? SelectedTab : OtherTab;
            b.Find("Under")?.SetActive(i == selected);
        }
        RefreshUpButton();
        CatalogueKeys.Of(this)?.ResetSelection();
    }

    /// <summary>The tab advertisement: at most one every <see cref="TabNativeSpacing"/> seconds, when one is ready.</summary>
    public static void ShowTabNative()
    {
        var tab = new Dictionary<string, object> { ["type"] = "tab" };
        AnalyticDataHelper.Track("ad_native_request", tab);
        double now = World.Current.Time.UnscaledTime;
        double last = S.ShowTime;
        if (!double.IsNaN(last) && now - last < TabNativeSpacing) return;
        if (!NativeAdManager.IsNativeReady()) return;
        AnalyticDataHelper.Track("ad_native_shouldshow", new Dictionary<string, object> { ["type"] = "tab" });
        NativeAdManager.ShowNative("mainTab");
        S.ShowTime = now;
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMain, true);
        UIBg.I().Show();
        UIMenuSwitch.I().Show();
        ShowTop();
        if (onPlayMusic == null)
        {
            onPlayMusic = PlayMusicMsg;
            World.Current.Messages.Subscribe("PlayMusicBtn", onPlayMusic);
        }
        if (onMyMusicChanged == null)
        {
            onMyMusicChanged = MyMusicChanged;
            onMyMusicFailed = MyMusicFailed;
            MyMusic.Changed += onMyMusicChanged;
            MyMusic.Failed += onMyMusicFailed;
        }
        // The player's files are looked at (and new ones analysed in the background) as the catalogue opens.
        ScanMyMusic();
        base.Show();
        SetTab(true);
        RefreshDayRewardRedPoint();
        DataManager.IsEnterSongList = true;
        if (disc != null) disc.speed = 0;
        if (DataManager.CurrentPlaySongID != 0 && SongDataManager.Instance.SondIdDic.TryGetValue(DataManager.CurrentPlaySongID, out var playing))
        {
            DataManager.mCurrentSong = playing;
            if (DataManager.IsMusicOn && SoundManager.Instance.mCurrentMusicAudioSource is not { IsPlaying: true } && ResourcesManager.Instance.GetAudio(playing.MP3) != null)
                SoundManager.Instance.PlayMusic(playing.MP3, true, 0, 1);
        }
        PlayMusicMsg(null);
        if (S.AskedSong is int asked and not 0)
        {
            S.AskedSong = 0;
            OpenSong(asked);
        }
        delayedPlayMsg?.Stop();
        if (RoutineHost() is { } host && host.IsActiveAndEnabledForWindows())
            delayedPlayMsg = host.StartRoutine(SendLater());
    }

    static System.Collections.IEnumerator SendLater()
    {
        yield return new WaitSeconds(0.3f);
        World.Current.Messages.Send("PlayMusicBtn", null);
    }

    /// <summary>
    /// Where an advertisement for one of our songs leads: the song in the list, now when the list is
    /// shown, else the next time it is (a run or a result in between is not interrupted).
    /// </summary>
    public static void OpenSongFromAd(int songId)
    {
        var list = I();
        if (list.isShow) list.OpenSong(songId);
        else S.AskedSong = songId;
    }

    /// <summary>Shows a song of the table in the "all songs" tab: scrolled to it, selected, its preview playing.</summary>
    public void OpenSong(int songId)
    {
        var songs = SongDataManager.Instance;
        int row = Array.FindIndex(songs.GetAllItem(), s => s.SongId == songId);
        if (row < 0)
        {
            GameDebug.LogWarning("An advertisement asked for song " + songId + ", which is not in the song table.");
            return;
        }
        if (CurrentTab != 0) SelectTab(0);
        if (CatalogueKeys.Of(this) is not { } keys) return;
        keys.SelectRow(row);
        keys.Chosen()?.PlayMusic();
    }

    public override void Hide()
    {
        if (onPlayMusic != null) World.Current.Messages.Unsubscribe("PlayMusicBtn", onPlayMusic);
        onPlayMusic = null;
        if (onMyMusicChanged != null) MyMusic.Changed -= onMyMusicChanged;
        if (onMyMusicFailed != null) MyMusic.Failed -= onMyMusicFailed;
        onMyMusicChanged = null;
        onMyMusicFailed = null;
        delayedPlayMsg?.Stop();
        delayedPlayMsg = null;
        UIBg.I().Hide();
        UIMenuSwitch.I().Hide();
        UITop.I().Hide();
        base.Hide();
    }

    /// <summary>The top bar inside this window's coin bar.</summary>
    public void ShowTop()
    {
        var top = UITop.I();
        top.Show();
        if (coinBar != null) top.SetParent(coinBar, 0);
    }

    /// <summary>The daily-reward red dot: shown while the last reward day is not today.</summary>
    public void RefreshDayRewardRedPoint() =>
        redPoint?.SetActive(ProfileRegister.CurrentGetRewardDay != DataManager.ShortDate(Device.Today));

    /// <summary>Rebuilds the favourites when that tab is shown (after the search closes).</summary>
    public void BackFav()
    {
        if (CurrentView == favList && isShow) SetTab(true);
    }

    /// <summary>The now-playing bar: the previewed song's name and cover, the disc turning while it plays.</summary>
    public void PlayMusicMsg(object? message)
    {
        if (DataManager.CurrentPlaySongID != 0 && SongDataManager.Instance.SondIdDic.TryGetValue(DataManager.CurrentPlaySongID, out var song))
        {
            cdAd?.SetActive(!song.IsUnLock);
            if (nowName != null) CatalogueText.Set(nowName, song.Name);
            if (nowIcon != null)
            {
                nowIcon.SceneObject.SetActive(true);
                var cover = ScreenArt.Cover(song.Cover);
                nowIcon.Texture = cover;
                nowIcon.Color = cover != null ? Color.White : Palette.Violet;
            }
            if (disc != null) disc.speed = 1;
        }
        else
        {
            if (disc != null) disc.speed = 0;
            var current = DataManager.mCurrentSong;
            if (current != null && nowName != null && nowName.Text.Length == 0) CatalogueText.Set(nowName, current.Name);
            if (current != null && nowIcon != null && nowIcon.Texture == null) nowIcon.Texture = ScreenArt.Cover(current.Cover);
            // No song yet: the bare disc, and a hint to pick one.
            nowIcon?.SceneObject.SetActive(nowIcon.Texture != null);
            cdAd?.SetActive(current != null && !current.IsUnLock);
        }
    }

    void DiscClicked()
    {
        var song = DataManager.mCurrentSong;
        if (song == null) return;
        if (song.IsUnLock)
        {
            Hide();
            AnalyticDataHelper.Track(EventName.click_main_songstart, new Dictionary<string, object> { ["type"] = AdType.free.ToString() });
            Global.LoadScene(SceneId.GameScene);
        }
        else AdClick();
    }

    public void AdClick() => SongUnlock.RequestAd(this);

    public void OnAdRewarded(bool rewarded, AdType type)
    {
        var song = DataManager.mCurrentSong;
        if (!rewarded || song == null) return;
        song.IsUnLock = true;
        SongUnlock.TrackStart(type);
        World.Current.Messages.Send("SongItemRefresh", null);
        Hide();
        Global.LoadScene(SceneId.GameScene);
    }

    // ---- the scroll-up button ----

    void RefreshUpButton()
    {
        var area = CurrentView?.m_ScrollRect;
        bool below = area?.Content != null && area.Content.AnchoredPosition.Y > 1;
        upButton?.SetActive(below);
    }

    void ScrollToTop()
    {
        var view = CurrentView;
        var content = view?.Content;
        if (view == null || content == null) return;
        view.m_ScrollRect?.StopMovement();
        float x = content.AnchoredPosition.X;
        Tweens.To(() => content.AnchoredPosition.Y, y => view.ForceSetContentPos(new Vector2(x, y)), 0f, 0.1f, view)
            .SetUnscaled()
            .OnComplete(() =>
            {
                view.ForceSetContentPos(new Vector2(x, 0));
                upButton?.SetActive(false);
            });
    }

    // ---- cells ----

    public void NormalCallBack(SceneObject cell, int index) =>
        Bind(cell, SongDataManager.Instance.GetItemIndex(index - 1), Dic);

    public void NormalCallBackHot(SceneObject cell, int index) =>
        Bind(cell, index - 1 >= 0 && index - 1 < HotArray.Length ? HotArray[index - 1] : null, HotDic);

    public void NormalCallBackFav(SceneObject cell, int index) =>
        Bind(cell, index - 1 >= 0 && index - 1 < FavArray.Length ? FavArray[index - 1] : null, FavDic);

    public void NormalCallBackMy(SceneObject cell, int index) =>
        Bind(cell, index - 1 >= 0 && index - 1 < MyArray.Length ? MyArray[index - 1] : null, MyDic);

    // ---- my music ----

    /// <summary>Looks at the "My music" folder now (new files are queued for analysis).</summary>
    public void ScanMyMusic()
    {
        lastScan = World.Current.Time.UnscaledTime;
        MyMusic.Scan();
    }

    /// <summary>While the "My music" tab is shown, a file dropped into the folder appears within a few seconds.</summary>
    internal void WatchMyMusic()
    {
        if (!isShow || CurrentView != myList || myList == null) return;
        if (World.Current.Time.UnscaledTime - lastScan >= MyMusicScanSpacing) ScanMyMusic();
    }

    void MyMusicChanged(MyMusicSong? song)
    {
        if (!isShow) return;
        // The song last previewed may be one of the player's, known only now.
        if (song is { State: MyMusicState.Ready } && song.Song.SongId == DataManager.CurrentPlaySongID) PlayMusicMsg(null);
        if (CurrentView != myList) return;
        if (song == null)
        {
            // Files came or went: the list is made again.
            SetTab(true);
            return;
        }
        // The progress is read by the cell every frame; the tags, once read, and a ready song's cover are shown here.
        foreach (var cell in MyDic.Values)
            if (cell.IsAlive && ReferenceEquals(cell.mData, song.Song) && (song.State is MyMusicState.Ready or MyMusicState.Failed || cell.NameText != song.Song.Name))
                cell.RefreshData(song.Song);
    }

    void MyMusicFailed(MyMusicSong song)
    {
        // Only over the player's own list: a bad file in the folder must not interrupt every start.
        if (!isShow || CurrentView != myList) return;
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, UILocalization.Name(MyMusicCell.FailureKey(song.Failure) + "_tip"), song.FileName);
        UITips.I().ShowTip(text, false);
    }

    /// <summary>Binds a list cell to its song: the cell's component is made once and rebound after.</summary>
    public static void BindCell(SceneObject cell, SongData song, UIBase owner, Dictionary<SceneObject, UIItemSongBtn> map)
    {
        if (map.TryGetValue(cell, out var known) && known.IsAlive)
        {
            known.RefreshData(song);
            return;
        }
        var item = cell.GetComponent<UIItemSongBtn>();
        if (item == null)
        {
            item = cell.AddComponent<UIItemSongBtn>();
            item.mData = song;
        }
        item.showUI = owner;
        // Bound at once, so a cell never shows a frame of another row's song.
        item.RefreshData(song);
        map[cell] = item;
    }

    void Bind(SceneObject cell, SongData? song, Dictionary<SceneObject, UIItemSongBtn> map)
    {
        if (song == null) return;
        BindCell(cell, song, this, map);
    }
}
