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
/// through the touch to the restart, outside the physics step a frame allocates at most
/// <see cref="FrameBudget"/> bytes (what is left: a stunt's or an obstacle's coin popup, a sheep's panel, the
/// coin counter's change, the evaluation form's pop-ins) and a frame of a run event at most
/// <see cref="EventFrameBudget"/>: the run moves to its next phase, the evaluation is asked for or opens, the
/// save is written, the restart's last steps run in the ready screen's first half second (the flow's awaited
/// steps and their parameters, the save's serialiser). The physics step may
/// allocate up to <see cref="PhysicsStepBudget"/> in a frame and <see cref="PhysicsRunBudget"/> in the run (the
/// solver's contact bookkeeping as new pairs touch). The restart's frames after the run, up to the next ready screen, keep to the frame budget (the car's body rebuilt as its parts go back to <see cref="ShapesRebuiltBudget"/>; the main
/// form's reopen once read the waiting car's picture anew, the car's load set was made anew), and so do the frames
/// of the first restart, after the first run (the map reset moves every crate at once: the physics sync's lists
/// once grew there by 16.5 KB), physics step included.
/// Frames where parts leave the car (and the next) are not checked:
/// each part becomes a physics body of its own there. A form opened or rebuilt, an analytics line or a save
/// written through a new buffer, a popup, a dent, a skid trail or a spark made anew costs more and fails the
/// test, and so do <see cref="LongestAllocatingStretch"/> allocating frames in a row while driving or flying,
/// and a run over <see cref="RunBudget"/> bytes in all.
/// </summary>
public class SteadyFrameAllocationTests(ITestOutputHelper output)
{
    // Measured on maps 1 and 10: 0.9-1.4 KB, 1.5-3.6 KB, a physics step 0.5-3.4 KB, 14-17 KB a run, 0.5 KB a restart
    // frame, 1.2-1.3 KB a frame of the first restart. The bytes differ a little from process to process (the solver's
    // hashed sets), hence the margins.
    private const int FrameBudget = 2 * 1024;
    // A run event's frame: 1.8-4.0 KB alone, but the evaluation's save frame on map 10 reached 6.6 KB now and then
    // in a whole-suite run (the save's own 3 KB and as much again the profile does not attribute).
    private const int EventFrameBudget = 8 * 1024;
    // The physics step, with its bodies' contact sets, islands, arbiters, contact pairs and continuous sweep made to
    // size ahead: at most 0.1-0.3 KB a frame and 0.4-2.0 KB a run (0.5-2.5 KB and 3.2-7.2 KB when the step grew them
    // itself).
    private const int PhysicsStepBudget = 1024;
    private const int RunBudget = 32 * 1024;
    private const int PhysicsRunBudget = 3 * 1024;
    private const string PhysicsSite = "physics step and callbacks";
    // A restart that puts the car's shed or burnt parts back rebuilds its body, whose shapes the physics library
    // makes anew as objects: 2.6 KB on map 10 (the car blown up at the time limit), once a restart.
    private const int ShapesRebuiltBudget = 6 * 1024;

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
        // The profile tells the physics step's bytes apart; on from the first run, so its site names are made there.
        AllocationProfile.Enabled = true;
        try
        {
            f.T.RunUntil(() => collected == 1, 60 * 120, "first run");
            // The first run's evaluation ends (its last frames, the first of their kind in the process, are not counted).
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Loading, 60 * 10, "the first restart");
            AllocationProfile.Take();
            var faults = new StringBuilder();
            int faulty = 0;
            void Fault(string what)
            {
                if (++faulty <= 20) faults.Append("\n  ").Append(what);
            }
            // The first restart after the map's first load: the evaluation's last steps, the black mask, the map put
            // back (every crate moved at once) and the car shown again, each frame a run event's budget at most.
            int firstRestartFrames = 0;
            long largestFirstRestart = 0;
            while (!(f.Game.CurrentGameStatus == GameStatus.Ready && UIUtility.IsFormOpened(FormType.MainForm)
                     && UIUtility.IsFormOpened(FormType.ControlForm)))
            {
                Assert.True(firstRestartFrames++ < 60 * 30, "the first restart did not reach the ready screen");
                var (bytes, physics, sites) = StepMeasured(f);
                largestFirstRestart = Math.Max(largestFirstRestart, bytes);
                if (bytes > FrameBudget) Fault($"first restart frame {firstRestartFrames} ({f.Game.CurrentGameStatus}): {bytes} B (the physics step {physics} B), over {FrameBudget} B{Sites(sites)}");
            }
            var before = RunState.Now(f);
            int frames = 0;
            long total = 0;
            bool partsLeftBefore = false;
            int readyFrames = 0, allocating = 0, stretch = 0;
            long largest = 0, largestEvent = 0, largestPhysics = 0, physicsTotal = 0;
            // Up to the restart's black mask, where the next map load (not a run frame) begins.
            while (true)
            {
                Assert.True(frames++ < 60 * 120, "the second run did not end");
                var (bytes, physics, sites) = StepMeasured(f);
                var now = RunState.Now(f);
                if (now.Status == GameStatus.Loading) break;
                // A part's body is made when the physics next reads the world: in the frame it leaves or the next.
                bool partsLeft = now.PartsOff != before.PartsOff || partsLeftBefore;
                partsLeftBefore = now.PartsOff != before.PartsOff;
                // A stunt scored is an event of the run too: the first of its kind in the process shows its popup anew.
                bool runEvent = now.Status != before.Status || now.Evaluation != before.Evaluation || now.Saved != before.Saved ||
                                now.Stunts != before.Stunts;
                before = now;
                if (partsLeft) continue;
                total += bytes;
                // Half a second into the ready screen the restart has run its course: nothing may allocate there
                // until the touch.
                if (now.Status == GameStatus.Ready) readyFrames++;
                bool settled = readyFrames > 30 && now.Status == GameStatus.Ready;
                long rest = bytes - physics;
                // The ready screen's first half second is the restart's tail (its last awaited steps): a run event too.
                bool eventBudget = runEvent || now.Status == GameStatus.Ready;
                int budget = settled ? 0 : eventBudget ? EventFrameBudget : FrameBudget;
                if (bytes > 0) allocating++;
                bool driving = now.Status is GameStatus.CarEngineStarted or GameStatus.CarJumpOut;
                stretch = bytes > 0 && !runEvent && driving ? stretch + 1 : 0;
                if (stretch == LongestAllocatingStretch) Fault($"frames {frames - stretch + 1} to {frames} ({now.Status}) all allocated");
                if (eventBudget) largestEvent = Math.Max(largestEvent, rest);
                else largest = Math.Max(largest, rest);
                largestPhysics = Math.Max(largestPhysics, physics);
                physicsTotal += physics;
                if (rest > budget) Fault($"frame {frames} ({now.Status}{(runEvent ? ", a run event" : "")}): {rest} B outside the physics step, over {budget} B{Sites(sites)}");
                if (physics > (settled ? 0 : PhysicsStepBudget)) Fault($"frame {frames} ({now.Status}): the physics step allocated {physics} B{Sites(sites)}");
            }
            // The restart's map load after it (the map stays, the car and the ready forms come back): each frame a
            // run event's budget at most.
            int loadingFrames = 0;
            long largestLoading = 0, largestShapes = 0;
            while (f.Game.CurrentGameStatus != GameStatus.Ready)
            {
                Assert.True(loadingFrames++ < 60 * 10, "the restart did not end");
                var (bytes, physics, sites) = StepMeasured(f);
                // The car's body rebuilt, its parts put back after a crash that shed or burnt them: its own budget.
                long shapes = SiteBytes(sites, PhysicsWorld.ShapesRebuiltSite);
                largestShapes = Math.Max(largestShapes, shapes);
                if (shapes > ShapesRebuiltBudget) Fault($"restart frame {loadingFrames}: the bodies' shapes rebuilt allocated {shapes} B, over {ShapesRebuiltBudget} B{Sites(sites)}");
                long rest = bytes - physics - shapes;
                largestLoading = Math.Max(largestLoading, rest);
                if (rest > FrameBudget) Fault($"restart frame {loadingFrames}: {rest} B outside the physics step and the shapes rebuilt, over {FrameBudget} B{Sites(sites)}");
            }
            output.WriteLine($"map {map}, first restart: {firstRestartFrames} frames, the largest {largestFirstRestart} B");
            output.WriteLine($"map {map}, second run: {frames} frames, {allocating} allocate, {total} B in all; outside the physics step the largest frame {largest} B, the largest run event {largestEvent} B; the physics step at most {largestPhysics} B, {physicsTotal} B in all; the restart's {loadingFrames} frames at most {largestLoading} B and {largestShapes} B of shapes rebuilt");
            if (total > RunBudget) Fault($"the run allocated {total} B, over {RunBudget} B");
            if (physicsTotal > PhysicsRunBudget) Fault($"the physics step allocated {physicsTotal} B in the run, over {PhysicsRunBudget} B");
            Assert.True(faulty == 0, $"the second run on map {map} allocated beyond its budgets ({faulty} faults):{faults}");
        }
        finally
        {
            AllocationProfile.Enabled = false;
            AllocationProfile.Take();
            ProcedureGame.RunCollected -= onRun;
            GameObject.Destroy(player.GameObject);
        }
    }

    /// <summary>One frame: the bytes it allocated, those of the physics step among them, and its sites.</summary>
    private static (long bytes, long physics, List<(string site, long bytes, int times)> sites) StepMeasured(SessionFixture f)
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        f.T.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        var sites = AllocationProfile.Take();
        return (bytes, SiteBytes(sites, PhysicsSite), sites);
    }

    private static long SiteBytes(List<(string site, long bytes, int times)> sites, string name)
    {
        foreach (var (site, b, _) in sites)
            if (site == name) return b;
        return 0;
    }

    private static string Sites(List<(string site, long bytes, int times)> sites)
    {
        var sb = new StringBuilder(":");
        foreach (var (site, b, _) in sites) sb.Append(' ').Append(site).Append(' ').Append(b).Append(" B;");
        return sb.ToString();
    }

    /// <summary>What tells a frame's run events apart, read between frames (reading it may allocate).</summary>
    private readonly record struct RunState(GameStatus Status, int PartsOff, bool Evaluation, DateTime Saved, int Stunts)
    {
        public static RunState Now(SessionFixture f)
        {
            int off = 0;
            if (CommonUtility.GetCarEntity() is { } car)
                foreach (var part in car.PartsObjects)
                    if (part.IsAlive() && part.Transform.Parent != car.PartsRootTransform) off++;
            var path = f.Data.SaveFilePath;
            var stats = RunStatsRecorder.Current;
            int stunts = stats == null ? 0 : stats.FrontFlips + stats.BackFlips + stats.BarrelRolls;
            return new RunState(f.Game.CurrentGameStatus, off, UIUtility.IsFormOpenedOrOpening(FormType.EvaluationForm),
                File.Exists(path) ? File.GetLastWriteTimeUtc(path) : default, stunts);
        }
    }

    [Fact]
    public void AwaitingFrames_InALoop_AllocatesNothing()
    {
        using var t = new TestHost();
        int ticks = 0;
        int delays = 0;
        async Task Loop()
        {
            while (ticks < 1000)
            {
                await GameTask.NextFrame();
                ticks++;
                await GameTask.Frames(2);
                // Both on the test host's virtual clock (the second without the time scale), never the wall clock.
                await GameTask.Delay(0.05f);
                await GameTask.Delay(0.05f, unscaled: true);
                delays++;
            }
        }
        // Forgotten, the loop is watched for its end: the watch list is kept, so this allocates nothing either.
        Loop().Forget();
        Loop().ForgetCritical("the loop");
        t.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ticks > 20 && delays > 20, $"the loops ran {ticks} times, {delays} delays");
        Assert.True(bytes == 0, $"300 frames of awaited frame waits and delays allocated {bytes} B");
    }
}
