using System.Numerics;

namespace Skyramp.Engine.UI;

public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A content rectangle moved inside a viewport by dragging (with inertia after release), by the scroll
/// wheel, or from code. The viewport should carry a <see cref="RectMask2D"/> so the content is clipped to it.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;

    /// <summary>The visible window; this object's own rectangle when null.</summary>
    public RectTransform? viewport;

    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Time in seconds to spring back after being pulled past an edge.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units per notch of the scroll wheel.</summary>
    public float scrollSensitivity = 60f;

    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 prevPosition;

    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    private RectTransform ViewRect => viewport ?? RectTransform;

    /// <summary>0 at the bottom of the content, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            GetBounds(out var view, out var cont);
            float hidden = cont.Height - view.Height;
            if (hidden <= 0) return cont.YMin > view.YMin ? 1 : 0;
            return (view.YMin - cont.YMin) / hidden;
        }
        set
        {
            if (content == null) return;
            GetBounds(out var view, out var cont);
            float hidden = cont.Height - view.Height;
            float want = view.YMin - value * hidden;
            var p = content.AnchoredPosition;
            p.Y += want - cont.YMin;
            content.AnchoredPosition = p;
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null || !IsActiveAndEnabled) return;
        // From the press point, so the content follows the finger without losing the drag threshold.
        pointerStartLocal = PointerLocal(eventData.pressPosition);
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content == null || !IsActiveAndEnabled) return;
        var delta = PointerLocal(eventData.position) - pointerStartLocal;
        var position = contentStartPosition + delta;
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = ViewRect.LocalRect;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null || !IsActiveAndEnabled) return;
        var d = eventData.scrollDelta * scrollSensitivity;
        if (vertical && !horizontal && d.Y == 0) d.Y = d.X;
        var position = content.AnchoredPosition;
        if (vertical) position.Y -= d.Y;
        if (horizontal) position.X += d.X;
        if (movementType != MovementType.Unrestricted) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentPosition(position);
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        // A list built or filled this frame has not been laid out yet.
        ViewRect.Layout();
        content.LayoutTree();
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && o != 0)
                {
                    p = Mathf.SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (dragging && inertia)
        {
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        prevPosition = content.AnchoredPosition;
    }

    private void SetContentPosition(Vector2 position)
    {
        var current = content!.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
    }

    private Vector2 PointerLocal(Vector2 screen)
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return Vector2.Zero;
        var w = canvas.ScreenToWorldPoint(screen);
        return ViewRect.WorldToLocal(new Vector2(w.X, w.Y));
    }

    /// <summary>The viewport's and the content's rectangles in the viewport's local space.</summary>
    private void GetBounds(out Rect view, out Rect cont)
    {
        var vr = ViewRect;
        view = vr.LocalRect;
        if (content == null)
        {
            cont = view;
            return;
        }
        Span<Vector3> c = stackalloc Vector3[4];
        content.GetWorldCorners(c);
        var a = vr.WorldToLocal(new Vector2(c[0].X, c[0].Y));
        var b = vr.WorldToLocal(new Vector2(c[2].X, c[2].Y));
        cont = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>How far the content must move (after moving it by <paramref name="delta"/>) to be back inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        GetBounds(out var view, out var cont);
        var min = cont.Min;
        var max = cont.Max;
        // Content smaller than the view behaves as if it filled the view around its pivot.
        var pivot = content?.Pivot ?? new Vector2(0.5f, 0.5f);
        var diff = view.Size - cont.Size;
        if (diff.X > 0) { min.X -= diff.X * pivot.X; max.X += diff.X * (1 - pivot.X); }
        if (diff.Y > 0) { min.Y -= diff.Y * pivot.Y; max.Y += diff.Y * (1 - pivot.Y); }
        var offset = Vector2.Zero;
        if (horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            if (min.X > view.XMin + 0.001f) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax - 0.001f) offset.X = view.XMax - max.X;
        }
        if (vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            if (max.Y < view.YMax - 0.001f) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin + 0.001f) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
}

/// <summary>
/// Stacks the child rectangles from the top, each stretched across the width (minus padding), with a gap
/// between them; optionally sets its own height to fit them (a scroll list's content).
/// </summary>
public sealed class VerticalLayoutGroup : UIBehaviour, ILayoutController
{
    public float paddingTop, paddingBottom, paddingLeft, paddingRight;
    public float spacing;
    public bool fitHeight = true;

    public void ApplyLayout()
    {
        var rt = RectTransform;
        float y = -paddingTop;
        var children = rt.ChildList;
        int placed = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            if (placed++ > 0) y -= spacing;
            float h = c.SizeDelta.Y;
            if (c.AnchorMin != new Vector2(0, 1) || c.AnchorMax != new Vector2(1, 1)) { c.AnchorMin = new Vector2(0, 1); c.AnchorMax = new Vector2(1, 1); }
            if (c.Pivot != new Vector2(0.5f, 1)) c.Pivot = new Vector2(0.5f, 1);
            var sd = new Vector2(-(paddingLeft + paddingRight), h);
            if (c.SizeDelta != sd) c.SizeDelta = sd;
            var ap = new Vector2((paddingLeft - paddingRight) / 2, y);
            if (c.AnchoredPosition != ap) c.AnchoredPosition = ap;
            y -= h;
        }
        if (fitHeight)
        {
            float total = -y + paddingBottom;
            var parentSize = rt.ParentRect?.Size ?? Vector2.Zero;
            float want = total - parentSize.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y);
            if (MathF.Abs(rt.SizeDelta.Y - want) > 0.001f) rt.SizeDelta = new Vector2(rt.SizeDelta.X, want);
        }
    }
}

/// <summary>A component that places its object's children (run by the layout pass before they lay out).</summary>
public interface ILayoutController
{
    void ApplyLayout();
}
