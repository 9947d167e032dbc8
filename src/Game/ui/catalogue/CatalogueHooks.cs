using PulseEngine;

namespace PulseRoad;

/// <summary>Plugs the catalogue into the screens that call on it (the result screen, the scene flow).</summary>
public static class CatalogueHooks
{
    sealed class Slot
    {
        public Action? OpenSearch;
        public Action<string>? TypeIntoSearch;
    }

    /// <summary>What the catalogue's search button opens.</summary>
    public static Action? OpenSearch { get => World.Current.Get<Slot>().OpenSearch; set => World.Current.Get<Slot>().OpenSearch = value; }

    /// <summary>Puts typed text into the search field.</summary>
    public static Action<string>? TypeIntoSearch { get => World.Current.Get<Slot>().TypeIntoSearch; set => World.Current.Get<Slot>().TypeIntoSearch = value; }

    /// <summary>Makes the catalogue the world's song list and wires the result screen's hooks. Safe to call again.</summary>
    public static void Install()
    {
        UIGameSettlement.ShowTabNative = UISongList.ShowTabNative;
        UIGameSettlement.ShowRewardSong = song => UIRewardSong.I().ShowForSong(song);
        UIGameSettlement.HideRewardSong = () => UIRewardSong.I().Hide();
        // The result's recommended songs are the catalogue's own cells: unlock, preview and favourite.
        UIGameSettlement.MakeSongCell = UIItemSongBtn.BuildTemplate;
        var cells = new Dictionary<SceneObject, UIItemSongBtn>();
        UIGameSettlement.BindSongCell = (cell, song, owner) => UISongList.BindCell(cell, song, owner, cells);
        OpenSearch = () => UISongSearch.I().Show();
        UIMenuSwitch.ShopWindow = UIShop.I();
        TypeIntoSearch = text => UISongSearch.I().Type(text);
        HouseAdSdk.OpenSong = UISongList.OpenSongFromAd;
    }
}
