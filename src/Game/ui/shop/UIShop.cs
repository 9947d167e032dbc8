using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The shop, the menu bar's second entry: two tabs (characters, road skins) of item rows, and live 3D
/// previews of the chosen character hopping on the chosen road skin on the model stage of the
/// window root. Arrow keys move through the rows, Enter acts on the row, Tab changes the tab.
/// </summary>
public sealed partial class UIShop : UIBase, IActorClick
{
    public const string Template = "UIShop";
    /// <summary>Where the previews stand in front of the model camera (on the stage above the lists).</summary>
    public static readonly Vector3 ActorStage = new(0, 3.05f, 14f);
    public static readonly Vector3 RoadStage = new(0, 2.6f, 14f);

    public static UIShop I() => Client.Singleton<UIShop>.Instance;

    public readonly List<SceneObject?> btnList = new();
    public readonly List<UICircularScrollView> uICircularScrollViews = new();
    public readonly List<SceneObject?> modelParents = new();
    public int currentTabIndex;
    public SceneObject? Actor, Road;
    /// <summary>
    /// Cells already bound, one map per list, so a reused cell keeps its component and only gets
    /// new data.
    /// </summary>
    public readonly Dictionary<SceneObject, UIItemActor> Dic = new();
    public readonly Dictionary<SceneObject, UIItemActor> RoadDic = new();
    SceneObject?[] tabs = Array.Empty<SceneObject?>();
    SceneObject? coinBar;
    UIText? itemName;

    /// <summary>The item rows of the open tab that are in view, top to bottom.</summary>
    public List<UIItemActor> VisibleCells()
    {
        var result = new List<UIItemActor>();
        if (currentTabIndex < 0 || currentTabIndex >= uICircularScrollViews.Count) return result;
        foreach (var info in uICircularScrollViews[currentTabIndex].CellInfos)
            if (info.obj?.GetComponent<UIItemActor>() is { mData: not null } c) result.Add(c);
        return result;
    }

    public string ItemNameText => itemName?.Text ?? "";

    static ActorData[] Rows(int tab) => tab == 0 ? ActorDataManager.Instance.GetAllItem() : RoadDataManager.Instance.GetAllItem();

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        if (Nodes.Actors.In(p) is { } actors)
        {
            actors.Init(NormalCallBack);
            uICircularScrollViews.Add(actors);
        }
        if (Nodes.Roads.In(p) is { } roads)
        {
            roads.Init(NormalRoadCallBack);
            uICircularScrollViews.Add(roads);
        }
        foreach (var n in new[] { Nodes.Equipped, Nodes.Equip, Nodes.Coin, Nodes.Ad }) btnList.Add(n.In(p)?.SceneObject);
        btnList[1]?.GetComponent<UIButton>()?.OnClick.AddListener(EquipCurrent);
        btnList[2]?.GetComponent<UIButton>()?.OnClick.AddListener(OnUseCoin);
        tabs = p.FindNodeArray(Nodes.Tabs.Name) ?? Array.Empty<SceneObject?>();
        for (int i = 0; i < tabs.Length; i++)
        {
            int t = i;
            tabs[i]?.GetComponent<UIButton>()?.OnClick.AddListener(() => OpenTab(t));
        }
        coinBar = Nodes.CoinBar.In(p);
        itemName = Nodes.ItemName.In(p);
        var root = UIRoot.Instance;
        modelParents.Clear();
        modelParents.Add(root.modelRoot);
        modelParents.Add(root.roadModelRoot);
        currentTabIndex = 0;
        SetToggle(0, true);
        formTranform?.GetOrAddComponent<ShopKeys>();
    }

    protected internal override void OnKeys(WindowKeys keys) => ShopKeys.Of(this)?.HandleKeys(keys);

    /// <summary>The bottom menu and the top bar shown with the shop are part of it for the pointer.</summary>
    protected override IEnumerable<UIBase> Companions => new UIBase[] { UIMenuSwitch.I(), UITop.I() };

    /// <summary>Opens tab <paramref name="tab"/> (0 characters, 1 road skins) and lays out its rows.</summary>
    public void OpenTab(int tab)
    {
        SetToggle(tab, true);
        currentTabIndex = tab;
        if (tab < uICircularScrollViews.Count) uICircularScrollViews[tab].ShowList(Rows(tab).Length);
        // The keyboard's row number belonged to the list shown before, so it starts over.
        ShopKeys.Of(this)?.ResetSelection();
        var shown = tab == 0 ? ActorDataManager.Instance.GetItem(DataManager.SelectActor) : RoadDataManager.Instance.GetItem(DataManager.SelectRoad);
        // The chosen item names the stage only if it belongs to this tab. With character 1003
        // chosen, tab 1 shows the equipped road skin's name instead.
        if (UIItemActor.currentData is { } chosen && (chosen.Id < 2000) == (tab == 0)) shown = chosen;
        if (itemName != null) itemName.Text = shown?.Name ?? "";
    }

    public void SetToggle(int target, bool isActive)
    {
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i]?.GetComponent<Switcher>() is { } sw) sw.IsOn = i == target;
        for (int i = 0; i < uICircularScrollViews.Count; i++) uICircularScrollViews[i].SceneObject.SetActive(i == target);
    }

    public override void Show()
    {
        // Loading comes first because the steps below use the window's nodes. OpenTab comes last
        // because it lays out the rows and settles the name label after the previews have written
        // to it.
        LoadTemplate(Template, UILayer.Canvas2DMain, true);
        SetModelCamera(true);
        // The 3D stage shows where the window is not painted, so the shared backdrop stays off here.
        UIBg.I().Hide();
        UIMenuSwitch.I().Show();
        var top = UITop.I();
        top.Show();
        if (coinBar != null) top.SetParent(coinBar, 0);
        ChangeModel(ActorDataManager.Instance.GetItem(DataManager.SelectActor));
        ChangeRoadModel(RoadDataManager.Instance.GetItem(DataManager.SelectRoad));
        base.Show();
        OpenTab(currentTabIndex);
    }

    public override void Hide()
    {
        SetModelCamera(false);
        UIBg.I().Hide();
        UIMenuSwitch.I().Hide();
        UITop.I().Hide();
        Discard(Actor);
        Discard(Road);
        Actor = Road = null;
        base.Hide();
    }

    static void SetModelCamera(bool on)
    {
        var cam = UIRoot.Instance.Camera3D;
        if (cam == null) return;
        cam.UiOnly = !on;
        cam.Background = Palette.BackgroundTop;
        cam.FogColor = Palette.BackgroundTop;
        cam.SceneObject.SetActive(on);
    }

    /// <summary>Previews character <paramref name="data"/> hopping on the stage.</summary>
    public void ChangeModel(ActorData? data)
    {
        Discard(Actor);
        Actor = Spawn(data, "Game/Player/", modelParents.Count > 0 ? modelParents[0] : null, ActorStage);
        if (Actor != null) Actor.GetOrAddComponent<ShopHop>().Base = ActorStage;
        if (data != null && itemName != null && currentTabIndex == 0) itemName.Text = data.Name;
    }

    /// <summary>Previews road skin <paramref name="data"/> under the character.</summary>
    public void ChangeRoadModel(ActorData? data)
    {
        Discard(Road);
        Road = Spawn(data, "Game/Road/", modelParents.Count > 1 ? modelParents[1] : null, RoadStage);
        if (data != null && itemName != null && currentTabIndex == 1) itemName.Text = data.Name;
    }

    static SceneObject? Spawn(ActorData? data, string folder, SceneObject? parent, Vector3 at)
    {
        if (data == null || parent == null) return null;
        var template = data.resObj as SceneObject ?? World.Current.Templates.Load(folder + data.Model);
        if (template == null)
        {
            GameDebug.LogError("Shop preview: no template " + folder + data.Model);
            return null;
        }
        data.resObj ??= template;
        // A copy of the stage's own, not one from the level's pools: the preview hops, turns and sits
        // on the stage, and a pooled copy would carry that into the next level's character and tiles.
        var o = SceneObject.Instantiate(template, parent);
        o.SetActive(true);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.35f, 0);
        Player.SetLayer(o.Transform, 0);
        return o;
    }

    static void Discard(SceneObject? preview)
    {
        if (preview != null && !preview.IsDestroyed) SceneObject.Destroy(preview);
    }

    public void NormalCallBack(SceneObject cell, int row) => Bind(cell, row, Rows(0), Dic);

    public void NormalRoadCallBack(SceneObject cell, int row) => Bind(cell, row, Rows(1), RoadDic);

    /// <summary>
    /// The scroll view counts rows from 1: row 1 is rows[0]. Row 0 and rows past the end are
    /// ignored, leaving the cell as it was.
    /// </summary>
    void Bind(SceneObject cell, int row, ActorData[] rows, Dictionary<SceneObject, UIItemActor> map)
    {
        if (row - 1 < 0 || row - 1 >= rows.Length) return;
        var data = rows[row - 1];
        // A known cell only needs new data. IsAlive rejects a destroyed component, which is then
        // looked up or added afresh and stored over the old entry.
        if (map.TryGetValue(cell, out var known) && known.IsAlive)
        {
            known.RefreshData(data);
            return;
        }
        var item = cell.GetComponent<UIItemActor>() ?? cell.AddComponent<UIItemActor>();
        item.showUI = this;
        item.iActorClick = this;
        item.RefreshData(data);
        map[cell] = item;
    }

    public void OnActorClick(ActorData data) { }

    void EquipCurrent()
    {
        var d = UIItemActor.currentData;
        if (d == null) return;
        if (d.Id < 2000) DataManager.SelectActor = d.Id;
        else if (d.Id < 3000) DataManager.SelectRoad = d.Id;
        World.Current.Messages.Send(UIItemActor.ClickShopItem, null);
    }

    /// <summary>
    /// Unlocks the chosen item once PayCost succeeds and redraws its row; the equipped item stays
    /// as it is.
    /// </summary>
    public void OnUseCoin()
    {
        var d = UIItemActor.currentData;
        if (d == null) return;
        if (Global.PayCost(ECostType.Gem, d.GetUnlockNum(0), true))
        {
            d.IsUnlock = 1;
            UIItemActor.current?.RefreshData(d);
        }
        else UITips.I().ShowTip("not_enough_diamond", true);
    }

    public void OnAdRewarded(bool rewarded, AdType type) { }
}

/// <summary>The shop at the keyboard: Up/Down choose a row (previewed), Enter presses its button, Tab or Left/Right change the tab.</summary>
public sealed class ShopKeys : Component
{
    /// <summary>
    /// Zero-based index into the open tab's CellInfos; −1 until a key chooses a row.
    /// </summary>
    public int Selected { get; private set; } = -1;

    public static ShopKeys? Of(UIShop shop) => shop.formTranform?.GetComponent<ShopKeys>();

    public void ResetSelection() => Selected = -1;

    /// <summary>The frame's keys, while the shop is the topmost window.</summary>
    public void HandleKeys(WindowKeys keys)
    {
        var shop = UIShop.I();
        if (!shop.isShow || shop.formTranform != SceneObject) return;
        var input = keys.Input;
        if (input.KeyDown(Key.Tab) || input.KeyDown(Key.Right) || input.KeyDown(Key.Left)) shop.OpenTab(1 - shop.currentTabIndex);
        else if (input.KeyDown(Key.Down)) Move(shop, 1);
        else if (input.KeyDown(Key.Up)) Move(shop, -1);
        else if (input.KeyDown(Key.Enter) && Cell(shop) is { } cell)
        {
            int b = cell.ShownButton;
            if (b == 1 || b == 2 || b == 3) cell.btnList[b]?.GetComponent<UIButton>()?.OnClick.Invoke();
        }
    }

    UIItemActor? Cell(UIShop shop)
    {
        if (Selected < 0 || shop.currentTabIndex >= shop.uICircularScrollViews.Count) return null;
        var infos = shop.uICircularScrollViews[shop.currentTabIndex].CellInfos;
        return Selected < infos.Count ? infos[Selected].obj?.GetComponent<UIItemActor>() : null;
    }

    void Move(UIShop shop, int step)
    {
        var view = shop.uICircularScrollViews[shop.currentTabIndex];
        int n = view.CellInfos.Count;
        if (n == 0) return;
        // From −1 either arrow lands on row 0. Later steps stop at the ends: with 5 rows, Down at
        // index 4 stays at 4.
        Selected = Math.Clamp(Selected < 0 ? 0 : Selected + step, 0, n - 1);
        // Scrolling comes before the lookup, since a row out of view may have no cell object yet.
        view.ScrollToRow(Selected);
        var cell = Cell(shop);
        if (cell?.mData == null) return;
        // The preview follows the keyboard: the chosen row is shown on the stage, as a click would.
        cell.ChangeModel();
        // Unlike CellClick, this path starts no advertisement for an item short of views; the row
        // is just previewed and chosen. Both fields are set before the message, which makes the
        // rows move the highlight.
        UIItemActor.current = cell;
        UIItemActor.currentData = cell.mData;
        World.Current.Messages.Send(UIItemActor.ClickShopItem, null);
    }
}
