using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The coin and sheep-coin counters, shown during the run and on the main screen, and the burst that flies
/// coins into the counter before they are added to the save data.
/// </summary>
public class CoinCountForm : UIFormLogic
{
    public const int BurstSoundId = 0;

    public Text? coinCountText;
    public RectTransform? burstCoinTemplate;
    public Transform? burstCoinEndPoint;
    /// <summary>
    /// Number of coin pictures in a burst, whatever it is worth: ten are asked for whether 5 or
    /// 5000 coins are gained.
    /// </summary>
    public int burstCoinCount = 10;
    public float burstCoinAnimTime = 0.7f;
    public float burstCoinStartSpawnRange = 1;
    public float burstCoinStartControlPointRange = 2;
    public float burstCoinEndRange = 1;
    public float burstCoinEndControlPointRange = 2;
    [NonSerialized] public BurstItemAnimator? burstCoinAnimator;
    public Transform? sheepCoinPanelRoot;
    public Text? sheepCoinCountText;
    public Transform? sheepCoinPanelOutsidePoint;
    public Transform? sheepCoinPanelInsidePoint;
    public float sheepCoinPanelHideAnimDuration = 0.5f;

    [NonSerialized] private EventHandler<GameEventArgs>? onCoinChanged, onSheepCoinChanged, onStatusChanged;
    // Each counter's pop, made at its first change and restarted at the next ones.
    [NonSerialized] private Tween? coinPop, sheepCoinPop;
    // The sheep coin panel's slide out at each engine start, made once and replayed.
    [NonSerialized] private ValueTween<Vector3>? sheepCoinPanelHide;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Made once and shared by all bursts of this form; without a template it stays null.
        if (burstCoinTemplate != null) burstCoinAnimator = new BurstItemAnimator(burstCoinTemplate);
        onCoinChanged = OnCoinCountChanged;
        onSheepCoinChanged = OnSheepCoinCountChanged;
        onStatusChanged = OnGameStatusChanged;
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameFramework.Event.Subscribe(GameEventID.OnCoinCountChanged, onCoinChanged!);
        GameFramework.Event.Subscribe(GameEventID.OnSheepCoinCountChanged, onSheepCoinChanged!);
        GameFramework.Event.Subscribe(GameEventID.OnGameStatusChanged, onStatusChanged!);
        // The events report only later changes, so the current totals are written once here.
        var data = GameDataSystem.Get();
        if (data != null)
        {
            if (coinCountText != null) coinCountText.Value = NumberText.Int(data.CoinCount);
            if (sheepCoinCountText != null) sheepCoinCountText.Value = NumberText.Int(data.SheepCoinCount);
        }
        // Undoes the slide of an earlier run, which leaves the panel at the outside point.
        if (sheepCoinPanelRoot != null && sheepCoinPanelInsidePoint != null) sheepCoinPanelRoot.Position = UIPoint.World(sheepCoinPanelInsidePoint);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        GameFramework.Event.Unsubscribe(GameEventID.OnCoinCountChanged, onCoinChanged!);
        GameFramework.Event.Unsubscribe(GameEventID.OnSheepCoinCountChanged, onSheepCoinChanged!);
        GameFramework.Event.Unsubscribe(GameEventID.OnGameStatusChanged, onStatusChanged!);
    }

    /// <summary>
    /// Flies coins from <paramref name="burstPoint"/> (UI world position) into the counter, then adds
    /// <paramref name="coinCount"/> coins and calls <paramref name="onComplete"/>. A burst started while
    /// another flies ends the first at once, and its coins are added then, so no burst loses its coins.
    /// </summary>
    public void BurstCoinAndGain(int coinCount, Vector3 burstPoint, Action? onComplete)
    {
        SoundUtility.PlaySound(BurstSoundId);
        var animator = burstCoinAnimator;
        if (animator == null || burstCoinEndPoint == null)
        {
            GameDataSystem.Get()?.IncreaseCoin(coinCount);
            onComplete?.Invoke();
            return;
        }
        // The burst flying now is ended first: its coins are added before this one's are noted.
        if (!animator.IsAnimationComplete) animator.Complete(true);
        burstCoins = coinCount;
        burstDone = onComplete;
        animator.PlayAnimation(burstCoinCount, burstPoint, burstCoinStartSpawnRange, burstCoinStartControlPointRange,
            UIPoint.World(burstCoinEndPoint), burstCoinEndRange, burstCoinEndControlPointRange, burstCoinAnimTime, 0.01f,
            onBurstEnded ??= OnBurstEnded, null);
    }

    // The coins and the callback of the burst in flight (one at a time), ended through one kept delegate.
    [NonSerialized] private int burstCoins;
    [NonSerialized] private Action? burstDone, onBurstEnded;

    private void OnBurstEnded()
    {
        int coins = burstCoins;
        var done = burstDone;
        burstCoins = 0;
        burstDone = null;
        GameDataSystem.Get()?.IncreaseCoin(coins);
        done?.Invoke();
    }

    private void OnCoinCountChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnCoinCountChangedEventArgs args || coinCountText == null) return;
        coinCountText.SetNumber(args.count);
        var t = coinCountText.Transform;
        t.LocalScale = new Vector3(0.5f);
        if (coinPop == null) coinPop = t.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        else coinPop.Restart();
    }

    private void OnSheepCoinCountChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnSheepCoinCountChangedEventArgs args || sheepCoinCountText == null) return;
        sheepCoinCountText.SetNumber(args.count);
        var t = sheepCoinCountText.Transform;
        Tweens.Kill(t);
        t.LocalScale = new Vector3(0.5f);
        if (sheepCoinPop == null) sheepCoinPop = t.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        else sheepCoinPop.Restart();
    }

    private void OnGameStatusChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnGameStatusChangedEventArgs args) return;
        var panel = sheepCoinPanelRoot;
        if (panel == null || sheepCoinPanelInsidePoint == null || sheepCoinPanelOutsidePoint == null) return;
        if (args.gameStatus == GameStatus.Ready)
        {
            Tweens.Kill(panel);
            panel.Position = UIPoint.World(sheepCoinPanelInsidePoint);
        }
        else if (args.gameStatus == GameStatus.CarEngineStarted)
        {
            panel.Position = UIPoint.World(sheepCoinPanelInsidePoint);
            Tweens.Kill(panel);
            panel.ReplayMove(ref sheepCoinPanelHide, UIPoint.World(sheepCoinPanelOutsidePoint), sheepCoinPanelHideAnimDuration);
        }
    }
}
