using System.Text;
using System.Text.Json.Nodes;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Session;

/// <summary>
/// A run still going at the time limit after the launch: the car blows up where it is and the run is
/// evaluated once the wreck stands still. Played on the shipped map 1 by the built-in player.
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
    public void CarStillFlyingAtTheLimit_BlowsUpThere_AndTheRunEndsOnceAfterTheRestDelay()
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
        f.T.RunUntil(() => car.ContainComponent(EntityComponentID.CarSelfDestruction), 60 * 5, "the car blows up at the limit");
        double blownAt = Time.TimeAsDouble - launch;
        Assert.InRange(blownAt, limit - 0.02, limit + 0.05);
        Assert.True(car.Rigidbody!.IsKinematic, "the wreck does not stop where it blew up");
        Assert.Equal(GameStatus.CarJumpOut, f.Game.CurrentGameStatus);

        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Evaluating, 60 * 5, "evaluation after the rest delay");
        double endedAt = Time.TimeAsDouble - launch;
        float delay = SettingUtility.GameSetting!.GameEndDelaySecondsWhenConditionSatisfied;
        Assert.InRange(endedAt, limit + delay - 0.05, limit + delay + 0.1);
        f.T.RunUntil(() => play.Results.Count == 1, 60 * 20, "the run collected");
        f.T.StepSeconds(3);
        Assert.Single(play.Results);
    }
}
