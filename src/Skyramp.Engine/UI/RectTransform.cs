using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (normalised corners in the
/// parent), a pivot (normalised point of this rectangle), an anchored position (pivot offset from the
/// anchor reference point) and a size delta (size beyond the anchors' span). Units are canvas units, +Y up.
/// </summary>
/// <remarks>
/// The anchored position is the source of truth; the local position follows it. Code that moves the
/// transform directly (a tween on the local or world position) is picked up the next time the anchored
/// position is read or the canvas lays out, so both ways of moving a rectangle stay consistent.
/// </remarks>
public sealed class RectTransform : Transform, ISerializationCallbackReceiver
{
    [SerializeField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchoredPosition;
    [SerializeField] private Vector2 sizeDelta = new(100, 100);

    // What the layout last wrote, so a direct move of the local position can be told apart. Saved with the
    // rest, so a copy or a loaded tree keeps telling moves apart.
    [SerializeField] private Vector3 writtenLocal;
    [SerializeField] private Vector2 writtenReference;
    [SerializeField] private bool hasWritten;

    /// <summary>Size used by a root rectangle (the canvas sets it from the screen).</summary>
    private Vector2 rootSize = new(1080, 1920);

    // Sizes are worked out from the root down on every read; each rectangle keeps its last one until anything
    // that can change a size (anchors, pivot, size delta, root size, a parent) changes anywhere.
    private static int shapeVersion;
    private int sizeVersion = -1;
    private Vector2 size;

    /// <summary>The size of a rectangle with no parent rectangle (a root canvas: the screen in canvas units).</summary>
    internal Vector2 RootSize
    {
        get => rootSize;
        set
        {
            if (rootSize == value) return;
            rootSize = value;
            ShapeChanged();
        }
    }

    /// <summary>Forgets every rectangle's size (something a size depends on changed).</summary>
    internal static void ShapeChanged() => shapeVersion++;

    void ISerializationCallbackReceiver.OnBeforeSerialize() { }

    // Loading sets the saved fields directly.
    void ISerializationCallbackReceiver.OnAfterDeserialize() => ShapeChanged();

    // Size of the rectangle when a re-parent began (kept across the re-parent when the world pose stays).
    private Vector2 sizeBeforeReparent;
    private bool hadParentRect;

    public Vector2 AnchorMin { get => anchorMin; set { var r = BeginReshape(); anchorMin = value; ShapeChanged(); EndReshape(r); } }
    public Vector2 AnchorMax { get => anchorMax; set { var r = BeginReshape(); anchorMax = value; ShapeChanged(); EndReshape(r); } }
    public Vector2 Pivot { get => pivot; set { var r = BeginReshape(); pivot = value; ShapeChanged(); EndReshape(r); } }
    public Vector2 SizeDelta { get => sizeDelta; set { var r = BeginReshape(); sizeDelta = value; ShapeChanged(); EndReshape(r); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set { Sync(); anchoredPosition = value; Apply(); }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return anchoredPosition - sizeDelta * pivot; }
        set
        {
            var r = BeginReshape();
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            EndReshape(r);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return anchoredPosition + sizeDelta * (Vector2.One - pivot); }
        set
        {
            var r = BeginReshape();
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            EndReshape(r);
        }
    }

    /// <summary>The parent's rectangle, or null for a root (or a child of a plain transform).</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>This rectangle's width and height in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (sizeVersion == shapeVersion) return size;
            var p = ParentRect;
            size = p == null ? rootSize : p.Size * (anchorMax - anchorMin) + sizeDelta;
            sizeVersion = shapeVersion;
            return size;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentRect;
        var parentSize = p?.Size ?? Vector2.Zero;
        var sd = SizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Stretches over the whole parent with zero offsets.</summary>
    public void Stretch()
    {
        var r = BeginReshape();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        ShapeChanged();
        EndReshape(r);
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        Layout();
        var r = LocalRect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world (canvas) units.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>True when the world point lies inside the rectangle (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        Layout();
        var local = InverseTransformPoint(new Vector3(world, 0));
        var r = LocalRect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>Converts a world point into this rectangle's local space (relative to the pivot).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        Layout();
        var l = InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(l.X, l.Y);
    }

    /// <summary>Brings the local position (and every ancestor's) up to date with the anchors.</summary>
    public void Layout()
    {
        ParentRect?.Layout();
        Sync();
        Apply();
    }

    /// <summary>The anchor reference point in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var pr = p.LocalRect;
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
    }

    private void Sync()
    {
        if (!hasWritten) return;
        var lp = LocalPosition;
        if (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y)
            anchoredPosition = new Vector2(lp.X, lp.Y) - writtenReference;
    }

    private void Apply()
    {
        if (!IsAttached) return;
        var reference = AnchorReference();
        var lp = LocalPosition;
        var want = new Vector3(reference + anchoredPosition, lp.Z);
        if (want != lp) LocalPosition = want;
        writtenLocal = want;
        writtenReference = reference;
        hasWritten = true;
    }

    // A change of size or pivot moves every child's anchor reference: the children are laid out at once, so
    // their world positions are right for whoever reads them next (a form's code, a tween's target), not
    // only after the next frame's layout. Nothing runs when the rectangle has no children or kept its shape.
    private Rect BeginReshape()
    {
        Sync();
        return ChildList.Count > 0 ? LocalRect : default;
    }

    private void EndReshape(Rect before)
    {
        Apply();
        if (ChildList.Count > 0 && LocalRect != before) LayoutChildren();
    }

    private void LayoutChildren()
    {
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt) rt.LayoutTree();
    }

    private protected override void OnParentChanging(Transform? newParent, bool worldPositionStays)
    {
        // Both chains up to date, so the world pose that is kept is the one on screen.
        if (newParent is RectTransform np) np.Layout();
        Layout();
        sizeBeforeReparent = Size;
        hadParentRect = ParentRect != null;
    }

    private protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            // The transform kept the world pose; the anchored position and size delta are re-expressed
            // against the new parent's reference point and size, so the world rectangle stays as it was.
            // A rectangle that had no parent rectangle was not laid out in one: it keeps its size delta.
            var p = ParentRect;
            if (hadParentRect)
            {
                if (p != null) sizeDelta = sizeBeforeReparent - p.Size * (anchorMax - anchorMin);
                else rootSize = sizeBeforeReparent;
                ShapeChanged();
            }
            var lp = LocalPosition;
            anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
            hasWritten = false;
        }
        // Without it the anchored values stay and the rectangle moves to its place in the new parent.
        Apply();
        LayoutTree();
    }

    /// <summary>Lays out this rectangle and its whole subtree (children after parents).</summary>
    internal void LayoutTree()
    {
        Sync();
        Apply();
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController lc && comps[i] is Behaviour { IsActiveAndEnabled: true }) lc.ApplyLayout();
        LayoutChildren();
    }
}
