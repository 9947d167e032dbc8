using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The search over the catalogue: an input whose every change searches titles and artists (plain,
/// lower-cased substring), the matches, a "no match" row when nothing matched, then the most-popular
/// block under its heading. Typing goes into the input; Escape or the back button closes the window.
/// </summary>
public sealed partial class UISongSearch : UIBase
{
    public const string Template = "UISongSearch";
    public const int MaxNum = 8;
    /// <summary>The song the search never finds (it may still be in the most-popular block).</summary>
    public const int HiddenSongId = 9999;

    public static UISongSearch I() => Client.Singleton<UISongSearch>.Instance;

    public RandomGroupCircularScrollViewPlus? list;
    public UIInputField? input;
    /// <summary>The song of each row; null for a row without a song (heading, "no match").</summary>
    public readonly List<SongData?> matchArray = new();
    /// <summary>The row template of each row (0 song, 1 heading, 2 no match), padded with 0.</summary>
    public readonly List<int> typeList = new();
    public readonly Dictionary<SceneObject, UIItemSongBtn> Dic = new();
    SceneObject? coinBar;

    /// <summary>Rows that hold a song and are matches (before the heading).</summary>
    public IEnumerable<SongData> Matches => matchArray.TakeWhile((s, i) => typeList[i] == SongRow).OfType<SongData>();
    public bool IsNoMatchShown => typeList.Contains(NoMatchRow);

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        list = Nodes.List.In(p);
        list?.Init(NormalCallBack, (_, _) => { }, null);
        Nodes.Back.In(p)?.OnClick.AddListener(Hide);
        input = Nodes.Input.In(p);
        input?.OnValueChanged.AddListener(SearchFun);
        Nodes.Clear.In(p)?.OnClick.AddListener(() => input?.Clear());
        coinBar = Nodes.CoinBar.In(p);
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, true);
        UIMenuSwitch.I().Hide();
        base.Show();
        var top = UITop.I();
        top.Show();
        if (coinBar != null) top.SetParent(coinBar, 0);
        if (input != null)
        {
            input.SetTextWithoutNotify("");
            input.ActivateInputField();
        }
        SearchFun("");
    }

    public override void Hide()
    {
        if (!isShow) return;
        input?.DeactivateInputField();
        base.Hide();
        UIMenuSwitch.I().Show();
        var songs = UISongList.I();
        if (songs.isShow)
        {
            songs.ShowTop();
            songs.BackFav();
        }
        else UITop.I().Hide();
    }

    /// <summary>Types <paramref name="text"/> at the end of the input (the first key that opened the search).</summary>
    /// <summary>Escape closes the search (Backspace deletes in the field); Enter plays the first match.</summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if (keys.Down(Key.Escape) || keys.Input.PadDown(PadButton.East)) Hide();
        else if (keys.Down(Key.Enter) && list != null)
        {
            foreach (var info in list.CellInfos)
                if (info.obj?.GetComponent<UIItemSongBtn>() is { mData: not null } cell && info.templateIndex == SongRow)
                {
                    cell.PressPlay();
                    break;
                }
        }
    }

    public void Type(string text)
    {
        if (input != null) input.Text += text;
    }

    /// <summary>Rebuilds the rows for <paramref name="text"/>.</summary>
    public void SearchFun(string text)
    {
        // The player's own songs are found too, after the table's.
        var songs = SongDataManager.Instance.GetAllItem().Concat(MyMusic.Songs.Where(m => m.State == MyMusicState.Ready).Select(m => m.Song)).ToList();
        Match(text, songs, matchArray, typeList);
        list?.ShowList(matchArray.Count, typeList);
    }

    /// <summary>
    /// The rows for a search text: the matching songs in table order (song <see cref="HiddenSongId"/>
    /// never), a "no match" row when a non-empty text matched nothing, the heading, the most-popular
    /// songs, and six spare template entries.
    /// </summary>
    public static void Match(string text, IReadOnlyList<SongData> table, List<SongData?> rows, List<int> types)
    {
        rows.Clear();
        types.Clear();
        string t = (text ?? "").TrimStart(' ').TrimEnd(' ').ToLowerInvariant();
        if (t.Length > 0)
        {
            foreach (var s in table)
            {
                if (s.SongId == HiddenSongId) continue;
                if ((s.Name ?? "").ToLowerInvariant().Contains(t, StringComparison.Ordinal) ||
                    (s.Author ?? "").ToLowerInvariant().Contains(t, StringComparison.Ordinal))
                {
                    rows.Add(s);
                    types.Add(SongRow);
                }
            }
            if (rows.Count == 0)
            {
                rows.Add(null);
                types.Add(NoMatchRow);
            }
        }
        rows.Add(null);
        types.Add(HeadingRow);
        foreach (var s in GetMostPopularList(table))
        {
            rows.Add(s);
            types.Add(SongRow);
        }
        for (int i = 0; i < 6; i++) types.Add(SongRow);
    }

    public List<SongData> GetMostPopularList() => GetMostPopularList(SongDataManager.Instance.GetAllItem());

    /// <summary>
    /// Up to <see cref="MaxNum"/> songs: the locked ones, topped up with unlocked hot songs when fewer
    /// than <see cref="MaxNum"/> are locked; locked first, then the higher corner label.
    /// </summary>
    public static List<SongData> GetMostPopularList(IReadOnlyList<SongData> table)
    {
        var locked = table.Where(s => !s.IsUnLock).ToList();
        if (locked.Count < MaxNum) locked.AddRange(table.Where(s => s.IsUnLock && s.CornerLabe == 1));
        // Stable, so equal songs keep their table order (the order the player knows).
        return locked.OrderBy(s => s.IsUnLock ? 1 : 0).ThenByDescending(s => s.CornerLabe).Take(MaxNum).ToList();
    }

    public void NormalCallBack(SceneObject cell, int index)
    {
        if (cell.GetComponent<ParamList>() == null) return;
        if (index - 1 < 0 || index - 1 >= matchArray.Count || matchArray[index - 1] is not { } song) return;
        UISongList.BindCell(cell, song, this, Dic);
    }
}
