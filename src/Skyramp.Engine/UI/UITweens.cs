/*
 * Builds tweens that drive one UI property through a getter and setter pair handed to Tweens.To,
 * with the animated component set as target. ReplayAnchorPos alone keeps its tween in the caller's
 * ref field and makes a new one only when TransformTweens.Replayed returns null.
 */
using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>Tweens of UI values; each tween's target is the component, so killing by target stops it.</summary>
public static class UITweens
{
    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, to, duration).SetTarget(g);

    /// <summary>
    /// Shares its target with TweenColor, so a kill by this graphic stops both.
    /// </summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        Tweens.To(() => g.Alpha, a => g.Alpha = a, alpha, duration).SetTarget(g);

    public static Tween TweenFade(this CanvasGroup g, float alpha, float duration) =>
        Tweens.To(() => g.Alpha, a => g.Alpha = a, alpha, duration).SetTarget(g);

    public static Tween TweenFillAmount(this Image img, float to, float duration) =>
        Tweens.To(() => img.FillAmount, f => img.FillAmount = f, to, duration).SetTarget(img);

    /// <summary>
    /// ReplayAnchorPos casts this result to ValueTween&lt;Vector2&gt;; returning another tween type
    /// would make that cast throw.
    /// </summary>
    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, to, duration).SetTarget(rt);

    /// <summary>A kept move of the anchored position, replayed like <see cref="TransformTweens.ReplayMove"/>.</summary>
    public static ValueTween<Vector2> ReplayAnchorPos(this RectTransform rt, ref ValueTween<Vector2>? kept, Vector2 to, float duration) =>
        TransformTweens.Replayed(kept, to) ?? (kept = (ValueTween<Vector2>)rt.TweenAnchorPos(to, duration));

    /// <summary>
    /// Has the same target as TweenAnchorPos, so killing by the rectangle stops move and resize
    /// together.
    /// </summary>
    public static Tween TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => rt.SizeDelta, s => rt.SizeDelta = s, to, duration).SetTarget(rt);
}
