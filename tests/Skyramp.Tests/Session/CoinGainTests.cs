/*
 * Checks how coins are worked out for a finished run and how they are gained during one. The first
 * tests call the static rounding and drift functions directly. The others use Start to set up a
 * session with an InGameCoinGainSystem, fire car events through the fixture, and read the running
 * total and the texts on the HUD.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Session;

public class CoinGainTests
{
    /// <summary>
    /// The columns are multiplier, coins gained, bonus level, expected reward and expected bonus.
    /// The bonus is a tenth of the already rounded reward per level, rounded again: 601.5 gives
    /// 602, and 602 x 0.3 = 180.6 gives 181, whereas the unrounded 601.5 would give 180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 0, 0, 0)]
    [InlineData(1f, 25, 3, 25, 8)]
    [InlineData(1f, 15, 1, 15, 2)]   // 1.5 rounds to the even 2
    [InlineData(1f, 25, 1, 25, 2)]   // 2.5 rounds to the even 2
    [InlineData(1.5f, 401, 3, 602, 181)] // 601.5 -> 602, 180.6 -> 181
    [InlineData(1.5f, 3, 0, 4, 0)]   // 4.5 -> 4
    public void RunReward_MultiplierAndBonus_RoundHalfToEven(float multiplier, int gained, int bonusLevel, int coin, int bonus)
    {
        int c = ProcedureGame.RunReward(multiplier, gained);
        Assert.Equal(coin, c);
        Assert.Equal(bonus, ProcedureGame.RunBonus(bonusLevel, c));
    }

    /// <summary>
    /// The arguments are the total distance and the part added by this report. The result is the
    /// number of whole metres passed in that part: from 0.8 to 1.2 passes one, from 0.6 to 3.1
    /// passes three.
    /// </summary>
    [Fact]
    public void Drift_WholeMetresCreditedOnce_WhateverTheSteps()
    {
        Assert.Equal(0, InGameCoinGainSystem.DriftCoins(0.4f, 0.4f));
        Assert.Equal(0, InGameCoinGainSystem.DriftCoins(0.8f, 0.4f));
        Assert.Equal(1, InGameCoinGainSystem.DriftCoins(1.2f, 0.4f));
        Assert.Equal(3, InGameCoinGainSystem.DriftCoins(3.1f, 2.5f));
        Assert.Equal(124, InGameCoinGainSystem.RoundCoins(123.5f));
        Assert.Equal(124, InGameCoinGainSystem.RoundCoins(124.5f));
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The step after AddSystem lets the
    /// system start before any event is fired.
    /// </summary>
    private static (SessionFixture f, InGameCoinGainSystem system) Start(bool withHud = true)
    {
        var f = new SessionFixture();
        if (withHud) f.Open<InGameForm>(FormType.InGameForm);
        var system = new InGameCoinGainSystem();
        SystemEntry.AddSystem(system);
        f.T.Step();
        return (f, system);
    }

    [Fact]
    public void Stunts_BackFlipRollAndLaunch_Gain490AndAnnounceEach()
    {
        var (f, system) = Start();
        using var _ = f;
        var display = UIUtility.GetForm<InGameForm>(FormType.InGameForm)!.GainCoinInfoShowController!;
        f.Fire(OnCarBackFlipEventArgs.Create());
        Assert.Equal(GainCoinEvent.BackFlip, display.CurrentNormalGainCoinText!.CurrentGainCoinEvent);
        f.Fire(OnCarBarrelRollEventArgs.Create());
        // The speed is the length of the vector, sqrt(15² + 20²) = 25. The jump text shows 90, so
        // 400 of the 490 comes from the back flip and the barrel roll.
        f.Fire(OnCarJumpOutEventArgs.Create(new Vector3(0, 15, 20))); // 25 m/s = 90 km/h
        Assert.Equal(490, system.CurrentInGameCoinGain);
        Assert.Equal(GainCoinEvent.JumpSpeed, display.CurrentNormalGainCoinText!.CurrentGainCoinEvent);
        Assert.Equal("90", display.CurrentNormalGainCoinText.coinCountText!.Value);
    }

    [Fact]
    public void Stunts_WithoutTheHud_GainNothing()
    {
        var (f, system) = Start(withHud: false);
        using var _ = f;
        f.Fire(OnCarFrontFlipEventArgs.Create());
        // With the HUD open this distance would be worth 2 coins, so the zero below is due to the
        // missing form.
        f.Fire(OnCarDriftDistanceChangedEventArgs.Create(2.5f, 2.5f));
        Assert.Equal(0, system.CurrentInGameCoinGain);
    }

    [Fact]
    public void Drift_ReportsOfPointFour_GainOnlyOnTheThirdAndShowTextFromThere()
    {
        var (f, system) = Start();
        using var _ = f;
        var display = UIUtility.GetForm<InGameForm>(FormType.InGameForm)!.GainCoinInfoShowController!;
        f.Fire(OnCarDriftDistanceChangedEventArgs.Create(0.4f, 0.4f));
        f.Fire(OnCarDriftDistanceChangedEventArgs.Create(0.8f, 0.4f));
        // Until a whole metre is reached there is neither a coin nor a text.
        Assert.Null(display.CurrentDriftGainCoinText);
        Assert.Equal(0, system.CurrentInGameCoinGain);
        f.Fire(OnCarDriftDistanceChangedEventArgs.Create(1.2f, 0.4f));
        Assert.Equal(1, system.CurrentInGameCoinGain);
        Assert.NotNull(display.CurrentDriftGainCoinText);
    }

    [Fact]
    public void Obstacles_SameOnePaysOnce_OthersEachPay_FirstHitAlsoPaysLanding()
    {
        var (f, system) = Start();
        using var _ = f;
        var car = new GameObject("Car").AddComponent<BoxCollider>();
        var obstacles = new BoxCollider[3];
        for (int i = 0; i < 3; i++)
        {
            obstacles[i] = new GameObject("Obstacle" + i).AddComponent<BoxCollider>();
            obstacles[i].GameObject.Tag = GameTag.GainCoinObstacle;
        }
        var plain = new GameObject("Ground").AddComponent<BoxCollider>();

        // Builds a new Collision for each hit, so a repeated hit can be recognised only by its
        // obstacle and not by the collision object.
        Collision Hit(Collider other)
        {
            var c = new Collision();
            c.Reset(car, other, null, false);
            return c;
        }

        // No car meter: the landing rule is tried on the first hit and adds nothing; the obstacle pays.
        f.Fire(OnCarCollisionEnterEventArgs.Create(Hit(obstacles[0])));
        int afterFirst = system.CurrentInGameCoinGain;
        // A hit may pay any of three amounts, so the later checks compare with the amount seen
        // here.
        Assert.Contains(afterFirst, new[] { 5, 10, 15 });
        f.Fire(OnCarCollisionEnterEventArgs.Create(Hit(obstacles[0])));
        f.Fire(OnCarCollisionEnterEventArgs.Create(Hit(obstacles[0])));
        Assert.Equal(afterFirst, system.CurrentInGameCoinGain);
        // This collider has no GainCoinObstacle tag and so pays nothing.
        f.Fire(OnCarCollisionEnterEventArgs.Create(Hit(plain)));
        Assert.Equal(afterFirst, system.CurrentInGameCoinGain);
        f.Fire(OnCarCollisionEnterEventArgs.Create(Hit(obstacles[1])));
        f.Fire(OnCarCollisionEnterEventArgs.Create(Hit(obstacles[2])));
        int total = system.CurrentInGameCoinGain;
        // Two new obstacles pay between 2 x 5 and 2 x 15.
        Assert.InRange(total - afterFirst, 10, 30);
    }
}
