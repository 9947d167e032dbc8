/*
 * Starts a level on a six-entry chart, puts the ball at a given offset, and checks which effect
 * the landing plays and that its clip holds samples.
 */
using PulseEngine;

namespace PulseRoad.Tests.audio;

public sealed class LandingSoundTests
{
    [Theory]
    [InlineData(0f, "landPerfect")]
    [InlineData(0.3f, "landPerfect")]
    [InlineData(1.0f, "landGood")]
    [InlineData(-2.5f, "landGood")]
    [InlineData(3.5f, "miss")]
    public void Landing_plays_the_sound_of_its_judgement(float offset, string expected)
    {
        var chart = PulseRoad.Tests.level.LevelFixture.Chart((256, 1000, 0, ""), (256, 1500, 0, ""), (256, 2000, 0, ""), (256, 2500, 0, ""), (256, 3000, 0, ""), (256, 3500, 0, ""));
        using var f = new PulseRoad.Tests.level.LevelFixture(chart);
        f.Build();
        f.Start();
        f.PutBallAt(offset);
        // LastEffect is read only after the road index has passed 1, so the landing has been
        // judged by then.
        Assert.True(f.World.StepUntil(() => RoadMananger.Instance.mCurrentRoadIndex > 1, 120));
        Assert.Equal(expected, SoundManager.Instance.LastEffect);
        // The clip is in the package, decoded and not silent.
        var clip = ResourcesManager.Instance.LoadSoundEff(expected);
        Assert.NotNull(clip);
        Assert.False(clip.IsEmpty);
    }
}
