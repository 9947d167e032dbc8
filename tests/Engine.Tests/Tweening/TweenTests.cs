using System.Numerics;

namespace PulseEngine.Tests;

public class TweenTests : WorldTest
{
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease e)
    {
        Assert.Equal(0f, Tween.EaseValue(e, 0f), 4);
        Assert.Equal(1f, Tween.EaseValue(e, 1f), 4);
        // Outside 0..1 the curve is clamped.
        Assert.Equal(0f, Tween.EaseValue(e, -0.5f), 4);
        Assert.Equal(1f, Tween.EaseValue(e, 1.5f), 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void EaseMidpoints(Ease e, float mid) => Assert.Equal(mid, Tween.EaseValue(e, 0.5f), 4);

    [Fact]
    public void TweenReachesItsTargetAfterItsDuration()
    {
        var tr = new SceneObject("o").Transform;
        tr.TweenMove(new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear);
        W.StepFrames(30);
        Assert.Equal(3f, tr.Position.X, 1);
        W.StepFrames(32);
        Assert.Equal(new Vector3(6, 0, 0), tr.Position);
        Assert.Equal(0, W.Tweens.Count);
    }

    [Fact]
    public void DelayHoldsTheStartValueUntilItPasses()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        W.StepFrames(29);
        Assert.Equal(0f, v);
        W.StepFrames(16);
        Assert.InRange(v, 4f, 6f);
        W.StepFrames(20);
        Assert.Equal(10f, v);
    }

    [Fact]
    public void StartValueIsTakenWhenTheDelayEnds()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        W.StepFrames(5);
        v = 8; // moved by someone else before the tween begins
        W.StepFrames(20);
        Assert.InRange(v, 8f, 10f);
        W.StepFrames(30);
        Assert.Equal(10f, v);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Yoyo, 4, 0f)]
    public void LoopsEndOnTheRightValue(LoopType type, int loops, float end)
    {
        float v = 0;
        int completions = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        W.StepFrames(15 * loops + 3);
        Assert.Equal(end, v);
        Assert.True(t.IsComplete);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void YoyoGoesBackOnTheSecondLoopAndRestartJumpsBack()
    {
        float yoyo = 0, restart = 0;
        Tweens.To(() => yoyo, x => yoyo = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => restart, x => restart = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart);
        W.StepFrames(75); // a quarter into the second loop
        Assert.Equal(7.5f, yoyo, 1);
        Assert.Equal(2.5f, restart, 1);
    }

    [Fact]
    public void InfiniteLoopsKeepRunning()
    {
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.1f).SetLoops(-1);
        W.StepFrames(600);
        Assert.True(t.IsActive);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void CompletionCallbackRunsOnceEvenWhenKilledAfterwards()
    {
        int n = 0;
        var t = Tweens.Delay(0.1f, () => n++);
        W.StepFrames(20);
        t.Kill(complete: true);
        W.StepFrames(5);
        Assert.Equal(1, n);
    }

    [Fact]
    public void KillTargetStopsItsTweensWhereTheyAre()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        a.TweenScale(3, 1f);
        b.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        W.StepFrames(30);
        Assert.Equal(2, Tweens.Kill(a));
        var stopped = a.Position.X;
        W.StepFrames(40);
        Assert.Equal(stopped, a.Position.X);
        Assert.Equal(10f, b.Position.X);
        Assert.False(W.Tweens.IsTweening(a));
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndCallsBack()
    {
        var tr = new SceneObject("a").Transform;
        bool done = false;
        tr.TweenLocalMoveY(4, 1f).OnComplete(() => done = true);
        W.StepFrames(3);
        Tweens.Kill(tr, complete: true);
        Assert.Equal(4f, tr.LocalPosition.Y);
        Assert.True(done);
    }

    [Fact]
    public void KilledWithoutCompleteDoesNotCallBack()
    {
        bool done = false;
        var t = Tweens.Delay(0.2f, () => done = true);
        t.Kill();
        W.StepFrames(30);
        Assert.False(done);
    }

    [Fact]
    public void DestroyingAnObjectKillsTweensOfItsTransform()
    {
        var o = new SceneObject("a");
        o.Transform.TweenMoveX(10, 1f);
        SceneObject.Destroy(o);
        W.Step();
        Assert.Equal(0, W.Tweens.Count);
    }

    [Fact]
    public void UnscaledTweensMoveAtTimeScaleZeroAndScaledOnesDoNot()
    {
        float scaled = 0, unscaled = 0;
        W.Time.TimeScale = 0;
        Tweens.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUnscaled();
        W.StepFrames(40);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void ZeroDurationTweenAppliesTheEndAtOnce()
    {
        float v = 0;
        bool done = false;
        Tweens.To(() => v, x => v = x, 5f, 0f).OnComplete(() => done = true);
        W.Step();
        Assert.Equal(5f, v);
        Assert.True(done);
    }

    [Fact]
    public void ThrowingCompletionCallbackIsLogged()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.05f).OnComplete(() => throw new InvalidOperationException("callback broke"));
        float w = 0;
        Tweens.To(() => w, x => w = x, 1f, 0.2f);
        W.StepFrames(20);
        Assert.True(Logs.Contains("callback broke"));
        Assert.Equal(1f, w);
    }
}
