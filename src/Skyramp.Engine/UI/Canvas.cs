using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>
/// A screen-space surface that UI graphics are drawn on. A root canvas covers the portrait column of the
/// window (see <see cref="UIScreen"/>); a nested canvas with <see cref="overrideSorting"/> draws and takes
/// pointer hits as its own layer at its <see cref="sortingOrder"/>. Higher orders are drawn later (on top).
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> EnabledCanvases = new();
    private static int nextSequence;

    /// <summary>Draw and hit order among canvas layers; higher is on top.</summary>
    [SerializeField] private int sortingOrder;

    /// <summary>A nested canvas with this flag is its own layer; without it, it draws with its parent.</summary>
    public bool overrideSorting;

    /// <summary>Distance of the canvas plane from its camera (kept for the camera's depth ordering).</summary>
    public float planeDistance = 100f;

    /// <summary>The camera that renders this canvas (the UI camera); set at run time, not saved.</summary>
    [NonSerialized] public Camera? worldCamera;

    internal int sequence;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            Version++;
        }
    }

    /// <summary>Bumped when a canvas is enabled or disabled or changes its order (the layer list follows).</summary>
    internal static int Version { get; private set; }

    public RectTransform RectTransform => Transform as RectTransform ?? throw new InvalidOperationException($"canvas '{Name}' needs a rectangle transform");

    /// <summary>True when no ancestor has a canvas.</summary>
    public bool IsRootCanvas => FindParentCanvas() == null;

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>This canvas is drawn as its own layer.</summary>
    internal bool IsLayer => overrideSorting || IsRootCanvas;

    /// <summary>The sorting order that counts for this canvas' layer.</summary>
    internal int LayerOrder
    {
        get
        {
            if (IsLayer) return sortingOrder;
            var p = FindParentCanvas();
            while (p != null && !p.IsLayer) p = p.FindParentCanvas();
            return p?.sortingOrder ?? sortingOrder;
        }
    }

    /// <summary>Screen pixels per canvas unit (from the canvas scaler of the root canvas; 1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            return scaler != null ? scaler.ComputeScaleFactor(UIScreen.Column) : 1f;
        }
    }

    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    protected override void OnEnable()
    {
        sequence = nextSequence++;
        EnabledCanvases.Add(this);
        Version++;
        EventSystem.EnsureExists(GameObject.World);
        if (IsRootCanvas) LayoutRoot();
    }

    protected override void OnDisable()
    {
        EnabledCanvases.Remove(this);
        Version++;
    }

    /// <summary>Canvases that are enabled and active, in enabling order (do not change the list).</summary>
    internal static List<Canvas> All => EnabledCanvases;

    internal static void ResetAll()
    {
        EnabledCanvases.Clear();
        nextSequence = 0;
    }

    /// <summary>Sizes a root canvas' rectangle to the column and lays out its tree.</summary>
    internal void LayoutRoot()
    {
        if (Transform is not RectTransform rt) return;
        var col = UIScreen.Column;
        float s = ScaleFactor;
        rt.RootSize = new Vector2(col.Width / s, col.Height / s);
        // A root canvas' lower-left corner is the world origin: world units are canvas units, +Y up.
        var corner = rt.Pivot * rt.RootSize;
        var lp = rt.LocalPosition;
        if (lp.X != corner.X || lp.Y != corner.Y) rt.LocalPosition = new Vector3(corner, lp.Z);
        rt.LayoutTree();
    }

    /// <summary>Canvas-world point to screen pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var root = RootCanvas.RectTransform;
        var col = UIScreen.Column;
        var r = root.LocalRect;
        var local = root.InverseTransformPoint(world);
        float u = r.Width != 0 ? (local.X - r.X) / r.Width : 0;
        float v = r.Height != 0 ? (local.Y - r.Y) / r.Height : 0;
        return new Vector2(col.X + u * col.Width, col.Y + (1 - v) * col.Height);
    }

    /// <summary>A canvas-world direction and length in screen pixels (y down); exact for short vectors far from the origin.</summary>
    internal Vector2 WorldToScreenVector(Vector3 world)
    {
        var root = RootCanvas.RectTransform;
        var col = UIScreen.Column;
        var r = root.LocalRect;
        var local = root.InverseTransformVector(world);
        return new Vector2(r.Width != 0 ? local.X / r.Width * col.Width : 0, r.Height != 0 ? -local.Y / r.Height * col.Height : 0);
    }

    /// <summary>Screen pixels (origin top-left, y down) to a canvas-world point on the canvas plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var root = RootCanvas.RectTransform;
        var col = UIScreen.Column;
        var r = root.LocalRect;
        float u = col.Width != 0 ? (screen.X - col.X) / col.Width : 0;
        float v = col.Height != 0 ? 1 - (screen.Y - col.Y) / col.Height : 0;
        return root.TransformPoint(new Vector3(r.X + u * r.Width, r.Y + v * r.Height, 0));
    }
}

/// <summary>Scales a root canvas so that its reference resolution fills the column.</summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>The layout size the forms are made for (portrait 1080 x 1920).</summary>
    public Vector2 referenceResolution = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight;

    protected override void OnEnable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsActiveAndEnabled && canvas.IsRootCanvas) canvas.LayoutRoot();
    }

    public float ComputeScaleFactor(Rect column)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || column.Width <= 0 || column.Height <= 0) return 1f;
        float lw = MathF.Log2(column.Width / referenceResolution.X);
        float lh = MathF.Log2(column.Height / referenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight));
    }
}

/// <summary>
/// Where the canvases go on the window: the whole window when it is 9:16 or narrower, else a centred
/// portrait column of the window's height, with the sides left to the background.
/// </summary>
public static class UIScreen
{
    public const float PortraitAspect = 9f / 16f;

    /// <summary>The column in window pixels (origin top-left).</summary>
    public static Rect Column
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            if (h <= 0 || w <= 0) return new Rect(0, 0, Math.Max(w, 1), Math.Max(h, 1));
            if (w / h <= PortraitAspect + 1e-4f) return new Rect(0, 0, w, h);
            float cw = MathF.Round(h * PortraitAspect);
            return new Rect(MathF.Floor((w - cw) / 2), 0, cw, h);
        }
    }
}
