using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// One song cell of the catalogue and the search: cover, title, artist, stars or lock, hot/new tag,
/// favourite switch, difficulty, the play button that fits the song's lock (free, coins, advertisement),
/// the preview play/pause with its playing background, and the download progress of a preview.
/// Listens to "PlayMusicBtn" (preview changed) and "SongItemRefresh" (a song's state changed).
/// </summary>
public sealed partial class UIItemSongBtn : Component, IAdRewarded
{
    /// <summary>The language keys of the chart levels 0–3, named as the chart maker's levels are.</summary>
    internal static readonly string[] DifficultyKeys = { "easy", "normal", "hard", "expert" };

    public SongData? mData;
    /// <summary>The window that owns the cell (the catalogue or the search).</summary>
    public UIBase? showUI;

    UIImage? icon, progressFill, difficultyType;
    UIText? nameText, authorText, coinValue, progressNumber;
    LocalizationTextEx? difficultyText;
    SceneObject?[] stars = Array.Empty<SceneObject?>();
    SceneObject? starsParent, lockMark, playBtn, adBtn, coinBtn, hotLabel, newLabel, playMusicBtn, pauseMusicBtn, playingBg, progressDisplay;
    Switcher? favSwitch;
    Action<object?>? onPlayMusic, onRefresh;
    bool wired;

    public bool IsPlayingShown => playingBg is { ActiveSelf: true };
    public bool IsProgressShown => progressDisplay is { ActiveSelf: true };
    public float ProgressFill => progressFill?.FillAmount ?? 0;
    public string ProgressText => progressNumber?.Text ?? "";
    public bool IsLockShown => lockMark is { ActiveSelf: true };
    public bool IsFavOn => favSwitch?.IsOn ?? false;
    public string NameText => nameText?.Text ?? "";
    public string AuthorText => authorText?.Text ?? "";
    public string DifficultyKey => difficultyText?.key ?? "";
    public int StarsShown => stars.Count(s => s is { ActiveSelf: true });
    public bool IsHotShown => hotLabel is { ActiveSelf: true };
    public bool IsNewShown => newLabel is { ActiveSelf: true };
    public string CoinValueText => coinValue?.Text ?? "";

    /// <summary>The play button shown: "free", "ad", "coin" or "" (a lock without an unlock button).</summary>
    public string ShownPlayButton =>
        playBtn is { ActiveSelf: true } ? "free" : adBtn is { ActiveSelf: true } ? "ad" : coinBtn is { ActiveSelf: true } ? "coin" : "";

    protected override void Awake() => Wire();

    protected override void OnCloned(Component original)
    {
        wired = false;
        onPlayMusic = onRefresh = null;
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        var p = GetComponent<ParamList>();
        if (p != null)
        {
            icon = Nodes.Icon.In(p);
            nameText = Nodes.Title.In(p);
            authorText = Nodes.Author.In(p);
            stars = p.FindNodeArray(Nodes.Stars.Name) ?? Array.Empty<SceneObject?>();
            starsParent = Nodes.StarsParent.In(p);
            lockMark = Nodes.Lock.In(p);
            playBtn = Nodes.Play.In(p)?.SceneObject;
            adBtn = Nodes.AdPlay.In(p)?.SceneObject;
            coinBtn = Nodes.CoinPlay.In(p)?.SceneObject;
            coinValue = Nodes.CoinValue.In(p);
            hotLabel = Nodes.Hot.In(p);
            newLabel = Nodes.New.In(p);
            favSwitch = Nodes.FavSwitch.In(p);
            playMusicBtn = Nodes.PlayMusic.In(p)?.SceneObject;
            pauseMusicBtn = Nodes.PauseMusic.In(p)?.SceneObject;
            playingBg = Nodes.PlayingBg.In(p);
            progressDisplay = Nodes.Progress.In(p);
            progressFill = Nodes.ProgressFill.In(p);
            progressNumber = Nodes.ProgressNumber.In(p);
            var diff = Nodes.Difficulty.In(p);
            difficultyText = diff == null ? null : diff.SceneObject.GetComponent<LocalizationTextEx>() ?? LocalizationTextEx.Attach(diff, "");
            difficultyType = Nodes.DifficultyType.In(p);

            Click(Nodes.FavButton.In(p)?.SceneObject, ToggleFavourite);
            Click(playBtn, Play);
            Click(adBtn, () =>
            {
                DataManager.mCurrentSong = mData;
                AdClick();
            });
            Click(coinBtn, OnUseCoin);
            Click(pauseMusicBtn, PauseMusic);
            Click(playMusicBtn, PlayMusic);
        }
        progressDisplay?.SetActive(false);
        onPlayMusic = PlayMusicMsg;
        onRefresh = SongItemRefresh;
        World.Current.Messages.Subscribe("PlayMusicBtn", onPlayMusic);
        World.Current.Messages.Subscribe("SongItemRefresh", onRefresh);
    }

    static void Click(SceneObject? o, Action a)
    {
        var b = o?.GetComponent<UIButton>();
        if (b == null) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(a);
    }

    protected override void Start()
    {
        PlayMusicMsg(null);
        if (mData != null) RefreshData(mData);
    }

    protected override void OnDestroy()
    {
        if (World.Exists)
        {
            if (onPlayMusic != null) World.Current.Messages.Unsubscribe("PlayMusicBtn", onPlayMusic);
            if (onRefresh != null) World.Current.Messages.Unsubscribe("SongItemRefresh", onRefresh);
        }
        onPlayMusic = onRefresh = null;
        if (mData != null) mData.isDownLoad = false;
    }

    // ---- showing a song ----

    /// <summary>Shows <paramref name="data"/>: lock, stars, tags, texts, buttons, preview state, difficulty.</summary>
    public void RefreshData(SongData data)
    {
        Wire();
        mData = data;
        bool downloading = data.isDownLoad && data.SongId == DataManager.CurrentDownSongID;
        progressDisplay?.SetActive(downloading);
        if (downloading)
        {
            // A cell rebound to the downloading song (scrolled back into view) picks up the progress.
            float v = SongPreview.Progress;
            if (progressFill != null) progressFill.FillAmount = v;
            SetPercent(v);
        }
        bool unlocked = data.IsUnLock;
        starsParent?.SetActive(unlocked);
        lockMark?.SetActive(!unlocked);
        if (favSwitch != null) favSwitch.IsOn = data.IsFav;
        hotLabel?.SetActive(data.CornerLabe == 1);
        newLabel?.SetActive(data.CornerLabe == 2);
        if (icon != null)
        {
            var cover = ScreenArt.Cover(data.Cover);
            icon.Texture = cover;
            icon.Color = cover != null ? Color.White : Palette.Violet;
        }
        if (nameText != null) CatalogueText.Set(nameText, data.Name);
        if (authorText != null) CatalogueText.Set(authorText, data.Author);
        bool free = data.LockType == EUnlockType.eFree;
        playBtn?.SetActive(unlocked || free);
        adBtn?.SetActive(!unlocked && data.LockType == EUnlockType.eAd);
        coinBtn?.SetActive(!unlocked && data.LockType == EUnlockType.eCoin);
        if (coinValue != null) coinValue.Text = data.UnlockNum.ToString(CultureInfo.InvariantCulture);
        int starNum = data.StarNum;
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < starNum);
        PlayMusicMsg(null);
        RefreshSongType(data.DifficultyLevel);
    }

    /// <summary>The difficulty picture and word of a level (0 Easy, 1 Normal, 2 Hard, 3 Expert); another level keeps the word.</summary>
    public void RefreshSongType(int level)
    {
        if (difficultyType != null)
        {
            var sprite = SpriteManager.Instance?.GetSongType(level);
            difficultyType.Texture = sprite ?? ScreenArt.Disc;
            difficultyType.Color = sprite != null ? Color.White : CatalogueArt.LevelColour(level);
        }
        if (level >= 0 && level < DifficultyKeys.Length) difficultyText?.ChangeKey(DifficultyKeys[level]);
    }

    public void PlayMusicMsg(object? message) => FreshState(mData != null && mData.SongId == DataManager.CurrentPlaySongID);

    /// <summary>Pause button and playing background while this cell's song previews; the play-music button otherwise.</summary>
    public void FreshState(bool isPlay)
    {
        pauseMusicBtn?.SetActive(isPlay);
        playingBg?.SetActive(isPlay);
        playMusicBtn?.SetActive(!isPlay);
    }

    public void SongItemRefresh(object? message)
    {
        if (mData != null) RefreshData(mData);
    }

    // ---- buttons (also pressed from the keyboard) ----

    /// <summary>Enter on the cell: the play button that is shown.</summary>
    public void PressPlay()
    {
        switch (ShownPlayButton)
        {
            case "free": Play(); break;
            case "ad": DataManager.mCurrentSong = mData; AdClick(); break;
            case "coin": OnUseCoin(); break;
        }
    }

    public void PressFavourite() => ToggleFavourite();

    /// <summary>Starts the preview, or stops it when this song is the one playing.</summary>
    public void TogglePreview()
    {
        if (mData != null && mData.SongId == DataManager.CurrentPlaySongID) PauseMusic();
        else PlayMusic();
    }


    void ToggleFavourite()
    {
        if (mData == null) return;
        mData.IsFav = !mData.IsFav;
        if (favSwitch != null) favSwitch.IsOn = mData.IsFav;
        World.Current.Messages.Send("SongItemRefresh", null);
    }

    /// <summary>Plays the cell's song (an unlocked or free song).</summary>
    public void Play()
    {
        if (mData == null) return;
        DataManager.mCurrentSong = mData;
        showUI?.Hide();
        AnalyticDataHelper.Track(EventName.click_main_songstart, new Dictionary<string, object> { ["type"] = AdType.free.ToString() });
        Global.LoadScene(SceneId.GameScene);
    }

    /// <summary>Asks for a rewarded advertisement that unlocks the current song.</summary>
    public void AdClick() => SongUnlock.RequestAd(this);

    /// <summary>Pays the song's price in coins and plays it; the tip "not_enough_diamond" when the coins fall short.</summary>
    public void OnUseCoin()
    {
        if (mData == null) return;
        if (Global.PayCost(ECostType.Gem, mData.UnlockNum, false)) OnAdRewarded(true, AdType.coin);
        else UITips.I().ShowTip("not_enough_diamond", true);
    }

    public void OnAdRewarded(bool rewarded, AdType type)
    {
        if (!rewarded || mData == null) return;
        DataManager.mCurrentSong = mData;
        mData.IsUnLock = true;
        RefreshData(mData);
        SongUnlock.TrackStart(type);
        World.Current.Messages.Send("SongItemRefresh", null);
        showUI?.Hide();
        Global.LoadScene(SceneId.GameScene);
    }

    void PauseMusic()
    {
        SoundManager.Instance.StopMusic();
        DataManager.CurrentPlaySongID = 0;
        World.Current.Messages.Send("PlayMusicBtn", null);
    }

    /// <summary>Previews the cell's song: at once when its music is loaded, else after its download (progress on the cell).</summary>
    public void PlayMusic() => SongPreview.Start(this);

    // ---- preview download, called by SongPreview ----

    internal bool OwnerGone => showUI != null && showUI.formTranform == null;

    void SetPercent(float v)
    {
        if (progressNumber != null) RtlText.SetText(progressNumber, CatalogueText.Percent(v));
    }

    internal void ShowProgress(float v)
    {
        if (mData == null || OwnerGone) return;
        if (mData.SongId == DataManager.CurrentDownSongID)
        {
            progressDisplay?.SetActive(true);
            if (progressFill != null) progressFill.FillAmount = v;
            SetPercent(v);
            mData.isDownLoad = true;
        }
        else progressDisplay?.SetActive(false);
    }

    internal void EndProgress(bool gotMusic)
    {
        if (mData == null || OwnerGone) return;
        if (!gotMusic)
        {
            progressDisplay?.SetActive(false);
            mData.isDownLoad = false;
            return;
        }
        if (mData.SongId == DataManager.CurrentDownSongID)
        {
            if (progressFill != null) progressFill.FillAmount = 1;
            SetPercent(1);
            progressDisplay?.SetActive(false);
        }
    }
}
