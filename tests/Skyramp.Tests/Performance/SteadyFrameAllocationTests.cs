using System.Text;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Session;
using Xunit.Abstractions;

namespace Skyramp.Tests.Performance;

/// <summary>
/// The built-in player's second run, frame by frame through the shipped game, the first run having warmed
/// every pool. A frame of the settled ready screen allocates nothing. From the ready screen's first frame
/// through the touch to the restart a frame allocates at most <see cref="FrameBudget"/> bytes (what is left:
/// the physics step's contact records, 32 B on some stunt, trigger and coin frames), and a frame of a run
/// event at most <see cref="EventFrameBudget"/>: the run moves to its next phase, the evaluation is asked for
/// or opens, the save is written (the run's systems and car components, the flow's awaited steps, the
/// analytics lines, the save's text). Frames where parts leave the car (and the next) are not checked: each
/// part becomes a physics body of its own there. A form opened or rebuilt, a popup, a dent, a skid trail or a
/// spark made anew costs more and fails the test, and so do <see cref="LongestAllocatingStretch"/> allocating
/// frames in a row while driving or flying, and a run over <see cref="RunBudget"/> bytes in all.
/// </summary>
public class SteadyFrameAllocationTests(ITestOutputHelper output)
{
    private const int FrameBudget = 4 * 1024;
    private const int EventFrameBudget = 32 * 1024;
    private const int RunBudget = 128 * 1024;

    /// <summary>
    /// Frames in a row of driving or flight that may allocate: a per-frame allocation, however small, shows as a
    /// longer stretch. (The evaluation's coin burst still costs 32 B a frame for its few frames.)
    /// </summary>
    private const int LongestAllocatingStretch = 8;

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void SecondRun_FramesStayWithinTheirBudgets(int map)
    {
        using var f = new SessionFixture(devMap: map);
        // Every map already unlocked: a run that reaches the end keeps the next run on this map.
        f.Data.UnlockedMaxMapLevel = Table.LevelTable.valueList.Count;
        int collected = 0;
        Action<RunResult> onRun = _ => collected++;
        ProcedureGame.RunCollected += onRun;
        var player = AutoPlayer.Create();
        try
        {
            f.T.RunUntil(() => collected == 1, 60 * 120, "first run");
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready && UIUtility.IsFormOpened(FormType.MainForm)
                && UIUtility.IsFormOpened(FormType.ControlForm), 60 * 30, "ready");
            var faults = new StringBuilder();
            int faulty = 0;
            void Fault(string what)
            {
                if (++faulty <= 20) faults.Append("\n  ").Append(what);
            }
            var before = RunState.Now(f);
            int frames = 0;
            long total = 0;
            bool partsLeftBefore = false;
            int readyFrames = 0, allocating = 0, stretch = 0;
            long largest = 0, largestEvent = 0;
            // Up to the restart's black mask, where the next map load (not a run frame) begins.
            while (true)
            {
                Assert.True(frames++ < 60 * 120, "the second run did not end");
                long start = GC.GetAllocatedBytesForCurrentThread();
                f.T.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                var now = RunState.Now(f);
                if (now.Status == GameStatus.Loading) break;
                // A part's body is made when the physics next reads the world: in the frame it leaves or the next.
                bool partsLeft = now.PartsOff != before.PartsOff || partsLeftBefore;
                partsLeftBefore = now.PartsOff != before.PartsOff;
                bool runEvent = now.Status != before.Status || now.Evaluation != before.Evaluation || now.Saved != before.Saved;
                before = now;
                if (partsLeft) continue;
                total += bytes;
                // Half a second into the ready screen the restart has run its course: nothing may allocate there
                // until the touch.
                if (now.Status == GameStatus.Ready) readyFrames++;
                int budget = runEvent ? EventFrameBudget : readyFrames > 30 && now.Status == GameStatus.Ready ? 0 : FrameBudget;
                if (bytes > 0) allocating++;
                bool driving = now.Status is GameStatus.CarEngineStarted or GameStatus.CarJumpOut;
                stretch = bytes > 0 && !runEvent && driving ? stretch + 1 : 0;
                if (stretch == LongestAllocatingStretch) Fault($"frames {frames - stretch + 1} to {frames} ({now.Status}) all allocated");
                if (runEvent) largestEvent = Math.Max(largestEvent, bytes);
                else largest = Math.Max(largest, bytes);
                if (bytes > budget) Fault($"frame {frames} ({now.Status}{(runEvent ? ", a run event" : "")}): {bytes} B, over {budget} B");
            }
            output.WriteLine($"map {map}, second run: {frames} frames, {allocating} allocate, {total} B in all; largest frame {largest} B, largest run event {largestEvent} B");
            if (total > RunBudget) Fault($"the run allocated {total} B, over {RunBudget} B");
            Assert.True(faulty == 0, $"the second run on map {map} allocated beyond its budgets ({faulty} faults):{faults}");
        }
        finally
        {
            ProcedureGame.RunCollected -= onRun;
            GameObject.Destroy(player.GameObject);
        }
    }

    /// <summary>What tells a frame's run events apart, read between frames (reading it may allocate).</summary>
    private readonly record struct RunState(GameStatus Status, int PartsOff, bool Evaluation, DateTime Saved)
    {
        public static RunState Now(SessionFixture f)
        {
            int off = 0;
            if (CommonUtility.GetCarEntity() is { } car)
                foreach (var part in car.PartsObjects)
                    if (part.IsAlive() && part.Transform.Parent != car.PartsRootTransform) off++;
            var path = f.Data.SaveFilePath;
            return new RunState(f.Game.CurrentGameStatus, off, UIUtility.IsFormOpenedOrOpening(FormType.EvaluationForm),
                File.Exists(path) ? File.GetLastWriteTimeUtc(path) : default);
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
