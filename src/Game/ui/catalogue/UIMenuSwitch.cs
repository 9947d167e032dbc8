using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The menu bar at the bottom of the home screens: song list, shop and settings. A click on another
/// entry asks the song list for its tab advertisement, hides the open screen and shows the chosen one.
/// The settings entry opens whatever <see cref="SettingsWindow"/> names (nothing until settings exist).
/// </summary>
public sealed partial class UIMenuSwitch : UIBase
{
    /// <summary>Shown beside another window, which owns its part of the pointer; it takes no keys.</summary>
    protected override bool IsStacked => false;

    public const string Template = "UIMenuSwitch";

#pragma warning disable IDE1006 // the names the game's callers use
    public enum eMenu { eSonglist = 0, eShop = 1, eSetting = 2, eNone = 3 }
#pragma warning restore IDE1006

    public static UIMenuSwitch I() => Client.Singleton<UIMenuSwitch>.Instance;

    sealed class Hook
    {
        public UIBase? Settings;
        public UIBase? Shop;
    }

    /// <summary>The settings screen of the third entry; set by the settings screens when they exist.</summary>
    public static UIBase? SettingsWindow { get => World.Current.Get<Hook>().Settings; set => World.Current.Get<Hook>().Settings = value; }

    public eMenu menuType = eMenu.eSonglist;
    SceneObject?[] buttons = Array.Empty<SceneObject?>();

    /// <summary>The windows of the three entries, in order: song list, shop, settings (null until it exists).</summary>
    public new UIBase?[] uiList => new UIBase?[] { UISongList.I(), ShopWindow, SettingsWindow };

    /// <summary>The shop screen of the second entry.</summary>
    public static UIBase? ShopWindow { get => World.Current.Get<Hook>().Shop; set => World.Current.Get<Hook>().Shop = value; }

    /// <summary>The shop or the settings is open.</summary>
    public bool OtherShown => uiList.Skip(1).Any(w => w is { isShow: true });

    /// <summary>Closes the shop or settings and puts the bar back on the song list (a run returns there).</summary>
    public void HideOthers()
    {
        foreach (var w in uiList.Skip(1))
            if (w is { isShow: true }) w.Hide();
        menuType = eMenu.eSonglist;
        Refresh();
    }

    public override void Init()
    {
        buttons = paramList?.FindNodeArray(Nodes.Buttons.Name) ?? Array.Empty<SceneObject?>();
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            buttons[i]?.GetComponent<UIButton>()?.OnClick.AddListener(() => Click(index));
        }
        Refresh();
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        base.Show();
        Refresh();
    }

    /// <summary>Switches to entry <paramref name="index"/>; the entry already open, or one without a screen, does nothing.</summary>
    public void Click(int index)
    {
        if (index == (int)menuType || index < 0 || index > 2) return;
        var list = uiList;
        var target = list[index];
        if (target == null) return;
        UISongList.ShowTabNative();
        if ((int)menuType < list.Length) list[(int)menuType]?.Hide();
        menuType = (eMenu)index;
        target.Show();
        Refresh();
    }

    void Refresh()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b == null) continue;
            bool on = i == (int)menuType;
            b.Find("Enable")?.SetActive(on);
            b.Find("Disabled")?.SetActive(!on);
        }
    }
}
