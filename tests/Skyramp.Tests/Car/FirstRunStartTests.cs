using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;
using Skyramp.Tests.Session;
using Xunit;

namespace Skyramp.Tests.Cars;

/// <summary>
/// A new player's first start on map 1: the car is placed on the ramp while the map's fly-over plays and must
/// wait there until the first touch, whatever the frame length (a window on a busy machine runs up to five
/// physics steps a frame).
/// </summary>
public class FirstRunStartTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void CarWaitsOnTheRampThroughTheFlyOver_AndTheFirstRunLaunches(float frameTime)
    {
        using var f = new SessionFixture(o => o.HeadlessFrameTime = frameTime, panoramaSeen: false);
        var player = AutoPlayer.Create();
        try
        {
            player.holdStart = true;
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 60, "ready after the fly-over");
            Assert.True(f.Data.IsPanoramaCameraPlayed(1), "the fly-over did not play");
            var car = CommonUtility.GetCarEntity()!;
            var start = Map.Current!.StartPoint!.Position;
            float away = Vector3.Distance(car.Rigidbody!.Position, start);
            Assert.True(away < 0.5f, $"car {away:0.00} m from the start point after the fly-over");
            Assert.True(car.Speed < 0.1f, $"car still moving at {car.Speed:0.00} m/s on the ready screen");

            player.holdStart = false;
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarJumpOut, (int)(30f / frameTime), "launch");
            Assert.Equal(0, player.StalledSkips);
        }
        finally
        {
            GameObject.Destroy(player.GameObject);
        }
    }
}
