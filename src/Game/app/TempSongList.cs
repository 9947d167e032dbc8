/*
 * Builds a canvas of song rows on demand and starts the level from the row that is clicked. Show
 * lays out the backdrop, headings and scroll area, then has BuildRow make one button per song of
 * the song table; Hide destroys the canvas and empties the row list. Texts and colours are worked
 * out once, while a row is built, so a later change to a song shows only after Hide and another
 * Show. A click goes to Play, which records the song in DataManager and loads the level scene.
 */
using System.Globalization;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A plain scrolling list of every song, shown until the song catalogue exists: title, artist,
/// difficulty and lock state per row; a click plays the song. Locked songs are unlocked for free
/// for now. Self-contained: remove this file and the default in <see cref="SongListScreen"/>.
/// </summary>
public sealed class TempSongList : ISongListScreen
{
    /// <summary>
    /// The position is the difficulty level, so the order matters: level 2 gives the "expert" text,
    /// while level 7 falls outside the array and is shown as "7".
    /// </summary>
    static readonly string[] DifficultyKeys = { "easy", "hard", "expert", "mad" };

    public const float RowHeight = 96;
    public const float RowGap = 10;

    Canvas? canvas;
    readonly List<(SongData Song, UIButton Button)> rows = new();

    /// <summary>
    /// Checks the object as well as the field, because a canvas destroyed other than through Hide
    /// leaves the field set; Show can then build a new one.
    /// </summary>
    public bool IsShown => canvas != null && canvas.IsAlive;

    /// <summary>The rows of the shown list, in table order.</summary>
    public IReadOnlyList<(SongData Song, UIButton Button)> Rows => rows;

    /// <summary>The label of a difficulty level (0 easy … 3 mad); an unknown level shows its number.</summary>
    public static string DifficultyLabel(int level) =>
        level >= 0 && level < DifficultyKeys.Length
            ? UILocalization.Name(DifficultyKeys[level])
            : level.ToString(CultureInfo.InvariantCulture);

    public void Show()
    {
        if (IsShown) return;
        // Drops buttons left over from a canvas that was destroyed without Hide.
        rows.Clear();
        canvas = UIFactory.Canvas("TempSongList", 10);
        var root = canvas.SceneObject;
        var back = UIFactory.Image("Backdrop", root, Palette.Ink);
        back.RectTransform.Stretch();

        var title = UIFactory.Text("Title", root, "PulseRoad", 44, Palette.Text, TextAlign.Center);
        UIUtil.PlaceTopStrip(title.RectTransform, 20, 56, 34);
        var sub = UIFactory.Text("Subtitle", root, UILocalization.Name("all_songs"), 24, Palette.Muted, TextAlign.Center);
        UIUtil.PlaceTopStrip(sub.RectTransform, 20, 32, 94);

        var scroll = UIFactory.ScrollArea("List", root, Color.Clear);
        scroll.SceneObject.GetComponent<RectTransform>()!.Stretch(20, 140, 20, 20);
        var content = scroll.Content!;
        var songs = SongDataManager.Instance.GetAllItem();
        // Each row takes 96 + 10 = 106 units, so 10 songs need 1060, including a gap below the
        // last row.
        content.SizeDelta = new Vector2(0, songs.Length * (RowHeight + RowGap));
        for (int i = 0; i < songs.Length; i++) rows.Add((songs[i], BuildRow(content.SceneObject, songs[i], i)));
        DataManager.IsEnterSongList = true;
    }

    public void Hide()
    {
        if (canvas != null && canvas.IsAlive) SceneObject.Destroy(canvas.SceneObject);
        canvas = null;
        rows.Clear();
    }

    UIButton BuildRow(SceneObject content, SongData song, int index)
    {
        bool locked = !song.IsUnLock;
        var button = UIFactory.Button("Row" + index.ToString(CultureInfo.InvariantCulture), content, "", locked ? Palette.LockedRow : Palette.Panel, Palette.Text, 24, 16);
        var rt = button.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, RowHeight);
        // Rows hang from the content's top edge, so lower rows have more negative offsets: index 2
        // sits at -212.
        rt.AnchoredPosition = new Vector2(0, -index * (RowHeight + RowGap));
        var o = button.SceneObject;

        var name = UIFactory.Text("Name", o, song.Name, 30, Palette.Text);
        name.Wrap = false;
        name.RectTransform.Stretch(22, 12, 150, 44);
        var author = UIFactory.Text("Author", o, song.Author, 21, Palette.Muted);
        author.Wrap = false;
        author.RectTransform.Stretch(22, 52, 150, 12);
        var level = UIFactory.Text("Difficulty", o, DifficultyLabel(song.DifficultyLevel), 22, Palette.Cyan, TextAlign.Right);
        level.Wrap = false;
        level.RectTransform.Stretch(300, 14, 22, 46);
        var state = UIFactory.Text("Lock", o, locked ? LockText(song) : UILocalization.Name("play"), 20, locked ? Palette.Magenta : Palette.Muted, TextAlign.Right);
        state.Wrap = false;
        state.RectTransform.Stretch(200, 52, 22, 12);

        button.OnClick.AddListener(() => Play(song));
        return button;
    }

    /// <summary>
    /// Only coin locks show a price, taken from UnlockNum; other lock types show just the locked
    /// text.
    /// </summary>
    static string LockText(SongData song) =>
        song.LockType == EUnlockType.eCoin
            ? UILocalization.Name("locked") + "  " + song.UnlockNum.ToString(CultureInfo.InvariantCulture) + " " + UILocalization.Name("coins")
            : UILocalization.Name("locked");

    /// <summary>Plays <paramref name="song"/>; a locked song is unlocked first, free of charge for now.</summary>
    public static void Play(SongData song)
    {
        if (!song.IsUnLock)
        {
            song.IsUnLock = true;
            GameDebug.Log("Song " + song.SongId.ToString(CultureInfo.InvariantCulture) + " unlocked for free (no price yet)");
        }
        // Set before the load, the same order LevelLauncher uses, so the song is already chosen
        // when the level scene starts.
        DataManager.mCurrentSong = song;
        Global.LoadScene("GameScene");
    }

}
