using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Tests.Engine;

/// <summary>Kept tweens played again: each replay runs from where its target is to the new end, and allocates nothing.</summary>
public class TweenReplayTests
{
    [Fact]
    public void KeptMovesScalesAndAnchoredMoves_ReplayFromWhereTheTargetIs_WithoutAllocating()
    {
        using var t = new TestHost();
        var go = new GameObject("r", new RectTransform());
        var rt = (RectTransform)go.Transform;
        ValueTween<Vector3>? move = null, local = null, scale = null;
        ValueTween<Vector2>? anchor = null;
        void PlayAll(float x)
        {
            rt.ReplayMove(ref move, new Vector3(x, 0, 0), 0.1f);
            rt.ReplayLocalMove(ref local, new Vector3(0, x, 0), 0.1f);
            rt.ReplayScale(ref scale, new Vector3(x), 0.1f);
            rt.ReplayAnchorPos(ref anchor, new Vector2(x, x), 0.1f);
        }
        PlayAll(1);
        var kept = (move, local, scale, anchor);
        t.StepSeconds(0.2f);
        Assert.Equal(1f, rt.LocalScale.X, 3);
        Assert.Equal(new Vector2(1, 1), rt.AnchoredPosition);

        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayAll(3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"replaying four kept tweens allocated {bytes} B");
        Assert.Equal(kept, (move, local, scale, anchor));
        // Halfway, each is between where it started this time and its new end.
        t.StepSeconds(0.05f);
        Assert.InRange(rt.LocalScale.X, 1.01f, 2.99f);
        t.StepSeconds(0.1f);
        Assert.Equal(3f, rt.LocalScale.X, 3);
        Assert.Equal(new Vector2(3, 3), rt.AnchoredPosition);
    }
}
