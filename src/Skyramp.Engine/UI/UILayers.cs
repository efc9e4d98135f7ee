using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>
/// The canvas layers of the frame in draw order: root canvases and nested canvases that override sorting,
/// sorted by sorting order (ties keep the order in which they were enabled). The list is reused, and built
/// once a frame (the pointer's hit tests, the layout and the drawing all ask), again only when a canvas was
/// enabled, disabled or re-ordered meanwhile.
/// </summary>
internal static class UILayers
{
    private static readonly List<Canvas> Sorted = new();
    private static int builtFrame = -1;
    private static int builtVersion = -1;

    public static List<Canvas> Build()
    {
        if (builtFrame == Time.FrameCount && builtVersion == Canvas.Version) return Sorted;
        builtFrame = Time.FrameCount;
        builtVersion = Canvas.Version;
        Sorted.Clear();
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && c.Transform is RectTransform && c.IsLayer) Insert(c);
        }
        return Sorted;
    }

    private static void Insert(Canvas c)
    {
        // Every canvas in the list is a layer, whose layer order is its own sorting order (asking LayerOrder
        // would walk up its parents again for each comparison).
        int order = c.SortingOrder;
        int i = Sorted.Count;
        while (i > 0)
        {
            var o = Sorted[i - 1];
            int oo = o.SortingOrder;
            if (oo < order || (oo == order && o.sequence < c.sequence)) break;
            i--;
        }
        Sorted.Insert(i, c);
    }

    /// <summary>True when an object below the layer's root starts a layer of its own (drawn separately).</summary>
    public static bool StartsOtherLayer(GameObject go, Canvas layer)
    {
        if (go == layer.GameObject) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.IsActiveAndEnabled && c.overrideSorting) return true;
        return false;
    }

    /// <summary>False when a mask above the layer's root (outside the layer) clips the point away.</summary>
    public static bool InsideAncestorMasks(Canvas layer, Vector2 world)
    {
        for (var t = layer.Transform.Parent; t != null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<RectMask2D>();
            if (m != null && m.IsActiveAndEnabled && !m.RectTransform.ContainsWorldPoint(world)) return false;
        }
        return true;
    }
}

/// <summary>Lays out every root canvas for the current screen (cheap when nothing moved).</summary>
public static class UILayout
{
    public static void LayoutAll()
    {
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.LayoutRoot();
        }
    }
}

/// <summary>Finds the top-most graphic under a screen point that takes pointer hits.</summary>
public static class UIRaycaster
{
    /// <summary>The hit graphic, or null when the point is over no hit-taking graphic.</summary>
    public static Graphic? Raycast(Vector2 screenPosition)
    {
        var layers = UILayers.Build();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            CanvasGroup.Evaluate(layer.GameObject, out _, out _, out bool blocks);
            if (!blocks) continue;
            var world = layer.ScreenToWorldPoint(screenPosition);
            var p = new Vector2(world.X, world.Y);
            if (!UILayers.InsideAncestorMasks(layer, p)) continue;
            var hit = HitNode(layer.GameObject, p, layer);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? HitNode(GameObject go, Vector2 p, Canvas layer)
    {
        if (!go.ActiveInHierarchy || UILayers.StartsOtherLayer(go, layer)) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled && !g.blocksRaycasts:
                    return null;
                case RectMask2D m when m.IsActiveAndEnabled && !m.RectTransform.ContainsWorldPoint(p):
                    return null;
            }
        }
        var children = go.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var h = HitNode(children[i].GameObject, p, layer);
            if (h != null) return h;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.raycastTarget && g.IsActiveAndEnabled && g.RectTransform.ContainsWorldPoint(p) && g.IsRaycastLocationValid(p))
                return g;
        }
        return null;
    }

    /// <summary>Screen pixels (origin top-left) to a canvas-world point, through the first root canvas.</summary>
    public static bool TryScreenToWorld(Vector2 screen, out Vector3 world)
    {
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled && all[i].IsRootCanvas)
            {
                world = all[i].ScreenToWorldPoint(screen);
                return true;
            }
        }
        world = default;
        return false;
    }
}
