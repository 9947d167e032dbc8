using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The reward-song offer over the result screen: a locked song given away (unlocked as soon as it is
/// offered), its music playing once the opening has played. Confirm plays it at once; close keeps it
/// unlocked for later. Offers come at star thresholds 9, 12, 16, 21, 26, 31, 36, 46, then every 10.
/// </summary>
public sealed partial class UIRewardSong : UIBaseAniDestory
{
    public const string Template = "UIRewardSong";
    public static ReadOnlySpan<int> starTargetReward => [9, 12, 16, 21, 26, 31, 36, 46];

    public static UIRewardSong I() => Client.Singleton<UIRewardSong>.Instance;

    public bool isShowOver;
    public Action? OKAction;
    public SongData? mData;
    UIText? nameText, authorText;
    UIImage? icon;
    SceneObject? guide;

    /// <summary>Offers made so far (stored).</summary>
    public static int SongRewardIndex { get => ProfileRegister.SongRewardIndex; set => ProfileRegister.SongRewardIndex = value; }

    public string NameText => nameText?.Text ?? "";
    public bool IsGuideShown => guide is { ActiveSelf: true };

    /// <summary>The stars the offer after <paramref name="k"/> earlier offers needs.</summary>
    public static int Threshold(int k) =>
        k < starTargetReward.Length ? starTargetReward[Math.Max(0, k)] : starTargetReward[^1] + 10 * (k - starTargetReward.Length + 1);

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        nameText = Nodes.Title.In(p);
        authorText = Nodes.Author.In(p);
        icon = Nodes.Icon.In(p);
        guide = Nodes.Guide.In(p);
        var mask = Nodes.Mask.In(p);
        if (mask != null) EventTriggerListener.Get(mask).onPointerClick = _ => Hide();
        Nodes.Close.In(p)?.OnClick.AddListener(Hide);
        Nodes.Ok.In(p)?.OnClick.AddListener(Back);
    }

    /// <summary>
    /// Offers <paramref name="data"/>, or with none the offer's own choice once the stars reach the next
    /// threshold. The song is unlocked at once. Nothing opens when no song is left to give.
    /// </summary>
    public void ShowForSong(SongData? data)
    {
        bool given = data != null;
        if (data == null)
        {
            int k = SongRewardIndex;
            if (DataManager.StarCount < Threshold(k)) return;
            data = GetNextUnLockSong();
            if (data == null) return;
            SongRewardIndex = k + 1;
        }
        mData = data;
        data.IsUnLock = true;
        World.Current.Messages.Send("SongItemRefresh", null);
        Show();
        guide?.SetActive(given);
        if (icon != null) icon.Texture = ScreenArt.Cover(data.Cover);
        if (nameText != null) CatalogueText.Set(nameText, data.Name);
        if (authorText != null) CatalogueText.Set(authorText, data.Author);
    }

    /// <summary>A random locked song with an unlock price or advertisement that is not a recommended one; null when none is left.</summary>
    public static SongData? GetNextUnLockSong()
    {
        var pool = SongDataManager.Instance.GetAllItem()
            .Where(s => !s.IsUnLock && s.LockType != EUnlockType.eFree && s.Recommend != 1).ToList();
        return pool.Count == 0 ? null : pool[World.Current.Random.Next(pool.Count)];
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DTop, true);
        base.Show();
        var top = UITop.I();
        top.Show();
        if (Nodes.CoinBar.In(paramList) is { } bar) top.SetParent(bar, 0);
        isShowOver = false;
    }

    public override void ShowAction()
    {
        isShowOver = true;
        var song = mData;
        if (song == null) return;
        ResourcesManager.Instance.LoadAudio(song.MP3, null, (clip, _) =>
        {
            if (clip != null && isShow && mData == song) SoundManager.Instance.PlayMusic(clip, true, 0, 1);
        }, false);
    }

    public override void Hide()
    {
        if (!isShowOver) return;
        isShowOver = false;
        SoundManager.Instance.StopMusic();
        if (UIGameSettlement.I().isShow && UIGameSettlement.Nodes.CoinBar.In(UIGameSettlement.I().paramList) is { } bar) UITop.I().SetParent(bar, 0);
        if (mData != null)
        {
            DataManager.mCurrentSong = mData;
            DataManager.CurrentPlaySongID = mData.SongId;
        }
        base.Hide();
    }

    /// <summary>Enter confirms the offer, Escape closes it (both only once its opening has played).</summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if (keys.Enter) Back();
        else if (keys.Back) Hide();
    }

    /// <summary>Confirm: closes the offer and the result screen and plays the offered song.</summary>
    public void Back()
    {
        if (!isShowOver) return;
        Hide();
        var ok = OKAction;
        OKAction = null;
        ok?.Invoke();
        UIGameSettlement.I().Hide();
        Global.LoadScene(SceneId.GameScene);
    }
}
