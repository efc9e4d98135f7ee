using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.MainFormTests;

/// <summary>An advertisement system whose rewarded ad is available on demand and completes at once.</summary>
public sealed class FakeAdvertisementSystem : AdvertisementSystem
{
    public bool RewardReady;
    public bool RewardSucceeds = true;
    public int Shown;

    public override bool CanShowReward() => RewardReady;

    public override void ShowReward(Action<bool>? onComplete)
    {
        Shown++;
        onComplete?.Invoke(RewardSucceeds);
    }
}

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
/// The whole start-up on a headless host (real tables, settings and save data), with the advertisement
/// and car unlock systems replaced by fakes, and the main form opened on request.
/// </summary>
public sealed class MainFormFixture : IDisposable
{
    public readonly TestHost T;
    public readonly FakeAdvertisementSystem Ads = new();
    public readonly FakeUnlockCarSystem Unlock = new();

    public MainFormFixture(Action<HostOptions>? configure = null)
    {
        T = new TestHost(boot: true, configure);
        T.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
        T.Step(2);
        SystemEntry.RemoveSystem(SystemID.AdvertisementSystem);
        SystemEntry.RemoveSystem(SystemID.UnlockCarSystem);
        T.Step();
        SystemEntry.AddSystem(Ads);
        SystemEntry.AddSystem(Unlock);
        UIUtility.HideBlackMask(0);
        T.Step();
        if (AdvertisementSystem.Get() != Ads || UnlockCarSystem.Get() != Unlock) throw new InvalidOperationException("the fake systems did not replace the real ones");
    }

    public GameDataSystem Data => GameDataSystem.Get()!;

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
