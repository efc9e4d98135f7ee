using Skyramp.Engine;
using Skyramp.Game;
using Skyramp.Tests.Session;
using Xunit.Abstractions;

namespace Skyramp.Tests.Parity;

/// <summary>The built-in player's first run on map 1 under the headless clock and under window-like frame patterns.</summary>
public class AutoplayParityTests(ITestOutputHelper output)
{
    private RunResult FirstRun(float[] pattern)
    {
        using var f = new SessionFixture();
        using var auto = new AutoPlayed();
        var results = auto.Results;
        for (int i = 0; results.Count == 0; i++)
        {
            Assert.True(i < 60 * 120, "the first run did not end");
            f.T.Host.RunFrame(pattern[i % pattern.Length]);
        }
        output.WriteLine($"[{string.Join(", ", pattern)}] {RunReport.Line(results[0])}");
        return results[0];
    }

    [Fact]
    public void FirstRun_PlaysTheSameGame_UnderTheHeadlessClockAndWindowLikeFrames()
    {
        var headless = FirstRun([1f / 60f]);
        // A window near 60 Hz whose frames vary, and one drawing at 20 Hz.
        var uneven = FirstRun([0.012f, 0.021f, 0.017f, 0.015f, 0.019f, 0.016f]);
        var slow = FirstRun([0.05f]);
        foreach (var r in new[] { headless, uneven, slow })
        {
            // Where the tumbling car comes to rest is chaotic (a change of a few steps in when the launch
            // event lands moves it by metres); the split this guards against was a quarter of the distance.
            Assert.True(MathF.Abs(r.JumpDistance - headless.JumpDistance) < 0.15f * headless.JumpDistance, RunReport.Line(r));
            // The car tumbles after landing in every one of these runs; each kind of frame must count it.
            Assert.True(r.FrontFlips + r.BackFlips + r.BarrelRolls > 0, RunReport.Line(r));
        }
    }
}
