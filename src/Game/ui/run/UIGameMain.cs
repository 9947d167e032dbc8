using System.Collections;
using System.Globalization;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The in-game screen: the progress bar with a marker for each of the three stars, the star slots
/// (a star picked up flies from the road into its slot), the judgement of each landing, the burst on
/// a perfect, the combo, the "+N" pop-ups, the score and the pause button. The run books score and
/// combo (<see cref="GameManager.ScoreLanding"/>); this screen only shows them.
/// </summary>
public sealed partial class UIGameMain : UIBase
{
    public const string Template = "UIGameMain";
    /// <summary>Seconds a pop-up takes to fade and rise.</summary>
    public const float PopUpSeconds = 0.75f;
    /// <summary>Extra delay of each pop-up after the first of those still live.</summary>
    public const float PopUpStagger = 0.03f;
    /// <summary>Seconds an older pop-up takes to fade once a newer landing's pop-up replaces it.</summary>
    public const float PopUpSupersededSeconds = 0.12f;
    /// <summary>Seconds the picked-up star flies to its slot.</summary>
    public const float StarFlightSeconds = 1f;

    public static UIGameMain I() => Client.Singleton<UIGameMain>.Instance;

    UISlider? progress;
    SceneObject?[] stars = Array.Empty<SceneObject?>();
    Vector2[] starHome = Array.Empty<Vector2>();
    UIAnimator? hitAnimation;
    UIAnimator? hitEffect;
    UIText? combo, score, addScore;
    RectTransform? flyingStar;
    SceneObject? pauseBtn, replayMark;
    /// <summary>The next star slot to fill, 0…2.</summary>
    public int starIndex;
    readonly List<UIText> popUps = new();
    readonly List<UIText> popUpPool = new();
    // The frame each live pop-up was started in.
    readonly Dictionary<UIText, long> popUpFrame = new();
    readonly WaitSeconds progressWait = new(0.1f);
    Routine? progressRoutine;

    public IReadOnlyList<UIText> LivePopUps => popUps;
    public string ComboText => combo?.Text ?? "";
    public string ScoreText => score?.Text ?? "";
    public bool IsPauseShown => pauseBtn is { ActiveSelf: true };
    /// <summary>The run shown is a replay being watched.</summary>
    public bool IsReplayMarkShown => replayMark is { ActiveSelf: true };
    public float ProgressValue => progress?.Value ?? 0;
    public bool IsStarFlying => flyingStar?.SceneObject.ActiveSelf == true;
    public string? JudgementState => hitAnimation?.CurrentStateName;
    /// <summary>Slot <paramref name="i"/>'s lit star is shown.</summary>
    public bool IsStarLit(int i) => i >= 0 && i < stars.Length && stars[i] is { } s && s.Children.Count > 0 && s.Children[0].ActiveSelf;
    /// <summary>Where slot <paramref name="i"/> sits along the progress bar (anchored x).</summary>
    public float StarMarkerX(int i) => i >= 0 && i < stars.Length ? stars[i]?.GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0 : 0;
    public float ProgressWidth => progress?.RectTransform.Width ?? 0;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        progress = Nodes.Progress.In(p);
        stars = p.FindNodeArray(Nodes.Stars.Name) ?? Array.Empty<SceneObject?>();
        starHome = stars.Select(s => s?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero).ToArray();
        hitAnimation = Nodes.HitAnimation.In(p);
        hitEffect = Nodes.HitEffect.In(p);
        combo = Nodes.Combo.In(p);
        flyingStar = Nodes.FlyingStar.In(p);
        pauseBtn = Nodes.Pause.In(p);
        replayMark = Nodes.ReplayMark.In(p);
        score = Nodes.Score.In(p);
        addScore = Nodes.AddScore.In(p);
        addScore?.SceneObject.SetActive(false);
        progress?.SetValueWithoutNotify(0);
        flyingStar?.SceneObject.SetActive(false);
        pauseBtn?.GetComponent<UIButton>()?.OnClick.AddListener(PauseClicked);
    }

    /// <summary>Escape or P pause (when the pause button is there: not in the guided first play).</summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if ((keys.Back || keys.Pause) && IsPauseShown) PauseClicked();
    }

    /// <summary>The pause button: only while the ball is in play.</summary>
    public void PauseClicked()
    {
        if (!GameManager.HasInstance || !GameManager.Instance.Run.IsPlaying) return;
        GameManager.Instance.GamePause();
        UIGamePause.I().Show();
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMain, false);
        PlaceStarMarkers();
        // A practice run's stars before its point are not picked up: the next star goes to its own slot.
        starIndex = PracticeStart.Current?.StarsBefore ?? 0;
        if (score != null) score.Text = "";
        if (combo != null) combo.Text = "";
        foreach (var s in stars)
            if (s != null && s.Children.Count > 0) s.Children[0].SetActive(false);
        foreach (var u in popUps) Recycle(u);
        popUps.Clear();
        flyingStar?.SceneObject.SetActive(false);
        if (GameManager.HasInstance) GameManager.Instance.ComBoNum = 0;
        // The guided first play belongs to the first real run; a practice plays without it.
        bool first = DataManager.OpenSettlementCount == 0 && !PracticeStart.IsPracticing;
        // A replay is watched, not played: no pause, and its mark instead.
        bool replaying = ReplayPlayer.IsPlaying;
        pauseBtn?.SetActive(!first && !replaying);
        replayMark?.SetActive(replaying);
        progress?.SetValueWithoutNotify(0);
        base.Show();
        var host = RoutineHost();
        if (host != null && host.SceneObject.ActiveInHierarchy)
        {
            progressRoutine?.Stop();
            progressRoutine = host.StartRoutine(FollowProgress());
            if (first) host.StartRoutine(StartGuideLater());
        }
        hitAnimation?.Play("Idle");
    }

    public override void Hide()
    {
        progressRoutine?.Stop();
        progressRoutine = null;
        base.Hide();
    }

    /// <summary>Slot i sits along the bar at the time of the note that carries star i.</summary>
    void PlaceStarMarkers()
    {
        if (progress == null || !RoadMananger.HasInstance) return;
        float w = progress.RectTransform.Width;
        float last = RoadMananger.Instance.LastNodeTime;
        var notes = RoadMananger.Instance.mMusicNoteDatas;
        var starNotes = MusicNoteDataManager.Instance.starArray;
        var practice = PracticeStart.Current;
        for (int i = 0; i < stars.Length && i < starHome.Length; i++)
        {
            var rt = stars[i]?.GetComponent<RectTransform>();
            if (rt == null) continue;
            int note = i < starNotes.Length ? starNotes[i] : 0;
            // A practice run keeps every star's mark at its song time, the ones before its point too.
            float t = practice != null ? (i < practice.StarTimes.Length ? practice.StarTimes[i] : 0)
                : note > 0 && note < notes.Count ? notes[note].StartTime : 0;
            float along = last > 0 ? Math.Clamp(t / last, 0, 1) : 0;
            rt.AnchoredPosition = starHome[i] + new Vector2(w * along, 0);
        }
    }

    IEnumerator FollowProgress()
    {
        while (true)
        {
            if (progress != null && RoadMananger.HasInstance)
                progress.SetValueWithoutNotify(Math.Clamp(RoadMananger.Instance.GetProgress(), 0, 1));
            yield return progressWait;
        }
    }

    IEnumerator StartGuideLater()
    {
        yield return new WaitSeconds(0.1f);
        GuideManager.Instance.Init();
    }

    /// <summary>Shows a landing that was not a death: judgement, burst, combo, pop-up and score.</summary>
    public void PlayHitEff(RoadObj.ERoadResult result)
    {
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        switch (result)
        {
            case RoadObj.ERoadResult.ePrefect:
                PlayJudgement("perfect");
                if (hitEffect is { } fx) fx.Play("Burst");
                if (combo != null && gm != null) combo.Text = "X" + gm.ComBoNum.ToString(CultureInfo.InvariantCulture);
                PlaAddScoreEff("N_" + GameManager.PerfectScore.ToString(CultureInfo.InvariantCulture));
                break;
            case RoadObj.ERoadResult.eGood:
                PlayJudgement("good");
                PlaAddScoreEff("N_" + GameManager.GoodScore.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                return;
        }
        if (score != null && gm != null) score.Text = gm.Score.ToString(CultureInfo.InvariantCulture);
    }

    void PlayJudgement(string trigger)
    {
        if (hitAnimation == null) return;
        if (!hitAnimation.SetTrigger(trigger)) hitAnimation.Play(trigger);
    }

    /// <summary>A "+N" pop-up: kind and value joined by "_"; kind "N" is white, "D" and "S" cyan.</summary>
    public void PlaAddScoreEff(string dataStr)
    {
        if (addScore == null || formTranform == null) return;
        int cut = dataStr.IndexOf('_');
        string kind = cut >= 0 ? dataStr[..cut] : "N";
        string value = cut >= 0 ? dataStr[(cut + 1)..] : dataStr;
        var parent = addScore.SceneObject.Parent;
        if (parent == null) return;
        UIText u;
        if (popUpPool.Count > 0)
        {
            u = popUpPool[^1];
            popUpPool.RemoveAt(popUpPool.Count - 1);
        }
        else
        {
            u = SceneObject.Instantiate(addScore.SceneObject, parent).GetComponent<UIText>()!;
            u.SceneObject.Name = "PopUp";
        }
        var rt = u.RectTransform;
        var home = addScore.RectTransform;
        rt.AnchorMin = home.AnchorMin;
        rt.AnchorMax = home.AnchorMax;
        rt.Pivot = home.Pivot;
        rt.SizeDelta = home.SizeDelta;
        rt.AnchoredPosition = home.AnchoredPosition;
        rt.SceneObject.Transform.LocalScale = Vector3.One;
        // On a dense chart a pop-up comes every few tenths of a second and the rising ones would pile
        // up over each other: those of earlier landings give way quickly to the newest. Pop-ups of one
        // landing (started in the same frame) keep their stagger.
        long frame = World.Current.Time.FrameCount;
        foreach (var older in popUps)
            if (popUpFrame.TryGetValue(older, out long f) && f < frame)
            {
                popUpFrame.Remove(older);
                Tweens.Kill(older);
                older.TweenAlpha(0, PopUpSupersededSeconds).SetEase(Ease.Linear);
            }
        popUps.Add(u);
        popUpFrame[u] = frame;
        var c = kind == "N" ? Color.White : new Color(44 / 255f, 241 / 255f, 1f);
        u.Color = c with { A = 1 };
        u.Text = "+" + value;
        u.SceneObject.SetActive(true);
        float delay = PopUpStagger * (popUps.Count - 1);
        Tweens.Kill(u);
        Tweens.Kill(rt);
        u.TweenAlpha(0, PopUpSeconds).SetDelay(delay).SetEase(Ease.Linear);
        rt.TweenAnchoredPosition(home.AnchoredPosition + new Vector2(0, 50), PopUpSeconds).SetDelay(delay).SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                popUps.Remove(u);
                Recycle(u);
            });
    }

    void Recycle(UIText u)
    {
        popUpFrame.Remove(u);
        if (!u.IsAlive) return;
        Tweens.Kill(u);
        Tweens.Kill(u.RectTransform);
        u.SceneObject.SetActive(false);
        if (!popUpPool.Contains(u)) popUpPool.Add(u);
    }

    /// <summary>A star picked up on the road flies from where it is seen to its slot, which then lights.</summary>
    public void PlayStar(SceneObject star)
    {
        if (starIndex > 2)
        {
            GameDebug.LogError("StarIndex : " + starIndex);
            return;
        }
        SoundManager.Instance.PlaySound(Const.star, 1);
        int slot = starIndex;
        starIndex++;
        var target = slot < stars.Length ? stars[slot]?.GetComponent<RectTransform>() : null;
        var cam = GameSceneManager.Instance?.MainCamer;
        star.SetActive(false);
        if (flyingStar == null || target == null)
        {
            Light(slot);
            return;
        }
        Tweens.Kill(flyingStar);
        if (cam != null && UIUtil.WorldToAnchoredPosition(cam, star.Transform.Position, flyingStar, out var from))
            flyingStar.AnchoredPosition = from;
        else flyingStar.AnchoredPosition = new Vector2(0, 0);
        flyingStar.SceneObject.SetActive(true);
        var to = UIUtil.ScreenToAnchoredPosition(flyingStar, target.ScreenRect.Center);
        flyingStar.TweenAnchoredPosition(to, StarFlightSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            flyingStar.SceneObject.SetActive(false);
            Light(slot);
        });
    }

    void Light(int slot)
    {
        if (slot < stars.Length && stars[slot] is { } s && s.Children.Count > 0) s.Children[0].SetActive(true);
    }
}
