/*
 * Lets a box fall asleep on a static floor, then changes the scene and counts the collision
 * callbacks that the box's recorder received. Both tests start from SleepingOnFloor, which returns
 * only once exactly one enter and no exit are logged. One test takes the floor away in four ways
 * and expects a single exit; the other moves a trigger nearby and expects no callback.
 */
using System.Numerics;
using Skyramp.Engine;
using static Skyramp.Tests.Physics.PhysicsScene;

namespace Skyramp.Tests.Physics;

/// <summary>
/// A sleeping box's contact with its floor is not re-read while both rest, yet whatever takes the floor away
/// still ends the contact, and things moving nearby leave it alone.
/// </summary>
public class RestingContactTests
{
    private static (GameObject floor, Rigidbody box, PhysicsRecorder log) SleepingOnFloor(TestHost t)
    {
        var floor = StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20f, 1f, 20f));
        var box = Box("Box", new Vector3(0, 0.5f, 0));
        var log = box.GameObject.AddComponent<PhysicsRecorder>();
        t.RunUntil(() => box.IsSleeping, 600, "the box asleep");
        Assert.Equal((1, 0), (log.CollisionEnters, log.CollisionExits));
        return (floor, box, log);
    }

    [Theory]
    [InlineData("moved away")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    [InlineData("moved to a layer the box ignores")]
    public void TakingTheFloorAway_EndsTheSleepingBoxsContact(string how)
    {
        using var t = new TestHost();
        var (floor, _, log) = SleepingOnFloor(t);
        switch (how)
        {
            case "moved away": floor.Transform.Position = new Vector3(100f, -0.5f, 0); break;
            case "disabled": floor.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "moved to a layer the box ignores":
                // The pair is ignored before the floor joins layer 12, so the layer change alone
                // has to end the contact.
                Skyramp.Engine.Physics.IgnoreLayerCollision(0, 12);
                floor.Layer = 12;
                break;
            default: EngineObject.Destroy(floor); break;
        }
        t.Step(3);
        Assert.Equal((1, 1), (log.CollisionEnters, log.CollisionExits));
    }

    [Fact]
    public void AStaticTriggerMovingEveryFrameNearby_LeavesTheRestingContactAsItIs()
    {
        using var t = new TestHost();
        var (_, box, log) = SleepingOnFloor(t);
        var sheep = StaticBox("Sheep", new Vector3(3f, 0.5f, 0), Vector3.One);
        sheep.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Taken after the box fell asleep, so an equal count at the end proves that no stay
        // callback came during the 120 steps.
        int stays = log.CollisionStays;
        for (int i = 0; i < 120; i++)
        {
            // Alternates x between 3 and 3.01, so from the second pass on each step sees a changed
            // transform.
            sheep.Transform.Position = new Vector3(3f + 0.01f * (i % 2), 0.5f, 0);
            t.Step();
        }
        Assert.True(box.IsSleeping);
        Assert.Equal((1, 0, stays), (log.CollisionEnters, log.CollisionExits, log.CollisionStays));
    }
}
