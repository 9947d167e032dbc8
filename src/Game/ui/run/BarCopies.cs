using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The result screen's bottom bar holds copies of the page's next and replay buttons so they stay in
/// reach while the page is scrolled to the recommended songs. A copy is shown only while its
/// original is not wholly in view, so each action is on screen once.
/// </summary>
public sealed class BarCopies : Component
{
    readonly (UINode<UIButton> Page, UINode<UIButton> Bar)[] pairs =
    {
        (UIGameSettlement.Nodes.Next, UIGameSettlement.Nodes.Next2), (UIGameSettlement.Nodes.Replay, UIGameSettlement.Nodes.Replay2),
    };

    protected override void Update()
    {
        var p = GetComponent<ParamList>();
        var view = UIGameSettlement.Nodes.MainScroll.In(p)?.GetComponent<RectTransform>();
        if (p == null || view == null) return;
        var shown = view.ScreenRect;
        foreach (var (page, bar) in pairs)
        {
            var original = page.In(p)?.GetComponent<RectTransform>();
            var copy = bar.In(p)?.SceneObject;
            if (original == null || copy == null) continue;
            var r = original.ScreenRect;
            bool inView = original.SceneObject.ActiveInHierarchy && r.Y >= shown.Y - 0.5f && r.YMax <= shown.YMax + 0.5f;
            if (copy.ActiveSelf == inView) copy.SetActive(!inView);
        }
    }
}
