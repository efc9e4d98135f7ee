using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>A behaviour that lives on a rectangle (every UI component).</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform RectTransform => Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a rectangle transform");
}

/// <summary>
/// Something drawn on a canvas: a colour, an optional material and whether it takes pointer hits. Drawn in
/// hierarchy order (children over parents, later siblings over earlier ones).
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color color = Color.White;

    /// <summary>Takes part in pointer hit tests.</summary>
    public bool raycastTarget = true;

    /// <summary>Null draws with the default material.</summary>
    public UIMaterial? material;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Alpha of <see cref="Color"/>; what a fade changes.</summary>
    public float Alpha
    {
        get => color.A;
        set => color.A = value;
    }

    /// <summary>A control's state tint (pressed, disabled), multiplied with <see cref="Color"/> when drawn.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour the graphic is drawn with.</summary>
    public Color DrawColor => color * StateTint;

    /// <summary>The canvas this graphic is drawn on (nearest enabled canvas above).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Extra hit rule after the rectangle test; the default takes every point of the rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 worldPoint) => true;

    /// <summary>Draws the graphic; <paramref name="alpha"/> is the product of the canvas groups above.</summary>
    internal abstract void Draw(UIDrawer drawer, float alpha);
}

/// <summary>
/// Alpha, interactivity and hit blocking for a whole subtree. Nested groups multiply their alpha; a group
/// with <see cref="ignoreParentGroups"/> starts afresh.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float alpha = 1f;

    /// <summary>Buttons and other controls below respond only while true.</summary>
    public bool interactable = true;

    /// <summary>Graphics below take pointer hits only while true.</summary>
    public bool blocksRaycasts = true;

    public bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    /// <summary>The groups' combined state at an object: alpha product and whether hits and controls are allowed.</summary>
    public static void Evaluate(GameObject go, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g.alpha;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
    }
}

/// <summary>Clips the drawing and the pointer hits of its subtree to its own rectangle (a scroll viewport).</summary>
public sealed class RectMask2D : UIBehaviour
{
}

/// <summary>A plain coloured rectangle that can also receive pointer hits.</summary>
public class SolidRect : Graphic
{
    internal override void Draw(UIDrawer drawer, float alpha) => drawer.DrawSolid(RectTransform, DrawColor, alpha);
}
