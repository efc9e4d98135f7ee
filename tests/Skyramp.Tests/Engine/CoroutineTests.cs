/*
 * Checks when coroutines resume, how they nest and what ends them. A TestHost supplies the frame
 * loop, a Probe component owns the routines, and Step advances frames of 1/60 s, so waits in
 * seconds can be checked as frame counts. Record notes the frame number before and after a wait,
 * and the difference between its two entries is the length measured.
 */
using System.Collections;
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

public class CoroutineTests
{
    private static IEnumerator Record(List<int> frames, object? wait, int times = 1)
    {
        frames.Add(Time.FrameCount);
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            frames.Add(Time.FrameCount);
        }
    }

    /// <summary>
    /// Waits are named by strings and built inside the test by Make. At 60 frames a second, half a
    /// second is 30 frames.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "null", 1 },
        { "frames3", 3 },
        { "seconds0.5", 30 },
        { "realtime0.5", 30 },
    };

    private static object? Make(string kind) => kind switch
    {
        "null" => null,
        "frames3" => new WaitForFrames(3),
        "seconds0.5" => new WaitForSeconds(0.5f),
        "realtime0.5" => new WaitForSecondsRealtime(0.5f),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_ResumeAfterTheRightNumberOfFrames(string kind, int frames)
    {
        using var t = new TestHost();
        var host = new GameObject("h").AddComponent<Probe>();
        var seen = new List<int>();
        t.Step();
        host.StartCoroutine(Record(seen, Make(kind)));
        Assert.Single(seen); // runs up to its first yield at once
        // The two spare frames let a slightly late resume be recorded, so it shows up as a wrong
        // difference and not as a missing entry.
        t.Step(frames + 2);
        Assert.Equal(2, seen.Count);
        Assert.Equal(frames, seen[1] - seen[0]);
    }

    [Fact]
    public void ScaledWait_StretchesWithTimeScale_RealtimeWaitDoesNot()
    {
        using var t = new TestHost();
        var host = new GameObject("h").AddComponent<Probe>();
        var scaled = new List<int>();
        var real = new List<int>();
        // Half speed makes 0.5 s of game time last 1 s, or 60 frames, while the realtime wait
        // keeps its 30. Seventy steps cover both.
        Time.TimeScale = 0.5f;
        host.StartCoroutine(Record(scaled, new WaitForSeconds(0.5f)));
        host.StartCoroutine(Record(real, new WaitForSecondsRealtime(0.5f)));
        t.Step(70);
        Assert.Equal(60, scaled[1] - scaled[0]);
        Assert.Equal(30, real[1] - real[0]);
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAnother_Work()
    {
        using var t = new TestHost();
        var host = new GameObject("h").AddComponent<Probe>();
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner start");
            yield return new WaitForFrames(2);
            order.Add("inner end");
        }
        IEnumerator Outer()
        {
            // Yielding a bare IEnumerator runs it to its end before Outer goes on. Further down,
            // Inner is started on its own and its handle is yielded, which must wait just the
            // same.
            yield return Inner();
            order.Add("outer after inner");
            var other = host.StartCoroutine(Inner());
            yield return other;
            order.Add("outer after other");
        }
        host.StartCoroutine(Outer());
        t.Step(10);
        Assert.Equal(new[] { "inner start", "inner end", "outer after inner", "inner start", "inner end", "outer after other" }, order);
    }

    [Fact]
    public void StopAndDeactivate_EndRoutines()
    {
        using var t = new TestHost();
        var go = new GameObject("h");
        var host = go.AddComponent<Probe>();
        int ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var routine = Tick();
        var handle = host.StartCoroutine(routine);
        t.Step(3);
        // One tick comes from StartCoroutine itself, which runs to the first yield, and three from
        // the steps.
        Assert.Equal(4, ticks);
        host.StopCoroutine(handle);
        t.Step(3);
        Assert.Equal(4, ticks);
        Assert.True(handle.IsDone);

        host.StartCoroutine(Tick());
        go.SetActive(false);
        // Read after deactivation because starting the second routine has already added a tick.
        int before = ticks;
        t.Step(3);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void ThrowingRoutine_IsLogged_AndEnds()
    {
        using var t = new TestHost();
        var host = new GameObject("h").AddComponent<Probe>();
        IEnumerator Bad()
        {
            // Yielding first moves the throw out of StartCoroutine and into the frame loop, which
            // has to catch it.
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        var handle = host.StartCoroutine(Bad());
        // The log's error count is shared state, so the test compares against a baseline rather
        // than zero.
        int errors = Log.ErrorCount;
        t.Step(2);
        Assert.True(handle.IsDone);
        Assert.Equal(errors + 1, Log.ErrorCount);
    }
}
