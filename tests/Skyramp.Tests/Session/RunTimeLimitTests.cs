using System.Text;
using System.Text.Json.Nodes;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Session;

/// <summary>
/// A run still going at the time limit after the launch: the car blows up where it is (once it is down near
/// the ground, never in mid-air) and the run is evaluated once the wreck stands still. Played on the shipped
/// map 1 by the built-in player.
/// </summary>
public class RunTimeLimitTests
{
    [Fact]
    public void ShippedLimit_LeavesRoomForAFullTumble_AndEndsARunWellWithinFortyFiveSeconds()
    {
        using var f = new SessionFixture();
        float limit = SettingUtility.GameSetting!.GameEndMaxSecondsAfterLaunch;
        // The longest ramp takes about 6.5 s to the launch; the wreck stands still for the rest delay after it.
        Assert.InRange(limit, 15f, 45f - 6.5f - SettingUtility.GameSetting.GameEndDelaySecondsWhenConditionSatisfied - 1f);
    }

    [Fact]
    public void CarStillFlyingAtTheLimit_BlowsUpWhenItComesDown_AndTheRunEndsOnceAfterTheRestDelay()
    {
        using var f = new SessionFixture();
        const float limit = 1.5f;
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", SettingUtility.GameSettingPath));
        var json = JsonNode.Parse(shipped)!.AsObject();
        json["gameEndMaxSecondsAfterLaunch"] = limit;
        SettingUtility.Set(SettingAsset.Read<GameSetting>(Encoding.UTF8.GetBytes(json.ToJsonString()), SettingUtility.GameSettingPath));
        using var play = new AutoPlayed();

        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarJumpOut, 60 * 30, "launch");
        double launch = Time.TimeAsDouble;
        var car = CommonUtility.GetCarEntity()!;
        // 1.5 s after the launch the car is still high above the field: it must not blow up (and stop) there.
        f.T.RunUntil(() => Time.TimeAsDouble - launch >= limit + 0.05, 60 * 5, "the limit passed");
        Assert.False(Skyramp.Engine.Physics.Raycast(car.CachedTransform.Position, -System.Numerics.Vector3.UnitY, CheckGameEndSystem.NearGroundHeight, GameLayerMask.Default),
            "the test needs the car in the air at the limit");
        Assert.False(car.ContainComponent(EntityComponentID.CarSelfDestruction), "the car blew up in mid-air");

        f.T.RunUntil(() => car.ContainComponent(EntityComponentID.CarSelfDestruction), 60 * (int)CheckGameEndSystem.AirborneGraceSeconds, "the car blows up once it is down");
        double blownAt = Time.TimeAsDouble - launch;
        var down = car.CachedTransform.Position;
        Assert.True(Skyramp.Engine.Physics.Raycast(down, -System.Numerics.Vector3.UnitY, out _, CheckGameEndSystem.NearGroundHeight + 0.5f, GameLayerMask.Default),
            $"the car blew up {blownAt:0.00} s after the launch with nothing below it");
        Assert.True(car.Rigidbody!.IsKinematic, "the wreck does not stop where it blew up");
        Assert.Equal(GameStatus.CarJumpOut, f.Game.CurrentGameStatus);

        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Evaluating, 60 * 5, "evaluation after the rest delay");
        double endedAt = Time.TimeAsDouble - launch;
        float delay = SettingUtility.GameSetting!.GameEndDelaySecondsWhenConditionSatisfied;
        Assert.InRange(endedAt, blownAt + delay - 0.05, blownAt + delay + 0.1);
        f.T.RunUntil(() => play.Results.Count == 1, 60 * 20, "the run collected");
        f.T.StepSeconds(3);
        Assert.Single(play.Results);
    }
}
