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
/// on, and floating coin texts over struck obstacles. All texts are pooled, and each text builds its
/// animations once and replays them, so an announcement allocates nothing once the pools are warm.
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
    public float textShowDuration = 1.5f;
    public float textExitDuration = 0.4f;
    public Ease textExitEase = Ease.InCubic;
    public GainCoinText? gainCoinTextTemplate;
    public FloatGainCoinText? floatTextTemplate;
    [NonSerialized] public SimpleObjectPool<GainCoinText>? gainCoinEntryPool;
    [NonSerialized] public GainCoinText? currentNormalGainCoinText;
    [NonSerialized] public GainCoinText? currentDriftGainCoinText;
    [NonSerialized] public RectTransform? floatTextParent;
    [NonSerialized] public SimpleObjectPool<FloatGainCoinText>? floatTextPool;
    [NonSerialized] public float driftTextShowTimer;
    [NonSerialized] private bool driftEntering;

    /// <summary>Texts of each pool made when the form is built (the most a run shows at once), so a run spawns none.</summary>
    public const int PrewarmedTexts = 4;

    public GainCoinText? CurrentNormalGainCoinText => currentNormalGainCoinText;
    public GainCoinText? CurrentDriftGainCoinText => currentDriftGainCoinText;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        if (gainCoinTextTemplate != null)
        {
            var template = gainCoinTextTemplate;
            template.GameObject.SetActive(false);
            gainCoinEntryPool = new SimpleObjectPool<GainCoinText>(
                () => GameObject.Instantiate(template.GameObject, template.Transform.Parent).GetComponent<GainCoinText>()!,
                t => t.GameObject.SetActive(true),
                t =>
                {
                    Tweens.Kill(t.RootRectTransform);
                    t.GameObject.SetActive(false);
                },
                t => GameObject.Destroy(t.GameObject));
            gainCoinEntryPool.Prewarm(PrewarmedTexts);
        }
        if (floatTextTemplate != null)
        {
            var template = floatTextTemplate;
            template.GameObject.SetActive(false);
            floatTextParent = template.Transform.Parent as RectTransform;
            floatTextPool = new SimpleObjectPool<FloatGainCoinText>(
                () => GameObject.Instantiate(template.GameObject, template.Transform.Parent).GetComponent<FloatGainCoinText>()!,
                t => t.GameObject.SetActive(true),
                t => t.Hide(),
                t => GameObject.Destroy(t.GameObject));
            floatTextPool.Prewarm(PrewarmedTexts);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        // The next run starts with no text on screen.
        driftEntering = false;
        gainCoinEntryPool?.ReleaseAllObtainedObjects();
        floatTextPool?.ReleaseAllObtainedObjects();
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
            Tweens.Kill(current.RootRectTransform);
            if (current.CurrentGainCoinEvent == gainCoinEvent)
            {
                current.IncreaseMultiple();
                PlayShowSequence(current);
                return;
            }
            Leave(current, topExitPoint);
            currentNormalGainCoinText = null;
        }
        var pool = gainCoinEntryPool;
        if (pool == null) return;
        var text = pool.Spawn();
        currentNormalGainCoinText = text;
        text.SetContent(gainCoinEvent, GetEventName(gainCoinEvent), gainCoinCount);
        if (topEnterPoint != null) text.RootRectTransform.Position = UIPoint.World(topEnterPoint);
        PlayShowSequence(text);
    }

    private void PlayShowSequence(GainCoinText text)
    {
        var seq = text.show ??= BuildShowSequence(text);
        if (topCenterPoint != null) text.showEnter?.ChangeEnd(UIPoint.World(topCenterPoint));
        if (topExitPoint != null) text.showExit?.ChangeEnd(UIPoint.World(topExitPoint));
        seq.Restart();
    }

    /// <summary>Slide to the centre, stay, slide out and go back to the pool (with a sound at each slide); made once per text.</summary>
    private Sequence BuildShowSequence(GainCoinText text)
    {
        var root = text.RootRectTransform;
        var seq = new Sequence();
        seq.SetTarget(root);
        seq.AppendCallback(static () => SoundUtility.PlaySound(TextEnterSoundId));
        if (topCenterPoint != null)
        {
            text.showEnter = (ValueTween<Vector3>)root.TweenMove(UIPoint.World(topCenterPoint), textEnterDuration).SetEase(textEnterEase);
            seq.Append(text.showEnter);
        }
        seq.AppendInterval(textShowDuration);
        seq.AppendCallback(static () => SoundUtility.PlaySound(TextExitSoundId));
        if (topExitPoint != null)
        {
            text.showExit = (ValueTween<Vector3>)root.TweenMove(UIPoint.World(topExitPoint), textExitDuration).SetEase(textExitEase);
            seq.Append(text.showExit);
        }
        seq.AppendCallback(() =>
        {
            if (currentNormalGainCoinText == text) currentNormalGainCoinText = null;
            gainCoinEntryPool?.Release(text);
        });
        return seq;
    }

    /// <summary>
    /// Slides a text out to <paramref name="point"/> and gives it back to the pool at the end (at once without a
    /// point): a stunt title replaced by another, or the drift text when the drift is over.
    /// </summary>
    private void Leave(GainCoinText text, Transform? point)
    {
        if (point == null)
        {
            gainCoinEntryPool?.Release(text);
            return;
        }
        var to = UIPoint.World(point);
        if (text.leave == null)
        {
            text.leave = (ValueTween<Vector3>)text.RootRectTransform.TweenMove(to, textExitDuration).SetEase(textExitEase);
            ReleaseAtTheEnd(text);
            return;
        }
        text.leave.ChangeEnd(to);
        text.leave.Restart();
    }

    /// <summary>Announces or updates the drift gain: its whole metres are the coins shown.</summary>
    public void ShowDriftGainCoinEventText(float driftDistance)
    {
        int coins = (int)MathF.Floor(driftDistance);
        driftTextShowTimer = textShowDuration;
        if (currentDriftGainCoinText != null)
        {
            currentDriftGainCoinText.UpdateCoinCount(coins);
            return;
        }
        if (gainCoinEntryPool == null) return;
        var text = gainCoinEntryPool.Spawn();
        text.SetContent(GainCoinEvent.Drift, GetEventName(GainCoinEvent.Drift), coins);
        currentDriftGainCoinText = text;
        SoundUtility.PlaySound(TextEnterSoundId);
        var root = text.RootRectTransform;
        if (bottomEnterPoint != null) root.Position = UIPoint.World(bottomEnterPoint);
        driftEntering = false;
        if (bottomCenterPoint == null) return;
        var to = UIPoint.World(bottomCenterPoint);
        if (text.enter == null) text.enter = (ValueTween<Vector3>)root.TweenMove(to, textEnterDuration).SetEase(textEnterEase);
        else
        {
            text.enter.ChangeEnd(to);
            text.enter.Restart();
        }
        driftEntering = true;
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        var text = currentDriftGainCoinText;
        if (text == null) return;
        // The text slides in, then stays while the drift goes on (each update of it restarts the timer).
        if (driftEntering)
        {
            if (text.enter != null && text.enter.IsActive && !text.enter.IsComplete) return;
            driftEntering = false;
        }
        driftTextShowTimer -= Time.DeltaTime;
        if (driftTextShowTimer > 0) return;
        SoundUtility.PlaySound(TextExitSoundId);
        currentDriftGainCoinText = null;
        Leave(text, bottomExitPoint);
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
        var world = canvas.ScreenToWorldPoint(new Vector2(screen.X, screen.Y));
        var local = parent.WorldToLocal(new Vector2(world.X, world.Y));
        var text = pool.Spawn();
        text.finished ??= ReleaseWhenFinished(pool, text);
        text.Show(coinCount, local);
    }

    // Their own methods: a lambda in the caller would cost its closure at every call, made or not.
    private static Action ReleaseWhenFinished(SimpleObjectPool<FloatGainCoinText> pool, FloatGainCoinText text) => () => pool.Release(text);

    private void ReleaseAtTheEnd(GainCoinText text) => text.leave!.OnComplete(() => gainCoinEntryPool?.Release(text));
}

/// <summary>One stunt or drift text: a title and a coin count that can count up a multiple.</summary>
public class GainCoinText : MonoBehaviour
{
    public Text? titleText;
    public Text? coinCountText;
    public RectTransform? rootRectTransform;
    [NonSerialized] private GainCoinEvent currentGainCoinEvent;
    [NonSerialized] public int currentCoinCount;
    [NonSerialized] public int currentMultiple = 1;
    // Its animations, made on first use and replayed (see GainCoinInfoShowController).
    [NonSerialized] internal Sequence? show;
    [NonSerialized] internal ValueTween<Vector3>? showEnter, showExit, enter, leave;
    [NonSerialized] private Tween? punch;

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
        // "{count} X{multiple}", written without a string.
        Span<char> buffer = stackalloc char[32];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        currentCoinCount.TryFormat(buffer, out int n, default, inv);
        buffer[n++] = ' ';
        buffer[n++] = 'X';
        currentMultiple.TryFormat(buffer[n..], out int m, default, inv);
        coinCountText.SetText(buffer[..(n + m)]);
        var t = coinCountText.Transform;
        Tweens.Kill(t);
        t.LocalScale = Vector3.One;
        if (punch == null) punch = t.TweenPunchScale(new Vector3(0.1f), 0.4f, 1, 1f);
        else punch.Restart();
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
    [NonSerialized] private ValueTween<float>? rise;

    /// <summary>Run when a float has faded out (the pool's release); set once by the owner.</summary>
    [NonSerialized] public Action? finished;

    public RectTransform RectTransform => rectTransform ??= (RectTransform)Transform;

    protected override void Awake() => rectTransform = Transform as RectTransform;

    /// <summary>Floats up from <paramref name="startAnchoredPosition"/> and fades; its animation is made once and replayed.</summary>
    public void Show(int coinCount, Vector2 startAnchoredPosition)
    {
        animationSequence?.Kill();
        GameObject.SetActive(true);
        gainCoinCountText?.SetNumber(coinCount, "+", default);
        var rt = RectTransform;
        rt.AnchoredPosition = startAnchoredPosition;
        if (canvasGroup != null) canvasGroup.Alpha = 1;
        float top = startAnchoredPosition.Y + floatUpDistance;
        if (animationSequence == null)
        {
            var seq = new Sequence();
            rise = Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y), top, floatDuration);
            rise.SetEase(Ease.OutCubic);
            seq.Append(rise);
            if (canvasGroup != null) seq.Join(canvasGroup.TweenFade(0f, floatDuration).SetEase(Ease.InCubic));
            seq.OnComplete(() => finished?.Invoke());
            animationSequence = seq;
        }
        else rise?.ChangeEnd(top);
        animationSequence.Restart();
    }

    public void Hide()
    {
        animationSequence?.Kill();
        GameObject.SetActive(false);
    }
}
