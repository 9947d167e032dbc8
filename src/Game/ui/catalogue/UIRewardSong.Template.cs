/*
 * Builds the offer's scene tree, its two animation states and the ParamList through which Init
 * finds the children. Text and cover start empty, and ShowForSong fills them for each offer. Hide
 * and Back do nothing until ShowAction has set isShowOver, so the offer can only be dismissed
 * after that point.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>The reward-song offer's template ("UI/UIRewardSong"), with its show and hide animations, and the children the offer uses.</summary>
public sealed partial class UIRewardSong
{
    /// <summary>
    /// A typed node resolves to that component on the registered object, an untyped one to the
    /// SceneObject itself.
    /// </summary>
    public static class Nodes
    {
        /// <summary>"蒙版", the shade behind the offer.</summary>
        public static readonly UINode Mask = new("蒙版");
        /// <summary>"金币条", where the top bar sits.</summary>
        public static readonly UINode CoinBar = new("金币条");
        /// <summary>"图标", the song's cover.</summary>
        public static readonly UINode<UIImage> Icon = new("图标");
        /// <summary>"歌名", its title.</summary>
        public static readonly UINode<UIText> Title = new("歌名");
        /// <summary>"歌曲作者", its artist.</summary>
        public static readonly UINode<UIText> Author = new("歌曲作者");
        /// <summary>"确定按钮", play the song now.</summary>
        public static readonly UINode<UIButton> Ok = new("确定按钮");
        /// <summary>"关闭按钮", closes the offer.</summary>
        public static readonly UINode<UIButton> Close = new("关闭按钮");
        /// <summary>"新手引导", the first-run hint.</summary>
        public static readonly UINode Guide = new("新手引导");
        /// <summary>"Unlocked", the unlocked line.</summary>
        public static readonly UINode Unlocked = new("Unlocked");
        /// <summary>"Glow", the glow behind the cover.</summary>
        public static readonly UINode Glow = new("Glow");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image(Nodes.Mask.Name, root, Palette.Night.WithAlpha(0.8f));
        mask.RectTransform.Stretch();
        // An empty holder: Show moves the shared top bar into it, and Hide hands that bar back to
        // the result screen if it is open.
        var coinBar = UIFactory.Element(Nodes.CoinBar.Name, root);
        coinBar.Place(Top, new Vector2(540, 84), Vector2.Zero, Top);

        var panel = UIFactory.Image("Panel", root, Color.White);
        panel.Texture = ScreenArt.Rounded("crewardpanel", 460, 600, 30, Palette.Dusk, Palette.Panel, Palette.Magenta, 3);
        panel.RectTransform.Place(Centre, new Vector2(460, 600), new Vector2(0, -10));
        var p = panel.SceneObject;
        var title = KeyLabel(p, "Title", "reward_song_title", 32, Palette.Gold, Top, new Vector2(420, 48), new Vector2(0, -28), bold: true);
        title.Wrap = true;
        var glow = Picture(p, Nodes.Glow.Name, ScreenArt.Glow("crewardglow", Palette.Magenta.WithAlpha(0.5f)), Color.White, Top, new Vector2(320, 320), new Vector2(0, -50));
        var icon = Picture(p, Nodes.Icon.Name, null, Color.White, Top, new Vector2(220, 220), new Vector2(0, -100));
        icon.CornerRadius = 24;
        var name = Label(p, Nodes.Title.Name, "", 30, Palette.Text, Top, new Vector2(420, 42), new Vector2(0, -338), bold: true);
        var author = Label(p, Nodes.Author.Name, "", 22, Palette.Muted, Top, new Vector2(420, 32), new Vector2(0, -384));
        var unlocked = KeyLabel(p, Nodes.Unlocked.Name, "unlocked", 22, Palette.Cyan, Top, new Vector2(420, 30), new Vector2(0, -416));
        var ok = Pill(p, Nodes.Ok.Name, "play_now", Bottom, new Vector2(300, 66), new Vector2(0, 40), Palette.Cyan, Bottom, 28);
        // Parented to the root, not the panel, so it fades with the root but takes no part in the
        // panel's scaling. The panel's top right corner is at (230, 290) from the centre, which
        // puts this button's centre 24 inside both edges.
        var close = UIFactory.Button(Nodes.Close.Name, root, "x", Palette.Track, Palette.Text, 26, 24);
        close.RectTransform.Place(Centre, new Vector2(52, 52), new Vector2(206, 266));
        // Starts hidden; ShowForSong shows it only when the caller passed a song, not when the
        // offer chose one itself.
        var guide = KeyLabel(p, Nodes.Guide.Name, "claim", 22, Palette.Gold, Top, new Vector2(420, 30), new Vector2(0, -452));
        guide.SceneObject.SetActive(false);

        var anim = root.AddComponent<UIAnimator>();
        var show = anim.AddState("Show", 0.3f);
        show.Track("", UIAnimProperty.Alpha).Key(0, 0, ease: Ease.OutQuad).Key(0.3f, 1);
        // The path "Panel" must match the child's name above. OutBack overshoots full size before
        // settling at 1.
        show.Track("Panel", UIAnimProperty.Scale).Key(0, 0.8f, 0.8f, ease: Ease.OutBack).Key(0.3f, 1, 1);
        // Placed on the last keys, so the relay is called once the opening has reached its final
        // values.
        show.Event(0.3f, AnimatorActionRelay.FunctionName, "Show");
        // Only the root's alpha is animated here; the panel keeps its size while everything fades
        // within 0.2 seconds.
        var hide = anim.AddState("Hide", 0.2f);
        hide.Track("", UIAnimProperty.Alpha).Key(0, 1).Key(0.2f, 0);
        hide.Event(0.2f, AnimatorActionRelay.FunctionName, "Hide");

        // Init skips a node it cannot find without an error, so a button left out here would
        // appear but not react to clicks.
        root.AddComponent<ParamList>()
            .Add(Nodes.Mask, mask.SceneObject)
            .Add(Nodes.CoinBar, coinBar.SceneObject)
            .Add(Nodes.Icon, icon.SceneObject)
            .Add(Nodes.Title, name.SceneObject)
            .Add(Nodes.Author, author.SceneObject)
            .Add(Nodes.Ok, ok.SceneObject)
            .Add(Nodes.Close, close.SceneObject)
            .Add(Nodes.Guide, guide.SceneObject)
            .Add(Nodes.Unlocked, unlocked.SceneObject)
            .Add(Nodes.Glow, glow.SceneObject);
    }
}
