using System.Collections;
using System.Globalization;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The loading screen: a progress bar with its percentage, a random tip and, for every load after
/// start-up, the song being loaded. The first show of the app uses the start-up layout; every later
/// one the scene-load layout, which offers its back button after 5 s and returns to the menu by
/// itself after 20 s. Destroyed on every hide.
/// </summary>
public sealed partial class UILoading : UIBaseDestory
{
    public const string Template = "UILoading";
    public const float BackButtonSeconds = 5f;
    public const float GiveUpSeconds = 20f;
    public const SceneId MenuScene = SceneId.MainScene;
    public const string LoadingKey = "Loading...";
    /// <summary>
    /// The world's waits of the scene-load layout, in real seconds: the back button after
    /// <see cref="BackButtonSeconds"/>, back to the menu after <see cref="GiveUpSeconds"/>. Tests
    /// that wait for them on a real server may shorten both (the back button never after the give-up).
    /// </summary>
    public static float BackButtonAfter
    {
        get => Waits.BackButton;
        set => Waits.BackButton = Math.Max(0, value);
    }

    /// <inheritdoc cref="BackButtonAfter"/>
    public static float GiveUpAfter
    {
        get => Waits.GiveUp;
        set => Waits.GiveUp = Math.Max(0, value);
    }

    sealed class LoadingWaits { public float BackButton = BackButtonSeconds, GiveUp = GiveUpSeconds; }
    static LoadingWaits Waits => World.Current.Get<LoadingWaits>();

    /// <summary>Where the progress bar moves in the scene-load layout.</summary>
    public static readonly Vector2 SongLayoutProgressPosition = new(0, 273);

    /// <summary>0 until the screen has been shown once in the app's life, then 1: the layout shown.</summary>
    public int isFirst;

    /// <summary>How often a scene load was given up (back to the menu after 20 s), and the song it was loading.</summary>
    public int GiveUpCount;
    public SongData? GiveUpSong;

    UIImage? progress;
    UIText? progressText;
    UIText? tip;
    SceneObject?[]? options;
    RectTransform? progressAnchor;
    SceneObject? backButton;
    UIText? songAuthor;
    UIText? songName;
    UIImage? songIcon;
    Tween? fillTween;
    readonly List<Action> waiting = new();
    Routine? giveUp;

    public static UILoading I() => Client.Singleton<UILoading>.Instance;

    /// <summary>True while the back button is on screen.</summary>
    public bool IsBackButtonShown => backButton is { IsDestroyed: false } b && b.ActiveSelf && isShow;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        progress = Nodes.Progress.In(p);
        progressText = Nodes.ProgressText.In(p);
        tip = Nodes.Tip.In(p);
        options = p.FindNodeArray(Nodes.Layouts.Name);
        progressAnchor = Nodes.ProgressAnchor.In(p);
        backButton = Nodes.Back.In(p);
        songAuthor = Nodes.SongAuthor.In(p);
        songName = Nodes.SongName.In(p);
        songIcon = Nodes.SongIcon.In(p);
        backButton?.GetComponent<UIButton>()?.OnClick.AddListener(() => Global.LoadScene(MenuScene));
        LanguagesManager.Instance.OnLanguageChange += RetextTip;
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DTop, false);
        // Measured and drawn with the language's fonts (wrapping needs the real widths).
        var font = GameFonts.Current;
        if (progressText != null) { progressText.Font = font; progressText.Text = ProgressText(Loading(), 0); }
        tipKey = RandomTipKey();
        if (tip != null) { tip.Font = font; RtlText.SetText(tip, tipKey == null ? "" : UILocalization.Name(tipKey)); }
        if (songAuthor != null) songAuthor.Font = font;
        base.Show();
        if (options != null)
            for (int i = 0; i < options.Length; i++) options[i]?.SetActive(i == isFirst);
        backButton?.SetActive(false);
        if (songName != null) songName.Font = GameFonts.CurrentBold;
        if (isFirst == 1)
        {
            FillSong(DataManager.mCurrentSong);
            if (progressAnchor != null) progressAnchor.AnchoredPosition = SongLayoutProgressPosition;
            giveUp?.Stop();
            var host = RoutineHost();
            if (host != null && host.SceneObject.ActiveInHierarchy) giveUp = host.StartRoutine(GiveUp());
        }
        isFirst = 1;
    }

    /// <summary>Escape goes back to the menu as the back button does, once the button is shown.</summary>
    protected override void OnBack()
    {
        if (IsBackButtonShown) Global.LoadScene(MenuScene);
    }

    /// <summary>Shows the back button (the song could not be loaded).</summary>
    public void ShowBackBtn()
    {
        if (formTranform == null) return;
        backButton?.SetActive(true);
    }

    /// <summary>
    /// Moves the bar to <paramref name="value"/> at one full bar per second, writing the percentage on
    /// the way; <paramref name="callback"/> runs once the bar is there. Nothing happens while the screen
    /// is not shown. A newer call takes over the bar; the callbacks of the calls it replaced run when it ends.
    /// </summary>
    public void SetProgress(float value, Action? callback)
    {
        if (!isShow || formTranform == null || progress == null) return;
        value = Math.Clamp(value, 0f, 1f);
        var bar = progress;
        if (fillTween is { IsActive: true }) fillTween.Kill();
        if (callback != null) waiting.Add(callback);
        float from = bar.FillAmount;
        string loading = Loading();
        fillTween = Tweens.To(() => bar.FillAmount, v =>
            {
                bar.FillAmount = v;
                if (progressText != null) progressText.Text = ProgressText(loading, v);
            }, value, MathF.Abs(value - from), bar)
            .SetEase(Ease.Linear)
            .SetUnscaled()
            .OnComplete(() =>
            {
                if (!isShow || bar.IsRemoved || !bar.IsAlive) return;
                if (progressText != null) progressText.Text = ProgressLabel(loading, Cut(value));
                var run = waiting.ToArray();
                waiting.Clear();
                foreach (var cb in run)
                {
                    try { cb(); }
                    catch (Exception ex) { GameDebug.Exception(ex); }
                }
            });
    }

    public override void Destory()
    {
        fillTween?.Kill();
        fillTween = null;
        waiting.Clear();
        giveUp?.Stop();
        giveUp = null;
    }

    IEnumerator GiveUp()
    {
        float back = Math.Min(BackButtonAfter, GiveUpAfter), end = GiveUpAfter;
        yield return new WaitRealtime(back);
        ShowBackBtn();
        yield return new WaitRealtime(end - back);
        giveUp = null;
        GameDebug.LogWarning("Loading took longer than {0} s: back to the menu.", end);
        GiveUpSong = DataManager.mCurrentSong;
        GiveUpCount++;
        Global.LoadScene(MenuScene);
    }

    void FillSong(SongData? song)
    {
        if (songName != null) songName.Text = SongText(song?.Name);
        if (songAuthor != null) songAuthor.Text = SongText(song?.Author);
        if (songIcon != null)
        {
            var cover = ScreenArt.Cover(song?.Cover);
            songIcon.Texture = cover;
            songIcon.Color = cover != null ? Color.White : Palette.Violet;
        }
    }

    /// <summary>A song's title or artist as shown: line breaks made real, Arabic shaped for display.</summary>
    public static string SongText(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        s = s.Replace("\\n", "\n");
        return Global.IsArabic(s) ? ArabicShaper.Shape(s) : s;
    }

    static string Loading() => UILocalization.Name(LoadingKey);

    /// <summary>The whole percentage of a fill: cut down, except that a fill above 0.95 shows 100.</summary>
    public static int Percent(float fill) => fill > 0.95f ? 100 : Cut(fill);

    /// <summary>A fill × 100 cut to a whole number (a hair added so 0.7 is 70, not 69.99…).</summary>
    public static int Cut(float fill) => (int)(fill * 100 + 1e-3f);

    /// <summary>The label while the bar moves: 100 once the fill is above 0.95.</summary>
    public static string ProgressText(string loading, float fill) => ProgressLabel(loading, Percent(fill));

    /// <summary>
    /// "Loading..." followed by the percentage; in a right-to-left text the percentage stands on its left,
    /// in Arabic digits and the Arabic percent sign (one font, one size for the whole line).
    /// </summary>
    public static string ProgressLabel(string loading, int percent)
    {
        string pct = string.Format(CultureInfo.GetCultureInfo("en-US"), "{0}%", percent);
        return RtlText.IsRightToLeft(loading) ? RtlText.ArabicPercent(percent) + " " + loading : loading + pct;
    }

    /// <summary>The localised text of a random row of the tips table (row keys 1 … number of rows); empty without tips.</summary>
    public static string RandomTip() => RandomTipKey() is { } key ? UILocalization.Name(key) : "";

    /// <summary>The language key of a random tip, or null without tips.</summary>
    public static string? RandomTipKey()
    {
        var tips = TipsDataManager.Instance;
        int n = tips.GetAllItem().Length;
        if (n == 0) return null;
        return tips.GetItem(World.Current.Random.Next(1, n + 1))?.Tip;
    }

    // The start-up shows this screen before the language table is loaded: the tip is written again
    // once the texts are there (and after any later language change).
    string? tipKey;

    void RetextTip()
    {
        // The screen's instance is destroyed on every hide; its old label is gone until the next show.
        if (tip != null && tip.IsAlive && tipKey != null) RtlText.SetText(tip, UILocalization.Name(tipKey));
    }
}
