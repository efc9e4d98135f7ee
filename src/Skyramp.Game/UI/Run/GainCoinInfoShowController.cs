/*
 * Runs three kinds of coin text: the stunt title, the drift text and the floating counts. OnInit
 * turns each template into a pool, and a Show call that finds no pool puts nothing on screen. A
 * stunt title is carried by a tween sequence whose last step returns it to the pool, while the
 * drift text is carried by a coroutine that waits on driftTextShowTimer. The two current fields
 * tell which text a further call may still change. OnClose stops the drift coroutine, releases the
 * texts and clears those fields.
 */
using System.Collections;
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>A gain kind and the title the HUD shows for it.</summary>
[Serializable]
public sealed class GainCoinEvenInfos
{
    /// <summary>
    /// The key GetEventName searches by; if two entries share a kind, the earlier one in the list
    /// gives the title.
    /// </summary>
    public GainCoinEvent gainCoinEvent;
    public string eventName = string.Empty;
}

/// <summary>
/// Announces the coin gains of a run on the in-run form: one stunt title at a time sliding in at the top
/// (a repeat of the same stunt counts up its multiple), the drift text at the bottom while the drift goes
/// on, and floating coin texts over struck obstacles. All texts are pooled.
/// </summary>
public class GainCoinInfoShowController : StaticUIElement
{
    public const int TextEnterSoundId = 4;
    public const int TextExitSoundId = 5;

    public List<GainCoinEvenInfos> gainCoinEvenInfos = new();
    public Transform? topEnterPoint, topCenterPoint, topExitPoint;
    public Transform? bottomEnterPoint, bottomCenterPoint, bottomExitPoint;
    public float textEnterDuration = 0.4f;
    public Ease textEnterEase = Ease.OutCubic;
    /// <summary>
    /// Serves two uses: how long a stunt title stands between its moves, and the value the drift
    /// timer is refilled with.
    /// </summary>
    public float textShowDuration = 1.5f;
    public float textExitDuration = 0.4f;
    public Ease textExitEase = Ease.InCubic;
    public GainCoinText? gainCoinTextTemplate;
    public FloatGainCoinText? floatTextTemplate;
    /// <summary>
    /// Shared by stunt and drift texts, so SetContent has to overwrite whatever the last use left
    /// behind.
    /// </summary>
    [NonSerialized] public SimpleObjectPool<GainCoinText>? gainCoinEntryPool;
    /// <summary>
    /// Null when a new announcement must spawn its own text. A title pushed out by another stunt is
    /// no longer held here, though it is still sliding off.
    /// </summary>
    [NonSerialized] public GainCoinText? currentNormalGainCoinText;
    [NonSerialized] public GainCoinText? currentDriftGainCoinText;
    [NonSerialized] public RectTransform? floatTextParent;
    [NonSerialized] public SimpleObjectPool<FloatGainCoinText>? floatTextPool;
    /// <summary>
    /// Seconds left before the drift text leaves; ShowDriftGainCoinEventText refills it and
    /// DriftRoutine counts it down.
    /// </summary>
    [NonSerialized] public float driftTextShowTimer;
    [NonSerialized] private Coroutine? driftRoutine;

    public GainCoinText? CurrentNormalGainCoinText => currentNormalGainCoinText;
    public GainCoinText? CurrentDriftGainCoinText => currentDriftGainCoinText;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        if (gainCoinTextTemplate != null)
        {
            var template = gainCoinTextTemplate;
            // The template serves only as the source of the copies, so it stays hidden itself; the
            // pool switches a text on when it is obtained.
            template.GameObject.SetActive(false);
            gainCoinEntryPool = new SimpleObjectPool<GainCoinText>(
                () => GameObject.Instantiate(template.GameObject, template.Transform.Parent).GetComponent<GainCoinText>()!,
                t => t.GameObject.SetActive(true),
                t =>
                {
                    // PlayShowSequence targets this same root, so the kill stops a sequence still
                    // running before the text can be handed out again.
                    Tweens.Kill(t.RootRectTransform);
                    t.GameObject.SetActive(false);
                },
                t => GameObject.Destroy(t.GameObject));
        }
        if (floatTextTemplate != null)
        {
            var template = floatTextTemplate;
            template.GameObject.SetActive(false);
            // The space in which ShowFloatGainCoinText works out positions; it is null, and no
            // float is shown, if the parent is not a RectTransform.
            floatTextParent = template.Transform.Parent as RectTransform;
            floatTextPool = new SimpleObjectPool<FloatGainCoinText>(
                () => GameObject.Instantiate(template.GameObject, template.Transform.Parent).GetComponent<FloatGainCoinText>()!,
                t => t.GameObject.SetActive(true),
                t => t.Hide(),
                t => GameObject.Destroy(t.GameObject));
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        // The next run starts with no text on screen.
        if (driftRoutine != null) StopCoroutine(driftRoutine);
        driftRoutine = null;
        // Comes after the drift coroutine is stopped, which could otherwise go on to move and
        // release a text the pool has already taken back.
        gainCoinEntryPool?.ReleaseAllObtainedObjects();
        floatTextPool?.ReleaseAllObtainedObjects();
        // If these references stayed, the next gain would update a hidden pooled text instead of
        // spawning one.
        currentNormalGainCoinText = null;
        currentDriftGainCoinText = null;
    }

    /// <summary>
    /// Searches from the front and throws when the kind has no entry, so a kind needs a title in
    /// the list before it is announced.
    /// </summary>
    public string GetEventName(GainCoinEvent gainCoinEvent)
    {
        for (int i = 0; i < gainCoinEvenInfos.Count; i++)
            if (gainCoinEvenInfos[i].gainCoinEvent == gainCoinEvent) return gainCoinEvenInfos[i].eventName;
        throw new GameLogicException("没有设置事件 " + gainCoinEvent + " 的显示名称");
    }

    /// <summary>Announces a stunt gain (any kind but drift).</summary>
    public void ShowNormalGainCoinEvent(GainCoinEvent gainCoinEvent, int gainCoinCount)
    {
        if (gainCoinEvent == GainCoinEvent.Drift) throw new GameLogicException("该方法不支持漂移金币获得显示");
        var current = currentNormalGainCoinText;
        if (current != null)
        {
            // Done before either branch, because the old sequence would otherwise move the text
            // along and release it while it is in use.
            Tweens.Kill(current.RootRectTransform);
            if (current.CurrentGainCoinEvent == gainCoinEvent)
            {
                // A repeat keeps the text and its first coin count, and restarts the sequence from
                // where the text now is: one already on its way out slides back to the centre.
                current.IncreaseMultiple();
                PlayShowSequence(current);
                return;
            }
            var leaving = current;
            // A different stunt sends the old title straight out from its present position; it
            // returns to the pool when the move ends, while the new title is already entering.
            MoveTo(leaving, topExitPoint, textExitDuration, textExitEase)?.OnComplete(() => gainCoinEntryPool?.Release(leaving));
            currentNormalGainCoinText = null;
        }
        var pool = gainCoinEntryPool;
        if (pool == null) return;
        var text = pool.Spawn();
        currentNormalGainCoinText = text;
        text.SetContent(gainCoinEvent, GetEventName(gainCoinEvent), gainCoinCount);
        // A reused text still lies where its last use ended, and PlayShowSequence sets no start
        // position of its own.
        if (topEnterPoint != null) text.RootRectTransform.Position = UIPoint.World(topEnterPoint);
        PlayShowSequence(text);
    }

    /// <summary>
    /// Moves the text from its present position to the centre, waits, moves it out and releases it.
    /// With the default durations that is 0.4 + 1.5 + 0.4 = 2.3 seconds; a missing point drops its
    /// move.
    /// </summary>
    private void PlayShowSequence(GainCoinText text)
    {
        var root = text.RootRectTransform;
        var seq = Tweens.Sequence();
        // Makes Tweens.Kill on the root stop the whole chain, with its sounds and its final
        // release.
        seq.SetTarget(root);
        seq.AppendCallback(() => SoundUtility.PlaySound(TextEnterSoundId));
        if (topCenterPoint != null) seq.Append(root.TweenMove(UIPoint.World(topCenterPoint), textEnterDuration).SetEase(textEnterEase));
        seq.AppendInterval(textShowDuration);
        seq.AppendCallback(() => SoundUtility.PlaySound(TextExitSoundId));
        if (topExitPoint != null) seq.Append(root.TweenMove(UIPoint.World(topExitPoint), textExitDuration).SetEase(textExitEase));
        seq.AppendCallback(() =>
        {
            // The field is cleared before the release, so that the next stunt of this kind spawns
            // a text rather than counting up a pooled one.
            if (currentNormalGainCoinText == text) currentNormalGainCoinText = null;
            gainCoinEntryPool?.Release(text);
        });
    }

    /// <summary>
    /// Returns null when the point is not set, which lets the drift coroutine skip the wait.
    /// </summary>
    private static Tween? MoveTo(GainCoinText text, Transform? point, float duration, Ease ease) =>
        point == null ? null : text.RootRectTransform.TweenMove(UIPoint.World(point), duration).SetEase(ease);

    /// <summary>Announces or updates the drift gain: its whole metres are the coins shown.</summary>
    public void ShowDriftGainCoinEventText(float driftDistance)
    {
        // Rounds down, so 12.9 metres count as 12 coins.
        int coins = (int)MathF.Floor(driftDistance);
        // Refilled ahead of the branches, so a call that merely updates the count also keeps the
        // text up longer.
        driftTextShowTimer = textShowDuration;
        if (currentDriftGainCoinText != null)
        {
            currentDriftGainCoinText.UpdateCoinCount(coins);
            return;
        }
        if (gainCoinEntryPool == null) return;
        driftRoutine = StartCoroutine(DriftRoutine(coins));
    }

    private IEnumerator DriftRoutine(int coins)
    {
        var text = gainCoinEntryPool!.Spawn();
        text.SetContent(GainCoinEvent.Drift, GetEventName(GainCoinEvent.Drift), coins);
        if (bottomEnterPoint != null) text.RootRectTransform.Position = UIPoint.World(bottomEnterPoint);
        // Set before the first wait, so calls made during the entry update this text instead of
        // starting a second one.
        currentDriftGainCoinText = text;
        SoundUtility.PlaySound(TextEnterSoundId);
        var enter = MoveTo(text, bottomCenterPoint, textEnterDuration, textEnterEase);
        if (enter != null) yield return enter.WaitForCompletion();
        // The timer does not run during the entry. With the default 1.5, a text that has arrived
        // leaves about 1.5 seconds after the last drift call.
        while (driftTextShowTimer > 0)
        {
            driftTextShowTimer -= Time.DeltaTime;
            yield return null;
        }
        SoundUtility.PlaySound(TextExitSoundId);
        // Cleared before the exit move, so a drift that begins meanwhile gets its own text and
        // leaves the departing count alone.
        currentDriftGainCoinText = null;
        var exit = MoveTo(text, bottomExitPoint, textExitDuration, textExitEase);
        if (exit != null) yield return exit.WaitForCompletion();
        gainCoinEntryPool?.Release(text);
        driftRoutine = null;
    }

    /// <summary>A floating coin text over a world position of the map.</summary>
    public void ShowFloatGainCoinText(int coinCount, Vector3 collisionPoint)
    {
        var camera = MapCamera.Current?.MainCamera ?? throw new GameLogicException("无法获取到当前场景摄像机");
        var screen = camera.WorldToScreenPoint(collisionPoint);
        var parent = floatTextParent;
        var pool = floatTextPool;
        if (parent == null || pool == null) return;
        var canvas = parent.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        // The map point has become screen pixels; it now goes to the canvas plane and then into
        // the parent's local space, where it serves as the anchored position.
        var world = canvas.ScreenToWorldPoint(new Vector2(screen.X, screen.Y));
        var local = parent.WorldToLocal(new Vector2(world.X, world.Y));
        var text = pool.Spawn();
        text.Show(coinCount, local, () => pool.Release(text));
    }
}

/// <summary>One stunt or drift text: a title and a coin count that can count up a multiple.</summary>
public class GainCoinText : MonoBehaviour
{
    public Text? titleText;
    public Text? coinCountText;
    public RectTransform? rootRectTransform;
    [NonSerialized] private GainCoinEvent currentGainCoinEvent;
    [NonSerialized] public int currentCoinCount;
    /// <summary>
    /// Starts at 1 for the first announcement, so the first repeat shows X2.
    /// </summary>
    [NonSerialized] public int currentMultiple = 1;

    public RectTransform RootRectTransform => rootRectTransform ??= (RectTransform)Transform;
    public GainCoinEvent CurrentGainCoinEvent => currentGainCoinEvent;

    /// <summary>
    /// Resets the multiple and writes the bare count, so a pooled text does not carry over an
    /// earlier "10 X3".
    /// </summary>
    public void SetContent(GainCoinEvent gainCoinEvent, string title, int coinCount)
    {
        if (titleText != null) titleText.Value = title;
        if (coinCountText != null) coinCountText.Value = NumberText.Int(coinCount);
        currentMultiple = 1;
        currentGainCoinEvent = gainCoinEvent;
        currentCoinCount = coinCount;
    }

    public void IncreaseMultiple()
    {
        currentMultiple++;
        if (coinCountText == null) return;
        // Shows the factors and not their product: 10 coins on the second announcement read "10
        // X2".
        coinCountText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} X{1}", currentCoinCount, currentMultiple);
        var t = coinCountText.Transform;
        Tweens.Kill(t);
        // A punch cut off midway leaves the scale off, and the next punch would start from that
        // size.
        t.LocalScale = Vector3.One;
        t.TweenPunchScale(new Vector3(0.1f), 0.4f, 1, 1f);
    }

    public void UpdateCoinCount(int count)
    {
        currentCoinCount = count;
        if (coinCountText != null) coinCountText.Value = NumberText.Int(count);
    }
}

/// <summary>A coin count that floats up and fades over a struck obstacle.</summary>
public class FloatGainCoinText : MonoBehaviour
{
    public CanvasGroup? canvasGroup;
    public Text? gainCoinCountText;
    public float floatDuration = 1;
    public float floatUpDistance = 100;
    [NonSerialized] private RectTransform? rectTransform;
    [NonSerialized] private Sequence? animationSequence;

    public RectTransform RectTransform => rectTransform ??= (RectTransform)Transform;

    protected override void Awake() => rectTransform = Transform as RectTransform;

    public void Show(int coinCount, Vector2 startAnchoredPosition, Action? onComplete)
    {
        // Stops an earlier float of this text, so that two sequences do not write the same
        // position and alpha.
        animationSequence?.Kill();
        GameObject.SetActive(true);
        if (gainCoinCountText != null) gainCoinCountText.Value = "+" + NumberText.Int(coinCount);
        var rt = RectTransform;
        rt.AnchoredPosition = startAnchoredPosition;
        if (canvasGroup != null) canvasGroup.Alpha = 1;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y),
            startAnchoredPosition.Y + floatUpDistance, floatDuration).SetEase(Ease.OutCubic));
        // Fades alongside the rise. Halfway through, the text has covered 87.5% of the distance
        // but still has an alpha of 0.875, so it stays readable until late.
        if (canvasGroup != null) seq.Join(canvasGroup.TweenFade(0f, floatDuration).SetEase(Ease.InCubic));
        seq.OnComplete(() =>
        {
            // Cleared before the callback, because the callback releases the text and Hide would
            // then kill the sequence that is just completing.
            animationSequence = null;
            onComplete?.Invoke();
        });
        animationSequence = seq;
    }

    public void Hide()
    {
        animationSequence?.Kill();
        animationSequence = null;
        GameObject.SetActive(false);
    }
}
