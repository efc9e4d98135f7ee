using System.Collections;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Open during a run: each time a sheep coin is picked a banner slides in (OutBack), stays
/// <see cref="panelShowTime"/> seconds and slides back out. A pick while the banner shows restarts it from
/// the outside point, so an older pick never slides a newer banner away early.
/// </summary>
public class SheepCoinGetForm : UIFormLogic
{
    public Transform? panelRoot;
    public Transform? panelOutsidePoint;
    public Transform? panelInsidePoint;
    public float panelMoveTime = 0.5f;
    public float panelShowTime = 3f;

    [NonSerialized] private EventHandler<GameEventArgs>? onSheepCoinPicked;
    [NonSerialized] private Coroutine? bannerRoutine;
    // The banner's two moves and its stay, made at the first pick and replayed at the next.
    [NonSerialized] private ValueTween<System.Numerics.Vector3>? slideIn, slideOut;
    [NonSerialized] private WaitForSeconds? stay;

    /// <summary>A banner is on its way in, shown or on its way out.</summary>
    public bool IsShowingBanner => bannerRoutine is { IsDone: false };

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        onSheepCoinPicked = OnSheepCoinPicked;
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (panelRoot != null && panelOutsidePoint != null) panelRoot.Position = UIPoint.World(panelOutsidePoint);
        GameFramework.Event.Subscribe(GameEventID.OnSheepCoinPicked, onSheepCoinPicked!);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        if (onSheepCoinPicked != null && GameFramework.Event.Check(GameEventID.OnSheepCoinPicked, onSheepCoinPicked))
            GameFramework.Event.Unsubscribe(GameEventID.OnSheepCoinPicked, onSheepCoinPicked);
        StopAllCoroutines();
        bannerRoutine = null;
        if (panelRoot != null) Tweens.Kill(panelRoot);
    }

    private void OnSheepCoinPicked(object? sender, GameEventArgs e)
    {
        if (e is not OnSheepCoinPickedEventArgs) return;
        if (!IsActiveAndEnabled) return;
        if (bannerRoutine != null) StopCoroutine(bannerRoutine);
        bannerRoutine = StartCoroutine(ShowBanner());
    }

    private IEnumerator ShowBanner()
    {
        if (panelRoot == null || panelOutsidePoint == null || panelInsidePoint == null) yield break;
        Tweens.Kill(panelRoot);
        panelRoot.Position = UIPoint.World(panelOutsidePoint);
        yield return panelRoot.ReplayMove(ref slideIn, UIPoint.World(panelInsidePoint), panelMoveTime).SetEase(Ease.OutBack).WaitForCompletion();
        yield return stay ??= new WaitForSeconds(panelShowTime);
        yield return panelRoot.ReplayMove(ref slideOut, UIPoint.World(panelOutsidePoint), panelMoveTime).WaitForCompletion();
    }
}
