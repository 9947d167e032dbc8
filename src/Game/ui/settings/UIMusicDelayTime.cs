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
        tool = paramList?.FindNode<MusicDelayTool>("处理工具");
        if (tool != null) tool.closeEvent = Close;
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
