using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>
/// What a song cell of the "My music" tab adds to the cell: while the file is analysed, a shade
/// over the cover with the progress bar and percent and the words "Making the chart…"; for a file
/// that could not be read, the words saying so. Until the song is ready it cannot be played,
/// previewed or made a favourite, so those buttons are hidden.
/// </summary>
public sealed class MyMusicCell : Component
{
    /// <summary>The parts <see cref="Decorate"/> adds to the song cell's name list.</summary>
    public static class Nodes
    {
        /// <summary>"AnalysisShade", the shade over the cover while the file is analysed.</summary>
        public static readonly UINode Shade = new("AnalysisShade");
        /// <summary>"AnalysisFill", its progress bar.</summary>
        public static readonly UINode<UIImage> Fill = new("AnalysisFill");
        /// <summary>"AnalysisPercent", its percentage.</summary>
        public static readonly UINode<UIText> Percent = new("AnalysisPercent");
        /// <summary>"Analysing", the words while the chart is made.</summary>
        public static readonly UINode<UIText> Analysing = new("Analysing");
        /// <summary>"Waiting", the words while the file waits its turn.</summary>
        public static readonly UINode<UIText> Waiting = new("Waiting");
        /// <summary>"Unreadable", why the file gave no song.</summary>
        public static readonly UINode<UIText> Unreadable = new("Unreadable");
    }

    SceneObject? shade, analysing, waiting, unreadable;
    SceneObject?[] notYet = Array.Empty<SceneObject?>();
    UIImage? fill;
    UIText? percent;
    bool wired;

    public bool IsAnalysisShown => shade is { ActiveSelf: true };
    public bool IsUnreadableShown => unreadable is { ActiveSelf: true };
    /// <summary>The text key the failed cell shows (why the file gave no song).</summary>
    public string UnreadableKey => unreadable?.GetComponent<LocalizationTextEx>()?.key ?? "";

    /// <summary>The short words a failed file's cell shows; with "_tip", the sentence of the tip.</summary>
    public static string FailureKey(ImportFailure failure) => failure switch
    {
        ImportFailure.TooShort => "my_music_too_short",
        ImportFailure.NoBeat => "my_music_no_beat",
        _ => "my_music_unreadable",
    };
    public bool IsWaitingShown => waiting is { ActiveSelf: true };
    public float AnalysisFill => fill?.FillAmount ?? 0;
    public string AnalysisPercent => percent?.Text ?? "";

    /// <summary>Adds the overlay's parts to a song cell template (see <see cref="UIItemSongBtn.BuildTemplate"/>).</summary>
    public static SceneObject Decorate(SceneObject cell)
    {
        var p = cell.GetComponent<ParamList>()!;
        var icon = UIItemSongBtn.Nodes.Icon.In(p)!.SceneObject;
        var shade = Picture(icon, Nodes.Shade.Name, null, Palette.Night.WithAlpha(0.72f), Centre, new Vector2(100, 100), Vector2.Zero);
        shade.CornerRadius = 16;
        Picture(shade.SceneObject, "Track", null, Palette.Track, Bottom, new Vector2(80, 8), new Vector2(0, 14)).CornerRadius = 4;
        var fill = Picture(shade.SceneObject, "Fill", ScreenArt.HorizontalGradient("cprogress", Palette.Magenta, Palette.Cyan), Color.White, Bottom, new Vector2(80, 8), new Vector2(0, 14));
        fill.FillMethod = UIFillMethod.Horizontal;
        fill.FillAmount = 0;
        var number = Label(shade.SceneObject, "Percent", "0%", 24, Palette.Text, Centre, new Vector2(96, 34), new Vector2(0, 8), bold: true);
        shade.SceneObject.SetActive(false);

        const float textX = 128;
        var analysing = KeyLabel(cell, Nodes.Analysing.Name, "my_music_analysing", 18, Palette.Cyan, TopLeft, new Vector2(236, 26), new Vector2(textX, -86), pivot: TopLeft, align: TextAlign.Left);
        FitText.Attach(analysing, 236);
        analysing.SceneObject.SetActive(false);
        var waiting = KeyLabel(cell, Nodes.Waiting.Name, "my_music_waiting", 18, Palette.Muted, TopLeft, new Vector2(236, 26), new Vector2(textX, -86), pivot: TopLeft, align: TextAlign.Left);
        FitText.Attach(waiting, 236);
        waiting.SceneObject.SetActive(false);
        var unreadable = KeyLabel(cell, Nodes.Unreadable.Name, "my_music_unreadable", 18, Palette.Magenta, TopLeft, new Vector2(236, 26), new Vector2(textX, -86), pivot: TopLeft, align: TextAlign.Left);
        FitText.Attach(unreadable, 236);
        unreadable.SceneObject.SetActive(false);

        p.Add(Nodes.Shade, shade.SceneObject)
            .Add(Nodes.Fill, fill.SceneObject)
            .Add(Nodes.Percent, number.SceneObject)
            .Add(Nodes.Analysing, analysing.SceneObject)
            .Add(Nodes.Waiting, waiting.SceneObject)
            .Add(Nodes.Unreadable, unreadable.SceneObject);
        cell.AddComponent<MyMusicCell>();
        return cell;
    }

    protected override void OnCloned(Component original) => wired = false;

    void Wire()
    {
        if (wired) return;
        wired = true;
        var p = GetComponent<ParamList>();
        shade = Nodes.Shade.In(p);
        fill = Nodes.Fill.In(p);
        percent = Nodes.Percent.In(p);
        analysing = Nodes.Analysing.In(p)?.SceneObject;
        waiting = Nodes.Waiting.In(p)?.SceneObject;
        unreadable = Nodes.Unreadable.In(p)?.SceneObject;
        // What a song that is not ready yet cannot offer: playing, previewing, favourites, stars, level.
        UINode[] hidden =
        {
            UIItemSongBtn.Nodes.Play, UIItemSongBtn.Nodes.AdPlay, UIItemSongBtn.Nodes.CoinPlay, UIItemSongBtn.Nodes.FavButton,
            UIItemSongBtn.Nodes.PlayMusic, UIItemSongBtn.Nodes.PauseMusic, UIItemSongBtn.Nodes.StarsParent, UIItemSongBtn.Nodes.Lock,
            UIItemSongBtn.Nodes.Difficulty, UIItemSongBtn.Nodes.DifficultyType, UIItemSongBtn.Nodes.Progress,
        };
        notYet = hidden.Select(n => n.In(p)).ToArray();
    }

    // After the cell's own refresh (which shows the play buttons of a free song): the import's state wins.
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        Wire();
        var song = MyMusic.Of(GetComponent<UIItemSongBtn>()?.mData);
        bool ready = song == null || song.State == MyMusicState.Ready;
        bool working = song is { State: MyMusicState.Waiting or MyMusicState.Analysing };
        shade?.SetActive(working);
        // A file waiting for its turn says so; the one being analysed says what is being done.
        analysing?.SetActive(song is { State: MyMusicState.Analysing });
        waiting?.SetActive(song is { State: MyMusicState.Waiting });
        unreadable?.SetActive(song is { State: MyMusicState.Failed });
        if (song is { State: MyMusicState.Failed }) unreadable?.GetComponent<LocalizationTextEx>()?.ChangeKey(FailureKey(song.Failure));
        if (working)
        {
            if (fill != null) fill.FillAmount = song!.Progress;
            if (percent != null) RtlText.SetText(percent, CatalogueText.Percent(song!.Progress));
        }
        if (ready) return;
        foreach (var o in notYet) o?.SetActive(false);
    }
}

/// <summary>Looks at the "My music" folder every few seconds while the catalogue shows that tab.</summary>
public sealed class MyMusicWatch : Component
{
    protected override void Update()
    {
        var list = UISongList.I();
        if (list.formTranform == SceneObject) list.WatchMyMusic();
    }
}
