using PulseEngine;

namespace PulseRoad;

/// <summary>The song list as the scene flow sees it: the catalogue window with the menu bar's other screens.</summary>
public sealed class CatalogueScreen : ISongListScreen
{
    public bool IsShown => UISongList.I().isShow || UIMenuSwitch.I().OtherShown;

    /// <summary>Shows the catalogue (the menu bar back on its first entry).</summary>
    public void Show()
    {
        CatalogueTemplates.Register(World.Current);
        UIMenuSwitch.I().HideOthers();
        UISongList.I().Show();
    }

    public void Hide()
    {
        UIMenuSwitch.I().HideOthers();
        if (UISongList.I().isShow) UISongList.I().Hide();
    }
}
