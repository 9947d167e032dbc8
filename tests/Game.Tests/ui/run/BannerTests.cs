/*
 * Checks that the result screen's bottom buttons sit just above the banner ad, or just above the
 * screen's edge when no ads run. World, screens and language are set up first, then the ads if
 * asked for, and the result is shown last, when the banner is already up.
 */
using PulseEngine;
using PulseRoad.Tests.ads;

namespace PulseRoad.Tests.ui.run;

public sealed class BannerTests : IDisposable
{
    public void Dispose()
    {
        World.ShutdownCurrent();
        Log.ToConsole = true;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bottom_buttons_of_the_result_stay_above_the_banner(bool banner)
    {
        var w = World.Create();
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(w);
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        if (banner)
        {
            // Ad time is read from the world's clock, so the 480 frames stepped below count as 8
            // seconds for the ads too.
            AdsContext.Use(new AdsContext(AdsFixture.Settings())
            {
                RealSeconds = () => w.Time.UnscaledTime,
                PaceHeadless = false,
                AutoView = () => false,
            });
            AdsManager.Create();
            w.StepFrames(8 * 60);
        }
        DataManager.OpenSettlementCount = 5;
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        var result = UIGameSettlement.I();
        result.Show();
        w.StepFrames(30);
        float bannerHeight = BannerInset.BannerHeight;
        Assert.Equal(banner, bannerHeight > 0);
        float screenBottom = w.DesignSize.Y;
        foreach (var name in new[] { "主界面按钮", "重玩按钮2", "下一关按钮2" })
        {
            var rect = result.paramList!.FindNode(name)!.GetComponent<RectTransform>()!.ScreenRect;
            // YMax is the button's lower edge, with y running downwards: a 50-high banner on a
            // 960-high screen allows values greater than 870 and up to 910.
            Assert.True(rect.YMax <= screenBottom - bannerHeight, name + " reaches " + rect.YMax + ", the banner starts at " + (screenBottom - bannerHeight));
            Assert.True(rect.YMax > screenBottom - bannerHeight - 40, name + " floats far above the bottom");
        }
    }
}
