using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.MainFormTests;

/// <summary>A car unlock system with a car waiting for a given time.</summary>
public sealed class FakeUnlockCarSystem : UnlockCarSystem
{
    public bool Waiting;
    public double Remained;

    public int NextCarId
    {
        get => nextUnlockCarId;
        set => nextUnlockCarId = value;
    }

    public override bool ThereIsNextCarWaitingForUnlock => Waiting;
    public override double NextCarUnlockRemainedSeconds => Remained;
}

/// <summary>
/// The whole start-up on a headless host (real tables, settings and save data), with the car unlock system
/// replaced by a fake, and the main form opened on request. The ad system is the game's own; its local
/// network starts with every load failing, so no ad is ready until a test lets loads succeed.
/// </summary>
public sealed class MainFormFixture : IDisposable
{
    public readonly TestHost T;
    public readonly FakeUnlockCarSystem Unlock = new();

    public MainFormFixture(Action<HostOptions>? configure = null)
    {
        T = new TestHost(boot: true, o =>
        {
            o.Ads = LocalAdOptions.Parse("load=0.1,rewarded=1,interstitial=1,fail-load=1");
            configure?.Invoke(o);
        });
        T.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
        T.Step(2);
        SystemEntry.RemoveSystem(SystemID.UnlockCarSystem);
        T.Step();
        SystemEntry.AddSystem(Unlock);
        UIUtility.HideBlackMask(0);
        T.Step();
        if (UnlockCarSystem.Get() != Unlock) throw new InvalidOperationException("the fake system did not replace the real one");
    }

    public GameDataSystem Data => GameDataSystem.Get()!;

    /// <summary>Rewarded ads put on screen so far.</summary>
    public int AdsShown => Skyramp.Tests.Ads.AdKit.Network.Units.Where(u => u.Format == AdFormat.Rewarded).Sum(u => u.Shows);

    /// <summary>Lets loads succeed (and waits for a rewarded ad) or makes every later load fail.</summary>
    public void SetAdsAvailable(bool available)
    {
        Skyramp.Tests.Ads.AdKit.Network.FailLoadChance = available ? 0 : 1;
        if (available) Skyramp.Tests.Ads.AdKit.WaitRewardReady(T);
    }

    public MainForm Open()
    {
        UIUtility.OpenForm(FormType.MainForm);
        T.RunUntil(() => UIUtility.IsFormOpened(FormType.MainForm), 60, "MainForm open");
        return UIUtility.GetForm<MainForm>(FormType.MainForm)!;
    }

    public void Close()
    {
        UIUtility.CloseForm(FormType.MainForm);
        T.Step();
    }

    public PropertyUpgradePanel Panel(MainForm form, PlayerProperty p) => form.allUpgradePanels.Single(x => x.playerProperty == p);

    /// <summary>Sets the coin balance (and lets the change events arrive).</summary>
    public void SetCoins(int coins)
    {
        Data.IncreaseCoin(coins - Data.CoinCount);
        T.Step();
    }

    public static Vector2 ScreenCenter(RectTransform rt)
    {
        UILayout.LayoutAll();
        var r = rt.LocalRect;
        var world = rt.TransformPoint(new Vector3(r.Center, 0));
        var canvas = rt.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException("not on a canvas");
        return canvas.WorldToScreenPoint(world);
    }

    public void Dispose() => T.Dispose();
}
