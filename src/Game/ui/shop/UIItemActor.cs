/*
 * Runs one shop row, from showing its item to unlocking, equipping and previewing it. RefreshData
 * binds a row of data and redraws it, calling Wire first so that the parts are found and the
 * messages subscribed. A click ends in CellClick, AdClick, OnUseCoin or Equip; payment and
 * advertisements both finish in OnAdRewarded. The chosen row is shared through the current World,
 * and the ClickShopItem message makes the rows redraw from it, so state must be written before the
 * message is sent.
 */
using PulseEngine;

namespace PulseRoad;

/// <summary>A receiver of item clicks (the shop's does nothing).</summary>
public interface IActorClick
{
    /// <summary>
    /// Called by CellClick once current and currentData are set, but before the rows are told to
    /// redraw.
    /// </summary>
    void OnActorClick(ActorData data);
}

/// <summary>
/// One item row of the shop: icon (grey while locked), lock, selected highlight and the one button of
/// the item's state: equipped, equip, pay coins or watch advertisements (with the count watched).
/// Items below 2000 are characters, 2000–2999 road skins.
/// </summary>
public sealed partial class UIItemActor : Component, IAdRewarded
{
    /// <summary>
    /// GameShopCell subscribes to the same text as a literal, so the two must change together.
    /// </summary>
    public const string ClickShopItem = "clickShopItem";
    static readonly Color LockedTint = new(80 / 255f, 80 / 255f, 80 / 255f, 1);

    public ActorData? mData;
    /// <summary>
    /// ChangeModel previews only when this is a UIShop; with null or another screen it does
    /// nothing.
    /// </summary>
    public UIBase? showUI;
    public IActorClick? iActorClick;
    /// <summary>Equipped (0), equip (1), coin (2), ad (3).</summary>
    public readonly List<SceneObject?> btnList = new();

    UIImage? icon;
    UIText? nameText, coinNum, adNum;
    SceneObject? lockMark, selected, activity;
    Action<object?>? onShopItem, onLanguage;
    /// <summary>
    /// Guards against subscribing twice, since both Awake and RefreshData call Wire.
    /// </summary>
    bool wired;

    /// <summary>
    /// Held by the World rather than in static fields, so the choice belongs to the current World.
    /// </summary>
    sealed class Chosen
    {
        public UIItemActor? Current;
        public ActorData? CurrentData;
    }

    static Chosen C => World.Current.Get<Chosen>();

    /// <summary>The cell last chosen, and its row.</summary>
    public static UIItemActor? current { get => C.Current; set => C.Current = value; }
    public static ActorData? currentData { get => C.CurrentData; set => C.CurrentData = value; }

    /// <summary>The button shown: 0 equipped, 1 equip, 2 coins, 3 ad; −1 none.</summary>
    public int ShownButton => btnList.FindIndex(b => b is { ActiveSelf: true });
    /// <summary>
    /// ActiveSelf reads the mark's own flag, whether or not its parents are active.
    /// </summary>
    public bool IsSelectedShown => selected is { ActiveSelf: true };
    public bool IsLockShown => lockMark is { ActiveSelf: true };
    public string AdText => adNum?.Text ?? "";
    public string CoinText => coinNum?.Text ?? "";
    public Color IconTint => icon?.Color ?? Color.Clear;

    protected override void Awake() => Wire();

    protected override void OnCloned(Component original)
    {
        // Makes the copy wire itself to its own children and subscribe with its own callbacks.
        wired = false;
        onShopItem = onLanguage = null;
        btnList.Clear();
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        onLanguage = _ => { if (mData != null) BtnRefresh(mData); };
        // Runs in each wired row after a choice, so the row that lost the highlight or the
        // equipped state is redrawn too. RefreshData sends no message, so this can't loop.
        onShopItem = _ =>
        {
            selected?.SetActive(mData != null && mData == currentData);
            if (mData != null) RefreshData(mData);
        };
        World.Current.Messages.Subscribe(Const.ChangeLanguages, onLanguage);
        World.Current.Messages.Subscribe(ClickShopItem, onShopItem);
        var p = GetComponent<ParamList>();
        if (p == null) return;
        icon = Nodes.Icon.In(p);
        lockMark = Nodes.Lock.In(p);
        selected = Nodes.Selected.In(p);
        nameText = Nodes.Title.In(p);
        activity = Nodes.Activity.In(p)?.SceneObject;
        activity?.SetActive(false);
        coinNum = Nodes.CoinNum.In(p);
        adNum = Nodes.AdNum.In(p);
        btnList.Clear();
        // The order is the index that SetBtn and ShownButton use. A missing child is added as
        // null, which keeps the later indexes in place.
        btnList.Add(Nodes.Equipped.In(p)?.SceneObject);
        btnList.Add(Nodes.Equip.In(p)?.SceneObject);
        btnList.Add(Nodes.Coin.In(p)?.SceneObject);
        btnList.Add(Nodes.Ad.In(p)?.SceneObject);
        Click(Nodes.Button.In(p)?.SceneObject, CellClick);
        Click(btnList[3], AdClick);
        Click(btnList[2], OnUseCoin);
        Click(btnList[1], Equip);
    }

    static void Click(SceneObject? o, Action a)
    {
        var b = o?.GetComponent<UIButton>();
        if (b == null) return;
        // Clears earlier listeners so that one click runs one action.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(a);
    }

    protected override void Start()
    {
        if (mData == null) return;
        RefreshData(mData);
        // RefreshData lights only the row of currentData. Before anything has been chosen, this
        // lights the equipped item instead.
        if (GetSelectId() == mData.Id) selected?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        // The World may already be gone at shutdown, and its messages with it.
        if (World.Exists)
        {
            if (onLanguage != null) World.Current.Messages.Unsubscribe(Const.ChangeLanguages, onLanguage);
            if (onShopItem != null) World.Current.Messages.Unsubscribe(ClickShopItem, onShopItem);
        }
        onLanguage = onShopItem = null;
    }

    public void RefreshData(ActorData data)
    {
        // Data may arrive before Awake has run, for instance on an inactive row.
        Wire();
        mData = data;
        BtnRefresh(data);
        if (icon != null)
        {
            var t = GameShopCell.Icon(data);
            icon.Texture = t ?? ScreenArt.Disc;
            icon.Color = data.IsUnlock == 1 ? Color.White : LockedTint;
        }
        if (nameText != null) nameText.Text = data.Name;
        lockMark?.SetActive(data.IsUnlock != 1);
        selected?.SetActive(mData == currentData);
    }

    /// <summary>Shows the one button that fits the item: equipped, equip, coins or advertisements.</summary>
    public void BtnRefresh(ActorData? data) => UnlockButton.Refresh(data, SetBtn, coinNum, adNum, otherKinds: -1);

    public void SetBtn(int index)
    {
        // An index that matches no entry, such as −1, hides all four.
        for (int i = 0; i < btnList.Count; i++) btnList[i]?.SetActive(i == index);
    }


    /// <summary>Choosing the row: an advertisement item still short of views plays one; else it is previewed and chosen.</summary>
    public void CellClick()
    {
        if (mData == null) return;
        // With 3 views needed and 2 watched, the click plays an advertisement; at 3 of 3 it goes
        // on to the preview. Choosing doesn't equip: no id is stored here.
        if ((LockType)mData.UnlockType == LockType.Adv && mData.AdPlayCount < mData.GetUnlockNum(0))
        {
            AdClick();
            return;
        }
        ChangeModel();
        BtnRefresh(mData);
        current = this;
        currentData = mData;
        iActorClick?.OnActorClick(mData);
        World.Current.Messages.Send(ClickShopItem, null);
    }

    public void AdClick()
    {
        AnalyticDataHelper.Track(EventName.ad_reward_click, new Dictionary<string, object> { ["type"] = AdType.UnlockSkin });
        // Passes this row as the receiver, so the outcome comes back to OnAdRewarded.
        Global.ShowRewardAd(AdType.UnlockSkin, null, this);
    }

    /// <summary>
    /// Also called by OnUseCoin after payment; the type is not read, the item's own UnlockType
    /// decides.
    /// </summary>
    public void OnAdRewarded(bool rewarded, AdType type)
    {
        if (!rewarded || mData == null) return;
        if ((LockType)mData.UnlockType == LockType.Adv)
        {
            mData.AdPlayCount += 1;
            BtnRefresh(mData);
            // With 3 needed, the first two views only update the button and the third goes on to
            // unlock. Coin items skip this count.
            if (mData.AdPlayCount < mData.GetUnlockNum(0)) return;
        }
        // Set before the message, because the redraw reads it for tint and lock.
        mData.IsUnlock = 1;
        SetSelectId(mData.Id);
        current = this;
        currentData = mData;
        ChangeModel();
        World.Current.Messages.Send(ClickShopItem, null);
    }

    /// <summary>Pays the item's coins and unlocks and equips it; the tip "not_enough_diamond" when short.</summary>
    public void OnUseCoin()
    {
        if (mData == null) return;
        // For a coin item GetUnlockNum(0) is the price, where for an advertisement item it is the
        // number of views.
        if (Global.PayCost(ECostType.Gem, mData.GetUnlockNum(0), true)) OnAdRewarded(true, AdType.coin);
        else UITips.I().ShowTip("not_enough_diamond", true);
    }

    /// <summary>
    /// Unlike CellClick, stores the id as the one in use and doesn't call iActorClick.
    /// </summary>
    void Equip()
    {
        if (mData == null) return;
        current = this;
        currentData = mData;
        SetSelectId(mData.Id);
        ChangeModel();
        World.Current.Messages.Send(ClickShopItem, null);
    }

    public void SetSelectId(int id)
    {
        if (mData == null) return;
        // The row's own id picks the setting: 1999 goes to the character, 2000 to the road, and
        // 3000 or more is not stored.
        if (mData.Id < 2000) DataManager.SelectActor = id;
        else if (mData.Id < 3000) DataManager.SelectRoad = id;
    }

    /// <summary>
    /// Uses the same ranges as SetSelectId; 0 stands for no data or an id of 3000 and above.
    /// </summary>
    public int GetSelectId() =>
        mData == null ? 0 : mData.Id < 2000 ? DataManager.SelectActor : mData.Id < 3000 ? DataManager.SelectRoad : 0;

    /// <summary>Previews the item on the shop's stage (only for a cell of the shop).</summary>
    public void ChangeModel()
    {
        if (mData == null || showUI is not UIShop shop) return;
        if (mData.Id < 2000) shop.ChangeModel(mData);
        else if (mData.Id < 3000) shop.ChangeRoadModel(mData);
    }
}
