/*
 * Checks the ready screen's layout by measuring it: the start label must stay clear of the ball,
 * with and without an ad banner, and a long song title must be cut to fit its box. Both tests show
 * the screen over a level built by RunScreensFixture and step some frames before they measure.
 */
using System.Numerics;
using PulseEngine;
using PulseRoad.Tests.ads;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

public sealed class ReadyLayoutTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void Tap_to_start_is_not_drawn_over_the_ball_with_or_without_the_banner(int opened, bool banner)
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), opened);
        if (banner)
        {
            var w = f.World;
            // Ad time is taken from the world's unscaled clock, so stepping frames moves it on.
            // The 8 * 60 frames below give the ads eight simulated seconds before the banner is
            // asked for.
            AdsContext.Use(new AdsContext(AdsFixture.Settings())
            {
                RealSeconds = () => w.Time.UnscaledTime,
                PaceHeadless = false,
                AutoView = () => false,
            });
            AdsManager.Create();
            f.Frames(8 * 60);
            AdsManager.Instance!.ShowBanner();
        }
        var ready = UIGameReady.I();
        ready.Show();
        f.Frames(30);
        // Makes sure the case is the intended one; without a banner height the banner rows would
        // only repeat the others.
        Assert.Equal(banner, BannerInset.BannerHeight > 0);

        var label = ready.paramList!.FindNode("开始游戏按钮")!.Find("TapToStart")!.Find("Text")!.GetComponent<RectTransform>()!.ScreenRect;
        var camera = Camera.Main!;
        var ball = f.Level.Ball.Transform;
        float radius = ball.LossyScale.X / 2;
        var centre = camera.WorldToScreenPoint(ball.Position);
        var top = camera.WorldToScreenPoint(ball.Position + new Vector3(0, radius, 0));
        // Projecting the ball's centre and its top point gives the radius in screen units.
        float r = MathF.Abs(centre.Y - top.Y);
        // Tests the label against the square around the ball, and all four comparisons must hold
        // for an overlap. With a centre Y of 500 and r of 40, a label starting at Y 540 only
        // touches the square and passes.
        bool overBall = label.YMax > centre.Y - r && label.Y < centre.Y + r && label.X < centre.X + r && label.XMax > centre.X - r;
        Assert.False(overBall, $"the label {label} covers the ball at {centre} (radius {r})");
    }

    [Fact]
    public void A_long_song_title_stays_on_the_ready_screen()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 3);
        DataManager.mCurrentSong!.Name = string.Concat(Enumerable.Repeat("A very long title ", 5)).Trim();
        var ready = UIGameReady.I();
        ready.Show();
        f.Frames(5);

        var label = ready.paramList!.FindNode<UIText>("歌名")!;
        Assert.StartsWith("A very long title", ready.SongNameText, StringComparison.Ordinal);
        Assert.EndsWith(EllipsisText.Mark, ready.SongNameText, StringComparison.Ordinal);
        // The mark alone does not prove a fit, so the shortened text is measured against its box
        // as well.
        Assert.True(label.MeasureWidth(ready.SongNameText) <= label.RectTransform.Rect.Width,
            $"'{ready.SongNameText}' is wider than its {label.RectTransform.Rect.Width} px box");
    }
}
