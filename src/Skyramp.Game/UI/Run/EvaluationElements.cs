using System.Collections;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Table;

namespace Skyramp.Game;

/// <summary>
/// The evaluation's progress bar: distance marks along the map and a fill that grows to the jump distance.
/// The marks sit at fixed fill amounts; the fill for a distance follows the marks (0 at the distance
/// before the first mark where the bar starts, 1 past the last mark where it ends).
/// </summary>
public class MapProgress : StaticUIElement
{
    public List<Text> distanceSegmentTexts = new();
    public Image? progressImage;
    public float firstSegmentProgressImageFillAmount = 0.1f;
    public float lastSegmentProgressImageFillAmount = 0.92f;
    [NonSerialized] public float progressStartDistance;
    [NonSerialized] public float progressEndDistance;
    [NonSerialized] public float betweenSegmentFillAmount;

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (progressImage != null) progressImage.FillAmount = 0;
        int level = GameDataSystem.Get()?.CurrentMapLevel ?? 1;
        if (!LevelTable.valueDic.TryGetValue(level, out var row))
            throw new GameLogicException(string.Format("{0} no key: {1}", "LevelTable", level));
        int n = distanceSegmentTexts.Count;
        // The spacing below divides by n - 1, so fewer than two marks leave the scale as it was;
        // if it was never set, FillFor returns 0.
        if (n < 2) return;
        float a = row.MapLength / n;
        int mark = (int)MathF.Round(a, MidpointRounding.ToEven);
        for (int i = 0; i < n; i++) distanceSegmentTexts[i].Value = NumberText.Int(mark * (i + 1));
        float first = firstSegmentProgressImageFillAmount, last = lastSegmentProgressImageFillAmount;
        betweenSegmentFillAmount = (last - first) / (n - 1);
        // Dividing a by the gap gives the distance a full bar spans. With five marks, a map length
        // of 500 and the default 0.1 and 0.92, a is 100 and the gap 0.205, so the span is about
        // 487.8. The bar then runs from about 51.2 to 539.0, which puts distance 100 at fill 0.1
        // and 500 at 0.92.
        progressStartDistance = a - first * (a / betweenSegmentFillAmount);
        progressEndDistance = row.MapLength + (1 - last) * (a / betweenSegmentFillAmount);
    }

    /// <summary>The fill for a distance, on the scale the marks set (0 before the bar starts, 1 past its end).</summary>
    public float FillFor(float jumpDistance)
    {
        float span = progressEndDistance - progressStartDistance;
        if (span <= 0) return 0;
        return Math.Clamp((jumpDistance - progressStartDistance) / span, 0f, 1f);
    }

    /// <summary>
    /// Fills the bar to the distance over half a second from where it stands, with a weak vibration every
    /// <paramref name="vibrateInterval"/> seconds; the wait for its end, or null without a bar. The fill is made at
    /// the first evaluation and replayed at the next.
    /// </summary>
    public CustomYieldInstruction? ProgressFill(float jumpDistance, float vibrateInterval)
    {
        if (progressImage == null) return null;
        fillTimer = 0;
        fillVibrateInterval = vibrateInterval;
        float to = FillFor(jumpDistance);
        if (fill == null)
        {
            fill = (ValueTween<float>)progressImage.TweenFillAmount(to, 0.5f).SetEase(Ease.InQuad);
            fill.OnUpdate(OnFillUpdate);
        }
        else
        {
            fill.ChangeEnd(to);
            fill.Restart();
        }
        return fill.WaitForCompletion();
    }

    [NonSerialized] private ValueTween<float>? fill;
    [NonSerialized] private float fillTimer, fillVibrateInterval;

    private void OnFillUpdate()
    {
        fillTimer += Time.DeltaTime;
        if (fillTimer < fillVibrateInterval) return;
        fillTimer = 0;
        VibrationSystem.Get()?.WeakVibrate();
    }
}

/// <summary>One sheep icon per sheep of the map, lit for the sheep already hit.</summary>
public class SheepCoinDisplay : StaticUIElement
{
    public SheepIcon? sheepIconTemplate;
    public Color sheepCoinDimColor = new(0.2f, 0.25f, 0.35f, 0.6f);
    [NonSerialized] private SimpleObjectPool<SheepIcon>? sheepIconPool;
    [NonSerialized] private readonly List<SheepIcon> shownSheepIcons = new();

    public IReadOnlyList<SheepIcon> ShownSheepIcons => shownSheepIcons;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var template = sheepIconTemplate;
        if (template == null) return;
        template.GameObject.SetActive(false);
        var parent = Transform;
        // The inactive template is the model for the clones; icons are switched on when taken and
        // off when returned, instead of being rebuilt on each opening.
        sheepIconPool = new SimpleObjectPool<SheepIcon>(
            () => GameObject.Instantiate(template.GameObject, parent).GetComponent<SheepIcon>()!,
            i => i.GameObject.SetActive(true),
            i => i.GameObject.SetActive(false),
            i => GameObject.Destroy(i.GameObject));
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var data = GameDataSystem.Get();
        int level = data?.CurrentMapLevel ?? 1;
        int hit = data?.SheepGotCountInLevel(level) ?? 0;
        if (!LevelTable.valueDic.TryGetValue(level, out var row)) throw new TableKeyNotFoundException(typeof(LevelTable), level);
        if (sheepIconPool == null) return;
        for (int i = 0; i < row.SheepCount; i++)
        {
            var icon = sheepIconPool.Spawn();
            // Lights by count, not by which sheep was hit: with 3 sheep and 2 hit, icons 0 and 1
            // are white and icon 2 is dim.
            icon.SetColor(i < hit ? Color.White : sheepCoinDimColor);
            // The pool may hand icons back in another order, so each is moved to its index to keep
            // the lit ones first.
            icon.Transform.SetSiblingIndex(i);
            shownSheepIcons.Add(icon);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        for (int i = 0; i < shownSheepIcons.Count; i++) sheepIconPool?.Release(shownSheepIcons[i]);
        // Forgotten once released, or the next OnClose would release them a second time.
        shownSheepIcons.Clear();
    }
}

/// <summary>Celebration effects, played one after another in shuffled cycles while the end was reached.</summary>
public class FxPlayer : StaticUIElement
{
    public List<ParticleSystem> fxs = new();
    public float fxMinIntervalTime = 0.3f;
    public float fxMaxIntervalTime = 0.6f;
    [NonSerialized] private readonly List<ParticleSystem> shuffledFxs = new();
    [NonSerialized] private float nextFxPlayTimer;
    [NonSerialized] private EvaluationForm.OpenParameter? openParameter;

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is not EvaluationForm.OpenParameter p) return;
        openParameter = p;
        StopAll();
        nextFxPlayTimer = GameRandom.Range(fxMinIntervalTime, fxMaxIntervalTime);
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (openParameter == null || !openParameter.reachEnd || fxs.Count == 0) return;
        if (nextFxPlayTimer > 0) nextFxPlayTimer -= elapseSeconds;
        if (nextFxPlayTimer > 0) return;
        // The wait is drawn afresh without carrying over the overshoot, so a long frame plays one
        // effect, not several.
        nextFxPlayTimer = GameRandom.Range(fxMinIntervalTime, fxMaxIntervalTime);
        // An empty list is refilled with all effects in random order. Taking from its end plays
        // each entry once per cycle, though the last of one cycle may also open the next.
        if (shuffledFxs.Count == 0)
        {
            shuffledFxs.AddRange(fxs);
            CommonUtility.ShuffleArray(shuffledFxs, 0);
        }
        var fx = shuffledFxs[^1];
        shuffledFxs.RemoveAt(shuffledFxs.Count - 1);
        fx?.Play(true);
    }

    public override void OnClose()
    {
        base.OnClose();
        StopAll();
        openParameter = null;
    }

    private void StopAll()
    {
        for (int i = 0; i < fxs.Count; i++)
        {
            fxs[i]?.Stop(true);
            fxs[i]?.Clear(true);
        }
    }
}
