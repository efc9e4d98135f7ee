/*
 * Checks that a tween can be restarted after it completed, was killed or is still running, and
 * that a sequence replays its callbacks and children. Values are read after a known number of 1/60
 * s steps, and the runner's active count shows that a restart leaves a single entry. A child owned
 * by a sequence must refuse a restart of its own.
 */
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

/// <summary>A tween built once and restarted plays like a new one, from wherever it stands.</summary>
public class TweenRestartTests
{
    [Theory]
    [InlineData("complete")]
    [InlineData("killed")]
    [InlineData("running")]
    public void Restart_PlaysAgainFromTheCurrentValue_TowardsTheNewEnd(string before)
    {
        using var t = new TestHost();
        float v = 0;
        int completed = 0;
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f);
        tw.SetEase(Ease.Linear).OnComplete(() => completed++);
        // Completing leaves v at 10 with one callback counted; the other two cases stop halfway at
        // 5 with none.
        if (before == "complete") t.Step(60);
        else
        {
            t.Step(30);
            if (before == "killed") tw.Kill();
        }
        int completedBefore = completed;
        float from = v;
        // From 10 the new run passes 8 and ends at 6; from 5 it passes 3 and ends at 1.
        tw.ChangeEnd(from - 4f);
        tw.Restart();
        Assert.Equal(1, Tweens.ActiveCount);
        t.Step(30);
        Assert.Equal(from - 2f, v, 3);
        t.Step(30);
        Assert.Equal(from - 4f, v, 3);
        Assert.Equal(completedBefore + 1, completed);
        Assert.False(tw.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Sequence_KilledAndRestartedInOneFrame_RunsOnce_WithItsCallbacksAndChildrenAgain()
    {
        using var t = new TestHost();
        float a = 0, b = 0;
        var calls = new List<string>();
        var seq = Tweens.Sequence();
        seq.AppendCallback(() => calls.Add("start"));
        seq.Append(Tweens.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear));
        seq.Append(Tweens.To(() => b, x => b = x, 1f, 0.5f).SetEase(Ease.Linear));
        seq.AppendCallback(() => calls.Add("end"));
        t.Step(70);
        Assert.Equal(new[] { "start", "end" }, calls);

        a = b = 0;
        seq.Kill();
        seq.Restart();
        Assert.Equal(1, Tweens.ActiveCount);
        t.Step(15);
        // Fifteen steps are half of the first child's 0.5 s. Advanced twice a frame, a would
        // already be at 1.
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0f, b);
        t.Step(55);
        Assert.Equal(1f, b);
        // Advanced once a frame (not twice from a second entry in the runner).
        Assert.Equal(new[] { "start", "end", "start", "end" }, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Restart_OfASequenceChild_Throws()
    {
        using var t = new TestHost();
        var child = Tweens.Interval(1f);
        // Once appended, the child is driven by its sequence, so restarting it alone is an error.
        Tweens.Sequence().Append(child);
        Assert.Throws<InvalidOperationException>(() => child.Restart());
    }
}
