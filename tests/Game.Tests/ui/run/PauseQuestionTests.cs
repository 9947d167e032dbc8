using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

/// <summary>The pause dialog's back button asks before it ends the run into a booked game-over result.</summary>
public sealed class PauseQuestionTests
{
    static RunScreensFixture Paused()
    {
        var f = new RunScreensFixture(LevelFixture.EvenChart(40, gapMs: 400), 3);
        UIGameReady.I().Show();
        f.Frames(2);
        f.Key(Key.Space);
        f.Until(() => GameManager.IsPlaying, 30);
        f.Frames(10);
        f.Key(Key.Escape);
        Assert.True(UIGamePause.I().isShow);
        return f;
    }

    [Theory]
    // the answer to "End this run?" → the run ends in its result (else the pause dialog is back as it was)
    [InlineData("end button", true)]
    [InlineData("Enter", true)]
    [InlineData("resume button", false)]
    [InlineData("Escape", false)]
    [InlineData("P", false)]
    public void The_back_button_asks_first_and_only_a_yes_ends_the_run(string answer, bool ends)
    {
        using var f = Paused();
        var pause = UIGamePause.I();
        int before = DataManager.OpenSettlementCount;
        f.Click(pause.paramList!.FindNode("返回按钮"));
        Assert.True(pause.IsAsking, "the back button asks before the run ends");
        Assert.False(UIGameSettlement.I().isShow);
        Assert.Equal(EGameState.eGamePaused, f.State);
        switch (answer)
        {
            case "end button": f.Click(pause.paramList.FindNode("确认按钮")); break;
            case "resume button": f.Click(pause.paramList.FindNode("取消按钮")); break;
            default: f.Key(Enum.Parse<Key>(answer)); break;
        }
        f.Frames(2);
        Assert.Equal(ends, UIGameSettlement.I().isShow);
        Assert.Equal(before + (ends ? 1 : 0), DataManager.OpenSettlementCount);
        if (ends)
        {
            Assert.False(UIGameSettlement.I().isEnter, "a run left from the pause is not completed");
            return;
        }
        // Back to the dialog's own choices: still paused, and a further Escape continues the run.
        Assert.True(pause.isShow);
        Assert.False(pause.IsAsking);
        Assert.Equal(EGameState.eGamePaused, f.State);
        f.Key(Key.Escape);
        Assert.True(UIGameCountDown.I().isShow);
    }

    [Fact]
    public void The_dialog_opens_with_its_choices_again_after_a_question_left_open()
    {
        using var f = Paused();
        var pause = UIGamePause.I();
        pause.AskBack();
        Assert.True(pause.IsAsking);
        pause.Continue();
        f.Until(() => GameManager.IsPlaying, 400);
        f.Key(Key.Escape);
        Assert.True(pause.isShow);
        Assert.False(pause.IsAsking);
    }
}
