using System.Collections;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The screen between runs, over the map while the car waits at the start: the three upgrade panels, the
/// map choice, lucky box and find-sheep buttons, the settings button and the car panel. Four groups of
/// elements slide in from the screen edges when it opens and out when it closes or a sheep is shown.
/// </summary>
public class MainForm : UIFormLogic
{
    public Button? changeLevelButton;
    public Transform? leftTopPanelTransform;
    public Transform? leftTopPanelInsidePoint;
    public Transform? leftTopPanelOutsidePoint;
    public Transform? leftBottomPanelTransform;
    public Transform? leftBottomPanelInsidePoint;
    public Transform? leftBottomPanelOutsidePoint;
    public Transform? bottomPanelTransform;
    public Transform? bottomPanelInsidePoint;
    public Transform? bottomPanelOutsidePoint;
    public Transform? rightPanelTransform;
    public Transform? rightPanelInsidePoint;
    public Transform? rightPanelOutsidePoint;
    public float elementsSlideInDuration = 1f;
    public float elementsSlideOutDuration = 1f;
    public List<PropertyUpgradePanel> allUpgradePanels = new();
    public List<GameObject> inactiveObjectsInTutorialLevel = new();
    public Button? findSheepButton;
    /// <summary>The find-sheep button's caption: "FIND SHEEP", or "ALL FOUND" once every sheep of the map is collected.</summary>
    public Text? findSheepLabelText;
    /// <summary>The video badge on the find-sheep button, hidden when there is no sheep left to find.</summary>
    public GameObject? findSheepAdBadge;
    public Button? luckyBoxButton;

    /// <summary>
    /// The slide started last. It is null after OnClose, or when StartSlide was called on an
    /// inactive form.
    /// </summary>
    private Coroutine? elementsMoveCoroutine;
    /// <summary>
    /// Scratch list for RefreshAdUpgradePanel, emptied at the start of each refresh; its contents
    /// mean nothing between refreshes.
    /// </summary>
    private readonly List<PropertyUpgradePanel> canNotUpgradeByCoinUpgradePanels = new();
    /// <summary>
    /// These three delegates are created in OnInit and used for subscribing, checking and
    /// unsubscribing alike, so OnInit has to run before OnOpen.
    /// </summary>
    private EventHandler<GameEventArgs>? onPlayerPropertyUpgraded;
    private EventHandler<GameEventArgs>? onFocusSheepStatusChanged;
    private EventHandler<GameEventArgs>? onSheepCoinCountChanged;

    /// <summary>The map on which the tutorial objects are hidden.</summary>
    public const int TutorialMapLevel = 1;

    /// <summary>The panel that offers the ad upgrade after the last refresh, or null.</summary>
    public PropertyUpgradePanel? AdOfferedPanel
    {
        // A refresh returns every panel to the coin style before choosing, so at most one is in
        // the ad style afterwards and the first match is the offer.
        get
        {
            for (int i = 0; i < allUpgradePanels.Count; i++)
                if (allUpgradePanels[i].CurrentPanelStyle == PropertyUpgradePanel.PanelStyle.Ad) return allUpgradePanels[i];
            return null;
        }
    }

    public bool IsSliding => elementsMoveCoroutine != null && !elementsMoveCoroutine.IsDone;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        onPlayerPropertyUpgraded = OnPlayerPropertyUpgraded;
        onFocusSheepStatusChanged = OnFocusSheepStatusChanged;
        onSheepCoinCountChanged = OnSheepCoinCountChanged;
        changeLevelButton?.OnClick.AddListener(static () => LaterForms.Open(FormType.ChooseLevelForm));
        luckyBoxButton?.OnClick.AddListener(static () => LaterForms.Open(FormType.LuckyBoxForm));
        findSheepButton?.OnClick.AddListener(OnFindSheepButtonClick);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        StartSlide(SlideIn());
        GameFramework.Event.Subscribe(GameEventID.OnPlayerPropertyUpgraded, onPlayerPropertyUpgraded!);
        GameFramework.Event.Subscribe(GameEventID.OnFocusSheepStatusChanged, onFocusSheepStatusChanged!);
        GameFramework.Event.Subscribe(GameEventID.OnSheepCoinCountChanged, onSheepCoinCountChanged!);
        RefreshAdUpgradePanel();
        var data = GameDataSystem.Get();
        bool tutorial = data != null && data.CurrentMapLevel == TutorialMapLevel;
        for (int i = 0; i < inactiveObjectsInTutorialLevel.Count; i++) inactiveObjectsInTutorialLevel[i]?.SetActive(!tutorial);
        RefreshLuckyBoxButton(data?.SheepCoinCount ?? 0);
        RefreshFindSheepButton();
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        elementsMoveCoroutine = null;
        Unsubscribe(GameEventID.OnPlayerPropertyUpgraded, onPlayerPropertyUpgraded);
        Unsubscribe(GameEventID.OnFocusSheepStatusChanged, onFocusSheepStatusChanged);
        Unsubscribe(GameEventID.OnSheepCoinCountChanged, onSheepCoinCountChanged);
    }

    private static void Unsubscribe(int id, EventHandler<GameEventArgs>? handler)
    {
        // The check lets OnClose run even when a handler was never subscribed, or is already gone.
        if (handler != null && GameFramework.Event.Check(id, handler)) GameFramework.Event.Unsubscribe(id, handler);
    }

    /// <summary>Slides the elements out, then closes the form.</summary>
    public void CloseWithAnimation() => StartSlide(SlideOutAndClose());

    /// <summary>
    /// Puts every panel in the coin style and lets one panel the player cannot pay for, picked at random,
    /// offer its upgrade for a rewarded ad instead.
    /// </summary>
    public void RefreshAdUpgradePanel()
    {
        canNotUpgradeByCoinUpgradePanels.Clear();
        for (int i = 0; i < allUpgradePanels.Count; i++)
        {
            var panel = allUpgradePanels[i];
            // The style is set before CanUpgradeByCoin is read, because setting the coin style
            // recomputes the price and the affordability.
            panel.SetPanelStyle(PropertyUpgradePanel.PanelStyle.Normal);
            if (!panel.CanUpgradeByCoin) canNotUpgradeByCoinUpgradePanels.Add(panel);
        }
        // When the player can pay for every card there is no ad offer, and all cards stay in the
        // coin style.
        if (canNotUpgradeByCoinUpgradePanels.Count == 0) return;
        // The index relies on Range leaving out its upper bound: with two unaffordable cards it
        // must give 0 or 1.
        var chosen = canNotUpgradeByCoinUpgradePanels[GameRandom.Range(0, canNotUpgradeByCoinUpgradePanels.Count)];
        chosen.SetPanelStyle(PropertyUpgradePanel.PanelStyle.Ad);
    }

    private void RefreshLuckyBoxButton(int sheepCoinCount)
    {
        // A missing setting gives a cost of 0, so the button is not grayed for any count from zero
        // up. The comparison is strict: 5 coins against a cost of 5 leaves it normal.
        int cost = SettingUtility.GameSetting?.LuckyBoxDrawOnceSheepCoinCost ?? 0;
        UIUtility.GrayUI(luckyBoxButton?.targetGraphic, sheepCoinCount < cost);
    }

    public const string FindSheepText = "FIND SHEEP";
    public const string AllSheepFoundText = "ALL FOUND";

    /// <summary>Every sheep of the current map is collected: nothing is left to point out.</summary>
    public static bool AllSheepFound => Map.Current.IsAlive() && FocusSheepSystem.FirstNotGotSheep() == null;

    /// <summary>
    /// With every sheep of the map found the button says so, greyed, without its ad badge, and does nothing (its ad
    /// refresher is switched off, which would light it again whenever an ad is ready).
    /// </summary>
    public void RefreshFindSheepButton()
    {
        bool allFound = AllSheepFound;
        if (findSheepLabelText != null) findSheepLabelText.Value = allFound ? AllSheepFoundText : FindSheepText;
        findSheepAdBadge?.SetActive(!allFound);
        if (findSheepButton == null) return;
        var refresher = findSheepButton.GetComponent<RewardAdButtonStatusRefresher>();
        if (refresher != null) refresher.Enabled = !allFound;
        if (!allFound) return;
        findSheepButton.Interactable = false;
        UIUtility.GrayUI(findSheepButton.targetGraphic, true);
    }

    private void OnFindSheepButtonClick()
    {
        if (AllSheepFound) return;
        AdvertisementSystem.ShowRewardFor(RewardAdLocate.FindSheep, FocusNotGetSheep);
    }

    private static void FocusNotGetSheep() => FocusSheepSystem.Get()?.FocusNotGetSheep();

    private void OnPlayerPropertyUpgraded(object? sender, GameEventArgs e)
    {
        if (e is not OnPlayerPropertyUpgradeEventArgs) return;
        // Every card is judged again, not just the upgraded one, since coins spent on one can put
        // another out of reach. The random choice is also made anew, so the offer may move to
        // another card.
        RefreshAdUpgradePanel();
    }

    private void OnFocusSheepStatusChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnFocusSheepStatusChangedEventArgs f) return;
        StartSlide(f.isFocus ? SlideOut() : SlideIn());
        if (!f.isFocus) RefreshFindSheepButton();
    }

    private void OnSheepCoinCountChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnSheepCoinCountChangedEventArgs s) return;
        RefreshLuckyBoxButton(s.count);
    }

    private void StartSlide(IEnumerator routine)
    {
        if (elementsMoveCoroutine != null) StopCoroutine(elementsMoveCoroutine);
        elementsMoveCoroutine = IsActiveAndEnabled ? StartCoroutine(routine, ref keptSlideCoroutine) : null;
    }

    // The slides' routine handle, used again by the next slide once the last one has ended.
    [NonSerialized] private Coroutine? keptSlideCoroutine;

    private IEnumerator SlideIn()
    {
        KillGroupTweens();
        SlideGroup(0, leftTopPanelTransform, leftTopPanelOutsidePoint, leftTopPanelInsidePoint, elementsSlideInDuration);
        SlideGroup(1, leftBottomPanelTransform, leftBottomPanelOutsidePoint, leftBottomPanelInsidePoint, elementsSlideInDuration);
        SlideGroup(2, rightPanelTransform, rightPanelOutsidePoint, rightPanelInsidePoint, elementsSlideInDuration);
        SlideGroup(3, bottomPanelTransform, bottomPanelOutsidePoint, bottomPanelInsidePoint, elementsSlideInDuration);
        yield return slideInWait ??= new WaitForSeconds(elementsSlideInDuration);
    }

    private IEnumerator SlideOut()
    {
        KillGroupTweens();
        SlideGroup(4, leftTopPanelTransform, null, leftTopPanelOutsidePoint, elementsSlideOutDuration);
        SlideGroup(5, leftBottomPanelTransform, null, leftBottomPanelOutsidePoint, elementsSlideOutDuration);
        SlideGroup(6, rightPanelTransform, null, rightPanelOutsidePoint, elementsSlideOutDuration);
        SlideGroup(7, bottomPanelTransform, null, bottomPanelOutsidePoint, elementsSlideOutDuration);
        yield return slideOutWait ??= new WaitForSeconds(elementsSlideOutDuration);
    }

    private IEnumerator SlideOutAndClose()
    {
        // The slide-out is stepped inside this routine instead of being started as its own
        // coroutine. One StopCoroutine therefore cancels both the slide and the close that follows
        // it.
        var slide = SlideOut();
        while (slide.MoveNext()) yield return slide.Current;
        // Cleared before the form is closed, so IsSliding is already false while the close runs.
        elementsMoveCoroutine = null;
        UIUtility.CloseForm(FormType.MainForm);
    }

    private void KillGroupTweens()
    {
        if (leftTopPanelTransform != null) Tweens.Kill(leftTopPanelTransform);
        if (leftBottomPanelTransform != null) Tweens.Kill(leftBottomPanelTransform);
        if (rightPanelTransform != null) Tweens.Kill(rightPanelTransform);
        if (bottomPanelTransform != null) Tweens.Kill(bottomPanelTransform);
    }

    // The panel groups' moves (four in, four out), each made at its first slide and restarted towards its end
    // at the next; and the waits of a slide.
    [NonSerialized] private readonly ValueTween<System.Numerics.Vector3>?[] groupSlides = new ValueTween<System.Numerics.Vector3>?[8];
    [NonSerialized] private WaitForSeconds? slideInWait, slideOutWait;

    private void SlideGroup(int slot, Transform? group, Transform? from, Transform? to, float duration)
    {
        if (group == null || to == null) return;
        if (group is RectTransform rt) rt.Layout();
        if (from != null) group.Position = LaidOutPosition(from);
        group.ReplayMove(ref groupSlides[slot], LaidOutPosition(to), duration);
    }

    /// <summary>The world position of a point after laying out its rectangle (a freshly opened form may not be laid out yet).</summary>
    internal static System.Numerics.Vector3 LaidOutPosition(Transform point)
    {
        // PropertyUpgradePanel uses this too, to place its rising text. A point that is not a
        // RectTransform has its position read directly.
        if (point is RectTransform rt) rt.Layout();
        return point.Position;
    }
}
