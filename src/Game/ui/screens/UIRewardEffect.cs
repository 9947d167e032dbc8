using PulseEngine;

namespace PulseRoad;

/// <summary>Coins flying into the top bar's coin count; touches are blocked until they have landed.</summary>
public sealed partial class UIRewardEffect : UIBase
{
    public const string Template = "UIRewardEffect";

    public Action? OKAction;

    UIParMove? mover;
    RectTransform? fallbackTarget;

    public static UIRewardEffect I() => Client.Singleton<UIRewardEffect>.Instance;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        // The mask only blocks touches.
        if (Nodes.Mask.In(p) is { } mask) UIEventTriggerListener.Get(mask).onClick = (_, _) => { };
        mover = Nodes.Effect.In(p);
        fallbackTarget = Nodes.Target.In(p);
    }

    /// <summary>Flies at most <paramref name="count"/> coins into the top bar, then hides and runs <paramref name="okAction"/> once.</summary>
    public void ShowPlayEff(int count, Action? okAction)
    {
        LoadTemplate(Template, UILayer.Canvas2DTop2, false);
        base.Show();
        OKAction = okAction;
        var target = UITop.I().CoinTarget ?? fallbackTarget;
        if (mover == null || target == null)
        {
            End();
            return;
        }
        mover.Play(target, End, count);
    }

    void End()
    {
        Hide();
        var ok = OKAction;
        OKAction = null;
        if (ok == null) return;
        try { ok(); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }
}
