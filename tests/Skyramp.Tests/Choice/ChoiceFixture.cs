using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Ads;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.Choice;

/// <summary>
/// The whole game on a headless host with real content, run until the first run is ready (map loaded, car on
/// the ramp, main form open), on a wall clock the test moves.
/// </summary>
public sealed class ChoiceFixture : IDisposable
{
    public static readonly DateTime Start = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public readonly TestHost T;
    public DateTime Now = Start;

    public ChoiceFixture(int? devMap = null, string? dataDir = null, DateTime? now = null)
    {
        if (now != null) Now = now.Value;
        WallClock.Override = () => Now;
        DevStart.Map = devMap;
        // The game's own ad system on quick local ads whose loads fail until a test lets them succeed.
        T = new TestHost(boot: true, o =>
        {
            o.Ads = LocalAdOptions.Parse("load=0.1,rewarded=1,interstitial=1,fail-load=1");
            if (dataDir != null) o.DataDir = dataDir;
        });
        T.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready, 3000, "first run ready");
        DevStart.Map = null;
        DevStart.Car = null;
        T.Step(2);
    }

    public GameDataSystem Data => GameDataSystem.Get()!;
    public ProcedureGame Game => (ProcedureGame)GameFramework.Procedure.CurrentProcedure!;

    /// <summary>Lets the local ad network's loads succeed and waits until a rewarded ad is ready.</summary>
    public void AdsAvailable()
    {
        AdKit.Network.FailLoadChance = 0;
        AdKit.WaitRewardReady(T);
    }

    /// <summary>Rewarded ads put on screen so far.</summary>
    public int AdsShown => AdKit.Network.Units.Where(u => u.Format == AdFormat.Rewarded).Sum(u => u.Shows);

    public TForm Open<TForm>(int formType, object? userData = null) where TForm : UIFormLogic
    {
        if (!UIUtility.IsFormOpenedOrOpening(formType)) UIUtility.OpenForm(formType, userData);
        T.RunUntil(() => UIUtility.IsFormOpened(formType), 120, $"form {formType} open");
        T.Step(30); // the window's pop-in
        return UIUtility.GetForm<TForm>(formType)!;
    }

    public void Fire(GameEventArgs e)
    {
        GameFramework.Event.Fire(this, e);
        T.Step();
    }

    public void Click(Component c) => UITestKit.Click(T, UITestKit.ScreenCenter((RectTransform)c.Transform));

    /// <summary>The car id on the ramp, from the car's own identifier.</summary>
    public int CarOnRamp() =>
        CommonUtility.CurrentPlayerCar()?.GetComponent<CarIdentifier>(EntityComponentID.CarIdentifier)?.CarId ?? -1;

    /// <summary>Drags the list's viewport up by <paramref name="pixels"/> screen pixels (scrolls down) and lets it coast to rest.</summary>
    public void DragList(ScrollListEnhancement list, float pixels)
    {
        var center = UITestKit.ScreenCenter(list.scrollViewRoot!);
        UITestKit.Drag(T, center + new Vector2(0, pixels / 2), center - new Vector2(0, pixels / 2), 12);
        T.Step(120);
    }

    public void Dispose()
    {
        T.Dispose();
        WallClock.Override = null;
    }
}
