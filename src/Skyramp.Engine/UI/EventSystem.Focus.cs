using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus over the forms' controls. The arrow keys, the d-pad or the left stick move a
/// visible focus to the nearest control in that direction; Enter or the pad's south button press and
/// release it like a finger on its centre. Only controls the pointer could reach now take the focus: a
/// button, or an event trigger that reacts to a press, that is interactable and is the top-most hit at its
/// centre (not covered by another form). The control surface and full-screen blockers are left out. Moving
/// or pressing the mouse hides the focus.
/// </summary>
public sealed partial class EventSystem
{
    private const float StickThreshold = 0.5f;
    private const float MouseMoveHidesFocus = 3f;

    private readonly PointerEventData focusData = new() { pointerId = 2 };
    private readonly List<UIBehaviour> candidates = new();
    private UIBehaviour? focused;
    private UIBehaviour? focusPressed;
    private Key focusPressKey;
    private bool focusPressFromPad;

    /// <summary>The control that holds the focus while the focus is shown; null otherwise.</summary>
    public UIBehaviour? FocusedControl => FocusVisible ? focused : null;

    /// <summary>True while a keyboard or pad focus is shown.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Gives the focus to <paramref name="control"/> and shows it (a form may do so when it opens).</summary>
    public void SetFocus(UIBehaviour? control)
    {
        focused = control;
        FocusVisible = control != null;
    }

    /// <summary>The focused control's rectangle in screen pixels (origin top-left), when the focus is shown.</summary>
    public bool TryGetFocusScreenRect(out Rect rect)
    {
        rect = default;
        return FocusVisible && focused != null && focused.IsAlive() && TryScreenRect(focused, out rect);
    }

    /// <summary>A control's rectangle in screen pixels (origin top-left).</summary>
    private static bool TryScreenRect(UIBehaviour b, out Rect rect)
    {
        rect = default;
        if (b.Transform is not RectTransform rt) return false;
        var canvas = b.GetComponentInParent<Canvas>();
        if (canvas == null) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var p = canvas.WorldToScreenPoint(c[0]);
        var q = canvas.WorldToScreenPoint(c[2]);
        rect = new Rect(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Abs(q.X - p.X), MathF.Abs(q.Y - p.Y));
        return true;
    }

    private void ProcessFocus()
    {
        if (mouse.delta.Length() > MouseMoveHidesFocus || Input.GetPointerDown()) FocusVisible = false;
        if (focused != null && !IsFocusable(focused)) focused = null;
        if (focused == null) FocusVisible = false;

        var dir = NavigationDirection();
        if (dir != Vector2.Zero) MoveFocus(dir);

        if (focusPressed != null)
        {
            bool released = focusPressFromPad ? !Input.GetPad(PadButton.South) : !Input.GetKey(focusPressKey);
            if (released) ReleaseFocusPress();
        }
        else if (FocusVisible && focused != null)
        {
            if (Input.GetKeyDown(Key.Enter)) PressFocus(false, Key.Enter);
            else if (Input.GetPadDown(PadButton.South)) PressFocus(true, Key.None);
        }
        Input.PadSouthPressesFocus = FocusVisible || focusPressed != null;
    }

    private static Vector2 NavigationDirection()
    {
        if (Input.GetKeyDown(Key.Left) || Input.GetPadDown(PadButton.DpadLeft)) return new Vector2(-1, 0);
        if (Input.GetKeyDown(Key.Right) || Input.GetPadDown(PadButton.DpadRight)) return new Vector2(1, 0);
        if (Input.GetKeyDown(Key.Up) || Input.GetPadDown(PadButton.DpadUp)) return new Vector2(0, -1);
        if (Input.GetKeyDown(Key.Down) || Input.GetPadDown(PadButton.DpadDown)) return new Vector2(0, 1);
        // The stick moves once each time it is pushed past the threshold.
        var s = Input.PadStick;
        var p = Input.PreviousPadStick;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= StickThreshold && MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < StickThreshold)
            return MathF.Abs(s.X) >= MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
        return Vector2.Zero;
    }

    private void MoveFocus(Vector2 dir)
    {
        CollectCandidates();
        if (candidates.Count == 0)
        {
            focused = null;
            FocusVisible = false;
            return;
        }
        // The first press only shows the focus (on the last focused control, or the one nearest the middle).
        if (!FocusVisible || focused == null)
        {
            if (focused == null)
            {
                var middle = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
                float best = float.MaxValue;
                foreach (var c in candidates)
                {
                    float d = Vector2.DistanceSquared(CentreOf(c), middle);
                    if (d < best) { best = d; focused = c; }
                }
            }
            FocusVisible = true;
            return;
        }
        var from = CentreOf(focused);
        UIBehaviour? next = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == focused) continue;
            var d = CentreOf(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead wins over nearer but far to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; next = c; }
        }
        if (next != null) focused = next;
    }

    private void PressFocus(bool fromPad, Key key)
    {
        if (focused == null) return;
        focusPressed = focused;
        focusPressFromPad = fromPad;
        focusPressKey = key;
        focusData.Reset();
        focusData.position = CentreOf(focused);
        focusData.pressPosition = focusData.position;
        focusData.eligibleForClick = true;
        focusData.clickCount = 1;
        focusData.clickTime = Time.UnscaledTime;
        focusData.pointerPress = focused.GameObject;
        focusData.rawPointerPress = focused.GameObject;
        ExecuteEvents.Execute(focused.GameObject, focusData, ExecuteEvents.PointerDownHandler);
    }

    private void ReleaseFocusPress()
    {
        var target = focusPressed;
        focusPressed = null;
        if (target == null || !target.IsAlive()) return;
        ExecuteEvents.Execute(target.GameObject, focusData, ExecuteEvents.PointerUpHandler);
        if (IsFocusable(target)) ExecuteEvents.Execute(target.GameObject, focusData, ExecuteEvents.PointerClickHandler);
        focusData.pointerPress = null;
        focusData.rawPointerPress = null;
        focusData.eligibleForClick = false;
    }

    private void CollectCandidates()
    {
        candidates.Clear();
        var layers = UILayers.Build();
        for (int i = 0; i < layers.Count; i++)
        {
            if (!layers[i].IsRootCanvas && !layers[i].IsActiveAndEnabled) continue;
            Collect(layers[i].GameObject, layers[i]);
        }
    }

    private void Collect(GameObject go, Canvas layer)
    {
        if (!go.ActiveInHierarchy || UILayers.StartsOtherLayer(go, layer)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIBehaviour b && IsControl(b) && IsFocusable(b))
            {
                candidates.Add(b);
                break;
            }
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, layer);
    }

    private static bool IsControl(UIBehaviour b) => b switch
    {
        Selectable => true,
        EventTrigger t => HandlesPress(t),
        _ => false,
    };

    private static bool HandlesPress(EventTrigger t)
    {
        for (int i = 0; i < t.triggers.Count; i++)
        {
            var id = t.triggers[i].eventID;
            if (id is EventTriggerType.PointerDown or EventTriggerType.PointerClick) return true;
        }
        return false;
    }

    /// <summary>Alive, shown, interactable, not the control surface, not full-screen, its centre on screen and the top-most hit there.</summary>
    private static bool IsFocusable(UIBehaviour b)
    {
        if (!b.IsAlive() || !b.IsActiveAndEnabled) return false;
        if (b is Selectable s && !s.IsInteractable()) return false;
        CanvasGroup.Evaluate(b.GameObject, out float alpha, out bool interactable, out _);
        if (!interactable || alpha <= 0.01f) return false;
        if (b.GetComponent<KeyPointerTarget>() != null || !TryScreenRect(b, out var r)) return false;
        var col = UIScreen.Column;
        float area = r.Width * r.Height;
        if (area <= 1f || area > 0.5f * col.Width * col.Height) return false;
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        if (centre.X < col.X || centre.Y < col.Y || centre.X > col.X + col.Width || centre.Y > col.Y + col.Height) return false;
        var hit = UIRaycaster.Raycast(centre);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == b.Transform) return true;
        return false;
    }

    private static Vector2 CentreOf(UIBehaviour b) =>
        TryScreenRect(b, out var r) ? new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f) : Vector2.Zero;
}
