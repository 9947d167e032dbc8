/*
 * Opens the shop through the menu bar in a headless world and works its item cells as a player
 * would: buying, watching advertisements, previewing and equipping. Open brings up the shop on a
 * tab and Cell scrolls a row into view, so tests call them in that order. Results are read from
 * the cell's shown button and from the coins and selections in DataManager, which the shop and the
 * ready screen's picker share.
 */
using PulseEngine;
using PulseRoad.Tests.ui.catalogue;

namespace PulseRoad.Tests.ui.shop;

/// <summary>The shop's item rows over the packaged character and road tables, and what the ready screen's picker then shows.</summary>
public sealed class ShopTests : IDisposable
{
    readonly CatalogueFixture f = new();

    public ShopTests() => LevelLauncher.RegisterContent(f.World);

    public void Dispose() => f.Dispose();

    UIShop Open(int tab = 0)
    {
        f.ShowList();
        UIMenuSwitch.I().Click(1);
        f.World.StepFrames(2);
        var shop = UIShop.I();
        // OpenTab is called only for a change of tab; the frame after it lets the rows settle
        // before a test reads them.
        if (tab != shop.currentTabIndex) shop.OpenTab(tab);
        f.World.StepFrames(1);
        return shop;
    }

    /// <summary>
    /// Ids below 2000 are characters and the rest road skins, and the matching tab must already be
    /// open. The row is scrolled in first because only visible cells are searched, and First throws
    /// if none has the id.
    /// </summary>
    static UIItemActor Cell(UIShop shop, int id)
    {
        var rows = id < 2000 ? ActorDataManager.Instance.GetAllItem() : RoadDataManager.Instance.GetAllItem();
        shop.uICircularScrollViews[shop.currentTabIndex].ScrollToRow(Array.FindIndex(rows, r => r.Id == id));
        return shop.VisibleCells().First(c => c.mData!.Id == id);
    }

    [Fact]
    public void The_menu_bar_switches_between_the_catalogue_and_the_shop_with_its_previews()
    {
        var shop = Open();
        Assert.True(shop.isShow);
        Assert.False(UISongList.I().isShow);
        Assert.Equal(UIMenuSwitch.eMenu.eShop, UIMenuSwitch.I().menuType);
        Assert.NotNull(shop.Actor);
        Assert.NotNull(shop.Road);
        Assert.False(UIRoot.Instance.Camera3D!.UiOnly);
        UIMenuSwitch.I().Click(1);                  // the open entry: nothing
        Assert.True(shop.isShow);
        UIMenuSwitch.I().Click(2);                  // the settings (or nothing while there is no settings screen)
        var settings = UIMenuSwitch.SettingsWindow;
        // Without a settings screen the click changes nothing and the shop stays; with one, the
        // shop gives way to it.
        Assert.Equal(settings == null, shop.isShow);
        if (settings != null) Assert.True(settings.isShow);
        UIMenuSwitch.I().Click(1);
        Assert.True(shop.isShow);
        UIMenuSwitch.I().Click(0);
        Assert.False(shop.isShow);
        // Leaving the shop drops its preview and puts the camera back to drawing the UI only.
        Assert.Null(shop.Actor);
        Assert.True(UIRoot.Instance.Camera3D!.UiOnly);
        Assert.True(UISongList.I().isShow);
    }

    [Theory]
    // item, coins → bought, coins after, tip
    [InlineData(1001, 299, false, 299)]     // price 300
    [InlineData(1001, 300, true, 0)]
    [InlineData(1001, 301, true, 1)]
    [InlineData(2001, 500, true, 0)]        // road skin, price 500
    [InlineData(2001, 499, false, 499)]
    public void A_coin_item_is_bought_and_equipped_when_the_coins_cover_its_price(int id, int coins, bool bought, int after)
    {
        DataManager.CoinCount = coins;
        // Remembered before the purchase, to show that buying one kind of item leaves the other
        // kind's selection as it was.
        int actorBefore = DataManager.SelectActor, roadBefore = DataManager.SelectRoad;
        var shop = Open(id < 2000 ? 0 : 1);
        var cell = Cell(shop, id);
        // ShownButton tells the item's state: 2 offers the coin price, 3 the advertisement, 1
        // equip, and 0 means it is already equipped.
        Assert.Equal(2, cell.ShownButton);
        Assert.Equal(Color.White.R * 80 / 255f, cell.IconTint.R, 2);
        cell.OnUseCoin();
        Assert.Equal(bought, cell.mData!.IsUnlock == 1);
        Assert.Equal(after, DataManager.CoinCount);
        // The tip appears only when the purchase is refused. With 299 coins against a price of 300
        // nothing is taken and the tip shows.
        Assert.Equal(!bought, CatalogueFixture.TipShown);
        if (bought)
        {
            Assert.Equal(0, cell.ShownButton);
            Assert.Equal(Color.White, cell.IconTint);
            // Equipping a road skin leaves the character alone, and the reverse.
            Assert.Equal(id < 2000 ? id : actorBefore, DataManager.SelectActor);
            Assert.Equal(id < 2000 ? roadBefore : id, DataManager.SelectRoad);
        }
    }

    [Fact]
    public void An_advertisement_item_counts_its_views_and_is_equipped_by_the_last()
    {
        var shop = Open();
        var cell = Cell(shop, 1004);                 // needs 3 views
        Assert.Equal(3, cell.ShownButton);
        Assert.Equal("0/3", cell.AdText);
        cell.OnAdRewarded(false, AdType.UnlockSkin);   // closed early: nothing
        Assert.Equal("0/3", cell.AdText);
        cell.OnAdRewarded(true, AdType.UnlockSkin);
        Assert.Equal("1/3", cell.AdText);
        cell.OnAdRewarded(true, AdType.UnlockSkin);
        Assert.Equal("2/3", cell.AdText);
        // Two of three views neither unlock nor equip; the third does both without a further
        // press.
        Assert.NotEqual(1004, DataManager.SelectActor);
        cell.OnAdRewarded(true, AdType.UnlockSkin);
        Assert.Equal(1, cell.mData!.IsUnlock);
        Assert.Equal(1004, DataManager.SelectActor);
        Assert.Equal(0, cell.ShownButton);
        Assert.True(cell.IsSelectedShown);
    }

    [Fact]
    public void Choosing_an_unlocked_item_previews_it_and_equip_makes_it_the_equipped_one()
    {
        // The unlock is set on a throwaway object, yet the shop's own row for 1003 shows it, so
        // the state goes by id and not by instance.
        new ActorData { Id = 1003 }.IsUnlock = 1;
        var shop = Open();
        var cell = Cell(shop, 1003);
        Assert.Equal(1, cell.ShownButton);
        var before = shop.Actor;
        cell.CellClick();
        // Choosing a row swaps the preview object but leaves the equipped character alone until
        // the equip button is pressed.
        Assert.NotSame(before, shop.Actor);
        Assert.Equal("Capsule", shop.ItemNameText);
        Assert.True(cell.IsSelectedShown);
        Assert.All(shop.VisibleCells().Where(c => c != cell), c => Assert.False(c.IsSelectedShown));
        Assert.NotEqual(1003, DataManager.SelectActor);
        // Button 1 is the equip button, the same index that ShownButton reported above.
        cell.btnList[1]!.GetComponent<UIButton>()!.OnClick.Invoke();
        Assert.Equal(1003, DataManager.SelectActor);
        Assert.Equal(0, cell.ShownButton);
        Assert.Equal(1, Cell(shop, 1000).ShownButton);      // the old one now offers equip
    }

    [Fact]
    public void The_ready_screen_picker_shows_what_the_shop_equipped_and_bought()
    {
        DataManager.CoinCount = 1000;
        var shop = Open(1);
        Cell(shop, 2001).OnUseCoin();
        Assert.Equal(2001, DataManager.SelectRoad);
        // The picker's carousel of road skins: the bought skin is unlocked and marked equipped.
        var view = new SceneObject("Picker").AddComponent<GameShopScrollView>();
        // A minimal cell built by hand. The marks are assigned before UpdateData, which fills the
        // cells from this template.
        var template = new SceneObject("Cell", view.SceneObject);
        var mark = new SceneObject("Equipped", template);
        var lockMark = new SceneObject("Lock", template);
        var cell = template.AddComponent<GameShopCell>();
        cell.equippedMark = mark;
        cell.lockMark = lockMark;
        template.SetActive(false);
        view.cellTemplate = template;
        view.UpdateData(RoadDataManager.Instance.GetAllItem());
        var cells = view.Cells;
        // Cells follow the table's order: index 1 is the bought 2001, index 0 is unlocked but no
        // longer equipped, and index 2 is still locked.
        Assert.True(cells[1].equippedMark!.ActiveSelf);
        Assert.False(cells[1].lockMark!.ActiveSelf);
        Assert.False(cells[0].equippedMark!.ActiveSelf);
        Assert.True(cells[2].lockMark!.ActiveSelf);
    }

    [Fact]
    public void Keys_choose_rows_and_the_preview_follows()
    {
        var shop = Open();
        // Nothing is selected at first, so three presses land on rows 0, 1 and 2. Each press gets
        // its own frame to be read in.
        for (int i = 0; i < 3; i++) { f.Backend.TapKey(Key.Down); f.World.StepFrames(1); }
        Assert.Equal(2, ShopKeys.Of(shop)!.Selected);
        Assert.Equal(1002, UIItemActor.currentData!.Id);
        Assert.Equal("Gem", shop.ItemNameText);
        f.Backend.TapKey(Key.Tab);
        f.World.StepFrames(1);
        Assert.Equal(1, shop.currentTabIndex);
    }
}
