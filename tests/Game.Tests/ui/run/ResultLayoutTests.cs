/*
 * Checks that the result screen offers its next and replay buttons exactly once at three scroll
 * positions. Both buttons exist twice, in the scrolled page and in a bar outside it, so one copy
 * has to give way to the other as the page moves.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.run;

public sealed class ResultLayoutTests : IDisposable
{
    public void Dispose()
    {
        World.ShutdownCurrent();
        Log.ToConsole = true;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Next_and_replay_are_each_on_screen_once_wherever_the_page_is_scrolled(float scrolled)
    {
        var w = World.Create();
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(w);
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        DataManager.OpenSettlementCount = 5;
        // The language and the current song are set before the result opens.
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        var result = UIGameSettlement.I();
        result.Show();
        w.StepFrames(30);
        var p = result.paramList!;
        var page = p.FindNode<UIScrollArea>("主滚动")!;
        page.VerticalNormalizedPosition = scrolled;
        w.StepFrames(3);

        var view = page.GetComponent<RectTransform>()!.ScreenRect;
        bool OnScreen(string name, bool inPage)
        {
            var o = p.FindNode(name)!;
            var r = o.GetComponent<RectTransform>()!.ScreenRect;
            if (!o.ActiveInHierarchy) return false;
            // A copy in the page counts once any part of it lies inside the viewport: with a view
            // from 100 to 700, a button at 690 to 740 counts and one at 700 to 750 does not. A bar
            // copy only has to be active.
            return !inPage || (r.YMax > view.Y && r.Y < view.YMax);
        }
        foreach (var (inPage, inBar) in new[] { ("下一关按钮", "下一关按钮2"), ("重玩按钮1", "重玩按钮2") })
        {
            int copies = (OnScreen(inPage, true) ? 1 : 0) + (OnScreen(inBar, false) ? 1 : 0);
            Assert.True(copies == 1, $"{inPage}: {copies} copies on screen with the page scrolled to {scrolled}");
        }
        Assert.True(OnScreen("主界面按钮", false));
    }
}
