/*
 * Runs one upgrade card, from the press to the raised level. OnInit prepares the event handler and
 * the normal sprite that OnOpen and the press look rely on, so it must come first; OnClose undoes
 * what OnOpen started. OnPointerDown only begins a press, and OnUpdate ends it on release through
 * TryUpgradeProperty and RaiseLevel. OnUpdate also times the wobble and the ad check. MainForm
 * chooses the style with SetPanelStyle, and canUpgradeByCoin, renewed by
 * RefreshLevelAndUpgradePrice, decides whether a card in the coin style is usable.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// One upgrade card of the main form (engine, boost or bonus): shows the level and the coin price of the
/// next level, wobbles while it can be used, and raises the level when pressed and released (anywhere),
/// for coins or, in the ad style, for free after a rewarded ad.
/// </summary>
public class PropertyUpgradePanel : StaticUIElement
{
    public enum PanelStyle
    {
        Normal = 0,
        Ad = 1,
    }

    /// <summary>Sound played on an upgrade.</summary>
    public const int UpgradeSoundId = 19;

    public PlayerProperty playerProperty;
    public Transform? shakeRoot;
    public Transform? contentRoot;
    public Text? levelText;
    public Text? upgradePriceText;
    public Image? bgImage;
    public UISprite? highlightBgSprite;
    public Transform? iconTransform;
    public float scaleWhenPointerDown = 1.1f;
    public float angleIncreaseWhenPointerDown = 30f;
    public GameObject? upgradeByCoinElementsRootObject;
    public GameObject? upgradeByAdElementsRootObject;
    public Text? levelUpText;
    public Transform? levelUpTextBottomPoint;
    public Transform? levelUpTextTopPoint;
    /// <summary>
    /// The graphics that turn gray with the card, filled by MainFormBuilder; anything left out
    /// keeps its colour.
    /// </summary>
    public List<Graphic> allGraphics = new();
    public float shakeDelay = 0.3f;
    public float shakeAngle = 10f;
    public float shakeDuration = 1f;
    public float shakeIntervalSeconds = 1f;
    public UpgradeFx? upgradeFx;

    // The wobble, built at the first opening and restarted at each later one; running while shaking.
    private Tween? shakeSequence;
    /// <summary>
    /// Needed beside shakeSequence because that field keeps its tween after closing and so cannot
    /// tell whether the wobble runs.
    /// </summary>
    private bool shaking;
    // Seconds until this opening's wobble starts; negative when none is due.
    private float shakeStartIn = -1f;
    private int currentUpgradePrice;
    private bool isPressing;
    private bool canUpgradeByCoin;
    private PanelStyle currentPanelStyle;
    /// <summary>
    /// Seconds since the last ad check, counted only in the ad style.
    /// </summary>
    private float checkRewardAdReadyTimer;
    private UISprite? normalBgSprite;
    private EventHandler<GameEventArgs>? onCoinCountChanged;

    public bool CanUpgradeByCoin => canUpgradeByCoin;
    public PanelStyle CurrentPanelStyle => currentPanelStyle;
    public int CurrentUpgradePrice => currentUpgradePrice;
    public bool IsPressing => isPressing;

    /// <summary>True while the panel's content hangs under the wobble (usable) rather than under the panel.</summary>
    public bool IsActiveStatus => contentRoot != null && shakeRoot != null && contentRoot.Parent == shakeRoot;

    /// <summary>The looping wobble of this opening, or null before the delay has passed.</summary>
    public Tween? ShakeSequence => shaking ? shakeSequence : null;

    /// <summary>Coin price of raising a property from <paramref name="level"/> to the next level.</summary>
    public static int GetUpgradePrice(int level) => TableUtility.GetUpgradePrice(level);

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Kept in a field so that subscribing, checking and unsubscribing all use the same
        // delegate.
        onCoinCountChanged = OnCoinCountChanged;
        normalBgSprite = bgImage?.sprite;
        UIUtility.AddEventListener(GameObject, EventTriggerType.PointerDown, OnPointerDown);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        isPressing = false;
        ResetPressLook();
        RefreshLevelAndUpgradePrice();
        SetPanelStyle(PanelStyle.Normal);
        if (levelUpText != null) levelUpText.Color = new Color(1, 1, 1, 0);
        GameFramework.Event.Subscribe(GameEventID.OnCoinCountChanged, onCoinCountChanged!);
        shakeStartIn = shakeDelay;
        upgradeFx?.Stop(true);
        upgradeFx?.Clear();
    }

    public override void OnClose()
    {
        base.OnClose();
        // Cancels a wobble that is still waiting, for a card closed before its delay has passed.
        shakeStartIn = -1f;
        if (levelUpText != null) Tweens.Kill(levelUpText);
        // The sequence is stopped but stays in its field, since StartShake restarts it at the next
        // opening. Stopping can catch it in mid-swing, which is why the rotation is reset
        // afterwards.
        shakeSequence?.Kill();
        shaking = false;
        if (shakeRoot != null) shakeRoot.LocalRotation = Quaternion.Identity;
        isPressing = false;
        ResetPressLook();
        if (onCoinCountChanged != null && GameFramework.Event.Check(GameEventID.OnCoinCountChanged, onCoinCountChanged))
            GameFramework.Event.Unsubscribe(GameEventID.OnCoinCountChanged, onCoinCountChanged);
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // The countdown happens inside the condition, and the negative value set afterwards makes
        // it fire once per opening. With a delay of 0.3 and frames of 0.25 seconds it goes to
        // 0.05, then to -0.2, and the wobble starts.
        if (shakeStartIn >= 0f && (shakeStartIn -= elapseSeconds) <= 0f)
        {
            shakeStartIn = -1f;
            StartShake();
        }
        // Only the press arrives as an event on the card; the release is polled, so it counts
        // wherever the pointer is by then.
        if (isPressing && Input.GetPointerUp())
        {
            isPressing = false;
            ResetPressLook();
            TryUpgradeProperty();
        }
        if (currentPanelStyle == PanelStyle.Ad)
        {
            checkRewardAdReadyTimer += elapseSeconds;
            if (checkRewardAdReadyTimer >= 1f)
            {
                checkRewardAdReadyTimer = 0;
                // Readiness can change while the form is open, so the card turns gray and still,
                // or usable again, within about a second.
                EnableActiveStatus(CanShowRewardAd());
            }
        }
    }

    public void SetPanelStyle(PanelStyle style)
    {
        switch (style)
        {
            case PanelStyle.Ad:
                currentPanelStyle = style;
                upgradeByAdElementsRootObject?.SetActive(true);
                upgradeByCoinElementsRootObject?.SetActive(false);
                GrayAll(false);
                EnableActiveStatus(true);
                // Starting at the full second makes the next OnUpdate check the ad at once, so a
                // card without a ready ad looks usable for a frame at most.
                checkRewardAdReadyTimer = 1f;
                break;
            case PanelStyle.Normal:
                currentPanelStyle = style;
                // Must come before EnableActiveStatus below, which uses the canUpgradeByCoin
                // computed here.
                RefreshLevelAndUpgradePrice();
                upgradeByCoinElementsRootObject?.SetActive(true);
                upgradeByAdElementsRootObject?.SetActive(false);
                EnableActiveStatus(canUpgradeByCoin);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(style), style, "unknown panel style");
        }
    }

    public void RefreshLevelAndUpgradePrice()
    {
        var data = GameDataSystem.Get();
        // Without game data the earlier numbers and the earlier canUpgradeByCoin stay as they are.
        if (data == null) return;
        int level = GetLevel(data);
        levelText?.SetNumber(level, "LEVEL ", default);
        currentUpgradePrice = GetUpgradePrice(level);
        upgradePriceText?.SetNumber(currentUpgradePrice);
        // Having exactly the price is enough: with a price of 100, 100 coins will do and 99 will
        // not.
        canUpgradeByCoin = data.CoinCount >= currentUpgradePrice;
    }

    /// <summary>Usable: the content wobbles with the shake root and is drawn normally; otherwise it is still and gray.</summary>
    public void EnableActiveStatus(bool isEnable)
    {
        if (contentRoot != null)
        {
            if (isEnable)
            {
                if (shakeRoot != null) contentRoot.SetParent(shakeRoot, true);
            }
            else
            {
                // Under the card itself the content no longer follows the shake root, whose wobble
                // keeps running unseen.
                contentRoot.SetParent(Transform, true);
                // Keep the draw order: the content stays below the level-up text and the effect.
                if (shakeRoot != null && shakeRoot.Parent == Transform) contentRoot.SetSiblingIndex(shakeRoot.GetSiblingIndex());
                Transform.LocalRotation = Quaternion.Identity;
            }
            // Moving the content keeps its world rotation, so a swing of 10 degrees at that moment
            // would stay behind as a tilt. Clearing it lines the content up with its new parent.
            contentRoot.LocalRotation = Quaternion.Identity;
        }
        GrayAll(!isEnable);
    }

    public void TryUpgradeProperty()
    {
        if (currentPanelStyle == PanelStyle.Ad)
        {
            // No coins are taken on this path; RaiseLevel is handed over as the reward callback.
            AdvertisementSystem.ShowRewardFor(RewardAdLocate.PropertyUpgrade, RaiseLevel);
            return;
        }
        // Price and balance are read again at release, because coins may have changed since the
        // press began.
        RefreshLevelAndUpgradePrice();
        if (!canUpgradeByCoin) return;
        var data = GameDataSystem.Get();
        if (data == null) return;
        data.IncreaseCoin(-currentUpgradePrice);
        RaiseLevel();
    }

    /// <summary>
    /// Shared end of the coin and ad paths. The level is stored first and the card's display comes
    /// last, so a closed card still gets its upgrade.
    /// </summary>
    private void RaiseLevel()
    {
        var data = GameDataSystem.Get();
        if (data == null) return;
        switch (playerProperty)
        {
            case PlayerProperty.Engine: data.EngineLevel = data.EngineLevel + 1; break;
            case PlayerProperty.Boost: data.BoostLevel = data.BoostLevel + 1; break;
            case PlayerProperty.Bonus: data.BonusLevel = data.BonusLevel + 1; break;
            default: throw new ArgumentOutOfRangeException(nameof(playerProperty), playerProperty, "unknown player property");
        }
        VibrationSystem.Get()?.StrongVibrate();
        SoundUtility.PlaySound(UpgradeSoundId);
        UpgradeCarHop.TryHop();
        // A rewarded ad may finish after the form has closed: the level counts, the card shows nothing.
        if (!this.IsAlive() || !IsActiveAndEnabled) return;
        RefreshLevelAndUpgradePrice();
        PlayLevelUpText();
        upgradeFx?.Play(true);
    }

    private void PlayLevelUpText()
    {
        if (levelUpText == null) return;
        var t = levelUpText.Transform;
        // Ends an earlier run that is still rising, so that two quick upgrades do not pull the
        // text two ways.
        Tweens.Kill(levelUpText);
        Tweens.Kill(t);
        if (levelUpTextBottomPoint != null) t.Position = MainForm.LaidOutPosition(levelUpTextBottomPoint);
        levelUpText.Color = Color.White;
        var seq = Tweens.Sequence();
        if (levelUpTextTopPoint != null) seq.Append(t.TweenMove(MainForm.LaidOutPosition(levelUpTextTopPoint), 1f).SetEase(Ease.OutCubic));
        // Join runs the fade alongside the move, so the text rises and vanishes within the same
        // second; without a top point it only fades.
        seq.Join(levelUpText.TweenFade(0f, 1f).SetEase(Ease.OutCubic));
        // Makes the text the target of the whole sequence, which lets Tweens.Kill(levelUpText)
        // here and in OnClose find it.
        seq.SetTarget(levelUpText);
    }

    private int GetLevel(GameDataSystem data) => playerProperty switch
    {
        PlayerProperty.Engine => data.EngineLevel,
        PlayerProperty.Boost => data.BoostLevel,
        PlayerProperty.Bonus => data.BonusLevel,
        _ => throw new ArgumentOutOfRangeException(nameof(playerProperty), playerProperty, "unknown player property"),
    };

    /// <summary>
    /// Asked only when a press begins; for coins, TryUpgradeProperty checks again at release.
    /// </summary>
    private bool IsPressable() => currentPanelStyle == PanelStyle.Ad ? CanShowRewardAd() : canUpgradeByCoin;

    /// <summary>
    /// Without an advertisement system the answer is false, so a card in the ad style cannot be
    /// pressed.
    /// </summary>
    private static bool CanShowRewardAd() => AdvertisementSystem.Get()?.CanShowReward() ?? false;

    private void OnPointerDown(BaseEventData eventData)
    {
        // Ignores a second pointer while one press is still held.
        if (isPressing || !IsPressable()) return;
        isPressing = true;
        if (iconTransform != null)
        {
            iconTransform.LocalScale = new Vector3(scaleWhenPointerDown);
            iconTransform.LocalRotation = MathX.Euler(0, 0, angleIncreaseWhenPointerDown);
        }
        if (bgImage != null && highlightBgSprite != null) bgImage.sprite = highlightBgSprite;
    }

    private void ResetPressLook()
    {
        if (iconTransform != null)
        {
            iconTransform.LocalScale = Vector3.One;
            iconTransform.LocalRotation = Quaternion.Identity;
        }
        if (bgImage != null) bgImage.sprite = normalBgSprite;
    }

    private void GrayAll(bool isGray)
    {
        for (int i = 0; i < allGraphics.Count; i++) UIUtility.GrayUI(allGraphics[i], isGray);
    }

    private void OnCoinCountChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnCoinCountChangedEventArgs) return;
        // Updates the numbers and canUpgradeByCoin only; the style, and with it the gray look, is
        // left to SetPanelStyle.
        RefreshLevelAndUpgradePrice();
    }

    private void StartShake()
    {
        if (shaking || shakeRoot == null) return;
        shakeRoot.LocalRotation = Quaternion.Identity;
        shaking = true;
        if (shakeSequence != null)
        {
            // Reuses the sequence from the first opening, so later changes to the shake angle,
            // duration or interval do not reach it.
            shakeSequence.Restart();
            return;
        }
        var seq = Tweens.Sequence();
        seq.Append(shakeRoot.TweenPunchRotation(new Vector3(0, 0, shakeAngle), shakeDuration, 3, 1f));
        seq.AppendInterval(shakeIntervalSeconds);
        // Loops without end until OnClose; with the default values one round is a 1 second punch
        // followed by a 1 second rest.
        seq.SetLoops(-1, LoopType.Restart);
        seq.SetTarget(shakeRoot);
        shakeSequence = seq;
    }
}
