using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The end of a practice run, in place of the result screen: it says the run was practice (nothing
/// was booked), where it started and at what speed, how it ended and its score, and offers the
/// same practice again, the song played for real, or the way back to the song list.
/// </summary>
public sealed partial class UIPracticeEnd : UIBase
{
    public const string Template = "UIPracticeEnd";

    public static UIPracticeEnd I() => Client.Singleton<UIPracticeEnd>.Instance;

    UIText? from, outcome, score;
    PracticeStart? shown;

    public string FromText => from?.Text ?? "";
    public string OutcomeText => outcome?.Text ?? "";
    public string ScoreText => score?.Text ?? "";

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        from = Nodes.From.In(p);
        outcome = Nodes.Outcome.In(p);
        score = Nodes.Score.In(p);
        Nodes.Again.In(p)?.OnClick.AddListener(Again);
        Nodes.Real.In(p)?.OnClick.AddListener(PlayForReal);
        Nodes.Back.In(p)?.OnClick.AddListener(Back);
    }

    /// <summary>Shows the end of the practice run being played: <paramref name="finished"/> when the ball reached the end.</summary>
    public void Show(bool finished)
    {
        LoadTemplate(Template, UILayer.Canvas2DMain, true);
        base.Show();
        UIGameMain.I().Hide();
        var placed = PracticeStart.Current;
        shown = placed?.Start;
        if (from != null && shown != null) from.Text = FromLine(shown);
        if (outcome != null)
        {
            double at = RoadMananger.HasInstance ? RoadMananger.Instance.PreciseGameTime : 0;
            outcome.Text = finished
                ? UILocalization.Name("level_complete")
                : string.Format(CultureInfo.InvariantCulture, UILocalization.Name("practice_fell"), PracticeStart.FormatTime(at));
        }
        if (score != null)
            score.Text = UILocalization.Name("score") + " " + (GameManager.HasInstance ? GameManager.Instance.Score : 0).ToString(CultureInfo.InvariantCulture);
        SoundManager.Instance.PlaySound(finished ? "gameSucces" : "gameFail", 1);
    }

    public override void Show() => Show(true);

    /// <summary>"Practice from 1:05.0 · 0.75×": where and how fast a practice starts.</summary>
    public static string FromLine(PracticeStart p)
    {
        string line = string.Format(CultureInfo.InvariantCulture, UILocalization.Name("practice_from"), PracticeStart.FormatTime(p.FromSeconds));
        return line + "  ·  " + SpeedText(p.Speed);
    }

    /// <summary>"0.75×".</summary>
    public static string SpeedText(double speed) =>
        string.Format(CultureInfo.InvariantCulture, UILocalization.Name("practice_speed_value"), speed.ToString("0.##", CultureInfo.InvariantCulture));

    /// <summary>Space, Enter or R practise again; Escape goes back to the song list.</summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if (keys.Go || keys.Down(Key.R)) Again();
        else if (keys.Back) Back();
    }

    /// <summary>The same practice once more: the level is built again from its point.</summary>
    public void Again()
    {
        if (!isShow) return;
        var again = shown;
        Hide();
        PracticeStart.Next = again;
        Global.LoadScene(SceneId.GameScene);
    }

    /// <summary>The song from its start, for real (booked as any run).</summary>
    public void PlayForReal()
    {
        if (!isShow) return;
        Hide();
        PracticeStart.Next = null;
        Global.LoadScene(SceneId.GameScene);
    }

    /// <summary>Back to the song list.</summary>
    public void Back()
    {
        if (!isShow) return;
        Hide();
        PracticeStart.Next = null;
        Global.LoadScene(SceneId.MainScene);
    }
}
