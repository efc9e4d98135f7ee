/*
 * Checks tweens, easing functions and sequences against a virtual clock of 1/60 s per Step, so
 * that 30 steps are half a second. Tweens read and write captured locals or transforms, and run
 * from the static Tweens registry once created. Most value checks use a linear ease, which makes
 * the expected value a simple fraction of the time passed.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

public class TweenTests
{
    [Fact]
    public void ValueTween_HitsExactValuesOnTheVirtualClock()
    {
        using var t = new TestHost();
        float v = 0;
        bool completed = false;
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Assert.Equal(0f, v); // start shown in the creation frame
        t.Step(30);
        Assert.Equal(5f, v, 3);
        // This makes 59 frames, one short of the full second, so the next step must be the one
        // that completes.
        t.Step(29);
        Assert.False(completed);
        t.Step(1);
        Assert.True(completed);
        // Compared without a tolerance: the tween has to finish on its end value, not near it.
        Assert.Equal(10f, v);
        Assert.False(tw.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutExpo)]
    public void Eases_StartAtZeroAndEndAtOne(Ease ease)
    {
        // Back and elastic eases leave the 0 to 1 range on the way, but must still start and land
        // on its ends.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void Eases_HaveTheirShapes()
    {
        Assert.True(Easing.Evaluate(Ease.OutQuad, 0.5f) > 0.5f);
        Assert.True(Easing.Evaluate(Ease.InQuad, 0.5f) < 0.5f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f); // overshoot
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f), 4);
        var curve = AnimationCurve.Linear(0, 0, 1, 2);
        // The custom curve runs from 0 to 2, so halfway gives 1; its values are used as they are.
        Assert.Equal(1f, Easing.Evaluate(Ease.Custom, 0.5f, curve), 4);
    }

    [Fact]
    public void Sequence_PlacesAppendJoinIntervalAndCallbacks()
    {
        using var t = new TestHost();
        float a = 0, b = 0, c = 0;
        var calls = new List<int>();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear));
        seq.Join(Tweens.To(() => b, x => b = x, 1f, 0.5f).SetEase(Ease.Linear));
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() => calls.Add(Time.FrameCount));
        seq.Append(Tweens.To(() => c, x => c = x, 1f, 0.5f).SetEase(Ease.Linear));
        // Tweens a and b share 0 to 0.5 s, the interval lasts until 1 s, and c runs from there to
        // 1.5 s.
        Assert.Equal(1.5f, seq.Duration, 4);
        Assert.Equal(1, Tweens.ActiveCount); // children are run by the sequence

        t.Step(15);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0.5f, b, 3);
        Assert.Equal(0f, c);
        t.Step(45);
        Assert.Equal(1f, a);
        // The callback sits at 1 s, which is frame 60, the same moment at which c begins.
        Assert.Equal(new[] { 60 }, calls);
        Assert.Equal(0f, c, 3);
        t.Step(30);
        Assert.Equal(1f, c);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Loops_RestartAndYoyo_AndDelayHoldsTheStart()
    {
        using var t = new TestHost();
        float r = 0, y = 0, d = 5;
        Tweens.To(() => r, x => r = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart);
        Tweens.To(() => y, x => y = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => d, x => d = x, 0f, 0.5f).SetEase(Ease.Linear).SetDelay(1f);
        // At 0.75 s both loops are halfway through their second round, one going up again and the
        // other coming back, so both read 0.5. The delayed tween has not begun.
        t.Step(45);
        Assert.Equal(0.5f, r, 3);
        Assert.Equal(0.5f, y, 3);
        Assert.Equal(5f, d);
        t.Step(15);
        Assert.Equal(1f, r);
        Assert.Equal(0f, y, 4);
        Assert.Equal(5f, d, 3);
        // Now at 1.25 s, the delayed tween is 0.25 s into its 0.5 s, halfway from 5 to 0.
        t.Step(15);
        Assert.Equal(2.5f, d, 3);
    }

    [Fact]
    public void KillByTarget_StopsOnlyThatTargetsTweens_AndCompleteJumpsToTheEnd()
    {
        using var t = new TestHost();
        var one = new GameObject("one").Transform;
        var two = new GameObject("two").Transform;
        one.TweenMove(new Vector3(10, 0, 0), 1f);
        two.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        bool killed = false;
        one.TweenScale(3f, 1f).OnKill(() => killed = true);
        t.Step(30);
        // The count covers the move and the scale tween, since both have this transform as their
        // target.
        Assert.Equal(2, Tweens.Kill(one));
        Assert.True(killed);
        var frozen = one.Position;
        t.Step(30);
        Assert.Equal(frozen, one.Position);
        Assert.Equal(10f, two.Position.X, 3);

        var three = new GameObject("three").Transform;
        three.TweenMove(new Vector3(0, 4, 0), 2f);
        t.Step();
        // One step into a two-second move, only a jump can bring the transform to its end.
        Tweens.Kill(three, complete: true);
        Assert.Equal(new Vector3(0, 4, 0), three.Position);
    }

    [Fact]
    public void Punch_ReturnsToTheStart_AndPathEndsAtItsLastPoint()
    {
        using var t = new TestHost();
        var tr = new GameObject("p").Transform;
        tr.LocalScale = Vector3.One;
        tr.TweenPunchScale(new Vector3(0.5f), 0.5f);
        // A punch of 0.5 s lasts 30 frames, so frame 10 is in the middle and frame 40 well past
        // the end.
        t.Step(10);
        Assert.NotEqual(Vector3.One, tr.LocalScale);
        t.Step(30);
        Assert.Equal(Vector3.One, tr.LocalScale);

        tr.Position = Vector3.Zero;
        // The path leaves from the current position, climbs to y = 2, crosses and comes down, so
        // it is still high at half time.
        tr.TweenPath(new[] { new Vector3(0, 2, 0), new Vector3(4, 2, 0), new Vector3(4, 0, 0) }, 1f).SetEase(Ease.Linear);
        t.Step(30);
        Assert.True(tr.Position.Y > 1f);
        t.Step(31);
        Assert.Equal(4f, tr.Position.X, 3);
        Assert.Equal(0f, tr.Position.Y, 3);
    }

    [Fact]
    public void Awaiting_AndUnscaledTweens_Work()
    {
        using var t = new TestHost();
        float v = 0, u = 0;
        bool awaited = false;
        async Task Run()
        {
            await Tweens.To(() => v, x => v = x, 1f, 0.5f).AsTask();
            awaited = true;
        }
        Run().Forget();
        Tweens.To(() => u, x => u = x, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        // Game time stands still, so the awaited tween cannot move, while the one with
        // SetUpdate(true) finishes its 30 frames.
        Time.TimeScale = 0f;
        t.Step(31);
        Assert.Equal(1f, u);
        Assert.False(awaited);
        Time.TimeScale = 1f;
        // Thirty frames for the tween, with two to spare for the awaiting method to continue.
        t.Step(32);
        Assert.True(awaited);
    }
}
