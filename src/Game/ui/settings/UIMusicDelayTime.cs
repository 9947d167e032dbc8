using PulseEngine;

namespace PulseRoad;

/// <summary>The latency window: holds the <see cref="MusicDelayTool"/> ("处理工具"), which runs while the window is up.</summary>
public sealed class UIMusicDelayTime : UIBase
{
    public const string Template = "UIMusicDelayTime";

    public MusicDelayTool? tool;

    public static UIMusicDelayTime I() => Client.Singleton<UIMusicDelayTime>.Instance;

    public override void Init()
    {
        var p = paramList;
        tool = p?.FindNode<MusicDelayTool>("处理工具");
        if (p == null || tool == null) return;
        var t = tool;
        t.closeEvent = Close;
        p.FindNode<UISlider>("滑动条")?.OnValueChanged.AddListener(_ => t.OnSlider());
        Bind("减少按钮", () => t.AddDelay(-StepSeconds));
        Bind("增加按钮", () => t.AddDelay(StepSeconds));
        Bind("使用结果按钮", t.UseTapResult);
        Bind("保存按钮", t.OnSave);
        Bind("取消按钮", t.OnCancel);
        Bind("默认按钮", t.OnSetDefault);
        // A tap counts when the finger comes down, not when it lifts.
        if (p.FindNode("敲击按钮") is { } pad) EventTriggerListener.Get(pad).onPointerDown += _ => t.Tap();
    }

    /// <summary>The step of the − and + buttons: a hundredth of a second.</summary>
    public const float StepSeconds = 0.01f;

    void Bind(string child, Action action) =>
        paramList?.FindNode(child)?.GetComponent<UIButton>()?.OnClick.AddListener(action);

    /// <summary>Space taps along with the clicks; Escape closes without saving, as the cancel button.</summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if (tool == null) return;
        if (keys.Down(Key.Space)) tool.Tap();
        else if (keys.Back) tool.OnCancel();
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        base.Show();
        tool?.SceneObject.SetActive(true);
    }

    /// <summary>The tool closed: the game music comes back (when its switch is on) and the window goes.</summary>
    public void Close() => Hide();

    public override void Hide()
    {
        bool wasShown = isShow;
        if (tool != null && tool.SceneObject.ActiveSelf) tool.SceneObject.SetActive(false);
        base.Hide();
        if (!wasShown) return;
        if (DataManager.IsMusicOn && SoundManager.HasInstance) SoundManager.Instance.UnPauseMusic();
        if (UISetting.I().isShow) UISetting.I().RefreshValues();
    }
}
