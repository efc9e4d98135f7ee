/*
 * Checks the frame loop that drives behaviours: how many physics steps a frame runs, in what order
 * hooks are called, and how activation, destruction, exceptions and shutdown are handled. RunFrame
 * takes an explicit frame time, while Step runs frames of 1/60 s. Probe writes its hook calls to a
 * Journal, which the tests clear between phases so that a comparison covers just the latest one.
 * FixedCounter counts physics steps.
 */
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

public class FrameLoopTests
{
    private sealed class FixedCounter : MonoBehaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(new[] { 0f }, 0)]
    [InlineData(new[] { 0.01f }, 0)]
    [InlineData(new[] { 0.01f, 0.01f }, 1)]
    [InlineData(new[] { 0.02f }, 1)]
    [InlineData(new[] { 0.2f }, 5)]          // capped at 0.1 s of physics; the rest is dropped
    [InlineData(new[] { 0.2f, 0.02f }, 6)]   // the dropped debt does not come back
    [InlineData(new[] { 1f / 60, 1f / 60, 1f / 60 }, 2)]
    public void PhysicsSteps_FollowTheAccumulator(float[] frameTimes, int expectedSteps)
    {
        using var t = new TestHost();
        var c = new GameObject("c").AddComponent<FixedCounter>();
        foreach (var dt in frameTimes) t.Host.RunFrame(dt);
        Assert.Equal(expectedSteps, c.Steps);
    }

    [Fact]
    public void TimeScale_ScalesGameTimeAndPhysics_ButNotUnscaledTime()
    {
        using var t = new TestHost();
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = 0.5f;
        t.Step(60);
        Assert.Equal(0.5, Time.TimeAsDouble, 4);
        Assert.Equal(1.0, Time.UnscaledTimeAsDouble, 4);
        // Sixty frames at half speed give 0.5 s of game time, and 0.5 / 0.02 = 25 steps. At scale
        // 0 nothing more accumulates.
        Assert.Equal(25, c.Steps);
        Time.TimeScale = 0f;
        t.Step(60);
        Assert.Equal(25, c.Steps);
    }

    [Fact]
    public void Lifecycle_RunsHooksInTheUsualOrder()
    {
        using var t = new TestHost();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before a frame has passed.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);
        p.Journal.Clear();
        // A frame of 0.02 s is just long enough for one physics step; a first frame of 1/60 s
        // would run no FixedUpdate.
        t.Host.RunFrame(0.02f);
        Assert.Equal(new[] { "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, p.Journal);
        p.Journal.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(p.Journal); // destruction waits for the end of the phase
        t.Step();
        // The exact list also shows that the doomed object got no further Update during this step.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, p.Journal);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void InactiveObject_DefersAwakeUntilActivated_AndDeactivationDisables()
    {
        using var t = new TestHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child's own flag is still on, but an inactive parent makes it inactive in the
        // hierarchy, and that is what holds Awake back.
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Journal);
        t.Step();
        Assert.Empty(p.Journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);
        p.Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable" }, p.Journal);
        Assert.False(p.IsActiveAndEnabled);
    }

    [Fact]
    public void ExecutionOrder_AndAddsDuringUpdate_AreHonoured()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var late = new GameObject("b").AddComponent<Probe>();
        // The journal is swapped after AddComponent, so Awake and OnEnable went to the probe's own
        // list and stay out of the shared one.
        late.Journal = journal;
        late.Label = "late";
        // Created second but expected first, so the order must come from the component type and
        // not from creation.
        var early = new GameObject("a").AddComponent<EarlyProbe>();
        early.Journal = journal;
        early.Label = "early";
        Probe? added = null;
        late.OnUpdateAction = () =>
        {
            // Keeps the second frame from adding another probe.
            if (added != null) return;
            added = new GameObject("c").AddComponent<Probe>();
            added.Journal = journal;
            added.Label = "added";
        };
        t.Step();
        var updates = journal.Where(j => j.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "early.Update", "late.Update" }, updates); // the newcomer waits a frame
        journal.Clear();
        t.Step();
        Assert.Equal(new[] { "added.Start", "early.Update", "late.Update", "added.Update" },
            journal.Where(j => j.EndsWith(".Update", StringComparison.Ordinal) || j.EndsWith(".Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void ExceptionInOneBehaviour_IsLogged_AndOthersStillRun()
    {
        using var t = new TestHost();
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.OnUpdateAction = () => throw new InvalidOperationException("boom");
        var good = new GameObject("good").AddComponent<Probe>();
        int errors = Log.ErrorCount;
        t.Step();
        Assert.Contains("p.Update", good.Journal);
        // One step means one throw, so exactly one new error is expected.
        Assert.Equal(errors + 1, Log.ErrorCount);
    }

    [Fact]
    public void Dispose_DestroysEverything_SoBehavioursAreToldToStop()
    {
        // Disposed by hand, not with using, because the assertions look at what Dispose itself
        // did.
        var t = new TestHost();
        var p = new GameObject("a").AddComponent<Probe>();
        var kept = new GameObject("kept");
        // Surviving a scene load must not exempt an object from shutdown.
        GameObject.DontDestroyOnLoad(kept);
        var q = kept.AddComponent<Probe>();
        t.Step();
        t.Dispose();
        Assert.Contains("p.OnDisable", p.Journal);
        Assert.Contains("p.OnDestroy", q.Journal);
    }
}
