using System.Collections;
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Table;

namespace Skyramp.Game;

/// <summary>The player has collected: whether the next map was chosen and whether a rewarded ad paid.</summary>
public delegate void EvaluationComplete(bool clickGoToNextMap, bool rewardAdPlayed);

/// <summary>
/// Closes every run: the window slides in, the jump distance, reward and bonus count up, the map progress
/// bar fills, and the ways to collect appear (plainly, multiplied by a rewarded ad, or on to the next map).
/// </summary>
public partial class EvaluationForm : UIFormLogic
{
    public const int OpenSoundId = 7;
    public const int CountSoundId = 3;

    /// <summary>The results of a run, built by the session.</summary>
    public sealed class OpenParameter
    {
        public int coinGainCount;
        public int bonusCoinGainCount;
        public float jumpDistance;
        public float highestJumpDistance;
        public bool reachEnd;
        public bool nextMapUnlocked;
        public int nextMapId;
        public EvaluationComplete? onEvaluationComplete;
        /// <summary>The paid total itemised by kind of gain; the lines add up to <see cref="TotalCoinCanGain"/>.</summary>
        public List<CoinLine>? coinLines;

        public int TotalCoinCanGain => Coins.Add(coinGainCount, bonusCoinGainCount);
    }

    public Text? jumpDistanceText, highestJumpDistanceText, rewardCoinCountText, bonusCoinCountText;
    public MapProgress? mapProgress;
    public float progressIncreaseVibrateInterval = 0.15f;
    public Button? watchAdButton;
    public Text? watchAdMultipleText, watchAdButtonCoinCountText;
    public Button? gainCoinButton;
    public Text? gainCoinButtonCoinCountText;
    public Button? gotoNextMapButton;
    public Transform? unlockNextMapRootTransform;
    public Button? unlockNextMapButton;
    public Image? nextMapIconImage;
    public RectTransform? windowRoot;
    public Transform? windowRootOutPoint;
    public float windowRootSlideInDuration = 0.3f;
    public float textChangeDuration = 0.5f;
    [NonSerialized] public OpenParameter? openParameter;
    [NonSerialized] public int watchAdMultiple;
    [NonSerialized] public int loadingNextMapIconSpriteId = -1;
    [NonSerialized] public UISprite? loadedNextMapIconSprite;
    [NonSerialized] private Coroutine? sequence;

    /// <summary>The collect options are on screen (the sequence has run to its end).</summary>
    public bool CollectOptionsShown { get; private set; }

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        watchAdButton?.OnClick.AddListener(OnWatchAdClick);
        gainCoinButton?.OnClick.AddListener(OnGainCoinClick);
        gotoNextMapButton?.OnClick.AddListener(OnGoToNextMapClick);
        unlockNextMapButton?.OnClick.AddListener(OnGoToNextMapClick);
        InitReplayControls();
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is not OpenParameter p) throw new GameLogicException("open form EvaluationForm with incorrect parameter");
        openParameter = p;
        CollectOptionsShown = false;
        OpenReplayControls(p);
        sequence = StartCoroutine(EvaluationSequence(p), ref keptSequence);
        SoundUtility.PlaySound(OpenSoundId);
    }

    // The sequence's routine handle, used again by the next evaluation once the world has let go of the last.
    [NonSerialized] private Coroutine? keptSequence;

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        // Stops a sequence cut short by an early close; one that reached its end has already set
        // the field to null.
        if (sequence != null) StopCoroutine(sequence);
        sequence = null;
        // A sequence stopped during the count never reaches its own StopSound, so the sound is
        // ended here too.
        SoundUtility.StopSound(CountSoundId);
        if (loadingNextMapIconSpriteId >= 0) ResourceUtility.TryStopLoadingResource(loadingNextMapIconSpriteId);
        loadingNextMapIconSpriteId = -1;
        if (loadedNextMapIconSprite != null)
        {
            ResourceUtility.UnLoadAsset(loadedNextMapIconSprite);
            loadedNextMapIconSprite = null;
        }
    }

    /// <summary>The ad multiple, drawn from the settings' range with both ends included.</summary>
    public static int DrawWatchAdMultiple(GameSetting setting) =>
        GameRandom.Range(setting.EvaluationWatchAdCoinMinMultiple, setting.EvaluationWatchAdCoinMaxMultiple + 1);

    private IEnumerator EvaluationSequence(OpenParameter p)
    {
        var setting = SettingUtility.GameSetting ?? new GameSetting();
        watchAdMultiple = DrawWatchAdMultiple(setting);
        if (watchAdMultipleText != null) watchAdMultipleText.Value = "x" + NumberText.Int(watchAdMultiple);
        if (gainCoinButtonCoinCountText != null) gainCoinButtonCoinCountText.Value = NumberText.Int(p.TotalCoinCanGain);
        if (watchAdButtonCoinCountText != null) watchAdButtonCoinCountText.Value = NumberText.Int(Coins.Multiply(watchAdMultiple, p.TotalCoinCanGain));

        if (windowRoot != null && windowRootOutPoint != null) windowRoot.Position = UIPoint.World(windowRootOutPoint);
        if (jumpDistanceText != null) jumpDistanceText.Value = "0";
        if (rewardCoinCountText != null) rewardCoinCountText.Value = "0";
        if (bonusCoinCountText != null) bonusCoinCountText.Value = "0";
        if (highestJumpDistanceText != null) highestJumpDistanceText.Value = NumberText.Metres1(p.highestJumpDistance);

        if (watchAdButton != null)
        {
            // Hidden while at scale 0: the text renderer draws at the font's size whatever the scale.
            watchAdButton.Transform.LocalScale = Vector3.Zero;
            watchAdButton.GameObject.SetActive(false);
        }
        gainCoinButton?.GameObject.SetActive(false);
        gotoNextMapButton?.GameObject.SetActive(false);
        unlockNextMapRootTransform?.GameObject.SetActive(false);
        EnableButtons(true);

        if (windowRoot != null) yield return windowRoot.ReplayAnchorPos(ref windowSlideIn, Vector2.Zero, windowRootSlideInDuration).WaitForCompletion();

        SoundUtility.PlaySound(CountSoundId);
        yield return CountUp(ref distanceCountUp, jumpDistanceText, p.jumpDistance, true);
        VibrationSystem.Get()?.StrongVibrate();
        yield return CountUp(ref coinCountUp, rewardCoinCountText, p.coinGainCount, false);
        VibrationSystem.Get()?.StrongVibrate();
        yield return CountUp(ref bonusCountUp, bonusCoinCountText, p.bonusCoinGainCount, false);
        SoundUtility.StopSound(CountSoundId);
        if (mapProgress != null && mapProgress.ProgressFill(p.jumpDistance, progressIncreaseVibrateInterval) is { } filled) yield return filled;

        watchAdButton?.GameObject.SetActive(true);
        watchAdButton?.Transform.ReplayScale(ref watchAdPop, Vector3.One, 0.3f).SetEase(Ease.OutBack);
        yield return HalfSecond;

        if (!p.reachEnd)
        {
            if (PopIn(gainCoinButton?.Transform, ref gainCoinPop) is { } popped) yield return popped;
        }
        else if (!p.nextMapUnlocked)
        {
            gainCoinButton?.GameObject.SetActive(true);
            gotoNextMapButton?.GameObject.SetActive(true);
            if (gotoNextMapButton != null) gotoNextMapButton.Transform.LocalScale = Vector3.Zero;
            if (PopIn(gainCoinButton?.Transform, ref gainCoinPop) is { } gainPopped) yield return gainPopped;
            if (PopIn(gotoNextMapButton?.Transform, ref nextMapPop) is { } nextPopped) yield return nextPopped;
        }
        else
        {
            if (PopIn(unlockNextMapRootTransform, ref unlockPop) is { } unlockPopped) yield return unlockPopped;
            if (nextMapIconImage != null) nextMapIconImage.Color = new Color(1, 1, 1, 0);
            if (!LevelTable.valueDic.TryGetValue(p.nextMapId, out var row))
                throw new TableKeyNotFoundException(typeof(LevelTable), p.nextMapId);
            // Without a picture of the map (logged once) the panel keeps its generic map icon.
            if (!PictureShelf.Exists(ChooseLevelForm.PicturePath(row), "map " + row.Id))
            {
                if (nextMapIconImage != null) nextMapIconImage.TweenFade(1f, 0.3f);
            }
            else loadingNextMapIconSpriteId = ResourceUtility.LoadSprite(ChooseLevelForm.PicturePath(row), asset =>
            {
                loadingNextMapIconSpriteId = -1;
                if (asset is not UISprite sprite) return;
                loadedNextMapIconSprite = sprite;
                if (nextMapIconImage == null) return;
                nextMapIconImage.sprite = sprite;
                nextMapIconImage.TweenFade(1f, 0.3f);
            });
        }
        CollectOptionsShown = true;
        sequence = null;
    }

    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    // Its own method: the closure is made with the count-up, not at every evaluation.
    private ValueTween<float> MakeCountUp(Text? text, float to, bool metres) =>
        Tweens.Number(0f, to, textChangeDuration, v =>
        {
            if (text == null) return;
            if (metres) NumberText.WriteMetres1(text, v);
            else text.SetNumber((int)MathF.Round(v, MidpointRounding.ToEven));
        });

    // The three count-ups, made at the form's first evaluation and restarted towards the new value at the next.
    [NonSerialized] private ValueTween<float>? distanceCountUp, coinCountUp, bonusCountUp;

    private CustomYieldInstruction CountUp(ref ValueTween<float>? kept, Text? text, float to, bool metres)
    {
        if (kept == null) kept = MakeCountUp(text, to, metres);
        else
        {
            kept.ChangeEnd(to);
            kept.Restart();
        }
        return kept.WaitForCompletion();
    }

    /// <summary>Shows an element at scale 0 and pops it to full size; waits for the pop when asked.</summary>
    // The window's slide and the buttons' pop-ins, made at the form's first evaluation and replayed at the next.
    [NonSerialized] private ValueTween<Vector2>? windowSlideIn;
    [NonSerialized] private ValueTween<Vector3>? watchAdPop, gainCoinPop, nextMapPop, unlockPop;

    /// <summary>Shows <paramref name="t"/> and pops it in from nothing; the wait for the pop's end, or null without an object.</summary>
    private static CustomYieldInstruction? PopIn(Transform? t, ref ValueTween<Vector3>? kept)
    {
        if (t == null) return null;
        t.GameObject.SetActive(true);
        t.LocalScale = Vector3.Zero;
        return t.ReplayScale(ref kept, Vector3.One, 0.3f).SetEase(Ease.OutBack).WaitForCompletion();
    }

    public void EnableButtons(bool isEnable)
    {
        if (watchAdButton != null) watchAdButton.Interactable = isEnable;
        if (gainCoinButton != null) gainCoinButton.Interactable = isEnable;
        if (gotoNextMapButton != null) gotoNextMapButton.Interactable = isEnable;
        if (unlockNextMapButton != null) unlockNextMapButton.Interactable = isEnable;
    }

    /// <summary>Hands a burst to the open coin counter, which adds the coins when the burst ends.</summary>
    public static void BurstCoin(int coinCount, Vector3 burstPoint, Action? onComplete) =>
        UIUtility.GetForm<CoinCountForm>(FormType.CoinCountForm)?.BurstCoinAndGain(coinCount, burstPoint, onComplete);

    /// <summary>
    /// Pays <paramref name="coinCount"/> coins: flown from <paramref name="burstPoint"/> into the coin counter,
    /// or, without an open counter to fly to, added at once; <paramref name="onPaid"/> follows either way.
    /// </summary>
    public static void PayCoins(int coinCount, Vector3 burstPoint, Action onPaid)
    {
        if (UIUtility.GetForm<CoinCountForm>(FormType.CoinCountForm) == null)
        {
            GameDataSystem.Get()?.IncreaseCoin(coinCount);
            onPaid();
        }
        else BurstCoin(coinCount, burstPoint, onPaid);
    }

    private void Close() => UIUtility.CloseForm(FormType.EvaluationForm);

    private void OnWatchAdClick()
    {
        var p = openParameter;
        var button = watchAdButton;
        if (p == null || button == null) return;
        EnableButtons(false);
        bool started = AdvertisementSystem.ShowRewardFor(RewardAdLocate.EvaluationMultiple,
            () =>
            {
                PayCoins(Coins.Multiply(watchAdMultiple, p.TotalCoinCanGain), button.Transform.Position, () => p.onEvaluationComplete?.Invoke(false, true));
                Close();
            },
            _ => EnableButtons(true));
        if (!started) EnableButtons(true);
    }

    private void OnGainCoinClick()
    {
        var p = openParameter;
        if (p == null || gainCoinButton == null) return;
        paidPlainly = p;
        PayCoins(p.TotalCoinCanGain, gainCoinButton.Transform.Position, onPaidPlainly ??= OnPaidPlainly);
        Close();
    }

    // The parameter of the evaluation collected plainly, told once its coins have flown in (one kept delegate).
    [NonSerialized] private OpenParameter? paidPlainly;
    [NonSerialized] private Action? onPaidPlainly;

    private void OnPaidPlainly()
    {
        var p = paidPlainly;
        paidPlainly = null;
        p?.onEvaluationComplete?.Invoke(false, false);
    }

    private void OnGoToNextMapClick()
    {
        var p = openParameter;
        if (p == null) return;
        // Pays without a burst, so the coins are added before the callback is told to go on to the
        // next map.
        GameDataSystem.Get()?.IncreaseCoin(p.TotalCoinCanGain);
        Close();
        p.onEvaluationComplete?.Invoke(true, false);
    }

    /// <summary>Collects plainly the way the player would: the plain button, else the next-map panel's.</summary>
    public bool TryCollectPlainly()
    {
        // Until the sequence ends the buttons are hidden or still popping, so collecting is
        // refused.
        if (!CollectOptionsShown) return false;
        // A visible plain button wins even when gotoNextMapButton stands beside it, so reaching
        // the end does not by itself change maps. With nextMapUnlocked true the plain button is
        // hidden, and the panel's button below is tried instead.
        if (gainCoinButton != null && gainCoinButton.GameObject.ActiveInHierarchy && gainCoinButton.Interactable)
        {
            OnGainCoinClick();
            return true;
        }
        if (unlockNextMapButton != null && unlockNextMapButton.GameObject.ActiveInHierarchy && unlockNextMapButton.Interactable)
        {
            OnGoToNextMapClick();
            return true;
        }
        // Nothing could be clicked, for example while an ad has the buttons locked.
        return false;
    }
}
