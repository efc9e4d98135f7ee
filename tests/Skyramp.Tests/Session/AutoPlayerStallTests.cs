/*
 * Lets the built-in player start a run, turns the car over beside the ramp so it cannot drive on,
 * and follows the session through the player's skip, the return to the ramp and the next try's
 * evaluation.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Xunit;

namespace Skyramp.Tests.Session;

public class AutoPlayerStallTests
{
    [Fact]
    public void CarOnItsRoofBeforeTheKicker_PlayerPressesSkip_AndTheNextTryIsEvaluated()
    {
        using var f = new SessionFixture();
        using var auto = new AutoPlayed();
        var results = auto.Results;
        var player = auto.Player;
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarEngineStarted, 60 * 60, "engine start");
        f.T.Step(10);
        var car = CommonUtility.GetCarEntity()!;
        var start = Map.Current!.StartPoint!;
        // The half turn about Z applies before the start rotation, so the car is rolled over but
        // keeps its heading.
        var upsideDown = start.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // On the field beside the start ramp, wheels up: the engine turns them, the car goes nowhere.
        var above = start.Position + Vector3.Transform(Vector3.UnitX, start.Rotation) * 12f + Vector3.UnitY * 5f;
        Assert.True(Skyramp.Engine.Physics.Raycast(above, -Vector3.UnitY, out var ground, 100f), "no ground beside the start ramp");
        car.CachedTransform.SetPositionAndRotation(ground.Point + Vector3.UnitY * 1.2f, upsideDown);
        // Speed left from the engine start would carry the moved car away.
        car.Rigidbody!.Velocity = Vector3.Zero;
        car.Rigidbody.AngularVelocity = Vector3.Zero;

        f.T.RunUntil(() => player.StalledSkips == 1, 60 * 10, "SKIP pressed for the stalled car");
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 20, "back on the ramp");
        // The skipped try must not be reported as a collected run.
        Assert.Empty(results);
        f.T.RunUntil(() => results.Count == 1, 60 * 90, "the next try's evaluation");
        Assert.True(results[0].JumpDistance > 0, RunReport.Line(results[0]));
        Assert.Equal(1, player.StalledSkips);
    }
}
