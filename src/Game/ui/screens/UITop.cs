using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The top bar with the player's stars and coins. It follows every change of the balances; with
/// <see cref="isDymRefresh"/> set the counts run up (or down) to the new value in one second.
/// </summary>
public sealed partial class UITop : UIBase
{
    /// <summary>Shown beside another window, which owns its part of the pointer; it takes no keys.</summary>
    protected override bool IsStacked => false;

    public const string Template = "UITop";
    public const float CountSeconds = 1f;

    /// <summary>Animate the next count changes (set by the result screen before it adds a run's coins).</summary>
    public bool isDymRefresh;

    UIText? star;
    UIText? coin;

    public static UITop I() => Client.Singleton<UITop>.Instance;

    public UITop()
    {
        DataManager.BalanceChanged += kind =>
        {
            if (kind == BalanceKind.Coin) RefreshCoin();
            else RefreshStar();
        };
    }

    /// <summary>The coin count's label (where reward coins fly to); null before the bar is first shown.</summary>
    public RectTransform? CoinTarget => formTranform != null ? coin?.RectTransform : null;

    public override void Init()
    {
        star = Nodes.Stars.In(paramList);
        coin = Nodes.Coins.In(paramList);
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, true);
        base.Show();
        isDymRefresh = false;
        RefreshCoin();
        RefreshStar();
    }

    public void RefreshCoin() => Refresh(coin, DataManager.CoinCount);

    public void RefreshStar() => Refresh(star, DataManager.StarCount);

    void Refresh(UIText? label, float stored)
    {
        if (formTranform == null || label == null || !label.IsAlive) return;
        Tweens.Kill(label);
        if (!isDymRefresh)
        {
            label.Text = Whole(stored);
            return;
        }
        float shown = float.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0f;
        Tweens.To(() => shown, x => { shown = x; label.Text = Whole(x); }, stored, CountSeconds, label)
            .SetEase(Ease.Linear)
            .SetUnscaled()
            .OnComplete(() => label.Text = Whole(stored));
    }

    static string Whole(float v) => ((long)v).ToString(CultureInfo.InvariantCulture);
}
