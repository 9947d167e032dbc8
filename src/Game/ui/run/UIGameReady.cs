using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The ready screen over the built level: song name, best score, start (on pointer down), back, and
/// the picker of the ball character and the road skin. The picker's centred item is previewed live
/// on the ball and the road; its one button equips it, pays its coins or plays its advertisement.
/// </summary>
public sealed partial class UIGameReady : UIBase, IAdRewarded
{
    public const string Template = "UIGameReady";

    public static UIGameReady I() => Client.Singleton<UIGameReady>.Instance;

    /// <summary>Start the run as soon as the ready screen is shown (autoplay, bots, recordings): the level's <see cref="LevelStart.ByItself"/>.</summary>
    public static bool AutoStart { get => LevelStart.ByItself; set => LevelStart.ByItself = value; }

    UIText? songName, bestScore, coinNum, adNum;
    SceneObject? startBtn, backBtn, pickerBtn, picker, coinBar;
    SceneObject?[] hides = Array.Empty<SceneObject?>();
    SceneObject?[] tabs = Array.Empty<SceneObject?>();
    UIAnimator? pickerAnimator;
    SceneObject? practiceBtn, practicePanel, levelBtn;
    UISlider? practiceSlider;
    UIText? practiceAt, practiceTo;
    SceneObject?[] practiceMarks = Array.Empty<SceneObject?>();
    SceneObject?[] practiceSpeeds = Array.Empty<SceneObject?>();
    int practiceSpeed;
    /// <summary>Equipped marker, equip, coin and ad buttons, in this order; one at a time is shown.</summary>
    public readonly List<SceneObject?> btnList = new();
    /// <summary>The character list, then the road-skin list.</summary>
    public readonly List<GameShopScrollView> scrollViews = new();
    int currentTab;

    public bool IsPickerOpen => picker is { ActiveSelf: true };
    public int CurrentTab => currentTab;
    public bool IsBackShown => backBtn is { ActiveSelf: true };
    public bool IsPickerButtonShown => pickerBtn is { ActiveSelf: true };
    /// <summary>The picker button shown now: 0 equipped, 1 equip, 2 coins, 3 ad; −1 none.</summary>
    public int ShownButton => btnList.FindIndex(b => b is { ActiveSelf: true });
    public string AdAmountText => adNum?.Text ?? "";
    public string BestScoreText => bestScore?.Text ?? "";
    public string SongNameText => songName?.Text ?? "";
    public bool IsPracticeOpen => practicePanel is { ActiveSelf: true };
    public bool IsPracticeButtonShown => practiceBtn is { ActiveSelf: true };
    public bool IsLevelButtonShown => levelBtn is { ActiveSelf: true };
    public string LevelText => levelBtn?.Find("Text")?.GetComponent<UIText>()?.Text ?? "";
    /// <summary>The language key the level button shows (the song list's: easy, hard, expert, mad).</summary>
    public string LevelKey => levelBtn?.Find("Text")?.GetComponent<LocalizationTextEx>()?.key ?? "";
    /// <summary>The practice picker's start point (song seconds) and speed.</summary>
    public double PracticeFrom => practiceSlider?.Value ?? 0;
    public double PracticeSpeed => PracticeStart.Speeds[Math.Clamp(practiceSpeed, 0, PracticeStart.Speeds.Count - 1)];
    public string PracticeAtText => practiceAt?.Text ?? "";
    /// <summary>Where star mark <paramref name="i"/> sits along the start slider (0…1), or −1 when hidden.</summary>
    public float PracticeMarkAlong(int i) =>
        i >= 0 && i < practiceMarks.Length && practiceMarks[i] is { ActiveSelf: true } m && m.GetComponent<RectTransform>() is { } rt
            ? rt.AnchoredPosition.X / PracticeSliderWidth : -1;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        songName = Nodes.SongName.In(p);
        bestScore = Nodes.Best.In(p);
        startBtn = Nodes.Start.In(p);
        backBtn = Nodes.Back.In(p)?.SceneObject;
        pickerBtn = Nodes.PickerButton.In(p)?.SceneObject;
        picker = Nodes.Picker.In(p);
        hides = p.FindNodeArray(Nodes.Hide.Name) ?? Array.Empty<SceneObject?>();
        if (startBtn != null) EventTriggerListener.Get(startBtn).onPointerDown = _ => StartRun();
        pickerBtn?.GetComponent<UIButton>()?.OnClick.AddListener(OpenPicker);
        backBtn?.GetComponent<UIButton>()?.OnClick.AddListener(Back);
        InitPractice(p);
        levelBtn = Nodes.Level.In(p)?.SceneObject;
        Nodes.Level.In(p)?.OnClick.AddListener(NextLevel);

        var pl = picker?.GetComponent<ParamList>();
        if (picker == null || pl == null) return;
        tabs = pl.FindNodeArray(PickerNodes.Tabs.Name) ?? Array.Empty<SceneObject?>();
        for (int i = 0; i < tabs.Length; i++)
        {
            int t = i;
            tabs[i]?.GetComponent<UIButton>()?.OnClick.AddListener(() => SetToggle(t));
        }
        picker.SetActive(false);
        pickerAnimator = picker.GetComponent<UIAnimator>();
        // The closing animation ends with an event: the panel goes and the screen's parts come back.
        AnimatorActionRelay.Attach(picker).action = _ => ClosePickerNow();
        PickerNodes.Back.In(pl)?.OnClick.AddListener(ClosePicker);
        btnList.Clear();
        btnList.Add(PickerNodes.Equipped.In(pl));
        btnList.Add(PickerNodes.Equip.In(pl));
        btnList.Add(PickerNodes.Coin.In(pl));
        btnList.Add(PickerNodes.Ad.In(pl));
        btnList[3]?.GetComponent<UIButton>()?.OnClick.AddListener(RequestAd);
        btnList[2]?.GetComponent<UIButton>()?.OnClick.AddListener(PayCoins);
        btnList[1]?.GetComponent<UIButton>()?.OnClick.AddListener(Equip);
        coinNum = PickerNodes.CoinAmount.In(pl);
        adNum = PickerNodes.AdAmount.In(pl);
        coinBar = PickerNodes.CoinBar.In(pl);
        scrollViews.Clear();
        if (PickerNodes.Actors.In(pl) is { } actors) scrollViews.Add(actors);
        if (PickerNodes.Roads.In(pl) is { } roads) scrollViews.Add(roads);
        if (scrollViews.Count == 2)
        {
            scrollViews[0].UpdateData(ActorDataManager.Instance.GetAllItem());
            scrollViews[1].UpdateData(RoadDataManager.Instance.GetAllItem());
        }
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DBase, true);
        base.Show();
        var song = DataManager.mCurrentSong;
        if (bestScore != null) bestScore.Text = UILocalization.Name("Best") + ": " + (song?.BestScore ?? 0).ToString(CultureInfo.InvariantCulture);
        if (songName != null)
        {
            string name = song?.Name ?? "";
            if (Global.IsArabic(name)) name = ArabicShaper.Shape(name.Replace("\\n", "\n"));
            RtlText.SetText(songName, name);
        }
        var practice = PracticeStart.Current?.Start;
        // A practice run counts as no play: the song is not marked played and no run event goes out.
        if (song != null && practice == null) DataManager.SetPlayedSong(song.SongId);
        if (practice != null && bestScore != null) bestScore.Text = UIPracticeEnd.FromLine(practice);
        int opened = DataManager.OpenSettlementCount;
        bool beginner = opened is 0 or 1;
        if (beginner && practice == null) UIGuide.I().Show();
        backBtn?.SetActive(!beginner);
        practicePanel?.SetActive(false);
        practiceBtn?.SetActive(!beginner && PracticeStart.Chart is { LastNote: > 0 } chart && chart.SongId == song?.SongId);
        ShowLevel(song, beginner || practice != null);
        if (practice == null) AnalyticDataHelper.Track(EventName.enter_ingame, new Dictionary<string, object> { ["songid"] = song?.SongId ?? 0 });
        if (AdsContext.Exists) AdsManager.canShowOpenAdOnStart = false;
        picker?.SetActive(false);
        foreach (var h in hides) h?.SetActive(true);
        GameSceneManager.Instance?.SetPreviewFraming(false);
        pickerBtn?.SetActive(!beginner);
        if (opened == 2) OpenPicker();
        SetToggle(0);
        if (AutoStart) StartRun();
    }

    public override void Hide()
    {
        if (IsPickerOpen) ClosePickerNow();
        if (IsPracticeOpen) ClosePractice();
        base.Hide();
    }

    /// <summary>
    /// Space or Enter start (Space is also the guide's "hold": the first run starts on it like a press),
    /// Escape goes back; in the picker and the practice panel the arrows step and Escape closes the panel.
    /// </summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        int step = keys.Step;
        if (IsPracticeOpen)
        {
            if (keys.Back) ClosePractice();
            else if (keys.Go) StartPractice();
            else if (step != 0) StepPractice(step);
            return;
        }
        if (IsPickerOpen)
        {
            if (keys.Back) ClosePicker();
            else if (step != 0) StepPicker(step);
            return;
        }
        if (keys.Go) StartRun();
        else if (keys.Back && IsBackShown) Back();
    }

    /// <summary>Back to the menu scene.</summary>
    public void Back()
    {
        if (!isShow) return;
        Hide();
        UIGuide.I().Hide();
        Global.LoadScene(SceneId.MainScene);
    }

    /// <summary>Starts the run: the ready screen and the tutorial go, the ball and the music start, the in-game screen shows.</summary>
    public void StartRun()
    {
        if (!isShow) return;
        Hide();
        if (UIGuide.I().isShow) UIGuide.I().Hide();
        AdsManager.Instance?.HideBanner();
        if (!GameManager.HasInstance) return;
        GameManager.Instance.GameStart();
        UIGameMain.I().Show();
        if (PracticeStart.IsPracticing) return;
        var song = DataManager.mCurrentSong;
        AnalyticDataHelper.Track(EventName.click_ingame_taptoplay, new Dictionary<string, object> { ["songid"] = song?.SongId ?? 0 });
        if (DataManager.OpenSettlementCount == 0) AnalyticDataHelper.Track(EventName.nu_ingame_taptoplay);
    }

    // ---- an imported song's level ----

    void ShowLevel(SongData? song, bool hidden)
    {
        if (levelBtn == null) return;
        bool shown = !hidden && MyMusic.LevelsOf(song).Count > 1;
        levelBtn.SetActive(shown);
        if (shown && levelBtn.Find("Text")?.GetComponent<UIText>() is { } label)
        {
            // The song list's names of the levels, in the player's language.
            string key = UIItemSongBtn.DifficultyKeys[Math.Clamp(song!.DifficultyLevel, 0, UIItemSongBtn.DifficultyKeys.Length - 1)];
            (label.SceneObject.GetComponent<LocalizationTextEx>() ?? LocalizationTextEx.Attach(label, key)).ChangeKey(key);
        }
    }

    /// <summary>
    /// Plays an imported song at its next level (after the last, the first): remembered for the song,
    /// and the level is built again with that chart; its ready screen then waits for the start.
    /// </summary>
    public void NextLevel()
    {
        var song = DataManager.mCurrentSong;
        if (!isShow || !IsLevelButtonShown || song == null) return;
        var levels = MyMusic.LevelsOf(song);
        if (levels.Count < 2) return;
        int at = levels.ToList().IndexOf(song.DifficultyLevel);
        int next = levels[(at + 1) % levels.Count];
        if (!MyMusic.ChooseLevel(song, next)) return;
        Hide();
        UIGuide.I().Hide();
        Global.LoadScene(SceneId.GameScene);
    }

    // ---- practice ----

    void InitPractice(ParamList p)
    {
        practiceBtn = Nodes.PracticeButton.In(p)?.SceneObject;
        practicePanel = Nodes.PracticePanel.In(p);
        practiceBtn?.GetComponent<UIButton>()?.OnClick.AddListener(OpenPractice);
        var pl = practicePanel?.GetComponent<ParamList>();
        if (pl == null) return;
        practiceSlider = PracticeNodes.Slider.In(pl);
        practiceAt = PracticeNodes.StartAt.In(pl);
        practiceTo = PracticeNodes.To.In(pl);
        practiceMarks = pl.FindNodeArray(PracticeNodes.Stars.Name) ?? Array.Empty<SceneObject?>();
        practiceSpeeds = pl.FindNodeArray(PracticeNodes.Speeds.Name) ?? Array.Empty<SceneObject?>();
        for (int i = 0; i < practiceSpeeds.Length; i++)
        {
            int s = i;
            practiceSpeeds[i]?.GetComponent<UIButton>()?.OnClick.AddListener(() => SetPracticeSpeed(s));
            if (practiceSpeeds[i]?.Find("Text")?.GetComponent<UIText>() is { } label && s < PracticeStart.Speeds.Count)
                label.Text = UIPracticeEnd.SpeedText(PracticeStart.Speeds[s]);
        }
        practiceSlider?.OnValueChanged.AddListener(_ => RefreshPracticeAt());
        PracticeNodes.StartButton.In(pl)?.OnClick.AddListener(StartPractice);
        PracticeNodes.CloseButton.In(pl)?.OnClick.AddListener(ClosePractice);
    }

    /// <summary>Opens the practice picker over the song's whole length, at the practice being played or the start.</summary>
    public void OpenPractice()
    {
        var song = DataManager.mCurrentSong;
        if (!isShow || !IsPracticeButtonShown || practicePanel == null || song == null || PracticeStart.Chart is not { } chart || chart.SongId != song.SongId) return;
        if (IsPickerOpen) ClosePickerNow();
        foreach (var h in hides) h?.SetActive(false);
        pickerBtn?.SetActive(false);
        practicePanel.SetActive(true);
        var current = PracticeStart.Current?.Start;
        if (practiceSlider != null)
        {
            practiceSlider.MinValue = 0;
            practiceSlider.MaxValue = (float)chart.LastNote;
            practiceSlider.SetValueWithoutNotify((float)(current?.FromSeconds ?? 0));
        }
        if (practiceTo != null) practiceTo.Text = PracticeStart.FormatTime(chart.LastNote);
        for (int i = 0; i < practiceMarks.Length; i++)
        {
            var mark = practiceMarks[i];
            if (mark == null) continue;
            bool has = i < chart.StarTimes.Count && chart.LastNote > 0;
            mark.SetActive(has);
            if (has && mark.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = rt.AnchoredPosition with { X = (float)(chart.StarTimes[i] / chart.LastNote) * PracticeSliderWidth };
        }
        int speed = current == null ? 0 : PracticeStart.Speeds.ToList().FindIndex(s => Math.Abs(s - current.Speed) < 1e-9);
        SetPracticeSpeed(Math.Max(0, speed));
        RefreshPracticeAt();
    }

    /// <summary>Closes the practice picker; the ready screen's parts come back.</summary>
    public void ClosePractice()
    {
        if (!IsPracticeOpen) return;
        practicePanel?.SetActive(false);
        foreach (var h in hides) h?.SetActive(true);
        pickerBtn?.SetActive(DataManager.OpenSettlementCount is not (0 or 1));
    }

    public void SetPracticeSpeed(int index)
    {
        practiceSpeed = Math.Clamp(index, 0, PracticeStart.Speeds.Count - 1);
        for (int i = 0; i < practiceSpeeds.Length; i++)
            if (practiceSpeeds[i]?.GetComponent<Switcher>() is { } sw) sw.IsOn = i == practiceSpeed;
    }

    /// <summary>Moves the start point by <paramref name="step"/> seconds (arrow keys).</summary>
    public void StepPractice(int step)
    {
        if (practiceSlider != null) practiceSlider.Value = MathF.Round(practiceSlider.Value) + step;
    }

    /// <summary>Sets the start point (song seconds; the slider keeps it within the song).</summary>
    public void SetPracticeFrom(double seconds)
    {
        if (practiceSlider != null) practiceSlider.Value = (float)seconds;
    }

    void RefreshPracticeAt()
    {
        if (practiceAt != null)
            practiceAt.Text = string.Format(CultureInfo.InvariantCulture, UILocalization.Name("practice_start_at"), PracticeStart.FormatTime(PracticeFrom));
    }

    /// <summary>Builds the level again from the chosen point, at the chosen speed; its ready screen then starts it.</summary>
    public void StartPractice()
    {
        var song = DataManager.mCurrentSong;
        if (!IsPracticeOpen || song == null) return;
        var practice = new PracticeStart(song.SongId, PracticeFrom, PracticeSpeed);
        Hide();
        UIGuide.I().Hide();
        PracticeStart.Next = practice;
        Global.LoadScene(SceneId.GameScene);
    }

    // ---- the picker ----

    public void OpenPicker()
    {
        if (picker == null) return;
        foreach (var h in hides) h?.SetActive(false);
        picker.SetActive(true);
        if (pickerAnimator is { } a && a.HasState("Open")) a.Play("Open");
        GameSceneManager.Instance?.SetPreviewFraming(true);
        var top = UITop.I();
        top.Show();
        if (coinBar != null) top.SetParent(coinBar, 0);
    }

    /// <summary>Plays the panel's closing animation (which ends in <see cref="ClosePickerNow"/>) and puts the equipped items back in the preview.</summary>
    public void ClosePicker()
    {
        if (!IsPickerOpen) return;
        bool animated = pickerAnimator is { } a && a.HasState("Over") && a.Play("Over");
        SelectEquipped();
        UITop.I().Hide();
        GameSceneManager.Instance?.SetPreviewFraming(false);
        if (!animated) ClosePickerNow();
    }

    void ClosePickerNow()
    {
        picker?.SetActive(false);
        foreach (var h in hides) h?.SetActive(true);
    }

    public override void Show(UILayer layer) => Show();

    void SelectEquipped()
    {
        if (scrollViews.Count < 2) return;
        scrollViews[1].SelectCell(DataManager.SelectRoad - 2000, 0);
        scrollViews[0].SelectCell(DataManager.SelectActor - 1000, 0);
    }

    /// <summary>Shows tab <paramref name="target"/> (0 characters, 1 road skins) with the equipped items selected.</summary>
    public void SetToggle(int target)
    {
        SelectEquipped();
        currentTab = target;
        for (int i = 0; i < tabs.Length; i++)
        {
            var sw = tabs[i]?.GetComponent<Switcher>();
            if (sw != null) sw.IsOn = i == target;
        }
        for (int i = 0; i < scrollViews.Count; i++) scrollViews[i].SceneObject.SetActive(i == target);
        // The open tab's centred cell is the one the buttons act on.
        if (target >= 0 && target < scrollViews.Count && scrollViews[target].CentredCell is { } c)
        {
            GameShopCell.current = c;
            c.data = c.selfItemData;
            SelectRefresh();
        }
    }

    /// <summary>Brings the next (or previous) item of the open list to the middle.</summary>
    public void StepPicker(int step)
    {
        if (currentTab < 0 || currentTab >= scrollViews.Count) return;
        var list = scrollViews[currentTab];
        list.SelectCell(Math.Clamp(list.Context.SelectedIndex + step, 0, list.ItemCount - 1), GameShopCell.ClickScrollSeconds);
    }

    /// <summary>The open list's centred cell changed: preview its item and refresh the buttons.</summary>
    public void SelectRefresh()
    {
        if (!isShow || GameShopCell.current is not { } cell) return;
        if (currentTab < scrollViews.Count && !scrollViews[currentTab].Cells.Contains(cell)) return;
        ChangeModel(cell.data);
        BtnRefresh(cell.data);
    }

    /// <summary>Previews an item on the level behind the screen (not stored).</summary>
    public static void ChangeModel(ActorData? data)
    {
        if (data == null) return;
        if (data.Id is >= 1000 and < 2000)
        {
            if (PlayerMananger.HasInstance) PlayerMananger.Instance.ChangeModel(data);
        }
        else if (data.Id is >= 2000 and < 3000)
        {
            if (RoadMananger.HasInstance) RoadMananger.Instance.ChangeModel(data.Id);
        }
    }

    void SetBtn(int index)
    {
        for (int i = 0; i < btnList.Count; i++) btnList[i]?.SetActive(i == index);
    }

    public void BtnRefresh(ActorData? data) => UnlockButton.Refresh(data, SetBtn, coinNum, adNum, otherKinds: 0);

    static ActorData? CurrentRow => GameShopCell.current?.data;

    /// <summary>Equips the centred item.</summary>
    public void Equip()
    {
        if (CurrentRow is not { } row) return;
        StoreSelection(row);
        ChangeModel(row);
        BtnRefresh(row);
        World.Current.Messages.Send("clickShopItem", null);
    }

    static void StoreSelection(ActorData row)
    {
        if (row.Id < 2000) DataManager.SelectActor = row.Id;
        else if (row.Id < 3000) DataManager.SelectRoad = row.Id;
    }

    public void PayCoins()
    {
        if (CurrentRow is not { } row) return;
        if (Global.PayCost(ECostType.Gem, row.GetUnlockNum(0), true)) OnAdRewarded(true, AdType.UnlockSkin);
        else UITips.I().ShowTip("not_enough_diamond", true);
    }

    public void RequestAd()
    {
        AnalyticDataHelper.Track(EventName.ad_reward_click, new Dictionary<string, object> { ["type"] = AdType.UnlockSkin });
        Global.ShowRewardAd(AdType.UnlockSkin, null, this);
    }

    public void OnAdRewarded(bool rewarded, AdType type)
    {
        if (!rewarded || CurrentRow is not { } row) return;
        if (row.UnlockType == (int)LockType.Adv)
        {
            row.AdPlayCount += 1;
            BtnRefresh(row);
            if (row.AdPlayCount < row.GetUnlockNum(0)) return;
        }
        row.IsUnlock = 1;
        StoreSelection(row);
        foreach (var list in scrollViews) list.UpdateData(list == scrollViews[0] ? ActorDataManager.Instance.GetAllItem() : RoadDataManager.Instance.GetAllItem());
        BtnRefresh(row);
        World.Current.Messages.Send("clickShopItem", null);
    }
}
