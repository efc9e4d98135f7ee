/*
 * Checks that physics work per step depends on how many bodies are awake, using the world's visit
 * counters and a collision recorder on each box. Each test starts from SleepingRow, which lets
 * twelve boxes settle on a floor until all sleep with their floor contacts made. The tests then
 * leave the row alone, wake one box from code, or drop a heavy box on it, and expect the counters
 * to be zero again once everything sleeps.
 */
using System.Numerics;
using Skyramp.Engine;
using static Skyramp.Tests.Physics.PhysicsScene;

namespace Skyramp.Tests.Physics;

/// <summary>
/// The per-step walks of the physics follow the awake bodies: a sleeping box is not visited by the pre-step,
/// the write-back or the contact walk, and a box woken by game code or by a hit is picked up again.
/// </summary>
public class AwakeBodiesTests
{
    private const int Row = 12;

    private static (Rigidbody[] boxes, PhysicsRecorder[] logs) SleepingRow(TestHost t)
    {
        StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(60f, 1f, 20f));
        var boxes = new Rigidbody[Row];
        var logs = new PhysicsRecorder[Row];
        for (int i = 0; i < Row; i++)
        {
            // Centres run from x = -22 to 22, within the floor's 30 m to either side, and the 4 m
            // spacing keeps neighbours from touching.
            boxes[i] = Box("Box" + i, new Vector3(-22f + 4f * i, 0.5f, 0));
            logs[i] = boxes[i].GameObject.AddComponent<PhysicsRecorder>();
        }
        t.RunUntil(() => boxes.All(b => b.IsSleeping), 600, "the row asleep");
        t.Step(4); // a few frames: at least two physics steps
        return (boxes, logs);
    }

    /// <summary>
    /// Looked up on each use, since every test makes a host of its own.
    /// </summary>
    private static PhysicsWorld World => GameHost.Current!.Physics;

    [Fact]
    public void SleepingBoxes_AreNotVisited_AndKeepTheirContacts()
    {
        using var t = new TestHost();
        var (boxes, logs) = SleepingRow(t);
        var poses = boxes.Select(b => b.Transform.Position).ToArray();
        for (int i = 0; i < 50; i++)
        {
            t.Step();
            Assert.Equal((0, 0, 0), (World.PreStepVisits, World.WriteBackVisits, World.PairVisits));
        }
        // One pair per box with the floor: the pairs stay on record though no step visits them.
        Assert.Equal(Row, World.PairCount);
        Assert.Equal(poses, boxes.Select(b => b.Transform.Position).ToArray());
        // Falling asleep must not look like leaving the floor, so each box has its one enter and
        // no exit.
        Assert.All(logs, l => Assert.Equal((1, 0), (l.CollisionEnters, l.CollisionExits)));

        // One box falling onto the floor beside the row costs that box (and its own pair), not the row.
        var falling = Box("Falling", new Vector3(0, 3f, 5f));
        t.Step();
        // Pair visits are left out here because the box is still in the air and has no contact
        // yet.
        Assert.Equal((1, 1), (World.PreStepVisits, World.WriteBackVisits));
        t.RunUntil(() => World.PairCount == Row + 1, 300, "the falling box on the floor");
        t.Step();
        Assert.Equal((1, 1, 1), (World.PreStepVisits, World.WriteBackVisits, World.PairVisits));
    }

    [Theory]
    [InlineData("force")]
    [InlineData("velocity")]
    [InlineData("move position")]
    [InlineData("transform moved")]
    [InlineData("woken, then pushed by its velocity")]
    public void ASleepingBoxWokenByGameCode_IsPickedUpAgain(string how)
    {
        using var t = new TestHost();
        var (boxes, logs) = SleepingRow(t);
        var box = boxes[3];
        switch (how)
        {
            case "force": box.AddForce(new Vector3(0, 8f, 0), ForceMode.VelocityChange); break;
            case "velocity": box.Velocity = new Vector3(0, 8f, 0); break;
            case "move position": box.MovePosition(new Vector3(box.Position.X, 4f, 0)); break;
            case "transform moved": box.Transform.Position = new Vector3(box.Position.X, 4f, 0); break;
            default:
                // Waking alone gives no motion, so the frame in between shows that the box stays
                // awake at rest before the velocity is set on an already awake body.
                box.WakeUp();
                t.Step();
                Assert.False(box.IsSleeping);
                box.Velocity = new Vector3(0, 8f, 0);
                break;
        }
        t.Step(10);
        // Ten frames at 8 m/s lift the box by roughly 1.3 m less gravity's share, from 0.5 to well
        // over 1. The two moved cases start from 4 and have barely begun to fall.
        Assert.True(box.Transform.Position.Y > 1f, $"the box rose ({box.Transform.Position.Y})");
        Assert.Equal(1, logs[3].CollisionExits);
        // The second enter is the landing; sleep alone could be true without the floor contact
        // having been reported again.
        t.RunUntil(() => box.IsSleeping && logs[3].CollisionEnters == 2, 900, "the box back on the floor, asleep");
        t.Step(4); // a few frames: at least two physics steps
        Assert.Equal((0, 0, 0), (World.PreStepVisits, World.WriteBackVisits, World.PairVisits));
        // The other eleven boxes must have noticed nothing: still their first enter and no exit.
        Assert.All(logs.Where((_, i) => i != 3), l => Assert.Equal((1, 0), (l.CollisionEnters, l.CollisionExits)));
    }

    [Fact]
    public void ASleepingBoxHitByAFallingOne_IsWokenWrittenBackAndGetsTheContact()
    {
        using var t = new TestHost();
        var (boxes, logs) = SleepingRow(t);
        var target = boxes[5];
        var start = target.Transform.Position;
        // Dropped 0.45 m off centre and heavy, so that the blow shifts the target instead of only
        // pressing it down; the position check below relies on that.
        var hammer = Box("Hammer", start + new Vector3(0.45f, 3f, 0), mass: 40f);
        var hammerLog = hammer.GameObject.AddComponent<PhysicsRecorder>();
        // The first enter was the floor's, so the second is the hammer's.
        t.RunUntil(() => logs[5].CollisionEnters == 2, 300, "the hit");
        Assert.Same(target.GameObject, hammerLog.EnterOtherObject);
        t.Step(30);
        Assert.NotEqual(start, target.Transform.Position);
        // Body and transform agree only if the write-back took up the woken target again.
        Assert.Equal(target.Position, target.Transform.Position);
        t.RunUntil(() => target.IsSleeping && hammer.IsSleeping, 1200, "both asleep again");
        t.Step(4); // a few frames: at least two physics steps
        Assert.Equal((0, 0, 0), (World.PreStepVisits, World.WriteBackVisits, World.PairVisits));
    }
}
