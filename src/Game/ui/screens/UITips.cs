using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A short message over everything, closed by a tap on the backdrop or on OK once its opening
/// animation has finished; then <see cref="OKAction"/> runs once. Destroyed when its closing ends.
/// </summary>
public sealed partial class UITips : UIBaseAniDestory
{
    public const string Template = "UITips";

    /// <summary>The opening animation has ended (closing is refused before).</summary>
    public bool isShowOver;
    /// <summary>Runs once when the tip has closed.</summary>
    public Action? OKAction;

    UIText? content;

    public static UITips I() => Client.Singleton<UITips>.Instance;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        content = Nodes.Content.In(p);
        if (Nodes.Mask.In(p) is { } mask) UIEventTriggerListener.Get(mask).onClick = (_, _) => Hide();
        Nodes.Ok.In(p)?.OnClick.AddListener(Hide);
    }

    /// <summary>Shows <paramref name="msg"/>, or the localised text of key <paramref name="msg"/> when <paramref name="isLan"/>.</summary>
    public void ShowTip(string msg, bool isLan)
    {
        LoadTemplate(Template, UILayer.Canvas2DTop2, false);
        isShowOver = false;
        if (content != null)
        {
            content.Font = GameFonts.Current;
            RtlText.SetText(content, isLan ? UILocalization.Name(msg ?? "") : msg ?? "");
        }
        base.Show();
    }

    public override void Show() => ShowTip(content?.Text ?? "", false);

    public override void ShowAction() => isShowOver = true;

    /// <summary>Escape or Enter close the tip as its OK button does (not before its opening has played).</summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if (keys.Back || keys.Enter) Hide();
    }

    public override void Hide()
    {
        if (!isShowOver) return;
        isShowOver = false;
        base.Hide();
    }

    public override void HideAction()
    {
        base.HideAction();
        var ok = OKAction;
        OKAction = null;
        if (ok == null) return;
        try { ok(); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }
}
