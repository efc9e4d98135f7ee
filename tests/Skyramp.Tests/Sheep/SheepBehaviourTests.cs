/*
 * Tests sheep on shipped maps without a session: the weighted choice of a behaviour, wandering,
 * alert and flight, the reset, and the placing of sheep on each map. The Fixture loads a map, adds
 * a small kinematic trigger in place of the car and fires a jump-out, which is what starts the
 * sheep. Tests then move that trigger near a sheep or away from it and step the host. A reset
 * sheep stays at rest until another jump-out.
 */
using System.Numerics;
using Sheep;
using Skyramp.Content;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Sheep;

/// <summary>Sheep of a shipped map without the session: choice of behaviours, the alert and flight, the reset, the scenes.</summary>
public class SheepBehaviourTests
{
    /// <summary>A shipped map on a bare host with the event pool, its sheep started by a jump-out, and a stand-in for the car's trigger.</summary>
    private sealed class Fixture : IDisposable
    {
        private readonly MapObjectFixture map;
        public readonly Transform Car;

        public Fixture(int level = 1)
        {
            map = new MapObjectFixture(level);
            var car = new GameObject("CarTrigger") { Layer = GameLayer.CarTrigger };
            // Parked 500 above the map, out of reach of the sheep, until a test moves it.
            car.Transform.Position = new Vector3(0, 500, 0);
            var trigger = car.AddComponent<SphereCollider>();
            // Almost a point, so the distance at which a sheep takes alarm is set by the trigger's
            // position and hardly by its size.
            trigger.Radius = 0.01f;
            trigger.IsTrigger = true;
            // Kinematic, so it stays where a test puts it instead of falling.
            car.AddComponent<Rigidbody>().IsKinematic = true;
            Car = car.Transform;
            map.JumpOut();
            T.Step();
        }

        public TestHost T => map.T;
        public Map Map => map.Map;
        public GameObject Root => map.Root;

        public SheepController Sheep(int id) => Map.Sheeps[id];

        public void Dispose() => map.Dispose();
    }

    private static SheepController.MovementStateConfig Config(float weight, SheepMovementState? state) => new() { weight = weight, movementState = state };

    /// <summary>
    /// Weights 1, 1, 2 add up to 1, 2, 4, and the first sum not below the draw wins: 2.5 gives
    /// index 2, and so does 4, as the upper bound is included. A draw of exactly 0 takes the first
    /// entry even if its weight is 0, while 0.01 passes it by. A draw above the total, or an empty
    /// list, covers nothing and is an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f, 2f }, 2.5f, 2)]
    [InlineData(new[] { 1f, 1f, 2f }, 0f, 0)]
    [InlineData(new[] { 1f, 1f, 2f }, 4f, 2)]
    [InlineData(new[] { 0f, 1f }, 0f, 0)]
    [InlineData(new[] { 0f, 1f }, 0.01f, 1)]
    [InlineData(new[] { 1f, 1f }, 2.5f, -1)]
    [InlineData(new float[0], 0f, -1)]
    public void WeightedChoice_TakesTheFirstConfigCoveringTheDraw_ElseErrors(float[] weights, float dice, int expected)
    {
        using var t = new TestHost();
        var holder = new GameObject("Sheep");
        var states = new List<SheepMovementState>();
        var configs = new List<SheepController.MovementStateConfig>();
        float total = 0;
        foreach (float w in weights)
        {
            // All states have the same type, so only the comparison by reference below tells which
            // entry was chosen.
            var s = holder.AddComponent<SheepIdleState>();
            states.Add(s);
            configs.Add(Config(w, s));
            total += w;
        }
        if (expected < 0)
        {
            var e = Assert.Throws<GameLogicException>(() => SheepController.ChooseByWeight(configs, dice, total));
            Assert.StartsWith("无法随机一个移动状态. dice: ", e.Message);
            // The number is formatted independently of the machine's culture, so the check doesn't
            // depend on the local decimal sign.
            Assert.EndsWith("total weight: " + total.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
        }
        else Assert.Same(states[expected], SheepController.ChooseByWeight(configs, dice, total));
    }

    [Fact]
    public void Started_SheepWander_ByTheirOwnBehaviours_FirstTwoPointTargetIsA()
    {
        using var f = new Fixture();
        f.T.Step(5);
        for (int i = 0; i < f.Map.Sheeps.Count; i++)
        {
            var s = f.Sheep(i);
            Assert.True(s.IsActive);
            Assert.NotNull(s.CurrentMovementState);
            Assert.Contains(s.SheepAnimator!.CurrentStateName, new[] { SheepController.IdleClip, SheepController.WalkClip });
        }
        var fence = f.Sheep(1).GetComponent<SheepWalkBetweenTwoPointsStats>()!;
        // A second walk component borrows the way points of the sheep's own one. Its first
        // activation can thus be observed without disturbing the behaviour that is already
        // running.
        var walk = f.Sheep(1).GameObject.AddComponent<SheepWalkBetweenTwoPointsStats>();
        walk.ownerSheep = f.Sheep(1);
        walk.wayPointA = fence.wayPointA;
        walk.wayPointB = fence.wayPointB;
        walk.OnActive();
        Assert.Same(walk.wayPointA, walk.TargetWayPoint);
        walk.OnInActive();
        // Each activation heads for the other point: first A, then B.
        walk.OnActive();
        Assert.Same(walk.wayPointB, walk.TargetWayPoint);
        walk.OnInActive();
        // Removed at once, so the extra component isn't there when the long simulation below
        // starts.
        EngineObject.DestroyImmediate(walk);
        // Within two minutes every sheep has walked off its rest pose, and every sheep stays on the ground all along.
        var start = f.Map.Sheeps.Select(s => s.MoveRoot!.Position).ToList();
        var walked = new bool[start.Count];
        for (int frame = 0; frame < 60 * 120 && walked.Contains(false); frame++)
        {
            f.T.Step();
            // Positions are sampled twice a second, not on each of the up to 7200 frames.
            if (frame % 30 != 0) continue;
            for (int i = 0; i < start.Count; i++)
            {
                var p = f.Sheep(i).MoveRoot!.Position;
                // Once set, the flag stays set, so a sheep that walked off and came back to its
                // start still counts as having walked.
                walked[i] |= Vector3.Distance(start[i], p) > 0.2f;
                Assert.True(SheepMovementState.ProbeGround(p, 3f, out var hit) && MathF.Abs(hit.Point.Y - p.Y) < 0.05f, $"sheep {i} is off the ground at {p}");
            }
        }
        Assert.DoesNotContain(false, walked);
    }

    [Fact]
    public void CarWithinRange_SheepStandsOneSecond_ThenFleesAwayAt20_CalmsWhenOutOfRange()
    {
        using var f = new Fixture();
        var sheep = f.Sheep(0);
        var body = sheep.MoveRoot!;
        var alert = sheep.sheepAlert!;
        var side = Vector3.Normalize(new Vector3(1, 0, 1));

        // With the height of 0.3 included, the car is about 4.11 m away here and stays unnoticed;
        // at 3.9 m sideways it is about 3.91 m away and raises the alert.
        f.Car.Position = body.Position + side * 4.1f + Vector3.UnitY * 0.3f;
        f.T.Step(3);
        Assert.False(alert.IsAlert);

        f.Car.Position = body.Position + side * 3.9f + Vector3.UnitY * 0.3f;
        f.T.Step(3);
        Assert.True(alert.IsAlert);
        Assert.Null(sheep.CurrentMovementState);
        var stood = body.Position;
        // Together with the three frames above this makes 0.95 s, just short of the second the
        // sheep stands. The run clip must then follow within 12 frames.
        f.T.StepSeconds(0.9f);
        Assert.True(Vector3.Distance(stood, body.Position) < 0.05f, "the sheep stands first");
        f.T.RunUntil(() => sheep.SheepAnimator!.CurrentStateName == SheepController.RunClip, 12, "the flight");
        // The car follows 3 m behind: the sheep keeps running straight away from it at 20 m/s.
        var before = body.Position;
        for (int i = 0; i < 12; i++)
        {
            // Placed anew relative to the sheep on each frame, so distance and direction stay the
            // same and the flight should be a straight line.
            f.Car.Position = body.Position + side * 3f + Vector3.UnitY * 0.3f;
            f.T.Step();
        }
        var moved = body.Position - before;
        var flat = new Vector2(moved.X, moved.Z);
        // At 20 m/s, 12 frames cover 4 m; with 5% tolerance, 3.8 to 4.2 m pass.
        Assert.InRange(flat.Length(), 20f * 12 / 60f * 0.95f, 20f * 12 / 60f * 1.05f);
        // A dot product above 0.99 allows about 8 degrees between the flight and the line away
        // from the car.
        Assert.True(Vector2.Dot(Vector2.Normalize(flat), Vector2.Normalize(new Vector2(-side.X, -side.Z))) > 0.99f, $"flees along {flat}");

        // Out of range: calm again, back to its behaviours.
        f.Car.Position = new Vector3(0, 500, 0);
        f.T.Step(2);
        Assert.False(alert.IsAlert);
        Assert.NotNull(sheep.CurrentMovementState);
    }

    [Fact]
    public void FleeingSheep_WithNoGroundAhead_StaysAndOnlyTurns()
    {
        using var f = new Fixture();
        var sheep = f.Sheep(0);
        var body = sheep.MoveRoot!;
        // Far out over the void: the ground ray finds nothing.
        sheep.Transform.Position = new Vector3(2000, 0, 0);
        // The body wanders relative to its root, so it is put back onto the root to make sure that
        // it is out over the void too.
        body.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        f.Car.Position = body.Position + new Vector3(3f, 0.3f, 0);
        // Longer than the one second of standing, so the sheep is already in flight when its
        // position is taken.
        f.T.StepSeconds(1.2f);
        var at = body.Position;
        var facing = body.Forward;
        f.T.Step(10);
        Assert.Equal(at, body.Position);
        Assert.True(Vector3.Dot(facing, body.Forward) < 0.999f, "the sheep turns away");
    }

    [Fact]
    public void Reset_PutsTheSheepBackAtRest_ItWaitsForTheNextStartThenWandersAgain()
    {
        using var f = new Fixture();
        var sheep = f.Sheep(2);
        var body = sheep.MoveRoot!;
        // The body rests at local zero, so any offset shows that it has wandered. The limit is two
        // minutes, since a sheep may idle for a while first.
        f.T.RunUntil(() => body.LocalPosition.X != 0f, 60 * 120, "wandering");
        f.Map.ResetMapObjects();
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
        Assert.False(sheep.IsActive);
        // Half a second without a jump-out: a reset sheep must not start again by itself.
        f.T.Step(30);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        GameFramework.Event.Fire(this, OnCarJumpOutEventArgs.Create(default));
        f.T.Step();
        Assert.True(sheep.IsActive);
        f.T.RunUntil(() => body.LocalPosition != Vector3.Zero, 60 * 120, "wandering again");
    }

    [Fact]
    public void WanderingSheep_AllocateNothingPerFrame()
    {
        using var f = new Fixture();
        // Lets one-time allocations happen before the measurement, which is meant to cover steady
        // wandering only.
        f.T.StepSeconds(20f);
        // Counts the allocations of this thread only, so work done on another thread would not
        // show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.T.Step(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} B over 600 frames");
    }

    /// <summary>
    /// Takes the cases from the shipped level data, so a level added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var l in DataDesign.Levels) data.Add(l.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryMap_HoldsItsTablesSheep_IdsInOrder_OnTheGround_ResetByTheMap(int level)
    {
        using var f = new Fixture(level);
        int count = DataDesign.Levels.First(l => l.Id == level).SheepCount;
        Assert.Equal(count, f.Map.Sheeps.Count);
        float length = DataDesign.Levels.First(l => l.Id == level).MapLength;
        for (int i = 0; i < count; i++)
        {
            var s = f.Sheep(i);
            // The id must equal the index, because sheep are looked up by using the id as a
            // position in the list.
            Assert.Equal(i, s.SheepId);
            Assert.Contains(s, f.Map.resettableObjects);
            Assert.Equal(GameLayer.Sheep, s.MoveRoot!.GameObject.Layer);
            Assert.NotNull(s.SheepAnimator);
            var p = s.Transform.Position;
            // The probe must find ground, and it must lie within 5 cm of the sheep's height, so
            // sheep that float and sheep that are sunk in both fail.
            Assert.True(SheepMovementState.ProbeGround(p, 3f, out var hit) && MathF.Abs(hit.Point.Y - p.Y) < 0.05f, $"sheep {i} of map {level} floats at {p}");
        }
        // The car's body and trigger meet sheep; a knocked crate never does (it would collect them).
        Assert.True(GameLayerMatrix.Collide(GameLayer.Car, GameLayer.Sheep));
        Assert.True(GameLayerMatrix.Collide(GameLayer.CarTrigger, GameLayer.Sheep));
        Assert.False(GameLayerMatrix.Collide(GameLayer.ObstacleGroup, GameLayer.Sheep));
        // One on the end area: a long flight reaches it.
        Assert.Contains(f.Map.Sheeps, s => s.Transform.Position.Z - MapContent.LipZ > length);
    }
}
