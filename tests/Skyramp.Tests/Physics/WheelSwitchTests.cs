using System.Numerics;
using Skyramp.Engine;
using static Skyramp.Tests.Physics.PhysicsScene;

namespace Skyramp.Tests.Physics;

/// <summary>Wheels switched off and on again, as a reused car's are between runs.</summary>
public class WheelSwitchTests
{
    [Fact]
    public void WheelSwitchedOffWhileSpinning_StartsWithoutSpinWhenSwitchedOn()
    {
        using var t = new TestHost();
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);
        Ground(size: 400f, cells: 100, rotation: slope);
        var car = Car(Vector3.Transform(Vector3.UnitY, slope) * 0.72f, slope);
        t.StepSeconds(2f);
        Assert.All(car.Wheels, w => Assert.True(w.Rpm > 100f, $"wheel at {w.Rpm} rpm"));

        // A spinning wheel kept its spin through being off; the car shown again then crept down its start ramp.
        foreach (var w in car.Wheels) w.Enabled = false;
        foreach (var w in car.Wheels) w.Enabled = true;
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.Rpm));
    }
}
