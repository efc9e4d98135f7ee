using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

/// <summary>The pooled flow tasks the run's flow is written with: same timing as tasks, no bytes once warm, loud misuse.</summary>
public class FlowTaskTests
{
    [Fact]
    public void NestedFlows_ResumeInTheSameFramesAsTasks_AndAllocateNothingOnceWarm()
    {
        using var t = new TestHost();
        // Sized up front: a list growing would be the test's own bytes.
        var taskFrames = new List<int>(32);
        var flowFrames = new List<int>(32);
        var results = new List<int>(32);
        // The same three-level shape in both kinds: an inner wait, a synchronous completion, a completion by hand.
        // Every wait counts frames and game time on the test host's virtual clock (each Step is 1/60 s), never the wall clock.
        async Task TaskInner()
        {
            await GameTask.NextFrame();
            await GameTask.Delay(0.05f);
        }
        async Task<int> TaskMiddle(int i)
        {
            await TaskInner();
            if (i % 2 == 0) return i;
            await TaskInner();
            return i;
        }
        async Task TaskOuter()
        {
            for (int i = 0; i < 6; i++)
            {
                await TaskMiddle(i);
                taskFrames.Add(Time.FrameCount);
            }
        }
        async FlowTask FlowInner()
        {
            await GameTask.NextFrame();
            await GameTask.Delay(0.05f);
        }
        async FlowTask<int> FlowMiddle(int i)
        {
            await FlowInner();
            if (i % 2 == 0) return i;
            await FlowInner();
            return i;
        }
        async FlowTask FlowOuter(int runs)
        {
            for (int i = 0; i < runs; i++)
            {
                results.Add(await FlowMiddle(i));
                flowFrames.Add(Time.FrameCount);
            }
        }
        // Started in the same frame, so each pair of resumptions must fall in the same frame.
        TaskOuter().Forget();
        FlowOuter(6).ForgetCritical("the flow");
        t.Step(120);
        Assert.Equal(6, taskFrames.Count);
        Assert.Equal(taskFrames, flowFrames);
        Assert.Equal([0, 1, 2, 3, 4, 5], results);

        // Warm: every box is back in its pool, so a whole nested flow allocates nothing.
        FlowOuter(1).ForgetCritical("warming");
        t.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        FlowOuter(6).ForgetCritical("the warm flow");
        t.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(13, flowFrames.Count);
        Assert.True(bytes == 0, $"a warm nested flow allocated {bytes} B");
        Assert.Null(FatalError.Current);
    }

    [Fact]
    public void Failures_ReachTheAwaitingFlow_AForgottenCriticalOneEntersTheErrorState_AndASecondAwaitThrows()
    {
        using var t = new TestHost();
        async FlowTask<int> FailAtOnce() => throw new InvalidDataException("at once");
        async FlowTask<int> FailLater()
        {
            await GameTask.NextFrame();
            throw new InvalidDataException("later");
        }
        var caught = new List<string>();
        async FlowTask Catch()
        {
            try { await FailAtOnce(); }
            catch (InvalidDataException e) { caught.Add(e.Message); }
            try { await FailLater(); }
            catch (InvalidDataException e) { caught.Add(e.Message); }
        }
        Catch().ForgetCritical("catching");
        t.Step(3);
        Assert.Equal(["at once", "later"], caught);
        Assert.Null(FatalError.Current);

        async FlowTask Load()
        {
            // 0.1 s of the virtual clock: six steps of the test host.
            await GameTask.Delay(0.1f);
            throw new AssetLoadException("Assets/Game/Scene/Map3.scene", "truncated");
        }
        Load().ForgetCritical("loading a run");
        t.Step(2);
        Assert.Null(FatalError.Current);
        t.Step(10);
        Assert.Contains("Map3.scene", FatalError.Current!.File, StringComparison.Ordinal);

        async FlowTask<int> Later()
        {
            await GameTask.NextFrame();
            return 7;
        }
        int result = 0;
        async FlowTask Take(FlowTask<int> task) => result = await task;
        var later = Later();
        Take(later).ForgetCritical("taking the result");
        t.Step(2);
        Assert.Equal(7, result);
        Assert.Null(FatalError.Current is { } e && !e.File.Contains("Map3", StringComparison.Ordinal) ? e : null);
        // Its box may serve another call now: the old task refuses to be read again.
        Assert.Throws<InvalidOperationException>(() => later.IsCompleted);
    }

    [Fact]
    public void ACompletionByHand_ResumesItsAwaiterAtTheNextTaskPoint_NotInsideTheCallback()
    {
        using var t = new TestHost();
        var completion = FlowCompletion<string>.Rent();
        string? got = null;
        async FlowTask Await(FlowTask<string> task) => got = await task;
        Await(completion.Task).ForgetCritical("awaiting");
        t.Step();
        completion.SetResult("shown");
        Assert.Null(got);
        t.Step();
        Assert.Equal("shown", got);
    }
}
