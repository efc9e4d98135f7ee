using System.Collections;
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

/// <summary>A routine started again and again in a kept handle: the handle is used again only once the world has let go of it.</summary>
public class CoroutineHandleReuseTests
{
    private sealed class Holder : MonoBehaviour;

    private static IEnumerator Count(List<int> steps, int id, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            steps.Add(id);
            yield return null;
        }
    }

    [Fact]
    public void AKeptHandle_RunsTheNextRoutineFromItsStart_OnlyOnceTheLastHasLeftTheWorld_AndStepsOnceAFrame()
    {
        using var t = new TestHost();
        var holder = new GameObject("h").AddComponent<Holder>();
        var steps = new List<int>();
        Coroutine? kept = null;
        var first = holder.StartCoroutine(Count(steps, 1, 2), ref kept);
        Assert.Same(first, kept);
        t.Step(4);
        Assert.True(first.IsDone);
        Assert.Equal([1, 1], steps);

        // Ended and let go: the same handle runs the next routine, from its start, once a frame.
        steps.Clear();
        var second = holder.StartCoroutine(Count(steps, 2, 3), ref kept);
        Assert.Same(first, second);
        Assert.False(second.IsDone);
        t.Step(5);
        Assert.Equal([2, 2, 2], steps);
        Assert.True(second.IsDone);

        // Stopped and started again in one frame: the world still lists the stopped one, so a new handle is made
        // (reusing it would step it twice a frame).
        steps.Clear();
        holder.StartCoroutine(Count(steps, 3, 10), ref kept);
        holder.StopCoroutine(kept);
        var third = holder.StartCoroutine(Count(steps, 4, 2), ref kept);
        Assert.NotSame(second, third);
        t.Step(4);
        Assert.Equal([3, 4, 4], steps);

        // Warm, a start in the kept handle allocates only the routine's own enumerator.
        static IEnumerator Idle()
        {
            yield return null;
        }
        var idle = Idle();
        t.Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        holder.StartCoroutine(idle, ref kept);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(third, kept);
        Assert.True(bytes == 0, $"a start in a kept handle allocated {bytes} B");
    }
}
