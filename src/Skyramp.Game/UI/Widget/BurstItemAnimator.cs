using System.Collections;
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// Flies a burst of copies of an image along random cubic curves from a start point to an end point (the
/// coins flying into the coin counter). A plain object; its routine runs on the shared routine host.
/// Positions are UI world positions. Each pooled item keeps its flight (its path and tween, made on its first
/// flight and restarted on the next), so an item sent off allocates nothing.
/// </summary>
public sealed class BurstItemAnimator
{
    private readonly RectTransform itemTemplate;
    private readonly SimpleObjectPool<Flight> itemPool;
    private readonly List<Flight> inFlight = new();
    private Action? onEachItemMoveComplete;

    /// <summary>A pooled item with its path (two control points and the end) and the tween that flies it.</summary>
    private sealed class Flight(RectTransform item)
    {
        public readonly RectTransform item = item;
        public readonly Vector3[] points = new Vector3[3];
        public Tween? tween;
    }
    private bool isAnimationComplete = true;
    private Action? onAnimationComplete;
    private Coroutine? cor;

    public BurstItemAnimator(RectTransform itemTemplate)
    {
        this.itemTemplate = itemTemplate;
        itemTemplate.GameObject.SetActive(false);
        itemPool = new SimpleObjectPool<Flight>(
            () => new Flight(CopyTemplate(itemTemplate)),
            static f => f.item.GameObject.SetActive(true),
            static f =>
            {
                Tweens.Kill(f.item);
                f.item.GameObject.SetActive(false);
            },
            static f => EngineObject.Destroy(f.item.GameObject));
    }

    public bool IsAnimationComplete => isAnimationComplete;

    /// <summary>Items flying now.</summary>
    public int InFlightCount => inFlight.Count;

    public void PlayAnimation(int spawnCount, Vector3 startPosition, float randomStartRange, float startControlPointRange,
        Vector3 endPosition, float randomEndRange, float endControlPointRange, float eachBurstAnimTime, float burstInterval,
        Action? onComplete, Action? onEachItemMoveComplete)
    {
        if (!isAnimationComplete) Complete(false);
        cor = CommonUtility.StartCoroutine(Burst(spawnCount, startPosition, randomStartRange, startControlPointRange, endPosition,
            randomEndRange, endControlPointRange, eachBurstAnimTime, burstInterval, onComplete, onEachItemMoveComplete), ref keptCor);
    }

    // The burst routine's handle and its two waits, used again by the next burst (remade for other times only).
    private Coroutine? keptCor;
    private WaitForSeconds? intervalWait, flightWait;

    private static WaitForSeconds Wait(ref WaitForSeconds? kept, float seconds) =>
        kept != null && kept.Seconds == seconds ? kept : kept = new WaitForSeconds(seconds);

    private IEnumerator Burst(int spawnCount, Vector3 startPosition, float randomStartRange, float startControlPointRange,
        Vector3 endPosition, float randomEndRange, float endControlPointRange, float eachBurstAnimTime, float burstInterval,
        Action? onComplete, Action? onEachItemMoveComplete)
    {
        isAnimationComplete = false;
        onAnimationComplete = onComplete;
        var interval = Wait(ref intervalWait, burstInterval);
        for (int i = 0; i < spawnCount; i++)
        {
            var s = GameRandom.InsideUnitCircle * randomStartRange;
            var p0 = startPosition + new Vector3(s.X, s.Y, 0);
            var p1 = p0 + TurnedUp(GameRandom.Range(0f, 360f)) * startControlPointRange;
            var e = GameRandom.InsideUnitCircle * randomEndRange;
            var p3 = endPosition + new Vector3(e.X, e.Y, 0);
            var p2 = p3 + TurnedUp(GameRandom.Range(0f, 360f)) * endControlPointRange;

            var flight = itemPool.Spawn();
            inFlight.Add(flight);
            flight.item.Position = p0;
            this.onEachItemMoveComplete = onEachItemMoveComplete;
            Fly(flight, p1, p2, p3, eachBurstAnimTime);
            if (i < spawnCount - 1) yield return interval;
        }
        yield return Wait(ref flightWait, eachBurstAnimTime);
        isAnimationComplete = true;
        var done = onAnimationComplete;
        onAnimationComplete = null;
        cor = null;
        done?.Invoke();
    }

    private void Fly(Flight flight, Vector3 c1, Vector3 c2, Vector3 end, float duration)
    {
        flight.points[0] = c1;
        flight.points[1] = c2;
        flight.points[2] = end;
        if (flight.tween != null && flight.tween.Duration == duration)
        {
            flight.tween.Restart();
            return;
        }
        flight.tween = MakeFlight(flight, duration);
    }

    // Its own method: the closure is made with the tween, not at every flight.
    private Tween MakeFlight(Flight flight, float duration) =>
        flight.item.TweenPath(flight.points, duration).SetEase(Ease.InOutCubic).OnComplete(() =>
        {
            if (!inFlight.Remove(flight)) return;
            itemPool.Release(flight);
            onEachItemMoveComplete?.Invoke();
        });

    /// <summary>
    /// Rotates the up vector counter-clockwise: 0 degrees gives (0, 1, 0) and 90 gives (-1, 0, 0).
    /// </summary>
    private static Vector3 TurnedUp(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
    }

    /// <summary>Ends the burst now: every flying item goes back to the pool; the completion runs only when asked.</summary>
    public void Complete(bool callCompleteCallback)
    {
        isAnimationComplete = true;
        CommonUtility.StopCoroutine(cor);
        cor = null;
        for (int i = inFlight.Count - 1; i >= 0; i--) itemPool.Release(inFlight[i]);
        inFlight.Clear();
        // The stored callback is cleared even when it is not called, so a later Complete cannot
        // run it.
        var done = onAnimationComplete;
        onAnimationComplete = null;
        if (callCompleteCallback) done?.Invoke();
    }

    public void Dispose()
    {
        // Flying items go back first, so that the pool holds them when it is disposed.
        Complete(false);
        itemPool.Dispose();
    }

    /// <summary>A copy of the template under its parent: instantiated, or rebuilt as an image where object trees cannot be cloned yet.</summary>
    private static RectTransform CopyTemplate(RectTransform template)
    {
        try
        {
            return (RectTransform)GameObject.Instantiate(template.GameObject, template.Parent).Transform;
        }
        catch (NotSupportedException)
        {
            // This fallback carries over the rectangle layout and the Image settings only;
            // children and other components of the template are not copied.
            var go = new GameObject(template.Name, new RectTransform());
            var rt = (RectTransform)go.Transform;
            rt.SetParent(template.Parent, false);
            rt.AnchorMin = template.AnchorMin;
            rt.AnchorMax = template.AnchorMax;
            rt.Pivot = template.Pivot;
            rt.SizeDelta = template.SizeDelta;
            rt.LocalScale = template.LocalScale;
            var src = template.GetComponent<Image>();
            if (src != null)
            {
                var img = go.AddComponent<Image>();
                img.sprite = src.sprite;
                img.Color = src.Color;
                img.raycastTarget = src.raycastTarget;
                img.preserveAspect = src.preserveAspect;
            }
            return rt;
        }
    }

    /// <summary>The template the items are copied from.</summary>
    public RectTransform ItemTemplate => itemTemplate;
}
