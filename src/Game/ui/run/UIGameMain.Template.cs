using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The in-game screen's template ("UI/UIGameMain") and the children the screen uses.</summary>
public sealed partial class UIGameMain
{
    public static class Nodes
    {
        /// <summary>"进度", the run's progress 0 … 1.</summary>
        public static readonly UINode<UISlider> Progress = new("进度");
        /// <summary>"星星", the three star slots (each slot's first child is the lit star).</summary>
        public static readonly UINode Stars = new("星星");
        /// <summary>"击中动画", shows the judgement ("perfect", "good").</summary>
        public static readonly UINode<UIAnimator> HitAnimation = new("击中动画");
        /// <summary>"击中特效", the burst on a perfect landing.</summary>
        public static readonly UINode<UIAnimator> HitEffect = new("击中特效");
        /// <summary>"连击", "X" and the combo count.</summary>
        public static readonly UINode<UIText> Combo = new("连击");
        /// <summary>"星星动画", the star that flies from the road to its slot.</summary>
        public static readonly UINode<RectTransform> FlyingStar = new("星星动画");
        /// <summary>"暂停按钮", the pause button.</summary>
        public static readonly UINode Pause = new("暂停按钮");
        /// <summary>"回放标记", the mark of a replay being watched.</summary>
        public static readonly UINode ReplayMark = new("回放标记");
        /// <summary>"分数", the score.</summary>
        public static readonly UINode<UIText> Score = new("分数");
        /// <summary>"添加分数", the template of the "+N" pop-ups.</summary>
        public static readonly UINode<UIText> AddScore = new("添加分数");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var shade = UIFactory.Image("TopShade", root, Color.White);
        shade.Texture = ScreenArt.Gradient("mainshade", Palette.Night.WithAlpha(0.7f), Palette.Night.WithAlpha(0));
        shade.RaycastTarget = false;
        shade.RectTransform.Place(Top, new Vector2(540, 190), Vector2.Zero, Top);

        const float barWidth = 380;
        var slider = UIFactory.Slider(Nodes.Progress.Name, root, Palette.Track, Palette.Cyan, Color.Clear, 10, 2);
        slider.Interactable = false;
        slider.RectTransform.Place(Top, new Vector2(barWidth, 24), new Vector2(0, -34), Top);
        slider.SceneObject.GetComponent<UIImage>()!.RaycastTarget = false;
        var fill = slider.FillRect!.SceneObject.GetComponent<UIImage>()!;
        fill.Texture = ScreenArt.HorizontalGradient("runprogress", Palette.Magenta, Palette.Cyan);
        fill.Color = Color.White;

        // Star slots start at the bar's left end; the screen moves each to its note's place.
        var slots = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = UIFactory.Image("Star" + i, root, Palette.Track.WithAlpha(0.95f));
            slot.Texture = ScreenArt.Star;
            slot.RaycastTarget = false;
            slot.RectTransform.Place(Top, new Vector2(30, 30), new Vector2(-barWidth / 2, -34), Centre);
            var lit = UIFactory.Image("Lit", slot.SceneObject, Color.White);
            lit.Texture = ScreenArt.Star;
            lit.RaycastTarget = false;
            lit.RectTransform.Stretch();
            lit.SceneObject.SetActive(false);
            slots[i] = slot.SceneObject;
        }

        // Words over the moving scene get a dark rim: the sky runs from night blue to desert orange.
        var score = Label(root, Nodes.Score.Name, "", 52, Palette.Text, Top, new Vector2(300, 64), new Vector2(0, -62), bold: true);
        Rim(score, 3);
        var comboText = Label(root, Nodes.Combo.Name, "", 40, Palette.Magenta, Top, new Vector2(300, 50), new Vector2(0, -124), bold: true);
        Rim(comboText, 3);

        // The judgement word: hidden at "Idle", popped in by "perfect" or "good".
        var hitRt = UIFactory.Element(Nodes.HitAnimation.Name, root);
        hitRt.Place(Top, new Vector2(360, 60), new Vector2(0, -250), Centre);
        var perfect = Label(hitRt.SceneObject, "Perfect", "", 44, Palette.Cyan, Centre, new Vector2(360, 60), Vector2.Zero, bold: true);
        LocalizationTextEx.Attach(perfect, "perfect");
        Rim(perfect, 3);
        var good = Label(hitRt.SceneObject, "Good", "", 40, Palette.Gold, Centre, new Vector2(360, 60), Vector2.Zero, bold: true);
        LocalizationTextEx.Attach(good, "good");
        Rim(good, 3);
        var hitAnim = hitRt.SceneObject.AddComponent<UIAnimator>();
        var idle = hitAnim.AddState("Idle", 0);
        idle.Track("Perfect", UIAnimProperty.Alpha).Key(0, 0);
        idle.Track("Good", UIAnimProperty.Alpha).Key(0, 0);
        foreach (var (state, word, other) in new[] { ("perfect", "Perfect", "Good"), ("good", "Good", "Perfect") })
        {
            var s = hitAnim.AddState(state, 0.6f);
            s.Track(other, UIAnimProperty.Alpha).Key(0, 0);
            s.Track(word, UIAnimProperty.Alpha).Key(0, 1).Key(0.4f, 1, ease: Ease.InQuad).Key(0.6f, 0);
            s.Track(word, UIAnimProperty.Scale).Key(0, 1.4f, 1.4f, ease: Ease.OutBack).Key(0.18f, 1, 1);
            hitAnim.AddTransition(state, state);
        }
        hitAnim.DefaultState = "Idle";

        // The burst on a perfect: a ring that grows and fades.
        var burstRt = UIFactory.Element(Nodes.HitEffect.Name, root);
        burstRt.Place(Centre, new Vector2(200, 200), new Vector2(0, -170), Centre);
        var burst = UIFactory.Image("Ring", burstRt.SceneObject, Color.White);
        burst.Texture = ScreenArt.Glow("burst" + Palette.Cyan, Palette.Cyan.WithAlpha(0.8f));
        burst.RaycastTarget = false;
        burst.RectTransform.Stretch();
        var burstAnim = burstRt.SceneObject.AddComponent<UIAnimator>();
        burstAnim.AddState("Idle", 0).Track("Ring", UIAnimProperty.Alpha).Key(0, 0);
        var b = burstAnim.AddState("Burst", 0.35f);
        b.Track("Ring", UIAnimProperty.Scale).Key(0, 0.3f, 0.3f, ease: Ease.OutQuad).Key(0.35f, 1.3f, 1.3f);
        b.Track("Ring", UIAnimProperty.Alpha).Key(0, 0.9f).Key(0.35f, 0);
        burstAnim.DefaultState = "Idle";

        var flying = UIFactory.Image(Nodes.FlyingStar.Name, root, Color.White);
        flying.Texture = ScreenArt.Star;
        flying.RaycastTarget = false;
        flying.RectTransform.Place(Centre, new Vector2(44, 44), Vector2.Zero, Centre);

        var pause = UIFactory.Button(Nodes.Pause.Name, root, "", Color.White, Palette.Text, 20);
        pause.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("pausebtn", 52, 52, 26, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        pause.RectTransform.Place(new Vector2(1, 1), new Vector2(52, 52), new Vector2(-20, -20), new Vector2(1, 1));
        for (int i = 0; i < 2; i++)
        {
            var bar = UIFactory.Image("Bar" + i, pause.SceneObject, Palette.Text, 2);
            bar.RaycastTarget = false;
            bar.RectTransform.Place(Centre, new Vector2(7, 22), new Vector2(i == 0 ? -7 : 7, 0));
        }

        var add = Label(root, Nodes.AddScore.Name, "+100", 30, Color.White, Top, new Vector2(160, 40), new Vector2(120, -200), bold: true);
        Rim(add, 2);

        // The mark of a replay being watched, under the progress bar's left end.
        var replayMark = Label(root, Nodes.ReplayMark.Name, "", 24, Palette.Gold, new Vector2(0, 1), new Vector2(200, 36), new Vector2(24, -66),
            bold: true, pivot: new Vector2(0, 1), align: TextAlign.Left);
        LocalizationTextEx.Attach(replayMark, "replay_mark");
        replayMark.SceneObject.SetActive(false);

        root.AddComponent<ParamList>()
            .Add(Nodes.Progress, slider.SceneObject)
            .AddNodeArray(Nodes.Stars.Name, slots)
            .Add(Nodes.HitAnimation, hitRt.SceneObject)
            .Add(Nodes.HitEffect, burstRt.SceneObject)
            .Add(Nodes.Combo, comboText.SceneObject)
            .Add(Nodes.FlyingStar, flying.SceneObject)
            .Add(Nodes.Pause, pause.SceneObject)
            .Add(Nodes.Score, score.SceneObject)
            .Add(Nodes.AddScore, add.SceneObject)
            .Add(Nodes.ReplayMark, replayMark.SceneObject);
    }

    static void Rim(UIText t, float width)
    {
        t.Outline = Palette.Night.WithAlpha(0.9f);
        t.OutlineWidth = width;
    }
}
