using Skyramp.Engine;
using Skyramp.Game;
using Skyramp.Tests.Session;
using Xunit.Abstractions;

namespace Skyramp.Tests.Performance;

/// <summary>
/// The built-in player's second run on map 1, frame by frame: the settled ready screen allocates nothing, and
/// neither driving nor flight allocates frame after frame (what a per-frame allocation looks like; single
/// frames with an event, a stunt or a crash, may).
/// </summary>
public class SteadyFrameAllocationTests(ITestOutputHelper output)
{
    private const int LongestAllocatingStretch = 8;

    [Fact]
    public void SecondRun_SteadyFramesAllocateNothing()
    {
        using var f = new SessionFixture();
        int collected = 0;
        Action<RunResult> onRun = _ => collected++;
        ProcedureGame.RunCollected += onRun;
        var player = AutoPlayer.Create();
        try
        {
            f.T.RunUntil(() => collected == 1, 60 * 120, "first run");
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "ready");
            var status = f.Game.CurrentGameStatus;
            int inStatus = 0, stretch = 0, frames = 0;
            while (collected == 1)
            {
                Assert.True(frames++ < 60 * 120, "the second run did not end");
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.T.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var now = f.Game.CurrentGameStatus;
                if (now != status)
                {
                    status = now;
                    inStatus = 0;
                    stretch = 0;
                    continue;
                }
                inStatus++;
                if (status == GameStatus.Ready && inStatus > 30)
                    Assert.True(bytes == 0, $"a settled ready frame allocated {bytes} B (frame {inStatus} of the ready screen)");
                // The evaluation overlaps the wreck's last collisions, which allocate by design (dents, sounds).
                if (status == GameStatus.Evaluating) continue;
                stretch = bytes > 0 ? stretch + 1 : 0;
                Assert.True(stretch < LongestAllocatingStretch, $"{LongestAllocatingStretch} frames in a row allocated during {status} (last {bytes} B)");
            }
            output.WriteLine($"second run: {frames} frames");
        }
        finally
        {
            ProcedureGame.RunCollected -= onRun;
            GameObject.Destroy(player.GameObject);
        }
    }

    [Fact]
    public void AwaitingFrames_InALoop_AllocatesNothing()
    {
        using var t = new TestHost();
        int ticks = 0;
        async Task Loop()
        {
            while (ticks < 1000)
            {
                await GameTask.NextFrame();
                ticks++;
                await GameTask.Frames(2);
            }
        }
        Loop().Forget();
        t.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ticks > 100, $"the loop ran {ticks} times");
        Assert.True(bytes == 0, $"300 frames of awaited frame waits allocated {bytes} B");
    }
}
