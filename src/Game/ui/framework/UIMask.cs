using System.Collections;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A full-screen cover on the top layer that swallows touches for 1.5 seconds (shown while a rewarded
/// advertisement starts, so the player cannot press twice).
/// </summary>
public sealed partial class UIMask : UIBase
{
    public const string Template = "UIMask";
    public const float HideAfterSeconds = 1.5f;

    public static UIMask I() => Client.Singleton<UIMask>.Instance;

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DTop, false);
        base.Show();
        var host = RoutineHost();
        if (host != null && host.SceneObject.ActiveInHierarchy) host.StartRoutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return new WaitSeconds(HideAfterSeconds);
        Hide();
    }
}
