using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>The song cell's template, made inside each list that shows songs, and the children the cell uses.</summary>
public sealed partial class UIItemSongBtn
{
    public static class Nodes
    {
        /// <summary>"图标", the cover, with the preview buttons and the download progress over it.</summary>
        public static readonly UINode<UIImage> Icon = new("图标");
        /// <summary>"歌名", the title.</summary>
        public static readonly UINode<UIText> Title = new("歌名");
        /// <summary>"作者", the artist.</summary>
        public static readonly UINode<UIText> Author = new("作者");
        /// <summary>"星星", the lit stars, one per star earned.</summary>
        public static readonly UINode Stars = new("星星");
        /// <summary>"星星父节点", the row of stars.</summary>
        public static readonly UINode StarsParent = new("星星父节点");
        /// <summary>"锁", the lock shown instead of the stars.</summary>
        public static readonly UINode Lock = new("锁");
        /// <summary>"播放按钮", play a free or unlocked song.</summary>
        public static readonly UINode<UIButton> Play = new("播放按钮");
        /// <summary>"广告播放按钮", unlock by an advertisement.</summary>
        public static readonly UINode<UIButton> AdPlay = new("广告播放按钮");
        /// <summary>"金币播放按钮", unlock with coins.</summary>
        public static readonly UINode<UIButton> CoinPlay = new("金币播放按钮");
        /// <summary>"金币值", the price on it.</summary>
        public static readonly UINode<UIText> CoinValue = new("金币值");
        /// <summary>"热度标签", the hot tag.</summary>
        public static readonly UINode Hot = new("热度标签");
        /// <summary>"新歌标签", the new tag.</summary>
        public static readonly UINode New = new("新歌标签");
        /// <summary>"喜欢标签", the favourite heart, on or off.</summary>
        public static readonly UINode<Switcher> FavSwitch = new("喜欢标签");
        /// <summary>"喜欢按钮", the button over the heart.</summary>
        public static readonly UINode<UIButton> FavButton = new("喜欢按钮");
        /// <summary>"播放音乐", start the preview.</summary>
        public static readonly UINode<UIButton> PlayMusic = new("播放音乐");
        /// <summary>"暂停音乐", stop the preview.</summary>
        public static readonly UINode<UIButton> PauseMusic = new("暂停音乐");
        /// <summary>"播放背景", the background of the cell whose preview plays.</summary>
        public static readonly UINode PlayingBg = new("播放背景");
        /// <summary>"下载进度显示", the download progress over the cover.</summary>
        public static readonly UINode Progress = new("下载进度显示");
        /// <summary>"下载进度", its bar.</summary>
        public static readonly UINode<UIImage> ProgressFill = new("下载进度");
        /// <summary>"下载进度数字", its percentage.</summary>
        public static readonly UINode<UIText> ProgressNumber = new("下载进度数字");
        /// <summary>"难度", the difficulty word.</summary>
        public static readonly UINode<UIText> Difficulty = new("难度");
        /// <summary>"难度类型", the difficulty's coloured dot.</summary>
        public static readonly UINode<UIImage> DifficultyType = new("难度类型");
    }

    /// <summary>Height of one song cell; the lists' row pitch is this plus <see cref="CellGap"/>.</summary>
    public const float CellHeight = 128;
    public const float CellGap = 10;
    public const float CellWidth = 500;
    /// <summary>Stars drawn on a cell (a song earns up to three).</summary>
    public const int StarCount = 3;

    /// <summary>
    /// One song cell: cover with the preview button over it, title, artist, stars or lock, difficulty,
    /// hot/new tag, favourite heart and the one play button that fits the song's lock; the download
    /// progress covers the cover while the preview's music downloads.
    /// </summary>
    public static SceneObject BuildTemplate(SceneObject content)
    {
        var cell = UIFactory.Image("SongCell", content, Color.White);
        cell.Texture = ScreenArt.Rounded("csongcell", (int)CellWidth, (int)CellHeight, 22, Palette.Panel, Palette.Dusk, Palette.PanelEdge);
        cell.RectTransform.Place(Top, new Vector2(CellWidth, CellHeight), Vector2.Zero, Top);
        var o = cell.SceneObject;
        var hover = o.AddComponent<HoverGlow>();

        var playing = Picture(o, Nodes.PlayingBg.Name, ScreenArt.Rounded("cplaying", (int)CellWidth, (int)CellHeight, 22,
            Color.Lerp(Palette.Cyan, Palette.Dusk, 0.72f), Color.Lerp(Palette.Magenta, Palette.Dusk, 0.78f), Palette.Cyan, 3), Color.White, Centre, new Vector2(CellWidth, CellHeight), Vector2.Zero);
        playing.SceneObject.SetActive(false);
        var glow = Picture(o, "Hover", ScreenArt.Rounded("chover", (int)CellWidth, (int)CellHeight, 22, Palette.Violet.WithAlpha(0.28f), Palette.Violet.WithAlpha(0.18f), Palette.CyanLight, 2),
            Color.White, Centre, new Vector2(CellWidth, CellHeight), Vector2.Zero);
        glow.SceneObject.SetActive(false);
        hover.glow = glow.SceneObject;

        var icon = Picture(o, Nodes.Icon.Name, null, Color.White, Left, new Vector2(100, 100), new Vector2(14, 0), Left);
        icon.CornerRadius = 16;
        var playMusic = UIFactory.Button(Nodes.PlayMusic.Name, icon.SceneObject, "", Palette.Night.WithAlpha(0.45f), Palette.Text, 20, 22);
        playMusic.RectTransform.Place(Centre, new Vector2(48, 48), Vector2.Zero);
        playMusic.SceneObject.Find("Text")!.SetActive(false);
        Picture(playMusic.SceneObject, "Mark", ScreenArt.Play, Palette.Text, Centre, new Vector2(26, 26), new Vector2(2, 0));
        var pauseMusic = UIFactory.Button(Nodes.PauseMusic.Name, icon.SceneObject, "", Palette.Night.WithAlpha(0.55f), Palette.Text, 20, 22);
        pauseMusic.RectTransform.Place(Centre, new Vector2(48, 48), Vector2.Zero);
        pauseMusic.SceneObject.Find("Text")!.SetActive(false);
        Picture(pauseMusic.SceneObject, "BarL", null, Palette.Cyan, Centre, new Vector2(7, 22), new Vector2(-6, 0));
        Picture(pauseMusic.SceneObject, "BarR", null, Palette.Cyan, Centre, new Vector2(7, 22), new Vector2(6, 0));
        pauseMusic.SceneObject.SetActive(false);

        var progress = UIFactory.Element(Nodes.Progress.Name, icon.SceneObject);
        progress.Stretch();
        var shade = Picture(progress.SceneObject, "Shade", null, Palette.Night.WithAlpha(0.7f), Centre, new Vector2(100, 100), Vector2.Zero);
        shade.CornerRadius = 16;
        Picture(progress.SceneObject, "Track", null, Palette.Track, Bottom, new Vector2(80, 8), new Vector2(0, 14)).CornerRadius = 4;
        var fill = Picture(progress.SceneObject, Nodes.ProgressFill.Name, ScreenArt.HorizontalGradient("cprogress", Palette.Magenta, Palette.Cyan), Color.White, Bottom, new Vector2(80, 8), new Vector2(0, 14));
        fill.FillMethod = UIFillMethod.Horizontal;
        fill.FillAmount = 0;
        var number = Label(progress.SceneObject, Nodes.ProgressNumber.Name, "0%", 24, Palette.Text, Centre, new Vector2(96, 34), new Vector2(0, 8), bold: true);
        progress.SceneObject.SetActive(false);

        const float textX = 128;
        // A long title stops before the favourite heart (cell x 316), a long artist before the play button.
        // The title's box ends there too: right-to-left text stands at the box's right end.
        const float nameWidth = 316 - textX - 6;
        var name = Label(o, Nodes.Title.Name, "", 26, Palette.Text, TopLeft, new Vector2(nameWidth, 34), new Vector2(textX, -14), bold: true, pivot: TopLeft, align: TextAlign.Left);
        var author = Label(o, Nodes.Author.Name, "", 19, Palette.Muted, TopLeft, new Vector2(236, 26), new Vector2(textX, -50), pivot: TopLeft, align: TextAlign.Left);
        EllipsisText.Attach(name, nameWidth);
        EllipsisText.Attach(author, 236);

        var starsParent = UIFactory.Element(Nodes.StarsParent.Name, o);
        starsParent.Place(TopLeft, new Vector2(100, 26), new Vector2(textX, -86), TopLeft);
        var stars = new SceneObject?[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            Picture(starsParent.SceneObject, "Empty" + i, ScreenArt.Star, Palette.Track, Left, new Vector2(24, 24), new Vector2(i * 28, 0), Left);
            stars[i] = Picture(starsParent.SceneObject, "Star" + i, ScreenArt.Star, Palette.Gold, Left, new Vector2(24, 24), new Vector2(i * 28, 0), Left).SceneObject;
        }
        var lockMark = UIFactory.Element(Nodes.Lock.Name, o);
        lockMark.Place(TopLeft, new Vector2(100, 26), new Vector2(textX, -86), TopLeft);
        Picture(lockMark.SceneObject, "Shackle", ScreenArt.Ring("lock", 0.28f), Palette.Muted, Left, new Vector2(16, 16), new Vector2(2, 6), Left);
        Picture(lockMark.SceneObject, "Body", null, Palette.Muted, Left, new Vector2(20, 14), new Vector2(0, -3), Left).CornerRadius = 3;
        KeyLabel(lockMark.SceneObject, "Text", "locked", 17, Palette.Muted, Left, new Vector2(80, 24), new Vector2(26, 0), pivot: Left, align: TextAlign.Left);

        var diffType = Picture(o, Nodes.DifficultyType.Name, ScreenArt.Disc, Palette.Cyan, TopLeft, new Vector2(12, 12), new Vector2(textX + 112, -93), TopLeft);
        var diff = Label(o, Nodes.Difficulty.Name, "", 18, Palette.SoftText, TopLeft, new Vector2(110, 26), new Vector2(textX + 128, -86), pivot: TopLeft, align: TextAlign.Left);
        LocalizationTextEx.Attach(diff, "easy");

        var hot = Tag(o, Nodes.Hot.Name, "hot", Palette.Magenta, TopLeft, new Vector2(58, 24), new Vector2(8, -6));
        hot.GetComponent<RectTransform>()!.Pivot = TopLeft;
        hot.SetActive(false);
        var fresh = Tag(o, Nodes.New.Name, "new", Palette.Cyan, TopLeft, new Vector2(58, 24), new Vector2(8, -6));
        fresh.GetComponent<RectTransform>()!.Pivot = TopLeft;
        fresh.SetActive(false);

        // The favourite heart: an outline when off, filled magenta when on.
        var favButton = UIFactory.Button(Nodes.FavButton.Name, o, "", Color.Clear, Palette.Text);
        favButton.RectTransform.Place(TopRight, new Vector2(52, 52), new Vector2(-132, -10), TopRight);
        favButton.SceneObject.Find("Text")!.SetActive(false);
        var favLabel = UIFactory.Element(Nodes.FavSwitch.Name, favButton.SceneObject);
        favLabel.Stretch();
        var off = Picture(favLabel.SceneObject, "Off", ScreenArt.Heart, Palette.PanelEdge, Centre, new Vector2(34, 34), Vector2.Zero);
        var on = Picture(favLabel.SceneObject, "On", ScreenArt.Heart, Palette.Magenta, Centre, new Vector2(34, 34), Vector2.Zero);
        var sw = favLabel.SceneObject.AddComponent<Switcher>();
        sw.turnOn = on.SceneObject;
        sw.turnOff = off.SceneObject;

        var play = Pill(o, Nodes.Play.Name, "play", Right, new Vector2(118, 52), new Vector2(-14, -16), Palette.Cyan, Right);
        var ad = Pill(o, Nodes.AdPlay.Name, "", Right, new Vector2(118, 52), new Vector2(-14, -16), Palette.Magenta, Right);
        AdBadge(ad.SceneObject, "Icon", 30, Centre, new Vector2(-26, 0));
        Label(ad.SceneObject, "Free", "", 20, Palette.Text, Centre, new Vector2(60, 30), new Vector2(20, 0), bold: true);
        LocalizationTextEx.Attach(ad.SceneObject.Find("Free")!.GetComponent<UIText>()!, "Free");
        ad.SceneObject.SetActive(false);
        var coin = Pill(o, Nodes.CoinPlay.Name, "", Right, new Vector2(118, 52), new Vector2(-14, -16), Palette.Gold, Right);
        Picture(coin.SceneObject, "Icon", ScreenArt.Coin, Color.White, Centre, new Vector2(28, 28), new Vector2(-30, 0));
        var coinValue = Label(coin.SceneObject, Nodes.CoinValue.Name, "", 22, Palette.Gold, Centre, new Vector2(70, 30), new Vector2(16, 0), bold: true);
        coin.SceneObject.SetActive(false);

        o.AddComponent<ParamList>()
            .Add(Nodes.Icon, icon.SceneObject)
            .Add(Nodes.Title, name.SceneObject)
            .Add(Nodes.Author, author.SceneObject)
            .AddNodeArray(Nodes.Stars.Name, stars)
            .Add(Nodes.StarsParent, starsParent.SceneObject)
            .Add(Nodes.Lock, lockMark.SceneObject)
            .Add(Nodes.Play, play.SceneObject)
            .Add(Nodes.AdPlay, ad.SceneObject)
            .Add(Nodes.CoinPlay, coin.SceneObject)
            .Add(Nodes.CoinValue, coinValue.SceneObject)
            .Add(Nodes.Hot, hot)
            .Add(Nodes.New, fresh)
            .Add(Nodes.FavSwitch, favLabel.SceneObject)
            .Add(Nodes.FavButton, favButton.SceneObject)
            .Add(Nodes.PlayMusic, playMusic.SceneObject)
            .Add(Nodes.PauseMusic, pauseMusic.SceneObject)
            .Add(Nodes.PlayingBg, playing.SceneObject)
            .Add(Nodes.Progress, progress.SceneObject)
            .Add(Nodes.ProgressFill, fill.SceneObject)
            .Add(Nodes.ProgressNumber, number.SceneObject)
            .Add(Nodes.Difficulty, diff.SceneObject)
            .Add(Nodes.DifficultyType, diffType.SceneObject);
        return o;
    }
}
