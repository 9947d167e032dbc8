using PulseEngine;

namespace PulseRoad;

/// <summary>The latency window: holds the <see cref="MusicDelayTool"/> ("处理工具"), which runs while the window is up.</summary>
public sealed partial class UIMusicDelayTime : UIBase
{
    public const string Template = "UIMusicDelayTime";

    public MusicDelayTool? tool;

    public static UIMusicDelayTime I() => Client.Singleton<UIMusicDelayTime>.Instance;

    public override void Init()
    {
        var p = paramList;
        tool = Nodes.Tool.In(p);
        if (p == null || tool == null) return;
        var t = tool;
        t.closeEvent = Close;
        Nodes.Slider.In(p)?.OnValueChanged.AddListener(_ => t.OnSlider());
        Bind(Nodes.StepDown, () => t.AddDelay(-StepSeconds));
        Bind(Nodes.StepUp, () => t.AddDelay(StepSeconds));
        Bind(Nodes.UseResult, t.UseTapResult);
        Bind(Nodes.Save, t.OnSave);
        Bind(Nodes.Cancel, t.OnCancel);
        Bind(Nodes.Default, t.OnSetDefault);
        // A tap counts when the finger comes down, not when it lifts.
        if (Nodes.TapPad.In(p) is { } pad) EventTriggerListener.Get(pad).onPointerDown += _ => t.Tap();
    }

    /// <summary>The step of the − and + buttons: a hundredth of a second.</summary>
    public const float StepSeconds = 0.01f;

    void Bind(UINode<UIButton> child, Action action) => child.In(paramList)?.OnClick.AddListener(action);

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
