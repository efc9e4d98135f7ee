/*
 * Runs the demo scene for 14 simulated seconds, gathering camera switches, blending and spark
 * counts at each step, then checks the totals once the loop ends.
 */
using Skyramp.Demo;
using Skyramp.Engine;

namespace Skyramp.Tests.Rendering;

public class DemoSceneTests
{
    [Fact]
    public void DemoCycle_LaunchesLandsAndBlendsBetweenItsCameras()
    {
        using var host = new TestHost();
        var root = DemoScene.Build();
        var brain = root.GetComponentInChildren<CameraBrain>()!;
        var live = new List<string>();
        // Subscribed before the first step so that the opening camera is recorded too.
        brain.CameraActivated += (to, _) => live.Add(to.Name);
        var sparks = root.Transform.FindDeep("Sparks")!.GetComponent<ParticleSystem>()!;
        int sparkPeak = 0;
        bool blended = false;
        for (int i = 0; i < 60 * 14; i++)
        {
            host.Step();
            // Sparks die off again, so the peak is kept rather than the final count.
            sparkPeak = Math.Max(sparkPeak, sparks.ParticleCount);
            blended |= brain.IsBlending;
        }
        Assert.Equal(new[] { "CM Ramp", "CM Landing", "CM Ramp" }, live);
        Assert.True(blended, "the switch to the landing camera should blend");
        Assert.True(sparkPeak >= 120, $"the landing burst peaked at {sparkPeak} sparks");
        Assert.Equal(0, Log.ErrorCount);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        Assert.True(renderers.Count >= DemoScene.PropCount);
    }
}
