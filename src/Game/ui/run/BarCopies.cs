using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The result screen's bottom bar holds copies of the page's next and replay buttons so they stay in
/// reach while the page is scrolled to the recommended songs. A copy is shown only while its
/// original is not wholly in view, so each action is on screen once.
/// </summary>
public sealed class BarCopies : Component
{
    readonly (string Page, string Bar)[] pairs = { ("下一关按钮", "下一关按钮2"), ("重玩按钮1", "重玩按钮2") };

    protected override void Update()
    {
        var p = GetComponent<ParamList>();
        var view = p?.FindNode<UIScrollArea>("主滚动")?.GetComponent<RectTransform>();
        if (p == null || view == null) return;
        var shown = view.ScreenRect;
        foreach (var (page, bar) in pairs)
        {
            var original = p.FindNode(page)?.GetComponent<RectTransform>();
            var copy = p.FindNode(bar);
            if (original == null || copy == null) continue;
            var r = original.ScreenRect;
            bool inView = original.SceneObject.ActiveInHierarchy && r.Y >= shown.Y - 0.5f && r.YMax <= shown.YMax + 0.5f;
            if (copy.ActiveSelf == inView) copy.SetActive(!inView);
        }
    }
}
