/*
 * Tests the waits of GameTask on the test host's frame loop, where a step is 1/60 s and nothing
 * depends on real time. Each test starts local async methods, steps the host and checks in which
 * frame they went on. The later tests cover how a failure is reported, by the log for Forget and
 * by FatalError for ForgetCritical, and how a token ends a wait.
 */
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

public class TaskTests
{
    [Fact]
    public void Awaits_ResumeOnTheFrameLoop_AtTheRightFrames()
    {
        using var t = new TestHost();
        var marks = new List<(string, int)>();
        async Task Run()
        {
            marks.Add(("start", Time.FrameCount));
            await GameTask.NextFrame();
            marks.Add(("next", Time.FrameCount));
            await GameTask.Frames(5);
            marks.Add(("frames", Time.FrameCount));
            await GameTask.Delay(seconds: 1f);
            marks.Add(("delay", Time.FrameCount));
            await GameTask.Delay(seconds: 0.5f, unscaled: true);
            marks.Add(("real", Time.FrameCount));
        }
        // Moves the clock to frame 1 before the start; Run then executes up to its first await
        // inside the call, so "start" is marked with 1.
        t.Step();
        Run().Forget();
        t.Step(200);
        // The waits add up from frame 1: one frame gives 2, five more give 7, 1 s is 60 frames and
        // gives 67, and 0.5 s is 30 and gives 97.
        Assert.Equal(new[] { ("start", 1), ("next", 2), ("frames", 7), ("delay", 67), ("real", 97) }, marks);
    }

    [Fact]
    public void ScaledDelay_WaitsLongerUnderSlowMotion()
    {
        using var t = new TestHost();
        Time.TimeScale = 0.25f;
        int scaledDone = 0, realDone = 0;
        async Task Scaled() { await GameTask.Delay(seconds: 0.5f); scaledDone = Time.FrameCount; }
        async Task Real() { await GameTask.Delay(seconds: 0.5f, unscaled: true); realDone = Time.FrameCount; }
        Scaled().Forget();
        Real().Forget();
        t.Step(200);
        // At a quarter of the speed, 0.5 s of game time takes 2 s, or 120 frames; the unscaled
        // wait ignores the scale and ends after 30.
        Assert.Equal(120, scaledDone);
        Assert.Equal(30, realDone);
    }

    [Fact]
    public void WaitUntil_AndWhenAll_Complete_WhenTheirConditionsHold()
    {
        using var t = new TestHost();
        bool flag = false;
        bool done = false;
        async Task Run()
        {
            await GameTask.WhenAll(GameTask.WaitUntil(() => flag), GameTask.Frames(3).AsTask());
            done = true;
        }
        Run().Forget();
        t.Step(10);
        // The three frames are long over after ten steps, so only the unset flag still holds
        // WhenAll back.
        Assert.False(done);
        flag = true;
        t.Step(2);
        Assert.True(done);
    }

    [Fact]
    public void ThrowingTask_IsLogged_AndOtherTasksGoOn()
    {
        using var t = new TestHost();
        // The log's count is static and may already hold errors, so the test compares the
        // difference.
        int errors = Log.ErrorCount;
        bool otherDone = false;
        async Task Bad()
        {
            await GameTask.NextFrame();
            throw new InvalidOperationException("task failed");
        }
        async Task Good()
        {
            // Ends two frames after the other task has thrown, which shows that the loop survives
            // the failure.
            await GameTask.Frames(3);
            otherDone = true;
        }
        Bad().Forget();
        Good().Forget();
        t.Step(5);
        Assert.True(otherDone);
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Contains(Log.Recent(), l => l.Contains("task failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ForgottenCriticalTask_ThatFails_EntersTheErrorState_AtTheNextTaskPoint()
    {
        using var t = new TestHost();
        async Task Load()
        {
            await GameTask.Delay(seconds: 0.1f);
            throw new AssetLoadException("Assets/Game/Scene/Map3.scene", "truncated");
        }
        async Task Done() => await GameTask.NextFrame();
        Done().ForgetCritical("a run step that ends well");
        Load().ForgetCritical("loading a run");
        // The delay of 0.1 s takes six steps: after three it is still waiting, and the other
        // critical task has ended well without setting an error.
        t.Step(3);
        Assert.Null(FatalError.Current);
        t.Step(10);
        Assert.NotNull(FatalError.Current);
        Assert.Contains("Map3.scene", FatalError.Current!.File, StringComparison.Ordinal);
    }

    [Fact]
    public void Cancellation_EndsAWait()
    {
        using var t = new TestHost();
        using var cts = new CancellationTokenSource();
        var task = GameTask.Delay(seconds: 10f, token: cts.Token).AsTask();
        t.Step();
        cts.Cancel();
        // The cancelled wait is ended by the loop, so a step is needed after Cancel; two steps are
        // far too few for the 10 s to run out.
        t.Step();
        Assert.True(task.IsCanceled);
    }
}
