using Skyramp.Engine;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.MainFormTests;

/// <summary>The hop of the car after an upgrade, on the real first map with the real car at its start point.</summary>
public class UpgradeHopTests
{
    [Fact]
    public void Upgrade_HopsTheCarAtTheStart_OnceUntilItSettles_AndTheCarStaysOnTheRamp()
    {
        using var f = new SessionFixture();
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready && UIUtility.IsFormOpened(FormType.MainForm), 60 * 30, "Ready");
        var car = f.Game.LocalPlayerCar!;
        var body = car.Rigidbody!;
        f.T.Step(60);
        var rest = car.Transform.Position;
        Assert.True(body.Velocity.Length() < UpgradeCarHop.SettledSpeed, $"car at rest before the upgrade ({body.Velocity.Length():F2} m/s)");
        Assert.Equal(Map.Current!.StartPoint!.Position.Y, UpgradeCarHop.StartPointHeight());

        var form = UIUtility.GetForm<MainForm>(FormType.MainForm)!;
        var engine = form.allUpgradePanels.Single(p => p.playerProperty == PlayerProperty.Engine);
        f.Data.IncreaseCoin(1_000_000);
        f.T.Step();
        form.RefreshAdUpgradePanel();

        int level = f.Data.EngineLevel;
        engine.TryUpgradeProperty();
        Assert.Equal(level + 1, f.Data.EngineLevel);
        f.T.Step(2);
        Assert.True(body.Velocity.Y > 2f, $"hop started ({body.Velocity.Y:F2} m/s up)");

        // Quick upgrades while the car is still in the air do not stack their hops.
        f.T.Step(10);
        float upAfterFirst = body.Velocity.Y;
        engine.TryUpgradeProperty();
        engine.TryUpgradeProperty();
        f.T.Step(2);
        Assert.True(body.Velocity.Y < upAfterFirst, "no second hop while the first is in flight");

        // Landed and settled: the next upgrade hops again, and the car comes back to where it stood.
        f.T.Step(120);
        Assert.True((car.Transform.Position - rest).Length() < 0.5f, $"car held on its start after landing ({rest} -> {car.Transform.Position})");
        engine.TryUpgradeProperty();
        f.T.Step(2);
        Assert.True(body.Velocity.Y > 2f, "second hop after the car settled");
        f.T.Step(180);
        Assert.True((car.Transform.Position - rest).Length() < 0.5f, $"car back on its start ({rest} -> {car.Transform.Position})");
    }
}
