using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Repro;

/// <summary>
/// The recorder checks a kept path against the hierarchy without building it: it must agree with the built
/// path for every object, and tell a moved object (a part put back in another order) from one in place.
/// </summary>
public class ReplayPathTests
{
    [Fact]
    public void PathIs_AgreesWithPathOf_AndSeesASiblingReorder()
    {
        using var t = new TestHost();
        var car = new GameObject("Car");
        var parts = new GameObject("Parts");
        parts.Transform.SetParent(car.Transform, false);
        var door = new GameObject("Door");
        var doorAgain = new GameObject("Door");
        var wheel = new GameObject("Wheel");
        foreach (var p in new[] { door, doorAgain, wheel }) p.Transform.SetParent(parts.Transform, false);
        var crate = new GameObject("Crate");
        var crateAgain = new GameObject("Crate");
        var inner = new GameObject("Lid");
        inner.Transform.SetParent(crateAgain.Transform, false);

        var objects = new (Transform t, Transform? root)[]
        {
            (car.Transform, car.Transform), (parts.Transform, car.Transform), (door.Transform, car.Transform),
            (doorAgain.Transform, car.Transform), (wheel.Transform, car.Transform),
            (crate.Transform, null), (crateAgain.Transform, null), (inner.Transform, null),
        };
        var paths = new string[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            paths[i] = ReplayRecorder.PathOf(objects[i].t, objects[i].root);
            Assert.True(ReplayRecorder.PathIs(objects[i].t, objects[i].root, paths[i]), paths[i]);
            for (int j = 0; j < i; j++) Assert.False(ReplayRecorder.PathIs(objects[i].t, objects[i].root, paths[j]), $"{paths[i]} is not {paths[j]}");
        }
        Assert.Equal("car:Parts/Door#1", paths[3]);
        Assert.Equal("scene:Crate#1/Lid", paths[7]);

        // The first door put back last: both doors now sit under each other's path.
        door.Transform.SetParent(null, false);
        door.Transform.SetParent(parts.Transform, false);
        Assert.False(ReplayRecorder.PathIs(door.Transform, car.Transform, paths[2]));
        Assert.False(ReplayRecorder.PathIs(doorAgain.Transform, car.Transform, paths[3]));
        Assert.True(ReplayRecorder.PathIs(wheel.Transform, car.Transform, paths[4]));
        Assert.True(ReplayRecorder.PathIs(doorAgain.Transform, car.Transform, paths[2]));
    }
}
